/*
 * Weighs the lines a beam could take and turns the best one into a shooter weight or an aim point.
 * Both overrides go through the Evaluate that takes a context, which reads living enemies and
 * damage from the match and passes plain values to the geometric Evaluate. Nothing is cached, so
 * each query reads the match again. A result with Found false gives the low no-hero weight and
 * makes TryGetAimPoint return false.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>The goblin engineer's beam goes through every hero near its line: aim along the line that hits the most.</summary>
public sealed class GoblinEngineerTactic : HeroTactic
{
    public float fallbackBeamRadius = 1f;
    public float beamRadiusScale = 0.85f;
    public float aimYOffset = 0.85f;
    public float heroWeight = 1f;
    public float woundedWeight = 1f;
    public float killBonus = 1.5f;
    public float expectedDamageFactor = 0.7f;
    public float noHeroMultiplier = 0.4f;
    public float perExtraHeroBonus = 0.3f;
    public float maxShooterMultiplier = 2f;

    public readonly record struct Result(bool Found, Vector3 Aim, int HeroesHit, float Score);

    public GoblinEngineerTactic() => heroType = HeroType.GoblinEngineer;

    public Result Evaluate(AIContext ctx, HeroContainer? shooter)
    {
        if (shooter is null || AIHeroes.Spawner(ctx.TM)?.GetHeroList(EnemyTeam(ctx)) is not { } enemies) return default;
        HeroStats stats = ShootExpertAI.ShotStats(shooter);
        float radius = (stats.explosionRadius > 0f ? stats.explosionRadius : fallbackBeamRadius) * beamRadiusScale;
        float damage = stats.GetHeroDamage() is var d && d > 0f ? d : stats.damage;
        // Kills are judged on part of the nominal damage: 100 damage with 2 projectiles counts as
        // 0.7 * 100 * 2 = 140. The Max keeps a projectile count of zero from cancelling the
        // damage.
        float expected = expectedDamageFactor * damage * Math.Max(1, stats.projectiles);
        return Evaluate(Raised(AIHeroes.Position(shooter), 1.2f), enemies.Where(AIHeroes.IsLiving).Select(h => (Raised(AIHeroes.Position(h), aimYOffset), h.hp, h.Hp01)).ToList(),
            radius, expected, AIHeroes.AimOffset(shooter));
    }

    /// <summary>The best line from the origin through one of the heroes' raised points.</summary>
    public Result Evaluate(Vector3 origin, IReadOnlyList<(Vector3 Point, float Hp, float Hp01)> heroes, float beamRadius, float expectedDamage, Vector3 aimOffset)
    {
        Result best = default;
        float bestScore = float.NegativeInfinity;
        foreach ((Vector3 target, _, _) in heroes)
        {
            // Too close to give a useful direction, and at distance zero Normalize would yield
            // NaN. The hero is skipped only as a target; it can still count on another hero's
            // line.
            if (Vector3.Distance(origin, target) < 0.5f) continue;
            Vector3 dir = Vector3.Normalize(target - origin);
            int count = 0;
            float score = 0f;
            foreach ((Vector3 point, float hp, float hp01) in heroes)
            {
                if (!OnBeam(point - origin, dir, float.PositiveInfinity, beamRadius)) continue;
                count++;
                score += heroWeight + woundedWeight * (1f - hp01);
                // A hero at a quarter of its health adds 1 + 0.75, and 1.5 more if the expected
                // damage covers what is left: 3.25 in all.
                if (hp > 0f && hp <= expectedDamage) score += killBonus;
            }
            if (score > bestScore)
            {
                bestScore = score;
                // The line was scored on the bare points; the cannon offset is added only to the
                // returned aim.
                best = new Result(true, target + aimOffset, count, score);
            }
        }
        return best;
    }

    /// <summary>
    /// One hero gives 1, three give 1.6, and five would give 2.2 but are capped at 2.
    /// </summary>
    public float Multiplier(Result r) => r.Found ? MathF.Min(maxShooterMultiplier, 1f + perExtraHeroBonus * (r.HeroesHit - 1)) : noHeroMultiplier;

    public override float GetShooterMultiplier(AIContext ctx, HeroContainer hero) => Multiplier(Evaluate(ctx, hero));

    public override bool TryGetAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        Result r = Evaluate(ctx, shooter);
        aimPoint = r.Aim;
        Say(r.Found ? Fmt("GoblinEngineerTactic: beam through {0} hero(es), score {1:F1} -> {2}", r.HeroesHit, r.Score, r.Aim) : "GoblinEngineerTactic: no enemy hero alive, normal targeting.");
        return r.Found;
    }
}
