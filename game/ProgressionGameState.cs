using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Balancing;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game;

/// <summary>What the balancing queries read of the running game: remote switches, the root object's
/// locked lists, the progression, the league's win counts, the shadow trophies and the running match.</summary>
public sealed class ProgressionGameState(RemoteConfigValues remoteConfig) : IBalancingGameState
{
    public bool IsBuildingFeatureActiv => remoteConfig.IsBuildingFeatureActiv();
    public bool IsSpellFeatureActiv => remoteConfig.IsSpellFeatureActiv();
    public IReadOnlyCollection<HeroType>? OverallLockedHeros => GameDataManager.Instance?.OverallLockedHeros;
    public IReadOnlyCollection<SpellId>? OverallLockedSpells => GameDataManager.Instance?.OverallLockedSpells;
    public IBalancingProgress? Progress => ProgressManager.Instance;
    public int WinAmount => RankingManager.Instance?.GetWinAmount() ?? 0;
    public int ClaimedWinAmount => RankingManager.Instance?.GetClaimedWinAmount() ?? 0;
    public int ShadowTrophies => ShadowTrophySystem.GetShadowTrophies();
    public bool IsMatchRunning => ModeManager.Instance is not null;
    public float EnemyStreakDamageBonus => ModeManager.Instance is { } mode ? (mode.castleSpawnManager ?? CastleSpawnManager.Instance)?.enemyStreakDamageBonus ?? 0f : 0f;
}
