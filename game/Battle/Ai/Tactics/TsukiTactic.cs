/*
 * Values beam lines by the damage they would deal and offers the best as an aim point or a shooter
 * weight. Evaluate gathers blocks and heroes from the enemy castle and passes them to Rank, which
 * has AddLine score each line and sorts the result into _ranked. Both overrides call Evaluate
 * before reading _ranked, and the cache makes the second call in a turn free. The gathered lists
 * are per thread, while the ranking and its cache key belong to the instance.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>Tsuki's beam cuts through blocks and heroes up to a reach past the enemy castle: rank the
/// lines towards heroes and sampled blocks by the damage they would deal.</summary>
public sealed class TsukiTactic : HeroTactic
{
    public float extraDistance = 5f;
    public float beamRadiusScale = 0.9f;
    public float brickExtent = 0.35f;
    public float heroValueWeight = 2f;
    public float killBonus = 0.5f;
    public float heroAimYOffset = 0.85f;
    public int maxBrickCandidates = 40;
    public float reachToleranceMeters = 2.5f;
    public int reachCheckCount = 4;
    public float referenceBricks = 6f;
    public float minShooterMultiplier = 0.6f;
    public float maxShooterMultiplier = 1.8f;

    /// <summary>
    /// Aim already includes the cannon offset. Value is a weighted damage sum, comparable only with
    /// lines from the same ranking.
    /// </summary>
    public readonly record struct Line(Vector3 Aim, float Value);

    // Scratch of the thread's world: each world runs on its own thread.
    [ThreadStatic] static List<Vector4>? s_bricks;
    /// <summary>
    /// Each entry holds a block's position in X, Y, Z and, in W, the most damage it can absorb.
    /// </summary>
    static List<Vector4> Bricks => s_bricks ??= new(512);
    [ThreadStatic] static List<Vector4>? s_groupBuffer;
    static List<Vector4> GroupBuffer => s_groupBuffer ??= new(64);
    [ThreadStatic] static List<(Vector3 Point, float Hp, float MaxHp)>? s_heroes;
    static List<(Vector3 Point, float Hp, float MaxHp)> Heroes => s_heroes ??= new(8);

    readonly List<Line> _ranked = new(64);
    int _cacheTurn = int.MinValue, _cacheTeam = -1;
    HeroContainer? _cacheHero;
    float _cacheRefValue;

    public TsukiTactic() => heroType = HeroType.Tsuki;

    /// <summary>
    /// The live list, not a copy: the next fresh evaluation clears and refills it.
    /// </summary>
    public IReadOnlyList<Line> Ranked => _ranked;

    void Evaluate(AIContext ctx, HeroContainer shooter)
    {
        if (_cacheHero == shooter && _cacheTurn == ctx.TM.CurrentTurnIndex && _cacheTeam == ctx.TeamIndex) return;
        (_cacheHero, _cacheTurn, _cacheTeam) = (shooter, ctx.TM.CurrentTurnIndex, ctx.TeamIndex);
        // Cleared before the early return, so a missing castle leaves an empty ranking for the
        // turn rather than the last shooter's lines.
        _ranked.Clear();
        _cacheRefValue = 0f;
        if (AIHeroes.Spawner(ctx.TM) is not { } spawner || spawner.GetCastleContainerObject(EnemyTeam(ctx)) is not { } castle) return;
        HeroStats stats = ShootExpertAI.ShotStats(shooter);
        float structDmg = stats.GetStructureDamage() is var s && s > 0f ? s : stats.damage;
        float heroDmg = MathF.Max(stats.GetHeroDirectDamage(), stats.GetHeroDamage() is var h && h > 0f ? h : stats.damage);
        IAIAimedCannon? cannon = AIHeroes.CannonOf(shooter);
        Vector3 origin = cannon?.FirePointPosition ?? Raised(AIHeroes.Position(shooter), 1.2f);
        // The beam ends a fixed stretch beyond the castle's position: with the castle 20 away it
        // reaches 25, and whatever lies farther is not counted.
        float maxLen = Vector3.Distance(cannon?.CannonPosition ?? AIHeroes.Position(shooter), castle.Transform.Position) + extraDistance;
        Bricks.Clear();
        foreach (CollapseGroup group in castle.CollapseGroups)
        {
            if (!AIHeroes.IsIntact(group)) continue;
            GroupBuffer.Clear();
            group.GetLiveChunkData(GroupBuffer);
            Bricks.AddRange(GroupBuffer);
        }
        Heroes.Clear();
        foreach (HeroContainer hero in spawner.GetHeroList(EnemyTeam(ctx)) ?? [])
            if (AIHeroes.IsLiving(hero)) Heroes.Add((Raised(AIHeroes.Position(hero), heroAimYOffset), hero.hp, hero.maxHp));
        // The Max sets a floor under the beam's radius: with no explosion radius it is 0.9 * 0.3 =
        // 0.27.
        _cacheRefValue = Rank(origin, AIHeroes.AimOffset(shooter), maxLen, beamRadiusScale * MathF.Max(0.3f, stats.explosionRadius), structDmg, heroDmg, Bricks, Heroes, _ranked);
    }

    /// <summary>Fills <paramref name="ranked"/>, best first, with the lines towards every hero and every step-th block; returns the reference value of a normal shot.</summary>
    public float Rank(Vector3 origin, Vector3 aimOffset, float maxLen, float radius, float structDmg, float heroDmg,
        IReadOnlyList<Vector4> bricks, IReadOnlyList<(Vector3 Point, float Hp, float MaxHp)> heroes, List<Line> ranked)
    {
        ranked.Clear();
        foreach ((Vector3 point, _, _) in heroes) AddLine(origin, point, aimOffset, maxLen, radius, structDmg, heroDmg, bricks, heroes, ranked);
        // Sampling limits the work, as each line is tested against all blocks. 200 blocks give
        // step 5 and 40 lines. The division rounds down, so 79 blocks still give step 1 and 79
        // lines: maxBrickCandidates is a guide, not a hard limit.
        int step = Math.Max(1, bricks.Count / Math.Max(1, maxBrickCandidates));
        for (int i = 0; i < bricks.Count; i += step)
            AddLine(origin, new Vector3(bricks[i].X, bricks[i].Y, bricks[i].Z), aimOffset, maxLen, radius, structDmg, heroDmg, bricks, heroes, ranked);
        ranked.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        // The yardstick is a shot that deals full damage to six blocks. The floor of 1 keeps it
        // usable as a divisor when the structure damage is zero.
        return MathF.Max(1f, structDmg * referenceBricks);
    }

    void AddLine(Vector3 origin, Vector3 aim, Vector3 aimOffset, float maxLen, float radius, float structDmg, float heroDmg,
        IReadOnlyList<Vector4> bricks, IReadOnlyList<(Vector3 Point, float Hp, float MaxHp)> heroes, List<Line> ranked)
    {
        float length = Vector3.Distance(origin, aim);
        if (length < 0.5f) return;
        Vector3 dir = (aim - origin) / length;
        float value = 0f;
        foreach (Vector4 b in bricks)
        {
            // Blocks are stored as points, so their extent is added to the radius to catch those
            // the beam only grazes.
            if (!OnBeam(new Vector3(b.X, b.Y, b.Z) - origin, dir, maxLen, brickExtent + radius)) continue;
            // Damage beyond what a block can absorb adds nothing, so a nearly broken block is
            // worth little.
            value += MathF.Min(b.W, structDmg);
        }
        foreach ((Vector3 point, float hp, float maxHp) in heroes)
        {
            if (!OnBeam(point - origin, dir, maxLen, radius)) continue;
            value += heroValueWeight * MathF.Min(hp, heroDmg);
            // With 50 damage, a hero at 30 of 100 health gives 2 * 30 + 100 * 0.5 = 110, while one
            // at 80 gives 2 * 50 = 100: the kill outweighs the larger hit.
            if (hp > 0f && hp <= heroDmg) value += maxHp * killBonus;
        }
        // Lines that hit nothing are left out, so an empty ranking means there is no target.
        if (value > 0f) ranked.Add(new Line(aim + aimOffset, value));
    }

    public override float GetShooterMultiplier(AIContext ctx, HeroContainer hero)
    {
        Evaluate(ctx, hero);
        if (_ranked.Count == 0 || _cacheRefValue <= 0f) return 1f;
        // The square root softens the ratio: 2.25 times the reference gives 1.5. Four times gives
        // 2, cut to 1.8, and a quarter gives 0.5, raised to 0.6.
        return Math.Clamp(MathF.Sqrt(_ranked[0].Value / _cacheRefValue), minShooterMultiplier, maxShooterMultiplier);
    }

    public override bool TryGetAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        Evaluate(ctx, shooter);
        if (_ranked.Count == 0)
        {
            Say("TsukiTactic: nothing to hit, normal targeting.");
            return false;
        }
        // Only the best few lines get a reach check, at least one even if the setting is zero or
        // negative. A reachable line ranked below them is not tried.
        int tries = Math.Min(Math.Max(1, reachCheckCount), _ranked.Count);
        for (int i = 0; i < tries; i++)
        {
            if (!Reaches(shooter, _ranked[i].Aim, reachToleranceMeters)) continue;
            aimPoint = _ranked[i].Aim;
            Say(Fmt("TsukiTactic: line value {0:F0} (rank {1}) -> {2}", _ranked[i].Value, i, aimPoint));
            return true;
        }
        Say(Fmt("TsukiTactic: none of the best {0} lines reachable, normal targeting.", tries));
        return false;
    }
}
