using Bastionfray.Backend.Core.Async;

namespace Bastionfray.Backend.LiveOps.BattlePass.Handler;

/// <summary>The battle pass's retries: the live-ops inline call for every call, the same delays for the unlock recovery of a sync.</summary>
public static class BattlePassUnlockRetryPolicy
{
    public const int MaxInlineUnlockAttempts = 2;
    public const int MaxRecoverAttemptsPerSync = 5;
    public static readonly TimeSpan RecoverBaseDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan RecoverMaxDelay = TimeSpan.FromSeconds(8);
    public static readonly TimeSpan RecoverMaxElapsed = TimeSpan.FromSeconds(30);

    public static RetryPolicy Inline => LiveOpsRetry.InlineCall;

    public static readonly RetryPolicy Recover = RetryPolicy.Doubling(MaxRecoverAttemptsPerSync, RecoverBaseDelay, RecoverMaxDelay, RetryPolicy.PermanentGrpcStatuses);

    public static TimeSpan GetInlineDelayBeforeAttempt(int attemptIndex) => Inline.DelayBeforeAttempt(attemptIndex);

    public static TimeSpan GetRecoverDelayBeforeAttempt(int recoverAttemptIndex) => Recover.DelayBeforeAttempt(recoverAttemptIndex);

    /// <summary>True when the failure or any exception inside it is one a later attempt may not meet.</summary>
    public static bool IsTransient(Exception? exception) => Inline.IsTransient(exception);
}
