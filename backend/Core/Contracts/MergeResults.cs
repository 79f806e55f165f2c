using Bastionfray.Backend.Core.Model;

namespace Bastionfray.Backend.Core.Contracts;

public enum MergeFailureReason
{
    None = 0,
    HandlerMissing = 1,
    NoPendingConflict = 2,
    Cancelled = 3,
    ReAuthFailed = 4,
    MergeRpcFailed = 5,
    Unknown = 6,
    PostMergeAuthFailed = 7,
    MergeInProgress = 8,
    ConflictChanged = 9,
}

public enum LinkOrMergeStatus
{
    Linked = 0,
    Merged = 1,
    Aborted = 2,
    Failed = 3,
}

public enum LinkOrMergeErrorCode
{
    None = 0,
    ResolverRequired = 1,
    ResolverLoadFailed = 2,
    LinkFailed = 3,
    NoPendingConflict = 4,
    ReAuthFailed = 5,
    MergeRpcFailed = 6,
    Unknown = 7,
    PostMergeAuthFailed = 8,
    MergeInProgress = 9,
    ConflictChanged = 10,
}

/// <summary>The outcome of an account merge.</summary>
public sealed class AccountMergeResult
{
    public bool Success { get; set; }
    public AccountMergeOption Option { get; set; }
    public string? ErrorMessage { get; set; }
    public MergeFailureReason FailureReason { get; set; }
    public Session? ResultSession { get; set; }

    public static AccountMergeResult Succeeded(AccountMergeOption option, Session? session) =>
        new() { Success = true, Option = option, ResultSession = session, FailureReason = MergeFailureReason.None };

    public static AccountMergeResult Failed(string? message, MergeFailureReason reason, Session? resultSession = null, AccountMergeOption option = AccountMergeOption.KeepCurrent) =>
        new() { Success = false, ErrorMessage = message, FailureReason = reason, ResultSession = resultSession, Option = option };

    public static AccountMergeResult Cancelled(string? message = null) =>
        new() { Success = false, Option = AccountMergeOption.Cancel, FailureReason = MergeFailureReason.Cancelled, ErrorMessage = message };
}

/// <summary>The outcome of a link-or-merge call.</summary>
public sealed class LinkOrMergeResult
{
    public LinkOrMergeStatus Status { get; set; }
    public AccountConflictChoice? Choice { get; set; }
    public LinkOrMergeErrorCode ErrorCode { get; set; }
    public string? ErrorMessage { get; set; }
    public Session? Session { get; set; }

    public static LinkOrMergeResult Linked() => new() { Status = LinkOrMergeStatus.Linked, ErrorCode = LinkOrMergeErrorCode.None };

    public static LinkOrMergeResult Merged(AccountConflictChoice choice, Session? session) =>
        new() { Status = LinkOrMergeStatus.Merged, Choice = choice, Session = session };

    public static LinkOrMergeResult Aborted() => new() { Status = LinkOrMergeStatus.Aborted, Choice = AccountConflictChoice.Abort };

    public static LinkOrMergeResult Failed(LinkOrMergeErrorCode errorCode, string? errorMessage, Session? session = null, AccountConflictChoice? choice = null) =>
        new() { Status = LinkOrMergeStatus.Failed, ErrorCode = errorCode, ErrorMessage = errorMessage, Session = session, Choice = choice };
}
