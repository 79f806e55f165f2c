using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

// The day's reset (run from the owner's update), the day's five chests with their refill, and the
// seven-day login track: kept by ProgressDaily.
public sealed partial class ProgressManager
{
    [NoClone] ProgressDaily? _daily;

    ProgressDaily Daily => _daily ??= new ProgressDaily(this, _balancing, _screens);

    /// <summary>The arena whose balancing row last filled the chest order.</summary>
    public int DailyChestArena => Daily.ChestArena;

    /// <summary>Refills the chest order from the current arena's row; without a row the order stays.</summary>
    public void SetDailyChestArena() => Daily.SetChestArena();

    public IReadOnlyList<LootboxType> GetDailyChestLootboxOrder() => Daily.ChestOrder;

    public int GetCurrentDailyChest() => progressSave.DailyCollectedChest;

    internal void IncreaseDailyChest() => Daily.IncreaseChest();

    internal void IncreaseDailyChestOverall() => Daily.IncreaseChestOverall();

    public int GetCurrentDailyChestOverall() => progressSave.DailyCollectedChestOverall;

    public bool CanUnlockAdditionalDailyChests() => Daily.CanUnlockAdditionalChests();

    /// <summary>The refill after a rewarded video: a new set of five, once a day.</summary>
    internal bool UnlockAdditionalDailyChests() => Daily.UnlockAdditionalChests();

    public long GetCurrentDailyChestTimer() => progressSave.NextDayResetTick;

    public bool CheckDailyChestUIUnlock() => GetPlayedMatches() > 3;

    public bool CheckDailyChestUIReward() => GetPlayedMatches() > 4;

    /// <summary>The days of the login track; the claims stop when they are all taken.</summary>
    public const int DAILY_LOGIN_DAYS = 7;

    public bool DailyLoginFeatureIsUnlocked() => Daily.LoginFeatureIsUnlocked();

    public bool CheckDailyLoginReward() => Daily.CheckLoginReward();

    /// <summary>Claims the due login reward; the next one is due at 03:00 of the next day.</summary>
    internal bool IncreaseDailyLogin() => Daily.IncreaseLogin();

    public int GetDailyLoginDay() => progressSave.DailyLoginDay;
}
