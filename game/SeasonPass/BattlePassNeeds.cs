using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif

namespace Bastionfray.Game.SeasonPass;

/// <summary>A need the manager declares, handed on to one of its parts: read at each use, as the manager's own field is.</summary>
internal sealed class Need<T>(Func<T?> read) where T : class
{
    public T? Value => read();

    public T Required => read() ?? throw new MissingServiceException(nameof(BattlePassManager), typeof(T));
}

/// <summary>The world's services the parts of the season pass use; the manager declares each and fills this once.</summary>
internal sealed class BattlePassNeeds
{
    public required Need<GameDataManager> GameData { get; init; }
    public required Need<ProgressManager> Progress { get; init; }
    public required Need<PlayerInventory> Inventory { get; init; }
    public required Need<ItemFactory> Items { get; init; }
    public required Need<BalancingDataHandler> Balancing { get; init; }
    public required Need<OWKAnalyticsManager> Analytics { get; init; }
    public required Need<LoadingManager> Loading { get; init; }
    public required Need<IPassMenuSequences> Sequences { get; init; }
    public required Need<IPassRewardScreens> Director { get; init; }
    public required Need<AudioManager> Audio { get; init; }
    public required Need<CustomParticle> Particles { get; init; }
    public required Need<IFeatureInstanceService> Schedule { get; init; }
    public required Need<NoticeGains> NoticeGains { get; init; }
    public required Need<IRewardScreenQueue> RewardScreen { get; init; }
#if DEBUG
    public required Need<InputHandler> Input { get; init; }
    public required Need<IMatchTutorial> MatchTutorial { get; init; }
    public required Need<IBattlePassDebugService> DebugService { get; init; }
#endif

    /// <summary>Asks the cloud save to upload the save just written.</summary>
    public required Action SaveAndSyncNow { get; init; }
}
