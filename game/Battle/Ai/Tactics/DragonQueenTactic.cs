using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>
/// The dragon queen's flight for the opponent: which route to fly, where each fireball goes (one aim
/// plan per shot) and when in the flight each one drops.
/// </summary>
public static class DragonQueenTactic
{
    public const float BetterRouteChance = 0.7f;
    const int RouteSamples = 9;
    const float ProximityReach = 25f;

    /// <summary>Timed aim steps: sweep to a target, stay on it, then the next.</summary>
    public sealed class AimPlan
    {
        public readonly record struct Step(Vector3 Target, float Move, float Hold);

        public readonly List<Step> steps = new();

        public float Duration { get; set; }

        /// <summary>The last step's target.</summary>
        public Vector3 Target => steps[^1].Target;

        public void Add(Vector3 target, float move, float hold)
        {
            var step = new Step(target, MathF.Max(move, 0.01f), MathF.Max(hold, 0f));
            steps.Add(step);
            Duration += step.Move + step.Hold;
        }

        /// <summary>The aim at a share of the plan's duration, starting from <paramref name="from"/>.</summary>
        public Vector3 Evaluate(Vector3 from, float progress)
        {
            float t = Math.Clamp(progress, 0f, 1f) * Duration;
            Vector3 previous = from;
            foreach (Step step in steps)
            {
                if (t < step.Move) return previous + (step.Target - previous) * AIHeroes.Smoothstep(t / step.Move);
                if (t - step.Move < step.Hold) return step.Target;
                t -= step.Move + step.Hold;
                previous = step.Target;
            }
            return Target;
        }
    }

    public static bool IsValid(IFlightRoute? route) => route is { KnotCount: > 1 };

    /// <summary>True for the left route; a lone valid route is taken without scoring.</summary>
    public static bool ChooseLeftRoute(IFlightRoute? left, IFlightRoute? right, CastleContainerObject? castle, IReadOnlyList<HeroContainer>? enemyHeroes, Func<float> roll)
    {
        if (!IsValid(left) || !IsValid(right)) return IsValid(left);
        return ChooseLeft(ScoreRoute(left!, castle, enemyHeroes), ScoreRoute(right!, castle, enemyHeroes), roll());
    }

    public static bool ChooseLeft(float leftScore, float rightScore, float roll)
    {
        if (Mathx.Approximately(leftScore, rightScore)) return roll < 0.5f;
        bool leftIsBetter = leftScore > rightScore;
        return roll < BetterRouteChance ? leftIsBetter : !leftIsBetter;
    }

    public static float ScoreRoute(IFlightRoute route, CastleContainerObject? castle, IReadOnlyList<HeroContainer>? enemyHeroes)
    {
        Span<Vector3> samples = stackalloc Vector3[RouteSamples];
        for (int i = 0; i < RouteSamples; i++) samples[i] = route.GetPositionOnSpline(i / (float)(RouteSamples - 1));
        float score = 0f;
        foreach (HeroContainer hero in enemyHeroes ?? [])
            if (AIHeroes.IsLiving(hero)) score += 3f * Proximity(samples, AIHeroes.Position(hero));
        foreach (CollapseGroup group in castle?.CollapseGroups ?? [])
            if (AIHeroes.IsIntact(group) && group.currentHp > 0f) score += Proximity(samples, group.Transform.Position);
        return score;
    }

    /// <summary>1 at the route, falling to 0 at 25 m from its nearest sample.</summary>
    public static float Proximity(ReadOnlySpan<Vector3> samples, Vector3 target)
    {
        float nearest = float.PositiveInfinity;
        foreach (Vector3 sample in samples) nearest = MathF.Min(nearest, Vector3.Distance(sample, target));
        return Math.Clamp(1f - nearest / ProximityReach, 0f, 1f);
    }

    /// <summary>One aim plan per shot, each at a living enemy hero or an intact cell of the castle.</summary>
    public static AimPlan[] PlanAims(AIContext ctx, TurnAIBehavior? behavior, CastleContainerObject? castle, int count)
    {
        var heroTargets = new List<Vector3>();
        foreach (HeroContainer hero in AIHeroes.EnemyHeroes(ctx.TM, ctx.TeamIndex) ?? [])
            if (AIHeroes.IsLiving(hero)) heroTargets.Add(AIHeroes.Position(hero) + Vector3.UnitY * 0.85f);
        var groupTargets = new List<Vector3>();
        foreach (CollapseGroup group in castle?.CollapseGroups ?? [])
            if (AIHeroes.IsIntact(group) && group.currentHp > 0f) groupTargets.Add(group.Transform.Position + Vector3.UnitY * 0.75f);

        var plans = new AimPlan[Math.Max(count, 0)];
        for (int i = 0; i < plans.Length; i++)
        {
            List<Vector3> list = heroTargets.Count == 0 ? groupTargets
                : groupTargets.Count == 0 ? heroTargets
                : ctx.Rand01() < 0.5f ? heroTargets : groupTargets;
            Vector3 target = list.Count == 0
                ? (castle?.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false) ?? Vector3.Zero) + Vector3.UnitY * 2.5f
                : list[ctx.RandRangeInt(0, list.Count)];
            if (behavior is not null)
            {
                plans[i] = behavior.CreateDragonFlightAim(ctx, target);
                continue;
            }
            plans[i] = new AimPlan();
            plans[i].Add(target, 0.3f, 0.3f);
        }
        return plans;
    }

    /// <summary>
    /// When in the flight each of <paramref name="count"/> shots drops: every shot waits its aim time
    /// and at least the gap after the one before, and the time left on the route spreads them at random.
    /// </summary>
    public static float[] PlanShotTimes(int count, float firstTime, float routeSeconds, float minGap, Func<float> random, IReadOnlyList<float>? aimSeconds = null)
    {
        if (count < 1) return [];
        float gap = MathF.Max(1f, minGap);
        float aim(int i) => aimSeconds is null ? 0f : aimSeconds[i];
        var times = new float[count];
        times[0] = MathF.Max(firstTime, aim(0));
        for (int i = 1; i < count; i++) times[i] = times[i - 1] + MathF.Max(gap, aim(i));
        float last = times[^1];
        float slack = MathF.Max(0f, MathF.Max(routeSeconds - 0.1f, last + 0.1f) - last);
        var offsets = new float[count];
        for (int i = 0; i < count; i++) offsets[i] = slack * Math.Clamp(random(), 0f, 1f);
        Array.Sort(offsets);
        for (int i = 0; i < count; i++) times[i] += offsets[i];
        return times;
    }
}
