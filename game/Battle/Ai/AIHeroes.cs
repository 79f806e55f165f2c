using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Ports.Ai;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>What the opponent reads of heroes and castles, in one place.</summary>
public static class AIHeroes
{
    /// <summary>Alive and not on a frozen cell.</summary>
    public static bool CanAct(TurnManager tm, HeroContainer? hero) => hero is { m_isAlive: true, IsBlockingState: false };

    public static bool IsLiving(HeroContainer? hero) => hero is { m_isAlive: true };

    public static float Hp01(HeroContainer hero) => hero.Hp01;

    public static Vector3 Position(HeroContainer hero) => hero.Transform.Position;

    public static Vector3 Forward(HeroContainer hero) => hero.Transform.Forward;

    public static string NameOf(HeroContainer? hero) => hero is null ? "null" : hero.SceneObject.Name;

    /// <summary>The offset the hero's cannon adds to every aim point; zero without one.</summary>
    public static Vector3 AimOffset(HeroContainer? hero) => CannonOf(hero)?.AIAimOffset ?? Vector3.Zero;

    public static IAIAimedCannon? CannonOf(HeroContainer? hero) => hero?.CannonRig;

    /// <summary>The rune aim on the hero's cannon rig, inactive parts included; none without one.</summary>
    public static ICultistRuneAim? RuneAimOf(HeroContainer hero) => hero.GetComponentInChildren<ICultistRuneAim>(true);

    public static CastleSpawnManager? Spawner(TurnManager tm) => tm.Spawner;

    /// <summary>The castle the team shoots at: the one opposite it.</summary>
    public static CastleContainerObject? TargetCastle(TurnManager tm, int team) =>
        Spawner(tm)?.GetCastleContainerObject(team == 0 ? 1 : 0);

    /// <summary>The other side's heroes, or none when its data is missing.</summary>
    public static List<HeroContainer>? EnemyHeroes(TurnManager tm, int team) =>
        Spawner(tm)?.GetCastleContainerData(team == 0 ? 1 : 0)?.HeroContainers;

    public static bool IsIntact(CollapseGroup? group) => group is not null && group.IsAlive && !group.IsCollapsed;

    /// <summary>(d.x, 0, d.z) normalised; zero when too short.</summary>
    public static Vector3 Horizontal(Vector3 from, Vector3 to) => Vec.Normalize(new Vector3(to.X - from.X, 0f, to.Z - from.Z));

    /// <summary>The side direction of a horizontal direction: (f.z, 0, -f.x) normalised.</summary>
    public static Vector3 Right(Vector3 f) => Vec.Normalize(new Vector3(f.Z, 0f, -f.X));

    public static float Smoothstep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
