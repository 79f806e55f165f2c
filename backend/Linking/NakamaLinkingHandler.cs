using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// Attaches platform and e-mail identities to the signed-in account and detaches them, keeps the
/// record of what is linked, and keeps the credentials of a link that hit another account so a merge
/// can sign in to that account.
/// </summary>
public sealed partial class NakamaLinkingHandler : INakamaLinkingHandler
{
    public const string LOG_TAG = "NakamaLinkingHandler";

    public const string EmailCodeConcreteRequiredMessage = "Email code code-request APIs require EmailCodeNakamaAuthenticator (or a subclass). "
        + "A custom INakamaAuthenticator override of EmailCode supports AuthenticateAsync/LinkAsync only.";

    readonly INakamaServer _server;
    readonly Func<INakamaAuthenticators?> _getProviderManager;
    readonly NakamaTrackerRegistry _trackerRegistry;
    readonly SemaphoreSlim _migrationGate;
    LinkedAuthProvidersCache? _providersCache;
    OnAccountLinkedDelegate? _onAccountLinked;
    OnAccountUnlinkedDelegate? _onAccountUnlinked;

    /// <summary>How long the credentials of a refused link wait for the player's decision.</summary>
    public static readonly TimeSpan PendingConflictLifetime = TimeSpan.FromMinutes(10);

    readonly TimeProvider _clock;
    NakamaAuthenticatorInfo? _lastLinkInfo;
    DateTimeOffset _lastLinkInfoSetAt;

    public NakamaLinkingHandler(INakamaServer server, Func<INakamaAuthenticators?> getProviderManager, NakamaTrackerRegistry trackerRegistry,
        TimeProvider? clock = null, Func<INakamaAuthenticators?>? existingProviderManager = null)
    {
        _migrationGate = new SemaphoreSlim(1, 1);
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _getProviderManager = getProviderManager ?? throw new ArgumentNullException(nameof(getProviderManager));
        _trackerRegistry = trackerRegistry ?? throw new ArgumentNullException(nameof(trackerRegistry));
        _clock = clock ?? TimeProvider.System;
        _existingProviderManager = existingProviderManager ?? getProviderManager;
    }

    // A reset only tells a manager that exists; it never builds one.
    readonly Func<INakamaAuthenticators?> _existingProviderManager;

    /// <summary>The credentials of the link in progress and, after AnotherAccountAlreadyExists, of the other account's identity.
    /// A conflict nobody decided within <see cref="PendingConflictLifetime"/> is forgotten with its password or token.</summary>
    public NakamaAuthenticatorInfo? LastLinkInfo
    {
        get
        {
            if (_lastLinkInfo is not null && _clock.GetUtcNow() - _lastLinkInfoSetAt > PendingConflictLifetime)
            {
                NakamaLogger.Linking.InfoTag(LOG_TAG, "Pending link conflict expired undecided; its credentials were dropped.");
                _lastLinkInfo = null;
            }
            return _lastLinkInfo;
        }
        set
        {
            _lastLinkInfo = value;
            _lastLinkInfoSetAt = _clock.GetUtcNow();
        }
    }

    public event OnAccountLinkedDelegate OnAccountLinked
    {
        add => Swap(ref _onAccountLinked, h => (OnAccountLinkedDelegate?)Delegate.Combine(h, value));
        remove => Swap(ref _onAccountLinked, h => (OnAccountLinkedDelegate?)Delegate.Remove(h, value));
    }

    public event OnAccountUnlinkedDelegate OnAccountUnlinked
    {
        add => Swap(ref _onAccountUnlinked, h => (OnAccountUnlinkedDelegate?)Delegate.Combine(h, value));
        remove => Swap(ref _onAccountUnlinked, h => (OnAccountUnlinkedDelegate?)Delegate.Remove(h, value));
    }

    static void Swap<T>(ref T? field, Func<T?, T?> change) where T : Delegate
    {
        while (true)
        {
            T? seen = Volatile.Read(ref field);
            if (ReferenceEquals(Interlocked.CompareExchange(ref field, change(seen), seen), seen)) return;
        }
    }

    public void ClearLastLinkInfo() => LastLinkInfo = null;

    public Task<LinkResult> LinkPlatformAccountAsync(CancellationToken cancellationToken = default) =>
        LinkAccountAsync(PlatformLogin.GetLoginType(), cancellationToken);

    public Task<bool> UnlinkPlatformAccountAsync(CancellationToken cancellationToken = default) =>
        UnlinkAccountAsync(PlatformLogin.GetLoginType(), cancellationToken);

