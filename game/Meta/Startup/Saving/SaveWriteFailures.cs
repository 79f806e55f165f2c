using Bastionfray.Engine;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>A write of the save that the disk refused (full, read-only, a folder in the way).</summary>
public sealed class SaveWriteException(Exception inner) : IOException(SaveWriteFailures.Describe(inner), inner);

/// <summary>
/// Keeps track of failing writes of the save while the game runs: one log line per distinct failure
/// (not one per attempt), the text of the notice the player sees while writes fail, and a back-off
/// that spaces the retries out (1 s, 2 s, 4 s ... up to a minute).
/// </summary>
public static class SaveWriteFailures
{
    public const string Prefix = "cannot write the save: ";
    const double MaxBackOffSeconds = 60;

    static string? s_LastReason;
    static int s_Failures;
    static double s_RetryAt;

    static SaveWriteFailures() => GameHost.RegisterStaticReset(Reset);

    /// <summary>The reason of the failure that holds now, or null while writes succeed.</summary>
    public static string? CurrentReason { get; private set; }

    public static bool IsFailing => CurrentReason is not null;

    /// <summary>Failed tries since the last write that succeeded.</summary>
    public static int ConsecutiveFailures => s_Failures;

    /// <summary>Whether the back-off allows another try now.</summary>
    public static bool MayRetry => Time.RealtimeSinceStartupAsDouble >= s_RetryAt;

    public static string Describe(Exception e) => Prefix + Reason(e);

    static string Reason(Exception e) => e is SaveWriteException { InnerException: { } inner } ? Reason(inner) : e.Message;

    public static void Report(Exception e)
    {
        string reason = Reason(e);
        s_Failures++;
        s_RetryAt = Time.RealtimeSinceStartupAsDouble + Math.Min(Math.Pow(2, s_Failures - 1), MaxBackOffSeconds);
        CurrentReason = reason;
        if (reason == s_LastReason) return;
        s_LastReason = reason;
        Log.Error(Prefix + reason);
    }

    public static void Succeeded()
    {
        if (CurrentReason is null) return;
        Log.Info("The save is written again.");
        Reset();
    }

    internal static void Reset()
    {
        CurrentReason = null;
        s_LastReason = null;
        s_Failures = 0;
        s_RetryAt = 0;
    }
}
