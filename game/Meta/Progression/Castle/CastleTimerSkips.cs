using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Castle;

public enum CastleTimerSkipResult
{
    Skipped,
    NotEnoughGems,
    /// <summary>The timer could not be shortened (none runs, or it already ended); nothing was taken.</summary>
    Refused,
}

/// <summary>
/// Shortening a construction timer: at once for gems priced by the minutes left, or by half once per
/// record for a rewarded video, measured from when the video started.
/// </summary>
/// <param name="services">The services of the world whose castle is built.</param>
public sealed class CastleTimerSkips(ServiceRegistry services)
{
    public const int MinimumRemainingForRewardedSkipSeconds = 60;
    public const string TransactionPlacement = "skip_building";
    public const string SkipMethodGems = "gems";
    public const string SkipMethodVideo = "rv";

    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(CastleTimerSkips));
    readonly ServiceRef<GameDataManager> _gameData = new(services, nameof(CastleTimerSkips));
    readonly ServiceRef<Wallet> _wallet = new(services, nameof(CastleTimerSkips));
    readonly ServiceRef<IMatchTutorial> _tutorial = new(services, nameof(CastleTimerSkips));
    // Made empty on first use where none is loaded, as the balancing's own accessor does.
    readonly WorldState<BalancingDataHandler> _balancing = new(services);
    readonly ServiceRef<IProgressionAnalytics> _analytics = new(services, nameof(CastleTimerSkips));
    readonly WorldState<RemoteConfigValues> _remoteConfig = new(services);

    ProgressManager? Progress => _progress.Value;

    long Now => ProgressManager.NowTicks(_gameData.Value?.unbiasedTime, true);
    bool TimersOn => _remoteConfig.Value.IsBuildingFeatureActiv();

    /// <summary>Gems for skipping the rest of the timer; free while a tutorial runs.</summary>
    public int GetSpeedUpCost(CastleSlotSaveData? slot, long currentTick)
    {
        if (slot is not { HasPendingUpgrade: true }) return 0;
        if (_tutorial.Value is { CurrentActiveTutorialIdx: not -1 }) return 0;
        int remaining = slot.GetUpgradeRemainingSeconds(currentTick, TimersOn);
        double gemsPerMinute = Math.Max(0f, _balancing.Value.GetGemPerMinuteValue());
        long minutes = (remaining + 59L) / 60L;
        // The per-minute price is a float: round its product with a small guard against float noise.
        return (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Round(minutes * gemsPerMinute, 6)));
    }

    /// <summary>The instant skip: the gems are taken before the timer changes, so the save it writes holds
    /// the spend, and given back unreported when the timer could not be changed.</summary>
    public CastleTimerSkipResult SkipFullProcessTime(CastleSlotSaveData? slot)
    {
        if (_wallet.Value is not { } wallet) return CastleTimerSkipResult.Refused;
        int price = GetSpeedUpCost(slot, Now);
        if (wallet.Held(InventoryItemType.Gems) < price) return CastleTimerSkipResult.NotEnoughGems;
        if (!wallet.TrySpendFor(InventoryItemType.Gems, price, TransactionPlacement, () => ShortenProcessTime(slot, true, 0, price)))
            return CastleTimerSkipResult.Refused;
        Progress?.CompleteFinishedCastleBuildingProcesses();
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        return CastleTimerSkipResult.Skipped;
    }

    /// <summary>Halves the time that was left when the video started, counted from now.</summary>
    internal bool ApplyRewardedSkip(CastleSlotSaveData? slot, long elapsedAdTicks) => ShortenProcessTime(slot, false, elapsedAdTicks, 0);

    bool ShortenProcessTime(CastleSlotSaveData? slot, bool skipRemainingTimeCompletely, long compensatedElapsedTicks, int gemsSpent)
    {
        if (Progress is not { } progress || slot is not { IsPlaced: true, HasPendingUpgrade: true } || slot.UpgradeStartTick <= 0 || slot.SlotId is null)
            return false;
        long now = Now;
        long end = slot.GetUpgradeEndTick(TimersOn);
        long newEnd;
        if (skipRemainingTimeCompletely)
        {
            if (now >= end) return false;
            newEnd = now;
        }
        else
        {
            long elapsed = Math.Clamp(compensatedElapsedTicks, 0, Math.Max(0, now - slot.UpgradeStartTick));
            long adStart = now - elapsed;
            if (!slot.CanUseRewardedTimeSkip(adStart, MinimumRemainingForRewardedSkipSeconds, TimersOn) || adStart >= end) return false;
            newEnd = now + (end - adStart) / 2;
        }

        double seconds = Math.Max(0, newEnd - slot.UpgradeStartTick) / (double)TimeSpan.TicksPerSecond;
        seconds = skipRemainingTimeCompletely ? Math.Floor(seconds) : Math.Ceiling(seconds);
        int duration = (int)Math.Min(int.MaxValue, seconds);
        if (!progress.SetCastleSlotUpgradeProcessTime(slot.SlotId, duration, !skipRemainingTimeCompletely)) return false;

        int remaining = slot.GetUpgradeRemainingSeconds(now, TimersOn);
        string method = skipRemainingTimeCompletely ? SkipMethodGems : SkipMethodVideo;
        if (remaining == 0) slot.TimerCompletionMethod = method;
        if (_analytics.Value is { } analytics)
        {
            var data = new Dictionary<string, object?>
            {
                ["timer_type"] = slot.IsPendingInitialBuild ? "build" : "upgrade",
                ["skip_method"] = method,
                ["seconds_removed"] = (int)Math.Clamp((end - slot.GetUpgradeEndTick(TimersOn)) / TimeSpan.TicksPerSecond, 0, int.MaxValue),
                ["remaining_seconds_after"] = remaining,
            };
            if (skipRemainingTimeCompletely) data["gems_spent"] = gemsSpent;
            if (progress.USE_BUILDING_TIME) analytics.SendCustomEvent("timer_skipped", data);
        }
        _gameData.Value?.TrySaveData(true);
        return true;
    }
}
