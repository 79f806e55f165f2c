using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Tracking;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// What the session recovery asks of the logins: to let the device logins in flight end first, and
/// to forget the old user's state when it recovered another.
/// </summary>
internal sealed class SessionRecoveryHooks(
    DeviceLogin deviceLogin, NativeDeviceAuthTracker nativeDeviceAuth, IIdentityService identityService, IPlayerProfileService? playerProfileService,
    NakamaTrackerRegistry trackerRegistry)
{
    public async Task<bool> SettleDeviceLoginsAsync(CancellationToken lifetimeToken)
    {
        if (deviceLogin.Running is { IsCompleted: false } loop)
        {
            NakamaLogger.Auth.Info("Session recovery is waiting for the in-flight device authentication.");
            try
            {
                await loop;
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Debug("Device auth loop ended with " + e.GetType().Name);
            }
        }
        try
        {
            await nativeDeviceAuth.DrainNativeDeviceAuthAsync(lifetimeToken);
            return true;
        }
        catch (NakamaAuthenticationHandler.NativeDeviceAuthDrainTimeoutException e)
        {
            NakamaLogger.Auth.Warn("Session recovery device-auth drain timed out: " + e.Message);
            return false;
        }
    }

    public void OnRecoveredUserChanged(string? previousUserId, Session session, Func<bool> isStillCurrent)
    {
        if (!string.IsNullOrEmpty(previousUserId) && isStillCurrent())
        {
            NakamaLogger.Auth.Info("Session recovery changed user from " + SecretLogFormat.Describe(previousUserId) + " to "
                + SecretLogFormat.Describe(session.UserId) + ", clearing installation id");
            try
            {
                identityService.ClearInstallationId();
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Exception(e, "Clearing installation id after recovered user change failed");
            }
            if (isStillCurrent() && playerProfileService is { } profiles)
            {
                try
                {
                    profiles.ClearCache();
                }
                catch (Exception e)
                {
                    NakamaLogger.Auth.Exception(e, "Clearing player profile cache after recovered user change failed");
                }
            }
        }
        if (isStillCurrent())
            trackerRegistry.NotifyNakamaUserIdReceived(session.UserId, NakamaAuthenticatorBuilder.GetPlatformLoginType(), false);
    }
}
