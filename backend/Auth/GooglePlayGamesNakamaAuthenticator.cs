using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// The platform login method: guest login by device id, login with a Play Games server auth code,
/// and linking the account's Google identity. A fresh code comes from the identity service's sign-in.
/// </summary>
public sealed class GooglePlayGamesNakamaAuthenticator : INakamaAuthenticator
{
    public const string LOG_TAG = "GooglePlayGamesNakamaAuthenticator";

    readonly string _deviceId;
    readonly IIdentityService _identityService;
    bool _isLinkedCached;

    public GooglePlayGamesNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService)
    {
        ArgumentNullException.ThrowIfNull(identityService);
        _identityService = identityService;
        _deviceId = BuiltInAuthenticator.ReadDeviceId(settings, identityService, LOG_TAG);
    }

    public string AuthenticatorId => NakamaAuthenticatorIds.GooglePlayGames;

    public bool IsLinked => _isLinkedCached;

    public void InvalidateLinkedCache() => _isLinkedCached = false;

    public void MarkLinked() => _isLinkedCached = true;

    public static bool IsUserCancelled(string? error) => BuiltInAuthenticator.IsUserCancelled(error);

    public Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default) =>
        BuiltInAuthenticator.DeviceLoginAsync(client, _identityService, _deviceId, LOG_TAG, cancellationToken);

    public async Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        string? code = authenticatorInfo?.Token;
        if (string.IsNullOrEmpty(code))
        {
            NakamaLogger.Auth.InfoTag(LOG_TAG, "Google token missing for merge re-auth; fetching a fresh token from Identity.");
            UserAuthInfoResult result = await _identityService.GetUserAuthInfoAsync(AuthProviderType.Google, cancellationToken).ConfigureAwait(false);
            if (!result.Success)
            {
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to refresh Google token for merge re-auth: " + result.Error);
                throw new InvalidOperationException("Failed to refresh platform token for merge: " + result.Error);
            }
            if (string.IsNullOrEmpty(result.UserAuthInfo?.Token))
            {
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Identity returned an empty Google token for merge re-auth.");
                throw new InvalidOperationException("Identity returned an empty platform token for merge.");
            }
            code = result.UserAuthInfo.Token;
            NakamaLogger.Auth.InfoTag(LOG_TAG, "Fetched a fresh Google token from Identity for merge re-auth (userId: " + result.UserAuthInfo.UserId + ").");
        }
        NakamaLogger.Auth.InfoTag(LOG_TAG, "Authenticating with Google platform token.");
        return await client.AuthenticateGoogleWithCodeAsync(code, cancellationToken).ConfigureAwait(false);
    }

    public async Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        string? code = authenticatorInfo?.Token;
        if (string.IsNullOrEmpty(code))
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Server token is null or empty. Try to auth first.");
            UserAuthInfoResult result;
            try
            {
                result = await _identityService.GetUserAuthInfoAsync(AuthProviderType.Google, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return LinkResult.Cancel;
            }
            if (!result.Success)
            {
                if (IsUserCancelled(result.Error)) return LinkResult.Cancel;
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to get user and token auth info. " + result.Error);
                return LinkResult.Fail;
            }
            code = result.UserAuthInfo?.Token;
            if (string.IsNullOrEmpty(code))
            {
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Google Play Games token is still empty after identity fetch.");
                return LinkResult.Fail;
            }
        }

        try
        {
            await accountClient.LinkGoogleWithCodeAsync(code, cancellationToken).ConfigureAwait(false);
            _isLinkedCached = true;
            return LinkResult.Success;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.AlreadyExists)
        {
            return LinkResult.AnotherAccountAlreadyExists;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            return LinkResult.Cancel;
        }
        catch (RpcException e) when (e.IsWrongTokenKind())
        {
            NakamaLogger.Auth.WarnTagFormat(LOG_TAG, "LinkGoogleWithCodeAsync failed ({0}); trying LinkGoogleAsync fallback.", e.StatusCode);
        }
        catch (OperationCanceledException)
        {
            return LinkResult.Cancel;
        }
        catch (Exception e) when (LogLinkFailure(e))
        {
            throw;
        }
        return await FallbackLinkAsync(accountClient, code, cancellationToken).ConfigureAwait(false);
    }

    static bool LogLinkFailure(Exception e)
    {
        NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to link Google Play Games: " + e.Message);
        return false;
    }

    async Task<LinkResult> FallbackLinkAsync(IAccountClient accountClient, string code, CancellationToken cancellationToken)
    {
        try
        {
            await accountClient.LinkGoogleAsync(code, cancellationToken).ConfigureAwait(false);
            _isLinkedCached = true;
            return LinkResult.Success;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.AlreadyExists)
        {
            return LinkResult.AnotherAccountAlreadyExists;
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            return LinkResult.Cancel;
        }
        catch (RpcException e)
        {
            NakamaLogger.Auth.ErrorTagFormat(LOG_TAG, "Fallback LinkGoogleAsync also failed (RpcException): {0}:{1}.", e.StatusCode, e);
            return LinkResult.Fail;
        }
        catch (OperationCanceledException)
        {
            return LinkResult.Cancel;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Fallback LinkGoogleAsync failed: " + e.Message);
            return LinkResult.Fail;
        }
    }

    public async Task<bool> UnlinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        NakamaLogger.Auth.InfoTag(LOG_TAG, "Unlinking Google Play Games...");
        try
        {
            await accountClient.UnlinkGoogleAsync(cancellationToken).ConfigureAwait(false);
            _isLinkedCached = false;
            NakamaLogger.Auth.InfoTag(LOG_TAG, "Google Play Games unlinked.");
            return true;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to unlink Google Play Games: " + e.Message);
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
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to check Google Play Games link status: " + e.Message);
            return false;
        }
    }
}
