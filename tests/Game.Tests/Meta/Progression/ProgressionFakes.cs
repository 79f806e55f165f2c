using System.Numerics;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>
/// Each build costs the same materials, however many slots are built, which is why the next cost
/// can be asked with a count of 0.
/// </summary>
internal sealed class FakeConstruction(int nextBuildMaterials) : ICastleConstructionService
{
    public bool TryGetBuildCost(int builtSlotCount, out RessourceInfo? buildCost)
    {
        buildCost = new RessourceInfo { MaterialValue = nextBuildMaterials };
        return true;
    }

    public bool TryGetBuildTime(int ownedSlotCount, out int seconds)
    {
        seconds = 600;
        return true;
    }

    public bool TryGetNextBuildCost(out RessourceInfo? cost) => TryGetBuildCost(0, out cost);
}

internal sealed class FakeForgePass : IForgePassProgress
{
    public List<IReadOnlyList<Vector2?>> Batches { get; } = [];
    public ForgePassSave? GetSave() => null;
    public void AddResources(int amount, Vector2? sourcePoint) { }

    public bool AddResourcesBatch(IReadOnlyList<Vector2?> sourcePoints)
    {
        // Keeps the caller's list itself, so a later change to that list would show up here.
        Batches.Add(sourcePoints);
        return true;
    }
}

internal sealed class FakeScreens : IProgressionScreens
{
    public List<RewardSet> Opened { get; } = [];
    public bool CanGiveLigaReward { get; set; } = true;
    public bool AllowBattlePassFinish { get; set; } = true;
    public void DailyChestInstantUpdate() { }

    public bool TryOpenRewardReceipt(RewardSet receipt)
    {
        // A receipt whose rewards are still to be granted is refused and not recorded, so Opened
        // holds only granted ones.
        if (!receipt.RewardsAlreadyGranted) return false;
        Opened.Add(receipt);
        return true;
    }

    public void SetLockState(int id) { }
    /// <summary>
    /// The same switch answers this question and the prepare call, with or without the season pass.
    /// </summary>
    public bool CanPresentBattlePassFinishReward(bool includeSeasonPass) => AllowBattlePassFinish;
    public bool PrepareBattlePassFinishReward(bool includeSeasonPass) => AllowBattlePassFinish;
}

internal sealed class FakeBattlePassTiers(params BattlePassTierDefinitionOld[] tiers) : IBattlePassTiers
{
    public IReadOnlyList<BattlePassTierDefinitionOld> GetConfiguredTiers() => tiers;
}

internal sealed class FakeAnalytics : IProgressionAnalytics
{
    public List<(string Category, string Name, string Source)> CardUnlocks { get; } = [];
    /// <summary>
    /// Custom events, arena completions and castle timers share this list in call order; their data
    /// is not kept.
    /// </summary>
    public List<string> Events { get; } = [];

    public void SendCardUnlock(string category, string name, string? rarity, string source) => CardUnlocks.Add((category, name, source));
    public void SendCustomEvent(string eventName, Dictionary<string, object?> data) => Events.Add(eventName);
    /// <summary>
    /// The arena number becomes part of the name, so arena 4 gives "arena_completed_4".
    /// </summary>
    public void TrackAdjustArenaCompletion(int completedArena) => Events.Add("arena_completed_" + completedArena);
    /// <summary>
    /// Item and card transactions leave no trace, so a test cannot check them through this fake.
    /// </summary>
    public void SendItemTransaction(InventoryItemType item, int amount, bool isIn, string placement, string subplacement) { }
    public void SendItemHeroCardTransaction(HeroType hero, int amount, bool isIn, string placement, string subplacement) { }
    public void SendItemSpellCardTransaction(SpellId spell, int amount, bool isIn, string placement, string subplacement) { }
    public string GetRewardPlacement(TriggerContext context, LootboxType chest) => "chest";
    public string GetRewardSuffix(TriggerContext context) => "suffix";
    public void SendCastleTimer(string eventName, CastleSlotSaveData cell, int? durationSeconds, int? targetLevel, string? completionMethod, bool? rvUsed) =>
        Events.Add(eventName);
}
