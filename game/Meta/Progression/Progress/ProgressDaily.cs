using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The day's reset, the day's five chests with their refill, and the seven-day login track, over
/// the progress section the owner reads at each call.</summary>
internal sealed class ProgressDaily(
    ProgressManager owner,
    ServiceRef<BalancingDataHandler> balancing,
    ServiceRef<IProgressionScreens> screens)
{
    readonly LootboxType[] _chestOrder =
        [LootboxType.Bronze, LootboxType.Bronze, LootboxType.Silver, LootboxType.Bronze, LootboxType.Gold];

    ProgressSave Save => owner.progressSave;

    /// <summary>Starts a new day once the reset time has passed: the day's chests, ads and doubled rewards start again.</summary>
    public void CheckReset()
    {
        ProgressSave save = Save;
        if (save.NextDayResetTick >= ProgressManager.NowTicks(owner.Clock)) return;
        save.NextDayResetTick = UnbiasedTime.GetLocalResetTime(owner.Clock, true).Ticks;
        save.DailyCollectedChest = 0;
        save.DailyCollectedChestReset = 0;
        save.DailyADWatched = [];
        save.DailyDoubleMatchRewardWins = 0;
        save.DailyDoubleMatchRewardLosses = 0;
        screens.Value?.DailyChestInstantUpdate();
    }

    /// <summary>The arena whose balancing row last filled the chest order.</summary>
    public int ChestArena { get; private set; }

    public IReadOnlyList<LootboxType> ChestOrder => _chestOrder;

    /// <summary>Refills the chest order from the current arena's row; without a row the order stays.</summary>
    public void SetChestArena()
    {
        ChestArena = owner.Player.PlayerLevel;
        if (balancing.Required.GetDailyChestListByArena(ChestArena) is not { } row)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Missing daily chest balancing for arena {0}.", ChestArena));
            return;
        }
        float[] chests = [row.Chest1, row.Chest2, row.Chest3, row.Chest4, row.Chest5];
        for (int i = 0; i < chests.Length; i++) _chestOrder[i] = (LootboxType)Mathx.RoundToInt(chests[i]);
    }

    public void IncreaseChest()
    {
        Save.DailyCollectedChest++;
        IncreaseChestOverall();
    }

    public void IncreaseChestOverall() => Save.DailyCollectedChestOverall++;

    public bool CanUnlockAdditionalChests() =>
        owner.RemoteConfig.IsDailyChestResetActiv()
        && Save.DailyCollectedChest >= _chestOrder.Length
        && Save.DailyCollectedChestReset == 0;

    /// <summary>The refill after a rewarded video: a new set of five, once a day.</summary>
    public bool UnlockAdditionalChests()
    {
        if (!CanUnlockAdditionalChests()) return false;
        SetChestArena();
        Save.DailyCollectedChest = 0;
        Save.DailyCollectedChestReset = 1;
        return true;
    }

    public bool LoginFeatureIsUnlocked() => owner.GetPlayedMatches() > ProgressManager.DAILY_LOGIN_MIN_PLAYED_MATCHES;

    public bool CheckLoginReward() =>
        LoginFeatureIsUnlocked() && Save.DailyLoginDay < ProgressManager.DAILY_LOGIN_DAYS && ProgressManager.NowTicks(owner.Clock) >= Save.DailyLoginTick;

    /// <summary>Claims the due login reward; the next one is due at 03:00 of the next day.</summary>
    public bool IncreaseLogin()
    {
        if (!CheckLoginReward()) return false;
        ProgressSave save = Save;
        save.DailyLoginDay++;
        save.DailyLoginTick = UnbiasedTime.GetLocalResetTime(owner.Clock, true).Ticks;
        return true;
    }
}
