/*
 * Carries the outcomes, choices and data exchanged when accounts are linked, merged or migrated
 * from the old device-id login. The enums name what a step returned or what was chosen, and the
 * classes describe the accounts between which a choice is made. Apart from the two small settable
 * classes, the objects take their values in the constructor and expose them read-only. Only
 * AccountConflict has behaviour: it can fetch a preview of the incoming account through a delegate
 * given to it.
 */
namespace Bastionfray.Backend.Core.Model;

public enum LinkResult
{
    Success = 0,
    Fail = 1,
    Cancel = 2,
    AnotherAccountAlreadyExists = 3,
}

/// <summary>
/// The zero member is what an unassigned variable holds, here keeping the current account;
/// reordering the members would change that default.
/// </summary>
public enum AccountMergeOption
{
    KeepCurrent = 0,
    KeepOther = 1,
    Cancel = 2,
}

/// <summary>
/// Unlike the legacy choice below, the zero value here keeps the current account, and giving up is
/// a separate, explicit member.
/// </summary>
public enum AccountConflictChoice
{
    KeepCurrentAccount = 0,
    SwitchToIncomingAccount = 1,
    Abort = 2,
}

public enum LegacyAccountConflictReason
{
    DeviceIdOwnedByAnotherAccount = 0,
    LegacyAccountNotActive = 1,
}

/// <summary>
/// Zero is Abort, so a choice that was never set selects neither account.
/// </summary>
public enum LegacyMigrationChoice
{
    Abort = 0,
    KeepLegacyAccount = 1,
    KeepActiveAccount = 2,
}

/// <summary>
/// NotNeeded, AlreadyMigrated and Aborted are kept apart from Failed, so a caller can tell a
/// migration that had nothing to do or was called off from one that went wrong.
/// </summary>
public enum LegacyMigrationResult
{
    NotNeeded = 0,
    Migrated = 1,
    AlreadyMigrated = 2,
    Aborted = 3,
    Failed = 4,
    BlockedByDeviceIdOwner = 5,
}

public enum UpdateCheckResolution
{
    Proceed = 0,
    Block = 1,
}

/// <summary>The result of a platform sign-in.</summary>
public sealed class UserAuthInfo
{
    public string? UserId { get; set; }

    public string? Token { get; set; }
}

/// <summary>One side of a two-account merge decision.</summary>
public sealed class MergeClientData
{
    public string? UserId { get; set; }

    public string? SessionToken { get; set; }
}

/// <summary>One account of a conflict.</summary>
public sealed class AccountSide(string userId, bool isCurrentSession, string? displayName = null, DateTime? createdAt = null)
{
    /// <summary>
    /// The primary constructor parameters only initialize these properties, so a side cannot change
    /// after it is built.
    /// </summary>
    public string UserId { get; } = userId;

    /// <summary>This side is the account of the running session.</summary>
    public bool IsCurrentSession { get; } = isCurrentSession;

    /// <summary>
    /// Null when the creator of this side did not supply a name; CreatedAt follows the same rule.
    /// </summary>
    public string? DisplayName { get; } = displayName;

    public DateTime? CreatedAt { get; } = createdAt;
}

/// <summary>The incoming account of a conflict, as seen after logging into it.</summary>
public sealed class AccountConflictIncomingPreview(string userId, string sessionToken, string? displayName, DateTime? createdAt)
{
    public string UserId { get; } = userId;

    /// <summary>
    /// This is a live credential for the incoming account, so keep it out of logs and messages.
    /// </summary>
    public string SessionToken { get; } = sessionToken;

    public string? DisplayName { get; } = displayName;

    public DateTime? CreatedAt { get; } = createdAt;
}

/// <summary>Linking a login identity found it already belongs to another account.</summary>
public sealed class AccountConflict
{
    /// <summary>
    /// Null means this conflict cannot be previewed; PreviewIncomingAsync tests it before calling.
    /// </summary>
    readonly Func<CancellationToken, Task<AccountConflictIncomingPreview>>? _preview;

