using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Transport;
using Grpc.Core;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// Settles a link conflict by merging the two accounts: signs in to the other account with the
/// pending link's credentials without touching the current session, asks which account survives,
/// and runs the server's merge in that direction. When the other account survives its session
/// replaces the current one and is announced again, so every module re-syncs to it.
/// </summary>
public sealed class NakamaAccountMergeHandler
{
    public const string LOG_TAG = "NakamaAccountMergeHandler";

    readonly INakamaServer _server;
    readonly IMergeSessionOwner _authHandler;
    TaskCompletionSource<AccountMergeOption>? _mergeCompletionSource;
    int _mergeAttemptId;
    int _mergePublishedAttemptId;
    int _mergeInFlightDepth;
    readonly NakamaLinkingHandler _linkingHandler;
    NakamaAuthenticatorInfo? _inFlightAttemptExpectedLinkInfo;
    Session? _previewMergeSession;
    string? _previewLinkFingerprint;

    public NakamaAccountMergeHandler(INakamaServer server, IMergeSessionOwner authHandler, NakamaLinkingHandler linkingHandler)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _authHandler = authHandler ?? throw new ArgumentNullException(nameof(authHandler));
        _linkingHandler = linkingHandler ?? throw new ArgumentNullException(nameof(linkingHandler));
    }

    public event OnAccountMergedDelegate? OnAccountMerged;

    sealed class PreviewSessionAuthException(Exception? inner) : Exception(inner?.Message ?? "Preview session auth failed", inner);

    internal static string? BuildLinkFingerprint(NakamaAuthenticatorInfo? info) =>
        info is null || (string.IsNullOrEmpty(info.UserId) && string.IsNullOrEmpty(info.Email))
            ? null
            : ((int)info.LoginType).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + (info.UserId ?? "") + "|" + (info.Email ?? "");

    internal static bool HasLinkConflictChanged(NakamaAuthenticatorInfo? before, NakamaAuthenticatorInfo? after)
    {
        string? a = BuildLinkFingerprint(before), b = BuildLinkFingerprint(after);
        return a is not null && b is not null ? !string.Equals(a, b, StringComparison.Ordinal) : !ReferenceEquals(before, after);
    }

    IAccountClient GetAccountClient() =>
        _server.TryGetClient(out IAccountClient? client) && client is { IsReady: true } ? client : throw new InvalidOperationException("IAccountClient is not initialized.");

    INakamaApiClient GetApiClient() =>
        _server.TryGetClient(out INakamaApiClient? client) && client is { IsReady: true } ? client : throw new InvalidOperationException("INakamaApiClient is not initialized.");

    // ---- the merge --------------------------------------------------------------------------------

    public async Task<AccountMergeResult> MergeAccountsAsync(INakamaAccountMergeHandler? mergeHandler, string? oldToken, CancellationToken cancellationToken,
        NakamaAuthenticatorInfo? expectedLinkInfo = null)
    {
        if (_mergeInFlightDepth >= 1 && _mergeAttemptId != _mergePublishedAttemptId)
        {
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "Overlapping MergeAccountsAsync rejected: a merge is already in progress. Serialize your calls.");
            return AccountMergeResult.Failed("A merge is already in progress; overlapping MergeAccountsAsync calls are not supported. "
                + "Await the first call before starting another.", MergeFailureReason.MergeInProgress, null, AccountMergeOption.Cancel);
        }
        int attempt = ++_mergeAttemptId;
        _mergeInFlightDepth++;
        try
        {
            return await MergeAccountsInternalAsync(mergeHandler, oldToken, expectedLinkInfo, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _inFlightAttemptExpectedLinkInfo = null;
            _mergeInFlightDepth--;
            if (_mergePublishedAttemptId < attempt) _mergeCompletionSource?.TrySetCanceled();
        }
    }

    async Task<AccountMergeResult> MergeAccountsInternalAsync(INakamaAccountMergeHandler? mergeHandler, string? oldToken,
        NakamaAuthenticatorInfo? expectedLinkInfo, CancellationToken cancellationToken)
    {
        if (mergeHandler is null)
        {
            NakamaLogger.Accounts.ErrorTag(LOG_TAG, "Merge aborted: a merge handler is required.");
            return AccountMergeResult.Failed("Merge handler is required", MergeFailureReason.HandlerMissing, null, AccountMergeOption.Cancel);
        }
        if (_linkingHandler.LastLinkInfo is not { } pending)
        {
            ClearPreviewMergeSession();
            const string NoConflict = "No pending link conflict. MergeAccountsAsync must be called immediately after a Link*Async call returns "
                + "LinkResult.AnotherAccountAlreadyExists. Prefer LinkOrMerge*Async, which handles this automatically and does not require calling MergeAccountsAsync yourself.";
            NakamaLogger.Accounts.ErrorTag(LOG_TAG, "Merge aborted: " + NoConflict);
            return AccountMergeResult.Failed(NoConflict, MergeFailureReason.NoPendingConflict, null, AccountMergeOption.Cancel);
        }
        NakamaAuthenticatorInfo atStart = expectedLinkInfo ?? pending;
        _inFlightAttemptExpectedLinkInfo = atStart;
        NakamaLoginType loginType = pending.LoginType;
        NakamaLogger.Accounts.InfoTag(LOG_TAG, "Merge started (loginType: " + NakamaAuthProviderMapping.NameOf(loginType) + ", oldToken present: "
            + (string.IsNullOrEmpty(oldToken) ? "False" : "True") + ").");

        AccountMergeOption decision;
        try
        {
            decision = await mergeHandler.MergeAccounts(new MergeClientData { UserId = _authHandler.CurrentSession?.UserId, SessionToken = oldToken },
                new MergeClientData(), cancellationToken).ConfigureAwait(false);
            NakamaLogger.Accounts.InfoTag(LOG_TAG, "Merge decision returned by handler: " + decision + ".");
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            ClearPreviewMergeSession();
            RaiseMergeCompleted(AccountMergeOption.Cancel);
            return AccountMergeResult.Cancelled();
        }
        catch (Exception e)
        {
            ClearPreviewMergeSession();
            NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "Account merge failed while resolving the merge decision");
            return AccountMergeResult.Failed(e.Message, MergeFailureReason.Unknown, null, AccountMergeOption.Cancel);
        }
        if (decision == AccountMergeOption.Cancel)
        {
            ClearPreviewMergeSession();
            DropPendingSecrets();
            NakamaLogger.Accounts.InfoTag(LOG_TAG, "Merge cancelled by handler (re-auth skipped / preview cache cleared).");
            RaiseMergeCompleted(AccountMergeOption.Cancel);
            return AccountMergeResult.Cancelled();
        }
        if (HasLinkConflictChanged(atStart, _linkingHandler.LastLinkInfo))
        {
            ClearPreviewMergeSession();
            const string Changed = "The pending link conflict changed while the merge decision was pending (a concurrent Link*Async replaced it). Aborting to avoid "
                + "merging the wrong account. The replacement conflict is real and mergeable, but is a DIFFERENT identity than the one shown to the resolver: prefer "
                + "retrying via LinkOrMerge*Async (re-links and shows the real conflict) rather than calling MergeAccountsAsync directly with UI built for the original one.";
            NakamaLogger.Accounts.ErrorTag(LOG_TAG, "Merge aborted: " + Changed);
            return AccountMergeResult.Failed(Changed, MergeFailureReason.ConflictChanged, null, decision);
        }

        Session? other;
        try
        {
            other = await ResolveMergeSessionAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            ClearPreviewMergeSession();
            RaiseMergeCompleted(AccountMergeOption.Cancel);
            return AccountMergeResult.Cancelled();
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "Account merge failed at the re-auth step");
            return AccountMergeResult.Failed(e.Message, MergeFailureReason.ReAuthFailed, null, AccountMergeOption.Cancel);
        }
        if (other is null || string.IsNullOrEmpty(other.Token) || string.IsNullOrEmpty(other.UserId))
        {
            ClearPreviewMergeSession();
            NakamaLogger.Accounts.ErrorTag(LOG_TAG, "Merge failed at re-auth step: no platform session (could not obtain a fresh platform token).");
            return AccountMergeResult.Failed("Merge re-authentication failed: no platform session (could not obtain a fresh platform token). "
                + "See logs for the platform token refresh failure.", MergeFailureReason.ReAuthFailed, null, AccountMergeOption.Cancel);
        }
        ClearPreviewMergeSession();

        string currentToken;
        try
        {
            currentToken = await EnsureCurrentSessionFreshAsync(oldToken, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            RaiseMergeCompleted(AccountMergeOption.Cancel);
            return AccountMergeResult.Cancelled();
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "Account merge failed while refreshing the current session");
            return AccountMergeResult.Failed(e.Message, MergeFailureReason.ReAuthFailed, null, AccountMergeOption.Cancel);
        }
        NakamaLogger.Accounts.InfoTag(LOG_TAG, "Merge re-auth succeeded (other-account userId: " + SecretLogFormat.Describe(other.UserId) + "); executing merge RPC.");

        try
        {
            AccountMergeResult result = await ExecuteMergeAsync(decision, currentToken, other, loginType, cancellationToken).ConfigureAwait(false);
            NakamaLogger.Accounts.InfoTag(LOG_TAG, "Merge finished (success: " + (result.Success ? "True" : "False") + ", option: " + result.Option + ").");
            return result;
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            throw new OperationCanceledException("Account merge cancelled during or after the merge RPC.", e, cancellationToken);
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "Account merge failed while executing the merge RPC");
            return AccountMergeResult.Failed(e.Message, MergeFailureReason.MergeRpcFailed, null, AccountMergeOption.Cancel);
        }
    }

    /// <summary>The password or code of a pending link is not kept once the player decided.</summary>
    void DropPendingSecrets()
    {
        if (_linkingHandler.LastLinkInfo is not { } info) return;
        info.Password = null;
        info.VerificationCode = null;
    }

    async Task<Session?> ResolveMergeSessionAsync(CancellationToken cancellationToken)
    {
        if (TryGetCachedPreviewSession(BuildLinkFingerprint(_linkingHandler.LastLinkInfo), out Session? cached))
        {
            Session? refreshed = await TryRefreshPreviewSessionAsync(cached!, cancellationToken).ConfigureAwait(false);
            if (refreshed is { Token.Length: > 0, UserId.Length: > 0 })
            {
                NakamaLogger.Accounts.InfoTag(LOG_TAG, "Reusing Incoming preview session for merge after Nakama refresh (userId: " + SecretLogFormat.Describe(refreshed.UserId) + ").");
                return refreshed;
            }
            NakamaLogger.Accounts.InfoTag(LOG_TAG, "Preview session refresh unavailable or failed; falling back to platform re-auth for merge.");
            ClearPreviewMergeSession();
        }
        return await AuthenticateWithPlatformForMergeAsync(cancellationToken).ConfigureAwait(false);
    }

    bool TryGetCachedPreviewSession(string? fingerprint, out Session? session)
    {
        session = null;
        if (!string.IsNullOrEmpty(fingerprint) && _previewMergeSession is { UserId.Length: > 0, Token.Length: > 0 } held
            && !string.IsNullOrEmpty(_previewLinkFingerprint) && string.Equals(_previewLinkFingerprint, fingerprint, StringComparison.Ordinal))
        {
            session = held;
            return true;
        }
        if (_previewMergeSession is not null) ClearPreviewMergeSession();
        return false;
    }

    async Task<Session?> TryRefreshPreviewSessionAsync(Session cached, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(cached.RefreshToken)) return cached;
        try
        {
            Session? result = await GetApiClient().SessionRefreshAsync(cached.RefreshToken, cancellationToken).ConfigureAwait(false);
            if (result is not { Token.Length: > 0, UserId.Length: > 0 })
            {
                NakamaLogger.Accounts.WarnTag(LOG_TAG, "SessionRefreshAsync returned an unusable session for Incoming preview; will fall back to platform re-auth.");
                return null;
            }
            if (string.IsNullOrEmpty(result.RefreshToken)) result.RefreshToken = cached.RefreshToken;
            return result;
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "SessionRefreshAsync failed for Incoming preview (" + e.Message + "); will fall back to platform re-auth.");
            return null;
        }
    }

    async Task<Session?> AuthenticateWithPlatformForMergeAsync(CancellationToken cancellationToken)
    {
        if (_linkingHandler.LastLinkInfo is not { } info)
        {
            NakamaLogger.Accounts.ErrorTag(LOG_TAG, "Cannot authenticate for merge: LastLinkInfo is null (no pending link conflict).");
            throw new InvalidOperationException("Cannot authenticate for merge: no pending link conflict (LastLinkInfo is null).");
        }
        string name = NakamaAuthProviderMapping.NameOf(info.LoginType);
        NakamaLogger.Accounts.InfoTag(LOG_TAG, string.IsNullOrEmpty(info.Token)
            ? "Token refresh required for merge re-auth (" + name + "); authenticator will fetch a fresh token from Identity."
            : "Merge re-auth with existing " + name + " token.");
        try
        {
            Session? session = await _authHandler.AuthenticateWithPlatformAsyncFromAuthInfo(info, cancellationToken).ConfigureAwait(false);
            NakamaLogger.Accounts.InfoTag(LOG_TAG, "Merge re-auth platform authentication completed for " + name + " (session: " + (session is null ? "null" : "obtained") + ").");
            return session;
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "Merge re-auth cancelled for " + name + ".");
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "Merge re-auth failed for " + name + " (token refresh or platform authentication error).");
            throw;
        }
    }

    async Task<string> EnsureCurrentSessionFreshAsync(string? fallbackToken, CancellationToken cancellationToken)
    {
        Session? current = _authHandler.CurrentSession;
        string ambient = current?.Token is { Length: > 0 } token ? token : fallbackToken ?? "";
        if (string.IsNullOrEmpty(current?.RefreshToken)) return ambient;
        try
        {
            Session? result = await GetApiClient().SessionRefreshAsync(current.RefreshToken, cancellationToken).ConfigureAwait(false);
            if (result is not { Token.Length: > 0, UserId.Length: > 0 })
            {
                NakamaLogger.Accounts.WarnTag(LOG_TAG, "Current-session SessionRefreshAsync returned an unusable session; using ambient AuthToken.");
                return ambient;
            }
            if (!string.Equals(result.UserId, current.UserId, StringComparison.Ordinal))
            {
                NakamaLogger.Accounts.WarnTag(LOG_TAG, "Current-session refresh returned a different userId (" + SecretLogFormat.Describe(result.UserId) + " vs "
                    + SecretLogFormat.Describe(current.UserId) + "); ignoring refresh and using ambient AuthToken.");
                return ambient;
            }
            if (string.IsNullOrEmpty(result.RefreshToken)) result.RefreshToken = current.RefreshToken;
            _authHandler.ReplaceSession(result);
            NakamaLogger.Accounts.InfoTag(LOG_TAG, "Current session tokens refreshed before merge RPC (userId: " + SecretLogFormat.Describe(result.UserId) + ").");
            return result.Token!;
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "Current-session SessionRefreshAsync failed (" + e.Message + "); using ambient AuthToken.");
            return ambient;
        }
    }

    async Task<AccountMergeResult> ExecuteMergeAsync(AccountMergeOption decision, string currentToken, Session other, NakamaLoginType loginType,
        CancellationToken cancellationToken)
    {
        IAccountClient accounts = GetAccountClient();
        switch (decision)
        {
            case AccountMergeOption.KeepCurrent:
            {
                NakamaLogger.Accounts.InfoTag(LOG_TAG, "Executing KeepCurrent merge (merge other account into the current session).");
                if (await accounts.MergeAccountAsync(other.Token!, null, cancellationToken).ConfigureAwait(false) is null)
                {
                    const string Null = "KeepCurrent merge RPC returned null; the other account was not merged in.";
                    NakamaLogger.Accounts.ErrorTag(LOG_TAG, Null);
                    return AccountMergeResult.Failed(Null, MergeFailureReason.MergeRpcFailed, null, AccountMergeOption.Cancel);
                }
                _linkingHandler.ClearLastLinkInfo();
                NakamaLogger.Accounts.InfoTag(LOG_TAG, "KeepCurrent merge RPC succeeded; current session retained.");
                await _linkingHandler.RecordLinkedProviderAsync(loginType, cancellationToken).ConfigureAwait(false);
                RaiseMergeCompleted(AccountMergeOption.KeepCurrent);
                return AccountMergeResult.Succeeded(AccountMergeOption.KeepCurrent, null);
            }
            case AccountMergeOption.KeepOther:
            {
                NakamaLogger.Accounts.InfoTag(LOG_TAG, "Executing KeepOther merge (switch session to other account userId: " + SecretLogFormat.Describe(other.UserId) + ").");
                if (await accounts.MergeAccountAsync(currentToken, other.Token, cancellationToken).ConfigureAwait(false) is null)
                {
                    const string Null = "KeepOther merge RPC returned null; session was not switched.";
                    NakamaLogger.Accounts.ErrorTag(LOG_TAG, Null);
                    return AccountMergeResult.Failed(Null, MergeFailureReason.MergeRpcFailed, null, AccountMergeOption.Cancel);
                }
                _linkingHandler.ClearLastLinkInfo();
                NakamaLogger.Accounts.InfoTag(LOG_TAG, "KeepOther merge RPC succeeded; re-firing auth completion (OnPostAuthentication / OnAuthenticationCompleted) "
                    + "so downstream modules (e.g. Storage) re-sync to the merged account.");
                try
                {
                    await _authHandler.AnnounceMergedSessionAsync(other).ConfigureAwait(false);
                    await _linkingHandler.RecordLinkedProviderAsync(loginType, cancellationToken).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    if (GrpcCallCancellation.IsCancellation(e))
                        NakamaLogger.Accounts.WarnTag(LOG_TAG, "KeepOther merge RPC succeeded but post-merge processing was cancelled; session is already switched to the merged account.");
                    else
                        NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "KeepOther merge RPC succeeded but post-merge processing failed; session is already switched to the merged account.");
                    RaiseMergeCompleted(AccountMergeOption.KeepOther);
                    return AccountMergeResult.Failed(e.Message, MergeFailureReason.PostMergeAuthFailed, other, AccountMergeOption.KeepOther);
                }
                RaiseMergeCompleted(AccountMergeOption.KeepOther);
                return AccountMergeResult.Succeeded(AccountMergeOption.KeepOther, other);
            }
            default:
                NakamaLogger.Accounts.ErrorTag(LOG_TAG, "Unknown merge option: " + decision + ".");
                return AccountMergeResult.Failed("Unknown merge option", MergeFailureReason.Unknown, null, AccountMergeOption.Cancel);
        }
    }

    void RaiseMergeCompleted(AccountMergeOption option)
    {
        _mergePublishedAttemptId = _mergeAttemptId;
        _mergeCompletionSource?.TrySetResult(option);
        try
        {
            OnAccountMerged?.Invoke(option);
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "An OnAccountMerged subscriber threw while handling the '" + option + "' merge completion. "
                + "The merge outcome itself is unaffected.");
        }
    }

    // ---- the preview ------------------------------------------------------------------------------

    public Task<AccountConflictIncomingPreview> PreviewConflictingAccountAsync(CancellationToken cancellationToken) =>
        PreviewAsync(null, cancellationToken);

    public Task<AccountConflictIncomingPreview> PreviewConflictingAccountAsync(NakamaAuthenticatorInfo? expectedLinkInfo, CancellationToken cancellationToken) =>
        PreviewAsync(expectedLinkInfo, cancellationToken);

    async Task<AccountConflictIncomingPreview> PreviewAsync(NakamaAuthenticatorInfo? explicitExpected, CancellationToken cancellationToken)
    {
        try
        {
            return await PreviewConflictingAccountInternalAsync(explicitExpected, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException && GrpcCallCancellation.IsCancellation(e))
        {
            throw new OperationCanceledException("Incoming account preview cancelled.", e, cancellationToken);
        }
    }

    async Task<AccountConflictIncomingPreview> PreviewConflictingAccountInternalAsync(NakamaAuthenticatorInfo? explicitExpected, CancellationToken cancellationToken)
    {
        if (_linkingHandler.LastLinkInfo is not { } pending)
        {
            ClearPreviewMergeSession();
            throw new InvalidOperationException("No pending link conflict. PreviewConflictingAccountAsync requires a preceding Link*Async call that returned "
                + "LinkResult.AnotherAccountAlreadyExists (or an in-progress LinkOrMerge*Async conflict).");
        }
        NakamaAuthenticatorInfo? expected = explicitExpected ?? _inFlightAttemptExpectedLinkInfo;
        if (expected is not null && HasLinkConflictChanged(expected, pending))
            throw new InvalidOperationException(explicitExpected is not null
                ? "The pending link conflict has changed since this AccountConflict was built (a concurrent Link*Async replaced it, and the merge attempt this "
                  + "conflict belonged to has already finished). Refusing to preview a different account under this conflict's label."
                : "The pending link conflict changed since the in-flight merge decision started (a concurrent Link*Async replaced it). Refusing to preview a "
                  + "different account under the original conflict's label; the merge attempt will abort with MergeFailureReason.ConflictChanged.");
        string? fingerprint = BuildLinkFingerprint(pending);
        if (TryGetCachedPreviewSession(fingerprint, out Session? cached))
        {
            Session? refreshed = await TryRefreshPreviewSessionAsync(cached!, cancellationToken).ConfigureAwait(false);
            if (refreshed is { Token.Length: > 0, UserId.Length: > 0 })
            {
                _previewMergeSession = refreshed;
                try
                {
                    return await BuildIncomingPreviewAsync(refreshed, invalidateOnAuthFailure: true, cancellationToken).ConfigureAwait(false);
                }
                catch (PreviewSessionAuthException)
                {
                    ClearPreviewMergeSession();
                }
            }
            else ClearPreviewMergeSession();
        }
        Session? session = await AuthenticateWithPlatformForMergeAsync(cancellationToken).ConfigureAwait(false);
        if (session is not { Token.Length: > 0, UserId.Length: > 0 })
            throw new InvalidOperationException("Merge preview re-authentication failed: no usable platform session. See logs for the platform token refresh failure.");
        if (string.IsNullOrEmpty(fingerprint))
        {
            ClearPreviewMergeSession();
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "Incoming preview not cached: LastLinkInfo has empty UserId and Email (degenerate fingerprint).");
        }
        else
        {
            _previewMergeSession = session;
            _previewLinkFingerprint = fingerprint;
            NakamaLogger.Accounts.InfoTag(LOG_TAG, "Incoming account preview cached (userId: " + SecretLogFormat.Describe(session.UserId) + "). Ambient session unchanged.");
        }
        return await BuildIncomingPreviewAsync(session, invalidateOnAuthFailure: false, cancellationToken).ConfigureAwait(false);
    }

    async Task<AccountConflictIncomingPreview> BuildIncomingPreviewAsync(Session session, bool invalidateOnAuthFailure, CancellationToken cancellationToken)
    {
        string? name = null;
        DateTime? created = null;
        try
        {
            Account? account = await GetAccountClient().GetAccountAsync(cancellationToken, session.Token).ConfigureAwait(false);
            if (account?.User is { } user)
            {
                name = user.DisplayName;
                created = AccountCreatedAt.ToNullable(user.CreateTime);
            }
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            throw;
        }
        catch (RpcException e) when (invalidateOnAuthFailure && e.StatusCode is StatusCode.PermissionDenied or StatusCode.Unauthenticated)
        {
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "Incoming preview metadata fetch failed with auth error (invalidating preview session): " + e.Message);
            throw new PreviewSessionAuthException(e);
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "Incoming preview metadata fetch failed (continuing with UserId/Token only): " + e.Message);
        }
        return new AccountConflictIncomingPreview(session.UserId!, session.Token!, name, created);
    }

    // ---- completion ---------------------------------------------------------------------------------

    public Task<AccountMergeOption> WaitForMergeCompletedAsync(CancellationToken cancellationToken)
    {
        _mergeCompletionSource?.TrySetCanceled();
        var source = new TaskCompletionSource<AccountMergeOption>(TaskCreationOptions.RunContinuationsAsynchronously);
        _mergeCompletionSource = source;
        if (cancellationToken.CanBeCanceled)
        {
            CancellationTokenRegistration registration = cancellationToken.Register(() => source.TrySetCanceled(cancellationToken));
            source.Task.ContinueWith(_ => registration.Dispose(), TaskScheduler.Default);
        }
        return source.Task;
    }

    public void SignalMergeCompleted(AccountMergeOption option)
    {
        if (_mergeInFlightDepth < 1) RaiseMergeCompleted(option);
        else NakamaLogger.Accounts.WarnTag(LOG_TAG, "SignalMergeCompleted ignored: a merge is in flight and drives its own completion.");
    }

    public void CancelArmedWaitOnUserChange()
    {
        if (_mergeInFlightDepth == 0) _mergeCompletionSource?.TrySetCanceled();
    }

    public void ResetSessionState() => ClearPreviewMergeSession();

    void ClearPreviewMergeSession()
    {
        _previewMergeSession = null;
        _previewLinkFingerprint = null;
    }
}
