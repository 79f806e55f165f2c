using Bastionfray.Backend.LiveOps.DailyRewards.Model;

namespace Bastionfray.Backend.LiveOps.DailyRewards.Service;

/// <summary>Whether the cycle a snapshot describes has ended, from the seconds elapsed since the snapshot.</summary>
public static class DailyRewardCycles
{
    public static bool IsNewDay(CycleTiming? currentCycleTiming, int cycleDurationSecs, int elapsedSecondsSinceTimingCaptured)
    {
        if (cycleDurationSecs < 1 || elapsedSecondsSinceTimingCaptured < 1 || currentCycleTiming is null) return false;
        long end = currentCycleTiming.EndDeltaSeconds;
        // At or after the end when captured: the cycles that follow are taken to be of the same length.
        long threshold = end < 0 ? -end : cycleDurationSecs - end % cycleDurationSecs;
        return elapsedSecondsSinceTimingCaptured >= threshold;
    }

    public static bool IsNewDay(CycleTiming? currentCycleTiming, int cycleDurationSecs, DateTime timingCapturedAtUtc, DateTime nowUtc)
    {
        double elapsed = Math.Floor((nowUtc - timingCapturedAtUtc).TotalSeconds);
        if (elapsed < 1) return false;
        return IsNewDay(currentCycleTiming, cycleDurationSecs, (int)Math.Min(elapsed, int.MaxValue));
    }
}
