using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Transport.Clients.Accounts;

namespace Bastionfray.Backend.Auth;

/// <summary>What the two Google login methods share: device login, the linked state, a fresh credential for a merge, unlink and the server check.</summary>
public abstract class GoogleNakamaAuthenticatorBase : INakamaAuthenticator
{
    readonly string _deviceId;
    readonly IIdentityService _identityService;
    bool _isLinkedCached;

    private protected GoogleNakamaAuthenticatorBase(INakamaSettings settings, IIdentityService identityService, string logTag)
    {
        ArgumentNullException.ThrowIfNull(identityService);
        _identityService = identityService;
        _deviceId = BuiltInAuthenticator.ReadDeviceId(settings, identityService, logTag);
    }

    private protected abstract string LogTag { get; }

    /// <summary>How log lines name the credential ("Google", "Google Sign-In") and the identity ("Google Play Games", "Google Sign-In").</summary>
    private protected abstract (string Token, string Identity) Names { get; }

    private protected abstract AuthProviderType Provider { get; }

    private protected IIdentityService IdentityService => _identityService;

    public abstract string AuthenticatorId { get; }

    public bool IsLinked => _isLinkedCached;

    public void InvalidateLinkedCache() => _isLinkedCached = false;

    public void MarkLinked() => _isLinkedCached = true;

    private protected void SetLinked(bool linked) => _isLinkedCached = linked;

    public static bool IsUserCancelled(string? error) => BuiltInAuthenticator.IsUserCancelled(error);

    public Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default) =>
        BuiltInAuthenticator.DeviceLoginAsync(client, _identityService, _deviceId, LogTag, cancellationToken);

    public abstract Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default);

    public abstract Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default);

    /// <summary>The credential of the info, or for a merge's re-login without one a fresh one from the identity service.</summary>
    private protected async Task<string> CredentialForLoginAsync(NakamaAuthenticatorInfo? info, CancellationToken cancellationToken)
    {
        if (info?.Token is { Length: > 0 } given) return given;
        string token = Names.Token;
        NakamaLogger.Auth.InfoTag(LogTag, token + " token missing for merge re-auth; fetching a fresh token from Identity.");
        UserAuthInfoResult result = await _identityService.GetUserAuthInfoAsync(Provider, cancellationToken).ConfigureAwait(false);
        if (!result.Success)
        {
            NakamaLogger.Auth.ErrorTag(LogTag, "Failed to refresh " + token + " token for merge re-auth: " + result.Error);
            throw new InvalidOperationException("Failed to refresh platform token for merge: " + result.Error);
        }
        if (result.UserAuthInfo?.Token is not { Length: > 0 } fresh)
        {
            NakamaLogger.Auth.ErrorTag(LogTag, "Identity returned an empty " + token + " token for merge re-auth.");
            throw new InvalidOperationException("Identity returned an empty platform token for merge.");
        }
        NakamaLogger.Auth.InfoTag(LogTag, "Fetched a fresh " + token + " token from Identity for merge re-auth (userId: " + SecretLogFormat.Describe(result.UserAuthInfo.UserId) + ").");
        return fresh;
    }

    public async Task<bool> UnlinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        NakamaLogger.Auth.InfoTag(LogTag, "Unlinking " + Names.Identity + "...");
        try
        {
            await accountClient.UnlinkGoogleAsync(cancellationToken).ConfigureAwait(false);
            _isLinkedCached = false;
            NakamaLogger.Auth.InfoTag(LogTag, Names.Identity + " unlinked.");
            return true;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.ErrorTag(LogTag, "Failed to unlink " + Names.Identity + ": " + e.Message);
            return false;
        }
    }

    public async Task<bool> IsLinkedAsync(IAccountClient accountClient, CancellationToken cancellationToken = default)
    {
        try
        {
            Account? account = await accountClient.GetAccountAsync(cancellationToken).ConfigureAwait(false);
            _isLinkedCached = !string.IsNullOrEmpty(account?.User?.GoogleId);
            return _isLinkedCached;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.ErrorTag(LogTag, "Failed to check " + Names.Identity + " link status: " + e.Message);
            return false;
        }
    }
}
