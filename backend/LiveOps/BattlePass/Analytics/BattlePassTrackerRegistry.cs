using Bastionfray.Backend.Core.Tracking;

namespace Bastionfray.Backend.LiveOps.BattlePass.Analytics;

public interface IBattlePassTrackerRegistry
{
    void Register(IBattlePassEventTracker tracker);
}

/// <summary>Hands the battle pass's events to every registered tracker.</summary>
public sealed class BattlePassTrackerRegistry : TrackerRegistryBase<IBattlePassEventTracker>, IBattlePassTrackerRegistry
{
    public void NotifyImpression(IBattlePassImpressionEvent impression) =>
        Dispatch(tracker => tracker.OnBattlePassImpression(impression), "OnBattlePassImpression");

    public void NotifyLiveOpsStepReachedBattlePass(IBattlePassLiveOpsStepReachedBattlePassEvent? stepReached)
    {
        if (stepReached is null) return;
        Dispatch(tracker => tracker.OnLiveOpsStepReachedBattlePass(stepReached), "OnLiveOpsStepReachedBattlePass");
    }

    protected override void LogWarning(string message) => BattlePassLogger.Service.Warn(message);
}
