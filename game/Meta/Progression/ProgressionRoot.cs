/*
 * Wires the progression side of the game at start-up: it makes sure each component sits on the
 * root object, then registers it in the world's service registry under the types other code asks
 * for. Components come first, then the castle and collection rules, which are plain objects built
 * on that same registry, and last the lookups handed to ItemFactory. Consumers such as
 * MatchRewardService reach these services through ServiceRef fields, so the type used in each
 * registration decides who can find it.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.League;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression;

/// <summary>Puts the inventory, the wallet, the progression, the league, the match rewards and the other grants
/// (chests, the daily chests and login, the trophy road, the tutorials' grants), the construction timers' completion
/// and the rating answer on the root object and registers them with the loading sequence, the remote configuration
/// and the catalogue's portraits and costs, beside the rules the castle page and the hero page ask.</summary>
public static class ProgressionRoot
{
    public static void Attach(SceneObject root)
    {
        // An existing component is reused and one is added only when missing, so attaching again
        // to the same root does not double the component or split its state.
        var inventory = root.GetComponent<PlayerInventory>() ?? root.AddComponent<PlayerInventory>();
        var progress = root.GetComponent<ProgressManager>() ?? root.AddComponent<ProgressManager>();
        var league = root.GetComponent<RankingManager>() ?? root.AddComponent<RankingManager>();
        // One instance is registered under several interfaces: a change made through
        // IPlayerProgress is seen through IConstructionTimers too, as both are the same
        // ProgressManager.
        root.World.Services.Set<IInventoryStartup>(inventory);
        root.World.Services.Set<IProgressStartup>(progress);
        root.World.Services.Set<IPlayerProgress>(progress);
        root.World.Services.Set<IRankingStartup>(league);
        root.World.Services.Set<IOpponentLeague>(league);
        root.World.Services.Set<IRemoteConfigPlayerState>(progress);
        root.World.Services.Set<IConstructionTimers>(progress);
        // Match progress goes through a separate adapter around the manager, created anew on each
        // call, unlike the reused components.
        root.World.Services.Set<IMatchProgress>(new ProgressManagerMatchProgress(progress));
        root.World.Services.Set<ISpellProgress>(progress);
        // With no type argument given, the registration type is inferred from the expression, here
        // Wallet itself, so it is looked up by its concrete class.
        root.World.Services.Set(root.GetComponent<Wallet>() ?? root.AddComponent<Wallet>());
        root.World.Services.Set(root.GetComponent<TutorialGrants>() ?? root.AddComponent<TutorialGrants>());
        root.World.Services.Set(root.GetComponent<AppRating>() ?? root.AddComponent<AppRating>());
        // Kept in a local because it is registered twice, as the concrete class and as
        // IMatchBooking; both must lead to one object, which remembers the finished match's
        // booking and those doubled already.
        MatchRewardService rewards = root.GetComponent<MatchRewardService>() ?? root.AddComponent<MatchRewardService>();
        root.World.Services.Set(rewards);
        root.World.Services.Set<IMatchBooking>(rewards);
        root.World.Services.Set(root.GetComponent<ChestOpening>() ?? root.AddComponent<ChestOpening>());
        root.World.Services.Set(root.GetComponent<DailyChestRow>() ?? root.AddComponent<DailyChestRow>());
        root.World.Services.Set(root.GetComponent<DailyLoginClaims>() ?? root.AddComponent<DailyLoginClaims>());
        root.World.Services.Set(root.GetComponent<TrophyRoad>() ?? root.AddComponent<TrophyRoad>());
        root.World.Services.Set(root.GetComponent<ProgressNotices>() ?? root.AddComponent<ProgressNotices>());
        AttachCastleAndCollectionRules(root.World.Services);
        // The lambdas read Instance when they are called, not now, so they follow whichever
        // manager exists at that moment. Without one, the two hero lookups return null.
        root.World.Services.Set(new ItemFactory.PlayerLookups
        {
            OverallLockedHeros = () => GameDataManager.Instance?.OverallLockedHeros,
            AvailableHeroes = () => ProgressManager.Instance?.GetAvailableHeros().Select(h => h.HeroType).ToList(),
            InventoryStock = type => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, type),
        });
    }

    static void AttachCastleAndCollectionRules(ServiceRegistry services)
    {
        var construction = new CastleConstructionService(services);
        // The same construction object serves both the class and its interface, so callers of
        // either share it.
        services.Set(construction);
        services.Set<ICastleConstructionService>(construction);
        services.Set(new CastleTimerSkips(services));
        services.Set(new CastleLayoutEdits(services));
        services.Set(new CollectionUpgrades(services));
        services.Set(new CastleHeroAssignmentService(services));
        services.Set(new SpellLoadout(services));
        services.Set(new CollectionUnlocks(services));
    }
}
