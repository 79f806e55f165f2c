using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

/// <summary>What the two Google login methods share: device login, the linked state, the credential for a login or a link, unlink and the server check.</summary>
public abstract class GoogleNakamaAuthenticatorBase : INakamaAuthenticator
{
    /// <summary>How one Google method names itself: its log tag, id and identity provider; how log lines
    /// name the credential ("Google", "Google Sign-In") and the identity ("Google Play Games", "Google Sign-In");
    /// and its lines when a link has no credential and when fetching one fails (the error follows).</summary>
    private protected sealed record Method(
        string LogTag, string AuthenticatorId, AuthProviderType Provider, string TokenName, string IdentityName,
        string LinkTokenMissing, bool LinkTokenMissingIsError, string LinkFetchFailed);

    readonly Method _method;
    readonly string _deviceId;
    readonly IIdentityService _identityService;
    readonly UnservedSignIns? _unserved;
    bool _isLinkedCached;
    volatile bool _notOffered;

    /// <param name="unserved">Where a server's refusal outlives the run; without it, it lasts the run.</param>
    private protected GoogleNakamaAuthenticatorBase(INakamaSettings settings, IIdentityService identityService, Method method, UnservedSignIns? unserved = null)
    {
        ArgumentNullException.ThrowIfNull(identityService);
        _method = method;
        _identityService = identityService;
        _unserved = unserved;
        _deviceId = BuiltInAuthenticator.ReadDeviceId(settings, identityService, method.LogTag);
    }

    string LogTag => _method.LogTag;

    private protected (string Token, string Identity) Names => (_method.TokenName, _method.IdentityName);

    private protected AuthProviderType Provider => _method.Provider;

    public string AuthenticatorId => _method.AuthenticatorId;

    public bool IsLinked => _isLinkedCached;

    public void InvalidateLinkedCache() => _isLinkedCached = false;

    public void MarkLinked() => _isLinkedCached = true;

    private protected void SetLinked(bool linked) => _isLinkedCached = linked;

    public bool IsOfferedByServer => !_notOffered && _unserved?.Holds(AuthenticatorId) != true;

    private protected void SetNotOffered()
    {
        _notOffered = true;
        _unserved?.Remember(AuthenticatorId);
    }

    public static bool IsUserCancelled(string? error) => BuiltInAuthenticator.IsUserCancelled(error);

    public Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default) =>
        BuiltInAuthenticator.DeviceLoginAsync(client, _identityService, _deviceId, LogTag, cancellationToken);

    public async Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        string credential = await CredentialForLoginAsync(authenticatorInfo, cancellationToken).ConfigureAwait(false);
        return await LoginAsync(client, credential, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Logs in with a credential that is not empty.</summary>
    private protected abstract Task<Session?> LoginAsync(INakamaApiClient client, string credential, CancellationToken cancellationToken);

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

    /// <summary>The credential of the info, or one from the identity service's sign-in; without one, the result the link ends with.</summary>
    private protected async Task<(string? Credential, LinkResult Failure)> CredentialForLinkAsync(NakamaAuthenticatorInfo? info, CancellationToken cancellationToken)
    {
        string? credential = info?.Token;
        if (!string.IsNullOrEmpty(credential)) return (credential, LinkResult.Success);
        if (_method.LinkTokenMissingIsError) NakamaLogger.Auth.ErrorTag(LogTag, _method.LinkTokenMissing);
        else NakamaLogger.Auth.InfoTag(LogTag, _method.LinkTokenMissing);
        UserAuthInfoResult result;
        try
        {
            result = await _identityService.GetUserAuthInfoAsync(Provider, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return (null, LinkResult.Cancel);
        }
        if (!result.Success)
        {
            if (IsUserCancelled(result.Error)) return (null, LinkResult.Cancel);
            NakamaLogger.Auth.ErrorTag(LogTag, _method.LinkFetchFailed + result.Error);
            return (null, LinkResult.Fail);
        }
        credential = result.UserAuthInfo?.Token;
        if (string.IsNullOrEmpty(credential))
        {
            NakamaLogger.Auth.ErrorTag(LogTag, _method.IdentityName + " token is still empty after identity fetch.");
            return (null, LinkResult.Fail);
        }
        return (credential, LinkResult.Success);
    }

    /// <summary>Logs a link's unexpected failure; false, so that an exception filter lets it pass on.</summary>
    private protected bool LogLinkFailure(Exception e)
    {
        NakamaLogger.Auth.ErrorTag(LogTag, "Failed to link " + _method.IdentityName + ": " + e.Message);
        return false;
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
            BuiltInAuthenticator.LogLinkCheckFailure(LogTag, Names.Identity, e);
            return false;
        }
    }
}
