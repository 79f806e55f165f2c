using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Login and link with a Google Sign-In credential: an id token or a server auth code, as the
/// process's token mode says; a credential the server rejects as the wrong kind is tried once the other way.
/// </summary>
public sealed class GoogleSignInNakamaAuthenticator : INakamaAuthenticator
{
    public const string LOG_TAG = "GoogleSignInNakamaAuthenticator";

    readonly string _deviceId;
    readonly IIdentityService _identityService;
    bool _isLinkedCached;

    public GoogleSignInNakamaAuthenticator(INakamaSettings settings, IIdentityService identityService)
    {
        ArgumentNullException.ThrowIfNull(identityService);
        _identityService = identityService;
        _deviceId = BuiltInAuthenticator.ReadDeviceId(settings, identityService, LOG_TAG);
    }

    public string AuthenticatorId => NakamaAuthenticatorIds.GoogleSignIn;

    public bool IsLinked => _isLinkedCached;

    public void InvalidateLinkedCache() => _isLinkedCached = false;

    public void MarkLinked() => _isLinkedCached = true;

    public static bool IsUserCancelled(string? error) => BuiltInAuthenticator.IsUserCancelled(error);

    public Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default) =>
        BuiltInAuthenticator.DeviceLoginAsync(client, _identityService, _deviceId, LOG_TAG, cancellationToken);

    public async Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        string? credential = authenticatorInfo?.Token;
        if (string.IsNullOrEmpty(credential))
        {
            NakamaLogger.Auth.InfoTag(LOG_TAG, "Google Sign-In token missing for merge re-auth; fetching a fresh token from Identity.");
            UserAuthInfoResult result = await _identityService.GetUserAuthInfoAsync(AuthProviderType.GoogleSignIn, cancellationToken).ConfigureAwait(false);
            if (!result.Success)
            {
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to refresh Google Sign-In token for merge re-auth: " + result.Error);
                throw new InvalidOperationException("Failed to refresh platform token for merge: " + result.Error);
            }
            if (string.IsNullOrEmpty(result.UserAuthInfo?.Token))
            {
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Identity returned an empty Google Sign-In token for merge re-auth.");
                throw new InvalidOperationException("Identity returned an empty platform token for merge.");
            }
            credential = result.UserAuthInfo.Token;
            NakamaLogger.Auth.InfoTag(LOG_TAG, "Fetched a fresh Google Sign-In token from Identity for merge re-auth (userId: " + result.UserAuthInfo.UserId + ").");
        }
        NakamaLogger.Auth.InfoTagFormat(LOG_TAG, "Authenticating with Google Sign-In token (mode={0})", GoogleSignInAuthConfig.TokenMode);
        return await AuthenticateWithConfiguredModeAsync(client, credential, cancellationToken).ConfigureAwait(false);
    }

    public static async Task<Session?> AuthenticateWithConfiguredModeAsync(INakamaApiClient client, string credential, CancellationToken cancellationToken)
    {
        bool idToken = GoogleSignInAuthConfig.TokenMode == GoogleSignInTokenMode.IdToken;
        try
        {
            return idToken
                ? await client.AuthenticateGoogleAsync(credential, cancellationToken).ConfigureAwait(false)
                : await client.AuthenticateGoogleWithCodeAsync(credential, cancellationToken).ConfigureAwait(false);
        }
        catch (RpcException e) when (e.IsWrongTokenKind())
        {
            NakamaLogger.Auth.WarnTagFormat(LOG_TAG, "Primary Google auth RPC failed ({0}); trying alternate token mode.", e.StatusCode);
        }
        return idToken
            ? await client.AuthenticateGoogleWithCodeAsync(credential, cancellationToken).ConfigureAwait(false)
            : await client.AuthenticateGoogleAsync(credential, cancellationToken).ConfigureAwait(false);
    }

    public async Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        string? credential = authenticatorInfo?.Token;
        if (string.IsNullOrEmpty(credential))
        {
            NakamaLogger.Auth.InfoTag(LOG_TAG, "Token absent in authenticator info; fetching from Identity.");
            UserAuthInfoResult result;
            try
            {
                result = await _identityService.GetUserAuthInfoAsync(AuthProviderType.GoogleSignIn, cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return LinkResult.Cancel;
            }
            if (!result.Success)
            {
                if (IsUserCancelled(result.Error)) return LinkResult.Cancel;
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to get Google Sign-In auth info: " + result.Error);
                return LinkResult.Fail;
            }
            credential = result.UserAuthInfo?.Token;
            if (string.IsNullOrEmpty(credential))
            {
                NakamaLogger.Auth.ErrorTag(LOG_TAG, "Google Sign-In token is still empty after identity fetch.");
                return LinkResult.Fail;
            }
        }
        LinkResult linked;
        try
        {
            linked = GoogleSignInAuthConfig.TokenMode == GoogleSignInTokenMode.AuthCode
                ? await LinkWithAuthCodeFirstAsync(accountClient, credential, cancellationToken).ConfigureAwait(false)
                : await LinkWithIdTokenFirstAsync(accountClient, credential, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return LinkResult.Cancel;
        }
        catch (Exception e) when (LogLinkFailure(e))
        {
            throw;
        }
        if (linked == LinkResult.Success) _isLinkedCached = true;
        return linked;
    }

    static bool LogLinkFailure(Exception e)
    {
        NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to link Google Sign-In: " + e.Message);
        return false;
    }

    public static Task<LinkResult> LinkWithIdTokenFirstAsync(IAccountClient accountClient, string credential, CancellationToken cancellationToken) =>
        LinkInOrderAsync(
            () => accountClient.LinkGoogleAsync(credential, cancellationToken), "LinkGoogleAsync",
            () => accountClient.LinkGoogleWithCodeAsync(credential, cancellationToken), "LinkGoogleWithCodeAsync");

    public static Task<LinkResult> LinkWithAuthCodeFirstAsync(IAccountClient accountClient, string credential, CancellationToken cancellationToken) =>
        LinkInOrderAsync(
            () => accountClient.LinkGoogleWithCodeAsync(credential, cancellationToken), "LinkGoogleWithCodeAsync",
            () => accountClient.LinkGoogleAsync(credential, cancellationToken), "LinkGoogleAsync");

    static async Task<LinkResult> LinkInOrderAsync(Func<Task> primary, string primaryName, Func<Task> fallback, string fallbackName)
    {
        try
        {
            await primary().ConfigureAwait(false);
            return LinkResult.Success;
        }
        catch (RpcException e) when (e.StatusCode is StatusCode.AlreadyExists or StatusCode.Cancelled)
        {
            return e.StatusCode == StatusCode.AlreadyExists ? LinkResult.AnotherAccountAlreadyExists : LinkResult.Cancel;
        }
        catch (RpcException e) when (e.IsWrongTokenKind())
        {
            NakamaLogger.Auth.WarnTagFormat(LOG_TAG, "{0} failed ({1}). Trying {2} fallback.", primaryName, e.StatusCode, fallbackName);
        }
        try
        {
            await fallback().ConfigureAwait(false);
            return LinkResult.Success;
        }
        catch (RpcException e) when (e.StatusCode is StatusCode.AlreadyExists or StatusCode.Cancelled)
        {
            return e.StatusCode == StatusCode.AlreadyExists ? LinkResult.AnotherAccountAlreadyExists : LinkResult.Cancel;
        }
        catch (RpcException e)
        {
            NakamaLogger.Auth.ErrorTagFormat(LOG_TAG, "{0} fallback failed: {1}:{2}", fallbackName, e.StatusCode, e);
            return LinkResult.Fail;
        }
    }

    public async Task<bool> UnlinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        NakamaLogger.Auth.InfoTag(LOG_TAG, "Unlinking Google Sign-In...");
        try
        {
            await accountClient.UnlinkGoogleAsync(cancellationToken).ConfigureAwait(false);
            _isLinkedCached = false;
            NakamaLogger.Auth.InfoTag(LOG_TAG, "Google Sign-In unlinked.");
            return true;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to unlink Google Sign-In: " + e.Message);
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
            NakamaLogger.Auth.ErrorTag(LOG_TAG, "Failed to check Google Sign-In link status: " + e.Message);
            return false;
        }
    }
}
