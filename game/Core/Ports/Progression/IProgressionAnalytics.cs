using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>What the progression reports to the analytics manager.</summary>
public interface IProgressionAnalytics
{
    void SendCardUnlock(string category, string name, string? rarity, string source);
    void SendCustomEvent(string eventName, Dictionary<string, object?> data);
    void TrackAdjustArenaCompletion(int completedArena);
    void SendItemTransaction(InventoryItemType item, int amount, bool isIn, string placement, string subplacement);
    void SendItemHeroCardTransaction(HeroType hero, int amount, bool isIn, string placement, string subplacement);
    void SendItemSpellCardTransaction(SpellId spell, int amount, bool isIn, string placement, string subplacement);
    string GetRewardPlacement(TriggerContext context, LootboxType chest);
    string GetRewardSuffix(TriggerContext context);

    /// <summary>A castle timer record ("timer_started", "timer_completed") with the fields the progression fills.</summary>
    void SendCastleTimer(string eventName, CastleSlotSaveData cell, int? durationSeconds, int? targetLevel, string? completionMethod, bool? rvUsed);
}
