/*
 * Picks the best spot for a poison cloud and reports it as a shooter weight or an aim point. Both
 * overrides call Evaluate first and then read the cached result, so weighing a hero and aiming
 * with it in the same turn costs one evaluation. Evaluate snapshots heroes and cells into reused
 * lists, builds candidate spots, estimates where a shot at each would land and scores the cloud
 * there. The lists and the cache belong to the instance, so evaluations on one instance must not
 * overlap.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>The plague doctor's shell leaves a poison cloud: aim where the cloud would cover the most
/// enemy heroes and cells and none of the own side.</summary>
public sealed class PlagueDoctorTactic : HeroTactic
{
    public int expectedTicks = 3;
    public float fallbackRadius = 4f;
    public float radiusScale = 0.85f;
    public float heroWeight = 6f;
    public float killBonus = 4f;
    public float structureWeight = 0.8f;
    public float friendlyPenalty = 8f;
    public float minCloudValue = 5f;
    public float valueForFullBonus = 12f;
    public float maxShooterMultiplier = 2.5f;
    public float noTargetMultiplier = 0.85f;
    public float aimYOffset = 0.75f;

    /// <summary>A body the cloud can cover: where it stands, its health and (for a cell) whether it still stands.</summary>
    public readonly record struct Unit(Vector3 Position, float Hp, float Hp01);

    /// <summary>
    /// Result of the last evaluation, valid for this shooter and turn. The value and aim mean
    /// something only while _cacheFound is true.
    /// </summary>
    HeroContainer? _cacheHero;
    int _cacheTurn = int.MinValue;
    bool _cacheFound;
    float _cacheValue;
    Vector3 _cacheAim;
    readonly List<Vector3> _candidates = new(96);
    readonly List<Unit> _enemyHeroes = new(8);
    readonly List<Unit> _groups = new(16);
    readonly List<Unit> _ownHeroes = new(8);

    public PlagueDoctorTactic() => heroType = HeroType.PlagueDoctor;

    void Evaluate(AIContext ctx, HeroContainer shooter)
    {
        // Within a turn the first answer stands, even if units move or lose health after it.
        if (_cacheHero == shooter && _cacheTurn == ctx.TM.CurrentTurnIndex) return;
        (_cacheHero, _cacheTurn, _cacheFound, _cacheValue, _cacheAim) = (shooter, ctx.TM.CurrentTurnIndex, false, 0f, Vector3.Zero);
        if (AIHeroes.Spawner(ctx.TM) is not { } spawner) return;
        HeroStats stats = ShootExpertAI.ShotStats(shooter);
        float radius = (stats.explosionRadius > 0f ? stats.explosionRadius : fallbackRadius) * radiusScale;
        float tick = stats.GetHeroDamage();
        _enemyHeroes.Clear();
        foreach (HeroContainer hero in spawner.GetHeroList(EnemyTeam(ctx)) ?? [])
            if (AIHeroes.IsLiving(hero)) _enemyHeroes.Add(new Unit(AIHeroes.Position(hero), hero.hp, hero.Hp01));
        _ownHeroes.Clear();
        foreach (HeroContainer hero in spawner.GetHeroList(ctx.TeamIndex) ?? [])
            if (AIHeroes.IsLiving(hero)) _ownHeroes.Add(new Unit(AIHeroes.Position(hero), hero.hp, hero.Hp01));
        _groups.Clear();
        foreach (CollapseGroup group in EnemyGroups(ctx) ?? [])
            if (AIHeroes.IsIntact(group)) _groups.Add(new Unit(group.Transform.Position, group.CurrentHp, group.Health01));
        BuildCandidates(_enemyHeroes, _groups, radius, _candidates);
        Vector3 origin = Raised(AIHeroes.Position(shooter), 1.2f), offset = AIHeroes.AimOffset(shooter);
        float best = float.NegativeInfinity;
        foreach (Vector3 candidate in _candidates)
        {
            Vector3 target = Raised(candidate, aimYOffset);
            // The cloud is scored where the shot would first touch something, not at the
            // candidate: a wall in the way moves the centre to the wall, and heroes behind it may
            // fall outside the radius.
            float value = ScoreCloud(EstimateImpactPoint(origin, target, ctx.TeamIndex), radius, tick, _groups, _ownHeroes);
            // Ties keep the earlier candidate. Since best starts at negative infinity, even a
            // harmful cloud can be stored as found; the callers reject it through minCloudValue.
            if (value <= best) continue;
            best = value;
            _cacheFound = true;
            _cacheValue = value;
            _cacheAim = target + offset;
        }
    }

    /// <summary>Every enemy hero, the midpoint of every pair close enough to share one cloud, then every standing cell.</summary>
    public static void BuildCandidates(IReadOnlyList<Unit> enemyHeroes, IReadOnlyList<Unit> groups, float cloudRadius, List<Vector3> candidates)
    {
        candidates.Clear();
        for (int i = 0; i < enemyHeroes.Count; i++)
        {
            candidates.Add(enemyHeroes[i].Position);
            // Each pair is visited once. At a distance of up to two radii the midpoint lies within
            // one radius of both heroes: with radius 3.4, heroes 6.8 apart are both just covered.
            for (int j = i + 1; j < enemyHeroes.Count; j++)
                if (Vector3.Distance(enemyHeroes[i].Position, enemyHeroes[j].Position) <= 2f * cloudRadius)
                    candidates.Add((enemyHeroes[i].Position + enemyHeroes[j].Position) * 0.5f);
        }
        foreach (Unit group in groups) candidates.Add(group.Position);
    }

    /// <summary>What a cloud at the centre is worth: enemy heroes inside (more when wounded, a bonus when the ticks kill), cells inside, minus own heroes inside.</summary>
    public float ScoreCloud(Vector3 center, float radius, float heroTick, IReadOnlyList<Unit> groups, IReadOnlyList<Unit> ownHeroes)
    {
        float r2 = radius * radius, value = 0f;
        foreach (Unit hero in _enemyHeroes)
        {
            if (Vector3.DistanceSquared(hero.Position, center) > r2) continue;
            // A hero at full health is worth 6 and one at half health 9; cells follow the same
            // rule with their smaller weight, from 0.8 up to 1.6.
            value += heroWeight * (2f - hero.Hp01);
            // With a tick of 20 the three expected ticks deal 60, so a hero with 60 health or less
            // earns the bonus.
            if (hero.Hp <= expectedTicks * heroTick) value += killBonus;
        }
        foreach (Unit group in groups)
            if (Vector3.DistanceSquared(group.Position, center) <= r2) value += structureWeight * (2f - group.Hp01);
        // One own hero inside costs 8, more than a single enemy at full health brings in.
        foreach (Unit hero in ownHeroes)
            if (Vector3.DistanceSquared(hero.Position, center) <= r2) value -= friendlyPenalty;
        return value;
    }

    /// <summary>Sets the enemy heroes a cloud is scored against (what an evaluation reads from the match).</summary>
    public void SetEnemyHeroes(IEnumerable<Unit> heroes)
    {
        _enemyHeroes.Clear();
        _enemyHeroes.AddRange(heroes);
    }

    /// <summary>
    /// A value of 6 gives 1 + 6 / 12 = 1.5, and the cap of 2.5 is reached at 18. Anything under
    /// minCloudValue gets the fixed low weight instead, and the inner Max prevents a division by
    /// zero.
    /// </summary>
    public float Multiplier(bool found, float value) =>
        found && value >= minCloudValue ? MathF.Min(maxShooterMultiplier, 1f + value / MathF.Max(0.01f, valueForFullBonus)) : noTargetMultiplier;

    public override float GetShooterMultiplier(AIContext ctx, HeroContainer hero)
    {
        Evaluate(ctx, hero);
        float m = Multiplier(_cacheFound, _cacheValue);
        Say(Fmt("PlagueDoctorTactic: best cloud value {0:F1} -> shooter x{1:F2}", _cacheValue, m));
        return m;
    }

    public override bool TryGetAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        Evaluate(ctx, shooter);
        aimPoint = _cacheAim;
        // Uses the same threshold as Multiplier, so an aim point is offered only when the weight
        // was not the no-target one. On false, aimPoint may still hold the rejected aim.
        bool worth = _cacheFound && _cacheValue >= minCloudValue;
        Say(worth ? Fmt("PlagueDoctorTactic: cloud at {0} value {1:F1}", _cacheAim, _cacheValue) : "PlagueDoctorTactic: no cloud worth it, normal targeting.");
        return worth;
    }
}
