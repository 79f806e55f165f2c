using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Meta.Progression.Progress;

// The day's five chests with their refill, and the seven-day login track.
public sealed partial class ProgressManager
{
    readonly LootboxType[] dailyChestLootboxOrder =
        [LootboxType.Bronze, LootboxType.Bronze, LootboxType.Silver, LootboxType.Bronze, LootboxType.Gold];

    /// <summary>The arena whose balancing row last filled the chest order.</summary>
    public int DailyChestArena { get; private set; }

    /// <summary>Refills the chest order from the current arena's row; without a row the order stays.</summary>
    public void SetDailyChestArena()
    {
        DailyChestArena = Player.PlayerLevel;
        if (Balancing.GetDailyChestListByArena(DailyChestArena) is not { } row)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Missing daily chest balancing for arena {0}.", DailyChestArena));
            return;
        }
        float[] chests = [row.Chest1, row.Chest2, row.Chest3, row.Chest4, row.Chest5];
        for (int i = 0; i < chests.Length; i++) dailyChestLootboxOrder[i] = (LootboxType)Mathx.RoundToInt(chests[i]);
    }

    public IReadOnlyList<LootboxType> GetDailyChestLootboxOrder() => dailyChestLootboxOrder;

    public int GetCurrentDailyChest() => progressSave.DailyCollectedChest;

    public void IncreaseDailyChest()
    {
        progressSave.DailyCollectedChest++;
        IncreaseDailyChestOverall();
    }

    public void IncreaseDailyChestOverall() => progressSave.DailyCollectedChestOverall++;

    public int GetCurrentDailyChestOverall() => progressSave.DailyCollectedChestOverall;

    public bool CanUnlockAdditionalDailyChests() =>
        RemoteConfigLoader.IsDailyChestResetActiv()
        && progressSave.DailyCollectedChest >= dailyChestLootboxOrder.Length
        && progressSave.DailyCollectedChestReset == 0;

    /// <summary>The refill after a rewarded video: a new set of five, once a day.</summary>
    public bool UnlockAdditionalDailyChests()
    {
        if (!CanUnlockAdditionalDailyChests()) return false;
        SetDailyChestArena();
        progressSave.DailyCollectedChest = 0;
        progressSave.DailyCollectedChestReset = 1;
        return true;
    }

    public long GetCurrentDailyChestTimer() => progressSave.NextDayResetTick;

    public bool CheckDailyChestUIUnlock() => GetPlayedMatches() > 3;

    public bool CheckDailyChestUIReward() => GetPlayedMatches() > 4;

    /// <summary>The days of the login track; the claims stop when they are all taken.</summary>
    public const int DAILY_LOGIN_DAYS = 7;

    public bool DailyLoginFeatureIsUnlocked() => GetPlayedMatches() > DAILY_LOGIN_MIN_PLAYED_MATCHES;

    public bool CheckDailyLoginReward() =>
        DailyLoginFeatureIsUnlocked() && progressSave.DailyLoginDay < DAILY_LOGIN_DAYS && NowTicks() >= progressSave.DailyLoginTick;

    /// <summary>Claims the due login reward; the next one is due at 03:00 of the next day.</summary>
    public bool IncreaseDailyLogin()
    {
        if (!CheckDailyLoginReward()) return false;
        ProgressSave save = progressSave;
        save.DailyLoginDay++;
        save.DailyLoginTick = UnbiasedTime.GetLocalResetTime(true).Ticks;
        return true;
    }

    public int GetDailyLoginDay() => progressSave.DailyLoginDay;
}
