using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// What one run of an opponent's behaviour is given: the turn machine, the team it plays, the two
/// direct requests, and the match's draws. Every context of a match draws from the same source (the
/// turn machine's), so a seeded match plays the same way again.
/// </summary>
public sealed class AIContext
{
    public AIContext(TurnManager turnManager, int teamIndex, Action<int>? requestSelectHero, Action? requestFire, EngineRandom? random = null)
    {
        TM = turnManager;
        TeamIndex = teamIndex;
        RequestSelectHero = requestSelectHero ?? (_ => { });
        RequestFire = requestFire ?? (() => { });
        Random = random ?? turnManager.Random;
        EngineRandom source = Random;
        Rand01 = source.NextValue;
        RandRange = source.NextRange;
        RandRangeInt = source.NextRange;
    }

    public TurnManager TM { get; }
    /// <summary>The same as <see cref="TM"/>.</summary>
    public TurnManager TurnManager => TM;
    public int TeamIndex { get; }
    public Action<int> RequestSelectHero { get; }
    public Action RequestFire { get; }

    /// <summary>The source behind the three draws; the behaviours' own picks draw from it too.</summary>
    public EngineRandom Random { get; }

    /// <summary>Uniform in [0, 1].</summary>
    public Func<float> Rand01 { get; }
    /// <summary>Uniform in [min, max].</summary>
    public Func<float, float, float> RandRange { get; }
    /// <summary>Uniform in [min, max).</summary>
    public Func<int, int, int> RandRangeInt { get; }

    public int CurrentHeroIndex => TM.CurrentHeroIndex;
    public TurnManager.Phase Phase => TM.CurrentPhase;

    /// <summary>The other side.</summary>
    public int EnemyTeam => TeamIndex == 0 ? 1 : 0;
}
