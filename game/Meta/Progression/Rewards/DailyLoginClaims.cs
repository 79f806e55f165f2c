using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>A booked login claim: the currency it paid, or the hero day's unlock and cards, granted, for the reward screen.</summary>
public sealed record DailyLoginClaim(InventoryItemType? Currency, RewardSet? HeroUnlock, RewardSet? HeroCards);

/// <summary>
/// The daily login track's claims: today's reward is booked together with the day's advance in one save,
/// before anything is shown. A currency goes into the wallet; the hero day unlocks its hero and adds its
/// cards; the last day of the track also unlocks what the progress has reached.
/// </summary>
public sealed class DailyLoginClaims : Behaviour
{
    public const HeroType UnlockedHero = HeroType.FireMage;
    public const int HeroCardAmount = 100;
    public const string Placement = "daily_login_free";

    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;

    [NoClone] RewardBooking? _booking;

    RewardBooking Booking => _booking ??= new RewardBooking(World.Services);

    /// <summary>The rows of the login track; the balancing may list more days than a track has.</summary>
    public static List<DailyRewardViewData> Track(BalancingDataHandler balancing) =>
        balancing.GetDailyLoginRewards().Take(ProgressManager.DAILY_LOGIN_DAYS).ToList();

    /// <summary>Claims day <paramref name="day"/> of the track; null, booking nothing, unless it is the day due now.</summary>
    public DailyLoginClaim? Claim(int day)
    {
        List<DailyRewardViewData> rewards = Track(_balancing.Required);
        if (day < 1 || day > rewards.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "No daily login reward is configured for day {0}.", day));
            return null;
        }
        if (_progress.Value is not { } progress || day != progress.GetDailyLoginDay() + 1) return null;
        DailyRewardViewData reward = rewards[day - 1];
        if (reward.RewardType is < DailyLoginRewardType.Coin or > DailyLoginRewardType.HeroReward)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Daily login day {0} has the unknown reward type {1}; nothing is claimed.", day, (int)reward.RewardType));
            return null;
        }
        Holdings? before = _gameData.Value is { } game ? GrantJournal.Before(game) : null;
        if (!progress.IncreaseDailyLogin()) return null;
        if (progress.GetDailyLoginDay() >= ProgressManager.DAILY_LOGIN_DAYS) progress.CheckUnlockedHeros();
        if (reward.RewardType == DailyLoginRewardType.HeroReward) return BookHeroDay(reward, progress, before, day);
        var item = (InventoryItemType)(int)reward.RewardType;
        _wallet.Required.Grant(item, reward.RewardAmount, Placement);
        Journal(before, day);
        _gameData.Value?.TrySaveData(true);
        return new DailyLoginClaim(item, null, null);
    }

    // The claim goes into the grant journal in the claim's own write, so a save restored from before it takes it in.
    void Journal(Holdings? before, int day, params KeptTelling[] tellings)
    {
        if (before is not null && _gameData.Value is { } game) GrantJournal.RecordDailyLogin(game, before, day, tellings);
    }

    DailyLoginClaim BookHeroDay(DailyRewardViewData reward, ProgressManager progress, Holdings? before, int day)
    {
        var unlock = new RewardSet { RewardType = RewardContextType.UnlockHero, TriggerContext = TriggerContext.DailyLogin };
        unlock.heroes.Add(new HeroReward { HeroType = UnlockedHero, HeroLevel = reward.RewardAmount });
        var cards = new RewardSet { RewardType = RewardContextType.Chest, TriggerContext = TriggerContext.DailyLogin };
        cards.heroes.Add(new HeroReward(UnlockedHero, HeroCardAmount));
        KeptTelling unlocked = Booking.Book(unlock, save: false);
        KeptTelling carded = Booking.Book(cards, save: false);
        progress.CheckUnlockedHeros();
        Journal(before, day, unlocked, carded);
        _gameData.Value?.TrySaveData(true);
        return new DailyLoginClaim(null, unlock, cards);
    }
}