    public Task<bool> IsPlatformLinkedAsync(CancellationToken cancellationToken = default) =>
        IsLinkedAsync(PlatformLogin.GetLoginType(), cancellationToken);

    public bool IsPlatformLinked => IsLinked(PlatformLogin.GetLoginType());

    public async Task<LinkResult> LinkAccountAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default)
    {
        string name = NakamaAuthProviderMapping.NameOf(loginType);
        NakamaLogger.Linking.DebugTag(LOG_TAG, "Linking the account to " + name);
        if (loginType is NakamaLoginType.EmailPassword or NakamaLoginType.EmailCode)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, name + " is not supported via LinkAccountAsync. Use LinkEmailAccountAsync or LinkEmailAccountWithCodeAsync.");
            return LinkResult.Fail;
        }
        if (loginType == NakamaLoginType.Device)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Device login cannot be linked. Install exactly one of com.google.signin or io.devozo.play.games.");
            return LinkResult.Fail;
        }
        if (GetAuthenticator(loginType) is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Authenticator for " + name + " not available.");
            return LinkResult.Fail;
        }
        bool owned = false;
        try
        {
            LinkInfoFetchResult fetched = await GetLinkInfoAsync(loginType, cancellationToken).ConfigureAwait(false);
            if (fetched.EarlyResult is { } early)
            {
                if (early == LinkResult.Fail) _trackerRegistry.NotifyAccountLinkFailed(loginType);
                RaiseAccountLinked(early);
                return early;
            }
            LastLinkInfo = fetched.Info;
            owned = true;
            if (LastLinkInfo is null) return LinkResult.Fail;
            LinkResult result = await authenticator.LinkAsync(GetAccountClient(), LastLinkInfo, cancellationToken).ConfigureAwait(false);
            if (result == LinkResult.AnotherAccountAlreadyExists) NormalizeLastLinkInfoForMerge(loginType);
            else LastLinkInfo = null;
            owned = false;
            await AfterLinkAsync(loginType, result, cancellationToken).ConfigureAwait(false);
            RaiseAccountLinked(result);
            return result;
        }
        catch (Exception e)
        {
            return FailedLink(e, "Link cancelled for " + name, "Link failed for " + name + ": ", loginType, owned);
        }
    }

    public async Task<LinkResult> LinkEmailAccountAsync(string email, string password, CancellationToken cancellationToken = default)
    {
        if (GetAuthenticator(NakamaLoginType.EmailPassword) is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Email password authenticator not available.");
            return LinkResult.Fail;
        }
        bool owned = true;
        try
        {
            LastLinkInfo = NakamaAuthenticatorInfo.ForEmailPassword(email, password);
            LinkResult result = await authenticator.LinkAsync(GetAccountClient(), LastLinkInfo, cancellationToken).ConfigureAwait(false);
            if (result != LinkResult.AnotherAccountAlreadyExists) LastLinkInfo = null;
            owned = false;
            await AfterLinkAsync(NakamaLoginType.EmailPassword, result, cancellationToken).ConfigureAwait(false);
            RaiseAccountLinked(result);
            return result;
        }
        catch (Exception e)
        {
            return FailedLink(e, "Email link cancelled", "Email link failed: ", NakamaLoginType.EmailPassword, owned);
        }
    }

    public Task RequestEmailLinkCodeAsync(string email, CancellationToken cancellationToken = default)
    {
        if (GetEmailCodeAuthenticator() is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, EmailCodeConcreteRequiredMessage);
            throw new InvalidOperationException(EmailCodeConcreteRequiredMessage);
        }
        return authenticator.RequestLinkCodeAsync(GetAccountClient(), email, cancellationToken);
    }

    public async Task<LinkResult> LinkEmailAccountWithCodeAsync(string email, string code, CancellationToken cancellationToken = default)
    {
        if (GetEmailCodeAuthenticator() is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, EmailCodeConcreteRequiredMessage);
            return LinkResult.Fail;
        }
        bool owned = true;
        try
        {
            LastLinkInfo = NakamaAuthenticatorInfo.ForEmailCode(email, code);
            LinkResult result = await authenticator.LinkAsync(GetAccountClient(), LastLinkInfo, cancellationToken).ConfigureAwait(false);
            // The code is spent by the refused link: a merge asks for a fresh one.
            LastLinkInfo = result == LinkResult.AnotherAccountAlreadyExists ? NakamaAuthenticatorInfo.ForEmailCode(email, null!) : null;
            owned = false;
            await AfterLinkAsync(NakamaLoginType.EmailCode, result, cancellationToken).ConfigureAwait(false);
            RaiseAccountLinked(result);
            return result;
        }
        catch (Exception e)
        {
            return FailedLink(e, "Email code link cancelled", "Email code link failed: ", NakamaLoginType.EmailCode, owned);
        }
    }

    async Task AfterLinkAsync(NakamaLoginType loginType, LinkResult result, CancellationToken cancellationToken)
    {
        if (result == LinkResult.Success)
        {
            _trackerRegistry.NotifyAccountLinkSuccess(loginType);
            await RecordLinkedProviderAsync(loginType, cancellationToken).ConfigureAwait(false);
        }
        else if (result == LinkResult.Fail) _trackerRegistry.NotifyAccountLinkFailed(loginType);
    }

    LinkResult FailedLink(Exception e, string cancelled, string failed, NakamaLoginType loginType, bool owned)
    {
        if (GrpcCallCancellation.IsCancellation(e))
        {
            NakamaLogger.Linking.WarnTag(LOG_TAG, cancelled + (owned ? " (LastLinkInfo cleared)" : " (no pending conflict touched)") + ".");
            if (owned) LastLinkInfo = null;
            RaiseAccountLinked(LinkResult.Cancel);
            return LinkResult.Cancel;
        }
        // A refusal of what the player typed (an address the server takes for none) is expected: one line with the server's reason.
        if (e is RpcException { StatusCode: StatusCode.InvalidArgument } refused) NakamaLogger.Linking.WarnTag(LOG_TAG, failed + "the server refused it: " + refused.Status.Detail);
        else NakamaLogger.Linking.ErrorTag(LOG_TAG, failed + e);
        if (owned) LastLinkInfo = null;
        _trackerRegistry.NotifyAccountLinkFailed(loginType);
        RaiseAccountLinked(LinkResult.Fail);
        return LinkResult.Fail;
    }

    /// <summary>Platform tokens are spent by the refused link; a merge fetches a fresh one. Apple keeps its own.</summary>
    public void NormalizeLastLinkInfoForMerge(NakamaLoginType loginType)
    {
        if (LastLinkInfo is not { Token: { Length: > 0 } } info
            || loginType is not (NakamaLoginType.GooglePlayGames or NakamaLoginType.GameCenter or NakamaLoginType.GoogleSignIn)) return;
        NakamaLogger.Linking.InfoTag(LOG_TAG, "Dropping consumed " + NakamaAuthProviderMapping.NameOf(loginType) + " token from LastLinkInfo; merge re-auth will fetch a fresh token.");
        info.Token = null;
    }

    public async Task<bool> UnlinkAccountAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default)
    {
        string name = NakamaAuthProviderMapping.NameOf(loginType);
        if (loginType is NakamaLoginType.EmailPassword or NakamaLoginType.EmailCode)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, name + " is not supported via UnlinkAccountAsync. Use UnlinkEmailAccountAsync.");
            return false;
        }
        if (loginType == NakamaLoginType.Device)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Device login cannot be unlinked — there is no platform identity without a Google package.");
            return false;
        }
        if (GetAuthenticator(loginType) is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Authenticator for " + name + " not available.");
            return false;
        }
        return await UnlinkCoreAsync(() => authenticator.UnlinkAsync(GetAccountClient(), null!, cancellationToken), loginType,
            "Unlink failed for " + name + ": ", cancellationToken).ConfigureAwait(false);
    }

    /// <summary>The e-mail password authenticator also removes an address linked by code.</summary>
    public async Task<bool> UnlinkEmailAccountAsync(string email, CancellationToken cancellationToken = default)
    {
        if (GetAuthenticator(NakamaLoginType.EmailPassword) is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Email authenticator not available.");
            return false;
        }
        return await UnlinkCoreAsync(() => authenticator.UnlinkAsync(GetAccountClient(), new NakamaAuthenticatorInfo { Email = email }, cancellationToken),
            NakamaLoginType.EmailPassword, "Email unlink failed: ", cancellationToken).ConfigureAwait(false);
    }

    async Task<bool> UnlinkCoreAsync(Func<Task<bool>> unlink, NakamaLoginType loginType, string failed, CancellationToken cancellationToken)
    {
        try
        {
            bool unlinked = await unlink().ConfigureAwait(false);
            if (unlinked) await RemoveLinkedGroupAsync(loginType, cancellationToken).ConfigureAwait(false);
            RaiseAccountUnlinked(unlinked);
            return unlinked;
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, failed + e);
            RaiseAccountUnlinked(false);
            return false;
        }
    }

    public async Task<bool> IsLinkedAsync(NakamaLoginType loginType, CancellationToken cancellationToken = default)
    {
        string name = NakamaAuthProviderMapping.NameOf(loginType);
        if (GetAuthenticator(loginType) is not { } authenticator)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Authenticator for " + name + " not available.");
            return false;
        }
        try
        {
            return await authenticator.IsLinkedAsync(GetAccountClient(), cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "IsLinked check failed for " + name + ": " + e.Message);
            return false;
        }
    }

    public bool IsLinked(NakamaLoginType loginType)
    {
        if (GetAuthenticator(loginType) is { } authenticator) return authenticator.IsLinked;
        NakamaLogger.Linking.WarnTag(LOG_TAG, "Authenticator for " + NakamaAuthProviderMapping.NameOf(loginType) + " not available, returning false.");
        return false;
    }

    /// <summary>With a reconcile, what the server shows; without, what this device last recorded.</summary>
    public async Task<LinkedProvidersSnapshot> GetLinkedProvidersAsync(bool reconcileWithServer, CancellationToken cancellationToken = default) =>
        reconcileWithServer ? (await ReconcileCoreAsync(cancellationToken).ConfigureAwait(false)).Snapshot : GetCachedLinkedProviders();

    public LinkedProvidersSnapshot GetCachedLinkedProviders() =>
        _providersCache is { } cache ? BuildSnapshot(cache) : LinkedProvidersSnapshot.Empty;

    public void ResetSessionState()
    {
        _providersCache = null;
        LastLinkInfo = null;
        _existingProviderManager()?.InvalidateLinkedCaches();
    }

    async Task<LinkInfoFetchResult> GetLinkInfoAsync(NakamaLoginType loginType, CancellationToken cancellationToken)
    {
        string name = NakamaAuthProviderMapping.NameOf(loginType);
        try
        {
            if (!DevozoVezarServices.TryGet(out IIdentityService? identity) || identity is null)
                throw new InvalidOperationException("No identity service is registered.");
            UserAuthInfoResult result = await identity.GetUserAuthInfoAsync(NakamaAuthProviderMapping.ToAuthProviderType(loginType), cancellationToken)
                .ConfigureAwait(false);
            if (result.Success) return new LinkInfoFetchResult(NakamaAuthenticatorInfo.FromUserAuthInfo(result.UserAuthInfo, loginType), null);
            if (NakamaAuthProviderMapping.IsUserCancelled(result.Error))
            {
                NakamaLogger.Linking.WarnTag(LOG_TAG, "User cancelled " + name + " link: " + result.Error);
                return new LinkInfoFetchResult(null, LinkResult.Cancel);
            }
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Failed to get " + name + " token: " + result.Error);
            return new LinkInfoFetchResult(null, LinkResult.Fail);
        }
        catch (OperationCanceledException)
        {
            return new LinkInfoFetchResult(null, LinkResult.Cancel);
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.ErrorTag(LOG_TAG, "Failed to get " + name + " link info: " + e.Message);
            return new LinkInfoFetchResult(null, LinkResult.Fail);
        }
    }

    INakamaAuthenticator? GetAuthenticator(NakamaLoginType loginType)
    {
        INakamaAuthenticators? manager = _getProviderManager();
        NakamaLogger.Linking.DebugTag(LOG_TAG, "ProviderManager is null: " + (manager is null ? "True" : "False"));
        return manager?.GetAuthenticator(loginType);
    }

    IEmailCodeLinkSender? GetEmailCodeAuthenticator() => GetAuthenticator(NakamaLoginType.EmailCode) as IEmailCodeLinkSender;

    IAccountClient GetAccountClient() =>
        _server.TryGetClient(out IAccountClient? client) && client is { IsReady: true } ? client : throw new InvalidOperationException("IAccountClient is not initialized.");

    void RaiseAccountLinked(LinkResult result)
    {
        try
        {
            Volatile.Read(ref _onAccountLinked)?.Invoke(result);
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.ExceptionTag(e, LOG_TAG, "An OnAccountLinked subscriber threw while handling '" + result + "'. The link result itself is unaffected.");
        }
    }

    void RaiseAccountUnlinked(bool success)
    {
        try
        {
            Volatile.Read(ref _onAccountUnlinked)?.Invoke(success);
        }
        catch (Exception e)
        {
            NakamaLogger.Linking.ExceptionTag(e, LOG_TAG, "An OnAccountUnlinked subscriber threw while handling '" + (success ? "True" : "False")
                + "'. The unlink result itself is unaffected.");
        }
    }

    readonly record struct LinkInfoFetchResult(NakamaAuthenticatorInfo? Info, LinkResult? EarlyResult);
}
