using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;
using Grpc.Core;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// Brings a returning player back to the account an older device id leads to: signs in with that id,
/// attaches the current device id and verifies it, frees the current id when another account owns it
/// by merging that one in, or asks the legacy migrator which of two accounts to keep. Whatever cannot
/// finish is reported as failed and tried again at the next launch. After a migration it keeps trying,
/// launch after launch, to remove the legacy sticky id from the account. Ids reach the log only as fingerprints.
/// </summary>
public sealed class LegacyAccountMigration : ILegacyAccountMigration
{
    readonly INakamaServer _server;
    readonly INakamaSettings _settings;
    readonly IIdentityService _identityService;
    readonly StickyIdDeviceMigrator _builtInMigrator;
    readonly Func<Func<CancellationToken, Task<Session?>>, CancellationToken, Task<Session?>> _deviceAuthExecutor;
    IDeviceMigrator? _migrator;
    string? _legacyDeviceId;
    bool _legacyDeviceIdResolved;
    bool _migrationVerified;
    string? _diagDeviceId;
    LegacyAccountConflictReason? _diagConflictReason;
    LegacyMigrationChoice? _diagChoice;
    string? _diagActiveUserId;
    string? _diagLegacyUserId;
    string? _diagAbsorbedDeviceOwnerUserId;

