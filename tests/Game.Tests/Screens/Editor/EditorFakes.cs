/*
 * Stands in for the analytics and forge pass services, keeping in memory what the code under test
 * reports so that tests can assert on it. A test registers an instance in the fixture's services
 * before it acts, and reads the lists or the star count afterwards. Nothing is reset between
 * calls, so a test that compares whole lists has to clear them itself.
 */
using System.Numerics;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Screens.Editor;

internal sealed class RecordingAnalytics : IProgressionAnalytics
{
    /// <summary>
    /// The subplacement is not kept, so tests can't tell two transactions apart by it.
    /// </summary>
    public List<(InventoryItemType Item, int Amount, bool IsIn, string Placement)> Transactions { get; } = [];
    public List<(string Name, Dictionary<string, object?> Data)> Events { get; } = [];

    /// <summary>The events' names and the transactions' items, in the order they were sent.</summary>
    public List<string> Sent { get; } = [];

    /// <summary>
    /// Card unlocks leave no trace here, not even in Sent.
    /// </summary>
    public void SendCardUnlock(string category, string name, string? rarity, string source) { }
    public void SendCustomEvent(string eventName, Dictionary<string, object?> data)
    {
        Events.Add((eventName, data));
        Sent.Add(eventName);
    }
    public void TrackAdjustArenaCompletion(int completedArena) { }
    public void SendItemTransaction(InventoryItemType item, int amount, bool isIn, string placement, string subplacement)
    {
        Transactions.Add((item, amount, isIn, placement));
        Sent.Add(item.ToString());
    }
    /// <summary>
    /// Hero and spell cards are recorded in Sent alone, prefixed with "card ". An empty
    /// Transactions list therefore says nothing about cards.
    /// </summary>
    public void SendItemHeroCardTransaction(HeroType hero, int amount, bool isIn, string placement, string subplacement) => Sent.Add("card " + hero);
    public void SendItemSpellCardTransaction(SpellId spell, int amount, bool isIn, string placement, string subplacement) => Sent.Add("card " + spell);
    public string GetRewardPlacement(TriggerContext context, LootboxType chest) => "chest";
    public string GetRewardSuffix(TriggerContext context) => "";
    public void SendCastleTimer(string eventName, CastleSlotSaveData cell, int? durationSeconds, int? targetLevel, string? completionMethod, bool? rvUsed) { }
}

/// <summary>
/// Adds up stars from both entry points, ignoring where on screen they come from.
/// </summary>
internal sealed class CountingForgePass : IForgePassProgress
{
    public int Stars { get; private set; }
    public ForgePassSave? GetSave() => null;
    public void AddResources(int amount, Vector2? sourcePoint) => Stars += amount;
    /// <summary>
    /// Counts one star per entry, with null points included, so a batch of three adds 3.
    /// </summary>
    public bool AddResourcesBatch(IReadOnlyList<Vector2?> sourcePoints)
    {
        Stars += sourcePoints.Count;
        return true;
    }
}
