using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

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

    // What one run's world has seen of failing writes.
    sealed class Track
    {
        internal string? Current, Last;
        internal bool DiskFull;
        internal int Failures;
        internal double RetryAt;
    }

    static Track S => World.Current.Services.GetOrAdd<Track>();

    /// <summary>The reason of the failure that holds now, or null while writes succeed.</summary>
    public static string? CurrentReason => S.Current;

    public static bool IsFailing => CurrentReason is not null;

    /// <summary>The failure that holds now is a disk (or the player's share of it) with no room left.</summary>
    public static bool IsDiskFull => S.DiskFull;

    /// <summary>Failed tries since the last write that succeeded.</summary>
    public static int ConsecutiveFailures => S.Failures;

    /// <summary>Whether the back-off allows another try now.</summary>
    public static bool MayRetry => Time.RealtimeSinceStartupAsDouble >= S.RetryAt;

    public static string Describe(Exception e) => Prefix + Reason(e);

    static string Reason(Exception e) => e is SaveWriteException { InnerException: { } inner } ? Reason(inner) : e.Message;

    /// <summary>The write failed for a disk (or the player's share of it) with no room left.</summary>
    // ENOSPC and EDQUOT as the runtime reports them on Unix; ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    public static bool NoRoomLeft(Exception e) =>
        e.HResult is 28 or 122 or unchecked((int)0x80070070) or unchecked((int)0x80070027) || (e.InnerException is { } inner && NoRoomLeft(inner));

    public static void Report(Exception e)
    {
        string reason = Reason(e);
        Track t = S;
        t.Failures++;
        t.RetryAt = Time.RealtimeSinceStartupAsDouble + Math.Min(Math.Pow(2, t.Failures - 1), MaxBackOffSeconds);
        t.Current = reason;
        t.DiskFull = NoRoomLeft(e);
        if (reason == t.Last) return;
        t.Last = reason;
        Log.Error(Prefix + reason);
    }

    public static void Succeeded()
    {
        if (CurrentReason is null) return;
        Log.Info("The save is written again.");
        Reset();
    }

    internal static void Reset() => World.Current.Services.Set<Track>(null);
}
