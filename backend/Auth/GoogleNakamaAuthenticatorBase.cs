using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>What the two Google login methods share: device login, the linked state, the credential for a login or a link,
/// a link that tries the other call for a credential of the other kind, unlink and the server check.</summary>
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
    async Task<(string? Credential, LinkResult Failure)> CredentialForLinkAsync(NakamaAuthenticatorInfo? info, CancellationToken cancellationToken)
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

    /// <summary>Links with the credential of the info or a fresh one through <paramref name="link"/>, and marks the account
    /// linked when it was. A cancellation cancels; any other exception is logged and passed on.</summary>
    private protected async Task<LinkResult> LinkWithCredentialAsync(NakamaAuthenticatorInfo? info, Func<string, Task<LinkResult>> link, CancellationToken cancellationToken)
    {
        (string? credential, LinkResult failure) = await CredentialForLinkAsync(info, cancellationToken).ConfigureAwait(false);
        if (credential is null) return failure;
        LinkResult linked;
        try
        {
            linked = await link(credential).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return LinkResult.Cancel;
        }
        catch (Exception e) when (LogLinkFailure(e))
        {
            throw;
        }
        if (linked == LinkResult.Success) MarkLinked();
        return linked;
    }

    /// <summary>Logs a link's unexpected failure; false, so that an exception filter lets it pass on.</summary>
    bool LogLinkFailure(Exception e)
    {
        NakamaLogger.Auth.ErrorTag(LogTag, "Failed to link " + _method.IdentityName + ": " + e.Message);
        return false;
    }

    /// <summary>One of the account client's Google link calls, and the name its log lines give it.</summary>
    private protected sealed record LinkCall(string Name, Func<IAccountClient, string, CancellationToken, Task> Send);

    private protected static readonly LinkCall LinkGoogle = new("LinkGoogleAsync", static (a, credential, t) => a.LinkGoogleAsync(credential, t));

    private protected static readonly LinkCall LinkGoogleWithCode = new("LinkGoogleWithCodeAsync", static (a, credential, t) => a.LinkGoogleWithCodeAsync(credential, t));

    /// <summary>A link's lines about its second call, under the log tag: the first call took the credential for the other
    /// kind ({0} that call, {1} the status, {2} the second); the second failed too ({0} it, {1} the status, {2} the
    /// exception); and, where given, the second threw something other than the server's answer or a cancellation, which
    /// then fails the link instead of passing on (the message follows).</summary>
    private protected sealed record SecondCallLines(string LogTag, string WrongKind, string Failed, string? Threw = null);

    /// <summary>
    /// Links with <paramref name="first"/>; a credential the server takes for the other kind is sent once with
    /// <paramref name="second"/>. An identity another account holds, or a call the server cancelled, is the
    /// link's outcome; any other refusal of the first call passes on, of the second fails the link.
    /// </summary>
    private protected static async Task<LinkResult> LinkInOrderAsync(SecondCallLines lines, LinkCall first, LinkCall second,
        IAccountClient accountClient, string credential, CancellationToken cancellationToken)
    {
        try
        {
            await first.Send(accountClient, credential, cancellationToken).ConfigureAwait(false);
            return LinkResult.Success;
        }
        catch (RpcException e) when (Answered(e) is { } answer)
        {
            return answer;
        }
        catch (RpcException e) when (e.IsWrongTokenKind())
        {
            NakamaLogger.Auth.WarnTagFormat(lines.LogTag, lines.WrongKind, first.Name, e.StatusCode, second.Name);
        }
        try
        {
            await second.Send(accountClient, credential, cancellationToken).ConfigureAwait(false);
            return LinkResult.Success;
        }
        catch (RpcException e) when (Answered(e) is { } answer)
        {
            return answer;
        }
        catch (RpcException e)
        {
            NakamaLogger.Auth.ErrorTagFormat(lines.LogTag, lines.Failed, second.Name, e.StatusCode, e);
            return LinkResult.Fail;
        }
        catch (Exception e) when (lines.Threw is not null && e is not OperationCanceledException)
        {
            NakamaLogger.Auth.ErrorTag(lines.LogTag, lines.Threw + e.Message);
            return LinkResult.Fail;
        }
    }

    static LinkResult? Answered(RpcException e) => e.StatusCode switch
    {
        StatusCode.AlreadyExists => LinkResult.AnotherAccountAlreadyExists,
        StatusCode.Cancelled => LinkResult.Cancel,
        _ => null,
    };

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
