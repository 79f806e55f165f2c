using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>
/// Grants the trophy road step at the step counter as a receipt: the reward is booked and the counter
/// advanced in one save, before anything is shown, so a quit during the presentation can neither lose
/// the step nor grant it twice, nor leave it untold: what tells it (its reward screen, a currency's notice) is kept
/// in the same save until it shows. An unlocked hero takes its place in the castle in the same save. The batch
/// handed back is marked granted; the reward screen only shows it.
/// </summary>
/// <param name="services">The services of the world whose player climbs the road.</param>
public sealed class TrophyRoadGrant(ServiceRegistry services)
{
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(TrophyRoadGrant));
    readonly ServiceRef<GameDataManager> _gameData = new(services, nameof(TrophyRoadGrant));
    readonly ServiceRef<PlayerInventory> _inventory = new(services, nameof(TrophyRoadGrant));
    readonly ServiceRef<IProgressionAnalytics> _analytics = new(services, nameof(TrophyRoadGrant));
    // Made empty on first use where none is loaded, as the balancing's own accessor does.
    readonly WorldState<BalancingDataHandler> _balancing = new(services);
    readonly RewardBooking _booking = new(services);
    readonly WorldState<NoticeGains> _noticeGains = new(services);

    public const string ClaimEvent = "trophy_road_claimed";
    public const string Placement = "trophy_road_free";

    /// <summary>The notice of a currency step: "Trophy road: +80 coins".</summary>
    public const string NoticePhrase = "TrophyRoadGrantX";

    /// <summary>What was booked: the batch for the reward screen (none for a currency step or a step
    /// without a reward), the currency and amount of a currency step, and what tells it, kept with the
    /// booking (none for a step without a reward).</summary>
    public readonly record struct Receipt(RewardSet? Presentation, InventoryItemType? Currency, int Amount, KeptTelling? Telling = null);

    /// <summary>Books <paramref name="step"/> of arena <paramref name="arena"/> when it is the step at the counter;
    /// null when it is not (already granted, or another path advanced the counter).</summary>
    internal Receipt? Book(ProgressInfoSet step, int arena, int stepIndex)
    {
        if (_progress.Value is not { } progress || _gameData.Value?.ProgressSave?.PlayerInfo is not { } player) return null;
        if (player.PlayerLevel != arena || progress.GetCurrentArenaStep() != stepIndex) return null;

        Receipt receipt;
        string? rewardType = null;
        int amount = 1;
        switch (step.FeatureType)
        {
            case ProgressFeatureType.HeroCard:
                receipt = new Receipt(Batch(RewardContextType.Chest, TriggerContext.TrophyRoad, new HeroReward((HeroType)step.ItemType, step.Amount)), null, 0);
                rewardType = "hero_card";
                amount = step.Amount;
                break;
            case ProgressFeatureType.UnlockHero:
                var hero = new HeroReward { HeroType = (HeroType)step.ItemType, HeroLevel = _balancing.Value.GetHeroInitialLevel(step.ItemType) };
                receipt = new Receipt(Batch(RewardContextType.UnlockHero, TriggerContext.TrophyRoad, hero), null, 0);
                rewardType = "unlock_hero";
                break;
            case ProgressFeatureType.Chest:
                RewardSet chest = _inventory.Value?.CreateChestRewards((LootboxType)step.ItemType, TriggerContext.TrophyRoad)
                    ?? new RewardSet { lootboxType = (LootboxType)step.ItemType, TriggerContext = TriggerContext.TrophyRoad };
                receipt = new Receipt(chest, null, 0);
                progress.IncreaseOverallCollectedChest();
                rewardType = string.Format(CultureInfo.InvariantCulture, "chest_{0}", (LootboxType)step.ItemType);
                break;
            case ProgressFeatureType.UnlockSpell:
                var spell = (SpellId)step.ItemType;
                if (progress.GetSpellSave(spell).Level == 0) progress.SetSpellLevel(spell, 1, "arena");
                progress.CheckUnlockedSpells();
                var spellSet = new RewardSet { RewardType = RewardContextType.UnlockSpell, TriggerContext = TriggerContext.TrophyRoad };
                spellSet.spells.Add(new SpellReward { SpellId = spell });
                receipt = new Receipt(spellSet, null, 0);
                rewardType = "unlock_spell";
                break;
            case ProgressFeatureType.Ressource when Enum.IsDefined((InventoryItemType)step.ItemType):
                var currency = (InventoryItemType)step.ItemType;
                amount = currency == InventoryItemType.Coins ? PlayerInventory.GetRewardAmount(_progress.Value, currency, step.Amount) : step.Amount;
                PlayerInventory.AddItem(_gameData.Value?.InventoryData, currency, amount, true);
                _analytics.Value?.SendItemTransaction(currency, amount, true, Placement, "");
                receipt = new Receipt(null, currency, amount);
                rewardType = currency.ToString().ToLowerInvariant();
                break;
            default:
                receipt = new Receipt(null, null, 0);
                break;
        }

        progress.IncreaseArenaStep();
        if (receipt.Presentation is { } set)
        {
            _booking.Book(set, save: false);
            receipt = receipt with { Telling = _noticeGains.Value.Keep(set) };
        }
        else if (receipt.Currency is { } paid)
            receipt = receipt with { Telling = _noticeGains.Value.Keep(NoticePhrase, [new KeptGain { Item = paid, Amount = receipt.Amount }]) };
        if (step.FeatureType == ProgressFeatureType.UnlockHero) progress.CheckUnlockedHeros();
        _gameData.Value?.ProgressSave?.ChangeData();
        _gameData.Value?.TrySaveData(true);
        if (rewardType is not null) TrackTrophyRoadClaim(arena, stepIndex, rewardType, amount);
        return receipt;
    }

    internal void TrackTrophyRoadClaim(int arena, int step, string rewardType, int amount) =>
        _analytics.Value?.SendCustomEvent(ClaimEvent, new Dictionary<string, object?>
        {
            ["arena_index"] = arena,
            ["step"] = step,
            ["reward_type"] = rewardType,
            ["amount"] = amount,
        });

    static RewardSet Batch(RewardContextType type, TriggerContext context, HeroReward hero)
    {
        var set = new RewardSet { RewardType = type, TriggerContext = context };
        set.heroes.Add(hero);
        return set;
    }
}
