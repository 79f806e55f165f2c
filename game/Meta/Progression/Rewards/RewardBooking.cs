using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Rewards;

/// <summary>Books a reward batch into the save: cards and unlocks into the progress section, currencies into the inventory,
/// and the batch's reward screen kept with them until it shows (<see cref="NoticeGains"/>).</summary>
/// <param name="services">The services of the world whose player is rewarded.</param>
public sealed class RewardBooking(ServiceRegistry services)
{
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(RewardBooking));
    readonly ServiceRef<GameDataManager> _gameData = new(services, nameof(RewardBooking));
    readonly ServiceRef<IProgressionAnalytics> _analytics = new(services, nameof(RewardBooking));
    readonly WorldState<NoticeGains> _noticeGains = new(services);

    /// <summary>Books every entry of the set at once and marks it granted; coin items take the starter bonus here, once. A save
    /// that ends before the reward screen showed the set shows it at its next start; the telling kept for that is returned.</summary>
    internal KeptTelling Book(RewardSet set, bool save = true)
    {
        IProgressionAnalytics? analytics = _analytics.Value;
        string placement = analytics?.GetRewardPlacement(set.TriggerContext, set.lootboxType) ?? "";
        ProgressManager? progress = _progress.Value;
        if (progress is not null)
        {
            if (set.RewardType == RewardContextType.UnlockHero)
            {
                string source = UnlockSource(set.TriggerContext);
                foreach (HeroReward hero in set.heroes)
                    if (hero.HeroLevel >= 1) progress.SetHeroLevel(hero.HeroType, hero.HeroLevel, true, source);
            }
            else if (set.RewardType is not (RewardContextType.UnlockSpell or RewardContextType.BattlePassFinish))
                progress.AddRewardCards(set, analytics, placement);
        }
        if (set.RewardType is not (RewardContextType.UnlockHero or RewardContextType.UnlockSpell or RewardContextType.BattlePassFinish))
        {
            ProgressManager? starterBonusOf = set.RewardType == RewardContextType.Chest ? progress : null;
            PlayerInventory.AddRewardItems(_gameData.Value?.InventoryData, set, starterBonusOf, true, analytics, placement);
        }
        set.Receipt = new GrantReceipt();
        KeptTelling kept = _noticeGains.Value.Keep(set);
        _gameData.Value?.ProgressSave?.ChangeData();
        if (save) _gameData.Value?.TrySaveData(true);
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        return kept;
    }

    static string UnlockSource(TriggerContext context) => context switch
    {
        TriggerContext.TrophyRoad => "arena",
        TriggerContext.DailyLogin => "daily_login",
        TriggerContext.SeasonPassFree or TriggerContext.SeasonPassPremium => "season_pass",
        _ => "reward_screen",
    };
}