    /// <summary>
    /// Passes null for the preview, so an instance made this way carries the data of a conflict but
    /// its PreviewIncomingAsync yields a failed task.
    /// </summary>
    public AccountConflict(AccountSide current, AccountSide incoming, string provider, string reason, bool requiresFreshEmailCode = false)
        : this(current, incoming, provider, reason, requiresFreshEmailCode, null)
    {
    }

    /// <summary>
    /// Internal, so only code in this assembly, or a friend of it, can supply the preview delegate.
    /// </summary>
    internal AccountConflict(AccountSide current, AccountSide incoming, string provider, string reason, bool requiresFreshEmailCode,
        Func<CancellationToken, Task<AccountConflictIncomingPreview>>? preview)
    {
        Current = current;
        Incoming = incoming;
        Provider = provider;
        Reason = reason;
        RequiresFreshEmailCode = requiresFreshEmailCode;
        _preview = preview;
    }

    public AccountSide Current { get; }

    public AccountSide Incoming { get; }

    /// <summary>The login provider being linked.</summary>
    public string Provider { get; }

    public string Reason { get; }

    /// <summary>Switching to the incoming account needs a new e-mail code.</summary>
    public bool RequiresFreshEmailCode { get; }

    /// <summary>
    /// A missing delegate is reported through a faulted task, so the error surfaces on await, not
    /// at the call. The result is not cached: calling twice runs the delegate twice.
    /// </summary>
    public Task<AccountConflictIncomingPreview> PreviewIncomingAsync(CancellationToken cancellationToken = default) =>
        _preview is null
            ? Task.FromException<AccountConflictIncomingPreview>(new InvalidOperationException(
                "PreviewIncomingAsync is not available for this AccountConflict instance: it was constructed without preview capability (e.g. via the public constructor)."))
            : _preview(cancellationToken);
}

/// <summary>An account of the old device-id login and the current account disagree.</summary>
public sealed class LegacyAccountConflict(AccountSide activeAccount, AccountSide legacyAccount, string activeAccountSessionToken,
    string legacyAccountSessionToken, string legacyDeviceId, string deviceId, LegacyAccountConflictReason reason)
{
    public AccountSide ActiveAccount { get; } = activeAccount;
    public AccountSide LegacyAccount { get; } = legacyAccount;
    /// <summary>
    /// Both sides carry a session token, so whichever account is kept, its session is at hand.
    /// Treat both as secrets.
    /// </summary>
    public string ActiveAccountSessionToken { get; } = activeAccountSessionToken;
    public string LegacyAccountSessionToken { get; } = legacyAccountSessionToken;
    public string LegacyDeviceId { get; } = legacyDeviceId;
    public string DeviceId { get; } = deviceId;
    public LegacyAccountConflictReason Reason { get; } = reason;
}

/// <summary>What one legacy-account migration attempt did.</summary>
public sealed class LegacyMigrationDiagnostics(LegacyMigrationResult result, string? legacyDeviceId, string? deviceId,
    LegacyAccountConflictReason? conflictReason = null, LegacyMigrationChoice? choice = null, string? activeUserId = null,
    string? legacyUserId = null, string? failureMessage = null, string? absorbedDeviceOwnerUserId = null)
{
    /// <summary>
    /// Result is the only value required to have content; the optional ones stay null when the
    /// attempt never reached the point that yields them, such as Choice when no choice was made.
    /// </summary>
    public LegacyMigrationResult Result { get; } = result;
    public string? LegacyDeviceId { get; } = legacyDeviceId;
    public string? DeviceId { get; } = deviceId;
    public LegacyAccountConflictReason? ConflictReason { get; } = conflictReason;
    public LegacyMigrationChoice? Choice { get; } = choice;
    public string? ActiveUserId { get; } = activeUserId;
    public string? LegacyUserId { get; } = legacyUserId;
    public string? AbsorbedDeviceOwnerUserId { get; } = absorbedDeviceOwnerUserId;
    public string? FailureMessage { get; } = failureMessage;
}