    public LegacyAccountMigration(INakamaServer server, INakamaSettings settings, IIdentityService identityService,
        Func<Func<CancellationToken, Task<Session?>>, CancellationToken, Task<Session?>> deviceAuthExecutor)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _identityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        _builtInMigrator = new StickyIdDeviceMigrator(identityService, settings);
        _deviceAuthExecutor = deviceAuthExecutor ?? throw new ArgumentNullException(nameof(deviceAuthExecutor));
    }

    /// <summary>Makes the migration a login handler runs.</summary>
    public static readonly LegacyAccountMigrationFactory Factory =
        (server, settings, identityService, deviceAuthExecutor) => new LegacyAccountMigration(server, settings, identityService, deviceAuthExecutor);

    public LegacyMigrationDiagnostics? LastAttempt { get; set; }

    public string? PendingUnlinkUserId => _builtInMigrator.PendingUnlinkUserId;

    public bool IsLegacyStickyIdUnlinkPending => !string.IsNullOrEmpty(_builtInMigrator.PendingUnlinkLegacyId);

    IDeviceMigrator Migrator
    {
        get
        {
            if (_migrator is not null) return _migrator;
            _migrator = LegacyDeviceMigratorComposer.Compose(_settings, _builtInMigrator, out LegacyDeviceMigratorLookup lookup, out string? error);
            if (lookup == LegacyDeviceMigratorLookup.LoadFailed)
                NakamaLogger.Auth.Error("Configured legacy device migrator could not be loaded: " + error
                    + " Only the built-in sticky-id transition will run; returning players of the previous stack will authenticate onto a new account.");
            return _migrator;
        }
    }

    string? LegacyDeviceId
    {
        get
        {
            if (_legacyDeviceIdResolved) return _legacyDeviceId;
            _legacyDeviceIdResolved = true;
            try
            {
                _legacyDeviceId = Migrator.GetLegacyDeviceId();
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Exception(e, "Legacy device migrator '" + Migrator.GetType().FullName
                    + "' threw while reading the legacy device id; treating this device as having none.");
                _legacyDeviceId = null;
            }
            return _legacyDeviceId;
        }
    }

    bool IsMigrationComplete
    {
        get
        {
            try
            {
                return Migrator.IsMigrationComplete;
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Exception(e, "Legacy device migrator '" + Migrator.GetType().FullName + "' threw reading IsMigrationComplete; treating this device as not migrated.");
                return false;
            }
        }
    }

    bool _saidNothingToDo;

    public bool IsPending
    {
        get
        {
            if (_migrationVerified) return false;
            bool pending = !IsMigrationComplete && !string.IsNullOrEmpty(LegacyDeviceId);
            if (!pending && !_saidNothingToDo && string.IsNullOrEmpty(LegacyDeviceId))
            {
                _saidNothingToDo = true;
                NakamaLogger.Auth.Info("No legacy device id on this device; the legacy account migration has nothing to do.");
            }
            return pending;
        }
    }

    string? CurrentDeviceId => _identityService.GetDeviceId(_settings);

    /// <param name="hasStoredSession">The keychain held an access or refresh token at start.</param>
    public void NoteLaunch(bool hasStoredSession) => Guarded(() => _builtInMigrator.NoteLaunch(hasStoredSession), "launch");

    /// <summary>Also called again after a device-identity reset rotated the sticky id; a second call is harmless.</summary>
    public void NoteLogout() => Guarded(_builtInMigrator.NoteLogout, "logout");

    // The markers only steer a later migration: a store that cannot be read must not stop the login or the logout.
    static void Guarded(Action note, string what)
    {
        try
        {
            note();
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Warn("Sticky-id transition: could not note the " + what + " (" + e.GetType().Name + ": " + e.Message + ").");
        }
    }

    public Task<Session?> AuthenticateAsync(INakamaApiClient client, CancellationToken cancellationToken) =>
        client.AuthenticateDeviceAsync(LegacyDeviceId!, _identityService.GetDevozoId(), cancellationToken);

    static string Id(string? id) => SecretLogFormat.Describe(id);

    bool TryGetReadyAccountClient(out IAccountClient client)
    {
        client = null!;
        if (!_server.TryGetClient(out IAccountClient? found) || found is not { IsReady: true }) return false;
        client = found;
        return true;
    }

    // ---- the migration ------------------------------------------------------------------------

    public async Task<LegacyMigrationDecision> ResolveAsync(Session? currentSession, CancellationToken cancellationToken)
    {
        if (!IsPending) return LegacyMigrationDecision.Done(LegacyMigrationResult.NotNeeded);
        _diagDeviceId = null;
        _diagConflictReason = null;
        _diagChoice = null;
        _diagActiveUserId = null;
        _diagLegacyUserId = null;
        _diagAbsorbedDeviceOwnerUserId = null;
        if (currentSession is not { Token.Length: > 0 })
        {
            NakamaLogger.Auth.Error("Legacy account migration cannot start: no authenticated session to resolve against.");
            return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "No active session token."));
        }
        string legacyId = LegacyDeviceId!;
        string? deviceId = CurrentDeviceId;
        _diagDeviceId = deviceId;
        if (string.IsNullOrEmpty(deviceId))
        {
            NakamaLogger.Auth.Error("Legacy account migration cannot complete: the current device id is empty. Retrying on the next launch.");
            return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "Current device id is empty."));
        }
        try
        {
            if (!TryGetReadyAccountClient(out IAccountClient accounts))
            {
                NakamaLogger.Auth.Warn("Legacy account migration deferred: IAccountClient is not ready.");
                return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "IAccountClient is not ready."));
            }
            Account? account = await accounts.GetAccountAsync(cancellationToken, currentSession.Token).ConfigureAwait(false);
            bool hasLegacy = HasDevice(account, legacyId), hasCurrent = HasDevice(account, deviceId);
            if (hasLegacy && hasCurrent)
                return LegacyMigrationDecision.Done(LogAndReport(LegacyMigrationResult.AlreadyMigrated,
                    "Legacy account migration already complete: the legacy account carries the current device id."));
            if (hasLegacy) return LegacyMigrationDecision.Finish(null);
            return await ResolveAndMergeAsync(currentSession, account, legacyId, deviceId,
                hasCurrent ? LegacyAccountConflictReason.DeviceIdOwnedByAnotherAccount : LegacyAccountConflictReason.LegacyAccountNotActive, cancellationToken)
                .ConfigureAwait(false);
        }
        catch (LegacyDeviceAuthenticationTimeoutException)
        {
            throw;
        }
        catch (Exception e) when (IsCancellation(e, cancellationToken))
        {
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Legacy account migration failed; retrying on the next launch.");
            return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, e.Message));
        }
    }

    async Task<LegacyMigrationDecision> ResolveAndMergeAsync(Session currentSession, Account? activeAccount, string legacyId, string deviceId,
        LegacyAccountConflictReason reason, CancellationToken cancellationToken)
    {
        _diagActiveUserId = currentSession.UserId;
        string activeToken = currentSession.Token!;
        if (!_server.TryGetClient(out INakamaApiClient? api) || api is not { IsReady: true })
        {
            NakamaLogger.Auth.Warn("Legacy account migration deferred: INakamaApiClient is not ready.");
            return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "INakamaApiClient is not ready."));
        }
        Session? legacy = await _deviceAuthExecutor(ct => AuthenticateAsync(api, ct), cancellationToken).ConfigureAwait(false);
        if (legacy is not { Token.Length: > 0 })
        {
            NakamaLogger.Auth.Error("Legacy account migration cannot resolve the account conflict: authenticating the legacy device id returned no session. Retrying on the next launch.");
            return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "Legacy device auth returned no session."));
        }
        if (string.Equals(legacy.UserId, currentSession.UserId, StringComparison.Ordinal))
        {
            NakamaLogger.Auth.Info("Legacy device id resolves to the already-authenticated account; completing without a conflict.");
            return LegacyMigrationDecision.Finish(null);
        }
        _diagLegacyUserId = legacy.UserId;
        IAccountClient accounts = _server.GetClient<IAccountClient>();
        Account? legacyAccount = await TryGetAccountAsync(accounts, legacy.Token, cancellationToken).ConfigureAwait(false);
        var conflict = new LegacyAccountConflict(BuildSide(currentSession.UserId, activeAccount, true), BuildSide(legacy.UserId, legacyAccount, false),
            activeToken, legacy.Token, legacyId, deviceId, reason);
        NakamaLogger.Auth.Warn("Legacy account migration needs a decision (" + reason + "): active account '" + Id(currentSession.UserId)
            + "' vs legacy account '" + Id(legacy.UserId) + "'.");
        _diagConflictReason = reason;
        LegacyMigrationChoice choice;
        try
        {
            choice = await Migrator.ResolveConflictAsync(conflict, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (!IsCancellation(e, cancellationToken))
        {
            NakamaLogger.Auth.Exception(e, "Legacy device migrator '" + Migrator.GetType().FullName + "' threw from ResolveConflictAsync; nothing merged. Retrying on the next launch.");
            return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "ResolveConflictAsync threw: " + e.Message));
        }
        _diagChoice = choice;
        switch (choice)
        {
            case LegacyMigrationChoice.KeepLegacyAccount:
                if (await accounts.MergeAccountAsync(activeToken, legacy.Token, cancellationToken).ConfigureAwait(false) is null)
                {
                    NakamaLogger.Auth.Error("Legacy account migration merge RPC returned null; the active account was not merged into the legacy one and the session was not switched. Retrying on the next launch.");
                    return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "KeepLegacyAccount merge RPC returned null; nothing was merged."));
                }
                NakamaLogger.Auth.Info("Legacy account migration merged active account '" + Id(currentSession.UserId) + "' into legacy account '" + Id(legacy.UserId)
                    + "'; handing the session over.");
                return LegacyMigrationDecision.Finish(legacy);
            case LegacyMigrationChoice.KeepActiveAccount:
                if (await accounts.MergeAccountAsync(legacy.Token, activeToken, cancellationToken).ConfigureAwait(false) is null)
                {
                    NakamaLogger.Auth.Error("Legacy account migration merge RPC returned null; the legacy account was not merged into the active one. Retrying on the next launch.");
                    return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Failed, "KeepActiveAccount merge RPC returned null; nothing was merged."));
                }
                NakamaLogger.Auth.Info("Legacy account migration merged legacy account '" + Id(legacy.UserId) + "' into active account '" + Id(currentSession.UserId)
                    + "'; session unchanged.");
                return LegacyMigrationDecision.Finish(null);
            default:
                NakamaLogger.Auth.Info("Legacy account migration declined by the migrator; nothing merged or linked. The conflict is raised again on the next launch.");
                return LegacyMigrationDecision.Done(Report(LegacyMigrationResult.Aborted, null));
        }
    }

    public async Task<LegacyMigrationResult> FinishAsync(CancellationToken cancellationToken)
    {
        string? deviceId = CurrentDeviceId;
        if (!TryGetReadyAccountClient(out IAccountClient accounts))
        {
            NakamaLogger.Auth.Warn("Legacy account migration deferred: IAccountClient is not ready.");
            return Report(LegacyMigrationResult.Failed, "IAccountClient is not ready.");
        }
        try
        {
            return await LinkVerifyAndReportAsync(accounts, deviceId ?? "", cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (IsCancellation(e, cancellationToken))
        {
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Legacy account migration failed; retrying on the next launch.");
            return Report(LegacyMigrationResult.Failed, e.Message);
        }
    }

    async Task<LegacyMigrationResult> LinkVerifyAndReportAsync(IAccountClient accounts, string deviceId, CancellationToken cancellationToken)
    {
        Exception? linkFailure = null;
        try
        {
            await accounts.LinkDeviceAsync(deviceId, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (!IsCancellation(e, cancellationToken))
        {
            linkFailure = e;
        }
        Account? account = await accounts.GetAccountAsync(cancellationToken).ConfigureAwait(false);
        if (HasDevice(account, deviceId))
            return LogAndReport(LegacyMigrationResult.Migrated, "Legacy account migration complete: device id '" + Id(deviceId) + "' linked and verified.");
        if (linkFailure is RpcException { StatusCode: StatusCode.AlreadyExists })
            return await AbsorbDeviceIdOwnerAsync(accounts, deviceId, account?.User?.Id, linkFailure, cancellationToken).ConfigureAwait(false);
        if (linkFailure is not null)
        {
            NakamaLogger.Auth.Error("Legacy account migration failed to link device id '" + Id(deviceId) + "': " + linkFailure.Message + ". Retrying on the next launch.");
            return Report(LegacyMigrationResult.Failed, "Link rejected: " + linkFailure.Message);
        }
        NakamaLogger.Auth.Error("Legacy account migration could not verify device id '" + Id(deviceId) + "' on the account after linking. Retrying on the next launch.");
        return Report(LegacyMigrationResult.Failed, "Device id not present on the account after linking.");
    }

    /// <summary>The owner of the current device id is merged in only when the migrator decides so, and counts only when the server confirms the surviving account afterwards.</summary>
    async Task<LegacyMigrationResult> AbsorbDeviceIdOwnerAsync(IAccountClient accounts, string deviceId, string? survivingUserId, Exception linkFailure,
        CancellationToken cancellationToken)
    {
        string device = "Device id '" + Id(deviceId);
        LegacyMigrationResult Blocked(string message) => Report(LegacyMigrationResult.BlockedByDeviceIdOwner, message);
        if (string.IsNullOrEmpty(survivingUserId))
        {
            NakamaLogger.Auth.Error("Legacy account migration cannot free device id '" + Id(deviceId) + "': the surviving account's user id is unknown, so the merge cannot be verified. Retrying on the next launch.");
            return Blocked(device + "' is owned by another account and the surviving user id is unknown.");
        }
        if (!_server.TryGetClient(out INakamaApiClient? api) || api is not { IsReady: true })
        {
            NakamaLogger.Auth.Error("Legacy account migration cannot free device id '" + Id(deviceId) + "': INakamaApiClient is not ready, so the account owning it cannot be reached.");
            return Blocked(device + "' is owned by another account and the API client is not ready.");
        }
        Session? owner = await api.AuthenticateDeviceAsync(deviceId, _identityService.GetDevozoId(), cancellationToken).ConfigureAwait(false);
        if (owner is not { Token.Length: > 0 })
        {
            NakamaLogger.Auth.Error("Legacy account migration cannot free device id '" + Id(deviceId) + "': authenticating it returned no session, so the account owning it cannot be merged in.");
            return Blocked(device + "' is owned by another account that could not be authenticated.");
        }
        if (string.Equals(owner.UserId, survivingUserId, StringComparison.Ordinal))
        {
            NakamaLogger.Auth.Info("Device id '" + Id(deviceId) + "' already belongs to the surviving account; re-verifying rather than merging.");
            return HasDevice(await accounts.GetAccountAsync(cancellationToken).ConfigureAwait(false), deviceId)
                ? LogAndReport(LegacyMigrationResult.Migrated, "Legacy account migration complete: device id '" + Id(deviceId) + "' verified on the account.")
                : Blocked(device + "' could not be verified and is reported as owned elsewhere.");
        }
        // Another player's account is never merged away unasked: the migrator decides, the built-in one declines.
        var conflict = new LegacyAccountConflict(BuildSide(owner.UserId, null, false), BuildSide(survivingUserId, null, true), owner.Token, _server.AuthToken ?? "",
            _legacyDeviceId ?? "", deviceId, LegacyAccountConflictReason.DeviceIdOwnedByAnotherAccount);
        _diagConflictReason = LegacyAccountConflictReason.DeviceIdOwnedByAnotherAccount;
        LegacyMigrationChoice choice;
        try
        {
            choice = await Migrator.ResolveConflictAsync(conflict, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (!IsCancellation(e, cancellationToken))
        {
            NakamaLogger.Auth.Exception(e, "Legacy device migrator '" + Migrator.GetType().FullName + "' threw from ResolveConflictAsync; nothing merged. Retrying on the next launch.");
            return Blocked("ResolveConflictAsync threw: " + e.Message);
        }
        _diagChoice = choice;
        if (choice != LegacyMigrationChoice.KeepLegacyAccount)
        {
            NakamaLogger.Auth.Info("Device id '" + Id(deviceId) + "' belongs to account '" + Id(owner.UserId) + "'; the migrator kept both accounts, nothing merged.");
            return Report(LegacyMigrationResult.Aborted, device + "' belongs to another account the migrator did not merge.");
        }
        NakamaLogger.Auth.Warn("Device id '" + Id(deviceId) + "' is owned by account '" + Id(owner.UserId) + "'; merging that account into the surviving one to free it.");
        if (await accounts.MergeAccountAsync(owner.Token, null, cancellationToken).ConfigureAwait(false) is null)
        {
            NakamaLogger.Auth.Error("Merge of the device-id owner returned null; nothing was merged and the device id is still owned elsewhere.");
            return Blocked("Merge of the device-id owner returned null; nothing was merged.");
        }
        _diagAbsorbedDeviceOwnerUserId = owner.UserId;
        Account? after = await accounts.GetAccountAsync(cancellationToken).ConfigureAwait(false);
        string? now = after?.User?.Id;
        if (!string.Equals(now, survivingUserId, StringComparison.Ordinal))
        {
            NakamaLogger.Auth.Error("Absorbing account '" + Id(owner.UserId) + "' left the session on user '" + (now is null ? "unknown" : Id(now)) + "' instead of '"
                + Id(survivingUserId) + "'. Not recording a migration: the session no longer addresses the account this attempt was resolving.");
            return Blocked("Merge moved the session to '" + (now is null ? "unknown" : Id(now)) + "', expected '" + Id(survivingUserId) + "'.");
        }
        if (HasDevice(after, deviceId))
            return LogAndReport(LegacyMigrationResult.Migrated, "Legacy account migration complete: absorbed account '" + Id(owner.UserId) + "' and verified device id '"
                + Id(deviceId) + "' on surviving account '" + Id(survivingUserId) + "'.");
        NakamaLogger.Auth.Error("Absorbed account '" + Id(owner.UserId) + "' but device id '" + Id(deviceId) + "' is still not on the surviving account. Original rejection: "
            + linkFailure.Message);
        return Blocked(device + "' not present after absorbing the account that owned it.");
    }

    LegacyMigrationResult Report(LegacyMigrationResult result, string? failureMessage)
    {
        if (result == LegacyMigrationResult.NotNeeded) return result;
        if (result is LegacyMigrationResult.Migrated or LegacyMigrationResult.AlreadyMigrated) _migrationVerified = true;
        LastAttempt = new LegacyMigrationDiagnostics(result, _legacyDeviceId, _diagDeviceId, _diagConflictReason, _diagChoice, _diagActiveUserId,
            _diagLegacyUserId, failureMessage, _diagAbsorbedDeviceOwnerUserId);
        try
        {
            Migrator.OnMigrationFinished(result);
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Legacy device migrator '" + Migrator.GetType().FullName + "' threw from OnMigrationFinished(" + result + ").");
        }
        return result;
    }

    LegacyMigrationResult LogAndReport(LegacyMigrationResult result, string message)
    {
        NakamaLogger.Auth.Info(message);
        NotePendingUnlinkForBuiltIn(result);
        return Report(result, null);
    }

    void NotePendingUnlinkForBuiltIn(LegacyMigrationResult result)
    {
        if (result is not (LegacyMigrationResult.Migrated or LegacyMigrationResult.AlreadyMigrated)) return;
        bool builtIn = ReferenceEquals(_migrator, _builtInMigrator) || _migrator is ChainedLegacyDeviceMigrator { Active: var active } && ReferenceEquals(active, _builtInMigrator);
        string? legacy = _legacyDeviceId;
        if (!builtIn || string.IsNullOrEmpty(legacy) || string.Equals(legacy, CurrentDeviceId, StringComparison.Ordinal)) return;
        _builtInMigrator.NotePendingUnlink(legacy, _server.UserId);
    }

    // ---- removing the legacy sticky id ------------------------------------------------------------

    /// <summary>Tried after every login; never fails it. Only counted outcomes use up the five attempts.</summary>
    public async Task EnsureLegacyStickyIdUnlinkedAsync(CancellationToken cancellationToken)
    {
        string? pending = _builtInMigrator.PendingUnlinkLegacyId;
        if (string.IsNullOrEmpty(pending)) return;
        if (string.Equals(pending, CurrentDeviceId, StringComparison.Ordinal))
        {
            NakamaLogger.Auth.Warn("Sticky-id unlink skipped: the pending legacy id equals the current device id. Clearing it.");
            _builtInMigrator.ClearPendingUnlink();
            return;
        }
        if (!TryGetReadyAccountClient(out IAccountClient accounts))
        {
            NakamaLogger.Auth.Warn("Sticky-id unlink deferred: IAccountClient is not ready.");
            return;
        }
        const int Max = StickyIdDeviceMigrator.MaxUnlinkAttempts;
        string legacy = Id(pending);
        try
        {
            Account? account = await accounts.GetAccountAsync(cancellationToken).ConfigureAwait(false);
            string? ambient = account?.User?.Id;
            string ambientText = string.IsNullOrEmpty(ambient) ? "<none>" : Id(ambient);
            if (HasDevice(account, pending))
            {
                UnlinkDeviceResult? result = await accounts.UnlinkDeviceAsync(pending, false, cancellationToken).ConfigureAwait(false);
                if (!HasDevice(await accounts.GetAccountAsync(cancellationToken).ConfigureAwait(false), pending))
                {
                    NakamaLogger.Auth.Info("Sticky-id transition hardened: legacy sticky id '" + legacy + "' unlinked from the account and verified gone. "
                        + "Older builds can no longer reach it through that id.");
                    _builtInMigrator.ClearPendingUnlink();
                    return;
                }
                int n = _builtInMigrator.IncrementUnlinkAttempts();
                string status = result?.Status.ToString() ?? "null";
                if (n >= Max)
                {
                    NakamaLogger.Auth.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sticky-id unlink of legacy id '{0}' given up after {1} launches: the unlink ", legacy, n)
                        + "did not stick (last status: " + status + ") and account '" + ambientText + "' still carries the legacy id — typically because it is the account's "
                        + "only login method. Older builds and colliding devices can still reach this account through that id.");
                    _builtInMigrator.AbandonPendingUnlink();
                }
                else
                    NakamaLogger.Auth.Warn("Sticky-id unlink of legacy id '" + legacy + "' did not stick (status: " + status + "); the id is still on "
                        + string.Format(System.Globalization.CultureInfo.InvariantCulture, "the account. Retrying on the next launch (attempt {0}/{1}).", n, Max));
                return;
            }
            string? owner = _builtInMigrator.PendingUnlinkUserId;
            if (string.IsNullOrEmpty(owner) || string.Equals(owner, ambient, StringComparison.Ordinal))
            {
                NakamaLogger.Auth.Info("Sticky-id unlink: legacy sticky id '" + legacy + "' is not on account '" + ambientText + "'; nothing to unlink.");
                _builtInMigrator.ClearPendingUnlink();
                return;
            }
            int attempt = _builtInMigrator.IncrementUnlinkAttempts();
            if (attempt >= Max)
            {
                NakamaLogger.Auth.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Sticky-id unlink of legacy id '{0}' given up after {1} launches: its account ", legacy, attempt)
                    + "'" + Id(owner) + "' has not been active again (deleted or merged away). If that account still exists it may still carry the legacy id.");
                _builtInMigrator.AbandonPendingUnlink();
            }
            else
                NakamaLogger.Auth.Warn("Sticky-id unlink of legacy id '" + legacy + "' is pending for account '" + Id(owner) + "' but the current account is '" + ambientText
                    + "'; will retry when that account is active again " + string.Format(System.Globalization.CultureInfo.InvariantCulture, "(attempt {0}/{1}).", attempt, Max));
        }
        catch (Exception e) when (!IsCancellation(e, cancellationToken))
        {
            NakamaLogger.Auth.Warn("Sticky-id unlink of legacy id '" + legacy + "' failed: " + e.Message + ". Retrying on the next launch.");
        }
    }

    // ---- helpers ----------------------------------------------------------------------------------

    static async Task<Account?> TryGetAccountAsync(IAccountClient accounts, string? sessionToken, CancellationToken cancellationToken)
    {
        try
        {
            return await accounts.GetAccountAsync(cancellationToken, sessionToken).ConfigureAwait(false);
        }
        catch (Exception e) when (!GrpcCallCancellation.IsCancellation(e))
        {
            NakamaLogger.Auth.Warn("Could not fetch legacy-account metadata for the migration conflict (non-fatal): " + e.Message);
            return null;
        }
    }

    static AccountSide BuildSide(string? userId, Account? account, bool isCurrentSession)
    {
        string id = !string.IsNullOrEmpty(userId) ? userId : account?.User?.Id ?? "";
        return account?.User is { } user
            ? new AccountSide(id, isCurrentSession, user.DisplayName, AccountCreatedAt.ToNullable(user.CreateTime))
            : new AccountSide(id, isCurrentSession);
    }

    static bool HasDevice(Account? account, string? deviceId) =>
        account?.Devices is { } devices && !string.IsNullOrEmpty(deviceId) && devices.Any(d => string.Equals(d.Id, deviceId, StringComparison.Ordinal));

    static bool IsCancellation(Exception e, CancellationToken cancellationToken) =>
        e is OperationCanceledException || e is RpcException { StatusCode: StatusCode.Cancelled } || cancellationToken.IsCancellationRequested;
}
