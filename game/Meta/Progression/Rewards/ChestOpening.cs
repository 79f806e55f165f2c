using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>
/// Opens a reward batch into the player's progress: one not granted yet is booked whole in one save and
/// marked granted, so the reward screen only shows it. A chest counts toward the chests collected, and a new
/// player's first chest, while the hero upgrade tutorial is still ahead, is the tutorial's instead of the one drawn.
/// </summary>
public sealed class ChestOpening : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    [Needs] readonly ServiceRef<PlayerInventory> _inventory = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;

    [NoClone] RewardBooking? _booking;

    RewardBooking Booking => _booking ??= new RewardBooking(World.Services);

    /// <summary>The tutorial's first chest, which a new player's first chest is instead; none where the world has no tutorial.</summary>
    public RewardSet? NewPlayersChest { get; set; }

    /// <summary>Books <paramref name="set"/> unless it is granted already, and returns the batch to show: the
    /// set itself, or a granted copy of <see cref="NewPlayersChest"/> in place of a new player's first chest.</summary>
    /// <param name="save">Whether the grant writes the save itself; false when the caller's save writes it with more.</param>
    internal RewardSet Grant(RewardSet set, bool save = true)
    {
        if (set.RewardsAlreadyGranted) return set;
        if (set.RewardType == RewardContextType.Chest)
        {
            if (NewPlayersChest is { } first && IsNewPlayersFirstChest) set = Copy(first);
            _progress.Value?.IncreaseOverallCollectedChest();
        }
        Booking.Book(set, save);
        return set;
    }

    /// <summary>Draws a chest of <paramref name="type"/> for the player's arena and books it; null without an inventory.</summary>
    internal RewardSet? OpenChest(LootboxType type, TriggerContext context) =>
        _inventory.Value?.CreateChestRewards(type, context) is { } chest ? Grant(chest) : null;

    /// <summary>Draws the chest a league reward names, for the player's arena, and books it; null without an inventory.</summary>
    public RewardSet? OpenLeagueChest(LootboxType type) => OpenChest(type, TriggerContext.LigaReward);

    /// <summary>Books the receipt of <paramref name="hero"/>'s unlock, which the progress or a purchase made already:
    /// at level 0 it raises no level and adds no card, it only saves, and is handed back to be shown.</summary>
    public RewardSet BookHeroUnlock(HeroType hero, TriggerContext context)
    {
        var set = new RewardSet { RewardType = RewardContextType.UnlockHero, TriggerContext = context };
        set.heroes.Add(new HeroReward(hero, 0));
        return Grant(set);
    }

    bool IsNewPlayersFirstChest =>
        _progress.Value is { } progress && progress.GetOverallCollectedChest() == 0
        && _gameData.Value?.TutorialSave?.CompletedTutorialList.Contains(TutorialID.UPGRADE_HERO) != true;

    static RewardSet Copy(RewardSet template) => new()
    {
        RewardType = template.RewardType,
        lootboxType = template.lootboxType,
        TriggerContext = template.TriggerContext,
        heroes = [.. template.heroes.Select(h => new HeroReward(h.HeroType, h.Amount) { HeroLevel = h.HeroLevel })],
        spells = [.. template.spells.Select(s => new SpellReward(s.SpellId, s.Amount))],
        items = [.. template.items.Select(i => new StandardReward(i.Type, i.Amount) { LootboxReward = i.LootboxReward, LootboxType = i.LootboxType })],
    };
}
