/*
 * Scores enemy heroes and castle cells and returns the aim point of the better one.
 * GetBestAimPoint runs the hero and the cell evaluation separately; each gives its best
 * TargetChoice or Invalid, and TakesStructure settles the case where both succeed. The weights are
 * public fields, and the expert AI, which derives from this class, reuses them together with the
 * proximity and visibility helpers and falls back to this GetBestAimPoint when it has no
 * candidate.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>One scored target: a hero or a cell, with its aim point. An invalid choice scores -infinity.</summary>
public readonly record struct TargetChoice(bool IsValid, float Score, Vector3 AimPoint, HeroContainer? Hero, CollapseGroup? Group, string Reason)
{
    /// <summary>
    /// Serves as the starting best in both evaluations: any finite score beats negative infinity,
    /// so no separate first-item case is needed.
    /// </summary>
    public static readonly TargetChoice Invalid = new(false, float.NegativeInfinity, Vector3.Zero, null, null, "");
}

// The target choice: every visible living enemy hero and every intact cell of the castle opposite
// gets a score; the better one wins, a close cell now and then.
public partial class ShootSmartHeroOrWeakStructureAI
{
    public bool useSmartTargetScoring = true;
    public float preferStructureChance = 0.35f;
    /// <summary>
    /// Half-width of the random amount added to each score, so that near-equal targets do not give
    /// the same choice every time.
    /// </summary>
    public float scoreRandomJitter = 0.35f;
    public bool requireHeroLOS = true;
    public float heroBaseScore = 5f;
    public float heroLowHealthWeight = 4f;
    public float heroDistancePenaltyWeight = 1f;
    public float heroExposedHeightBonusWeight = 0.75f;
    public float structureBaseScore = 4f;
    public float structureLowHealthWeight = 5f;
    public float structureLowHeightWeight = 4f;
    public float structureHeroNearWeight = 3f;
    public float structureDistancePenaltyWeight = 1f;
    public float structureCenterBiasWeight = 0.75f;
    /// <summary>
    /// The height at which a cell's low-height bonus reaches 0; for heroes the exposure bonus is
    /// full at twice this height.
    /// </summary>
    public float lowHeightReference = 4f;
    public float heroProximityRadius = 4.5f;
    public bool requireStructureLOS;
    public float structurePivotYOffset = 0.5f;

    public virtual Vector3 GetBestAimPoint(AIContext ctx)
    {
        // With scoring off, none of the weights or rolls below take part.
        if (!useSmartTargetScoring) return GetVisibleHeroAimPointOrFallbackToStructure(ctx);
        TargetChoice h = EvaluateBestHeroTarget(ctx);
        TargetChoice s = EvaluateBestStructureTarget(ctx);
        TargetChoice chosen;
        if (h.IsValid && s.IsValid)
        {
            // The roll is drawn only when both kinds are valid. Against a hero at 10, a cell at
            // 8.5 wins on a roll below 0.35, a cell at 7.9 loses on any roll, and one above 10
            // wins without it.
            chosen = TakesStructure(h.Score, s.Score, ctx.Rand01(), preferStructureChance) ? s : h;
        }
        else if (h.IsValid) chosen = h;
        else if (s.IsValid) chosen = s;
        else return FallbackForward(ctx);
        if (chosen.Group is { } group) Debug(Fmt("AI: Selected structure '{0}' score={1:F2} reason={2}", group.SceneObject.Name, chosen.Score, chosen.Reason));
        else Debug(Fmt("AI: Selected hero '{0}' score={1:F2} reason={2}", AIHeroes.NameOf(chosen.Hero), chosen.Score, chosen.Reason));
        return chosen.AimPoint;
    }

    /// <summary>The better cell wins; one within 80 % of the best hero's score wins on the preference roll.</summary>
    public static bool TakesStructure(float heroScore, float structureScore, float roll, float preferStructureChance) =>
        structureScore > heroScore || roll < preferStructureChance && structureScore >= heroScore * 0.8f;

    /// <summary>
    /// Each missing precondition gives Invalid instead of an exception, so GetBestAimPoint can
    /// still turn to a cell or to the forward fallback.
    /// </summary>
    public TargetChoice EvaluateBestHeroTarget(AIContext ctx)
    {
        if (AIHeroes.EnemyHeroes(ctx.TM, ctx.TeamIndex) is not { } heroes)
        {
            Debug("AI LOS: No enemy data found.");
            return TargetChoice.Invalid;
        }
        if (Shooter(ctx) is not { } shooter)
        {
            Debug("AI LOS: Shooter missing.");
            return TargetChoice.Invalid;
        }
        if (!heroes.Any(AIHeroes.IsLiving))
        {
            Debug("AI LOS: No alive enemy heroes.");
            return TargetChoice.Invalid;
        }
        Vector3 s = AIHeroes.Position(shooter);
        var candidates = new List<HeroContainer>();
        foreach (HeroContainer hero in heroes)
            if (AIHeroes.IsLiving(hero) && (!requireHeroLOS || IsVisible(s, hero))) candidates.Add(hero);
        if (candidates.Count == 0) return TargetChoice.Invalid;
        // Every hero left in the list is equally eligible here, and the pick carries just the base
        // score, so health, distance and height do not help it against a cell.
        if (pickRandomVisibleHero)
        {
            HeroContainer pick = candidates[ctx.Random.NextRange(0, candidates.Count)];
            return new TargetChoice(true, heroBaseScore, HeroAimPoint(ctx, pick), pick, null, "random visible hero");
        }
        TargetChoice best = TargetChoice.Invalid;
        foreach (HeroContainer hero in candidates)
        {
            Vector3 p = AIHeroes.Position(hero);
            // A hero at half health, 25 units away and at height 4 scores 5 + 2 - 1 + 0.75 * 0.5 =
            // 6.375 with the defaults, before the jitter.
            float score = heroBaseScore + (1f - AIHeroes.Hp01(hero)) * heroLowHealthWeight
                - Vector3.Distance(s, p) / 25f * heroDistancePenaltyWeight
                + heroExposedHeightBonusWeight * Math.Clamp(p.Y / MathF.Max(2f * lowHeightReference, 0.01f), 0f, 1f)
                + ctx.RandRange(-scoreRandomJitter, scoreRandomJitter);
            Debug(Fmt("AI Hero Score: {0} score={1:F2}", AIHeroes.NameOf(hero), score));
            if (score > best.Score) best = new TargetChoice(true, score, HeroAimPoint(ctx, hero), hero, null, "best hero score");
        }
        return best;
    }

    public TargetChoice EvaluateBestStructureTarget(AIContext ctx)
    {
        // The pattern also rejects a castle whose group list is missing or empty, so the loop
        // below has at least one group to look at.
        if (!fallbackToCastle || AIHeroes.TargetCastle(ctx.TM, ctx.TeamIndex) is not { CollapseGroups.Count: > 0 } castle || Shooter(ctx) is not { } shooter)
            return TargetChoice.Invalid;
        Vector3 s = AIHeroes.Position(shooter);
        Vector3 castlePos = castle.Transform.Position;
        TargetChoice best = TargetChoice.Invalid;
        foreach (CollapseGroup group in castle.CollapseGroups)
        {
            // A cell that is not intact is skipped in any case; a hidden one only when
            // requireStructureLOS is set.
            if (!AIHeroes.IsIntact(group) || requireStructureLOS && !IsStructureVisible(s, group)) continue;
            Vector3 p = group.Transform.Position;
            float lowHp = (1f - group.Health01) * structureLowHealthWeight;
            // 1 at height 0 or below, falling to 0 at lowHeightReference; the lower bound on the
            // divisor guards against a reference of 0.
            float low = 1f - Math.Clamp(p.Y / MathF.Max(lowHeightReference, 0.01f), 0f, 1f);
            float lowY = structureLowHeightWeight * low;
            float prox = GetEnemyHeroProximity01(ctx, p);
            float heroNear = prox * structureHeroNearWeight;
            float distPenalty = Vector3.Distance(s, p) / 25f * structureDistancePenaltyWeight;
            // Full at the castle's own position and gone 12 units away from it.
            float center = Math.Clamp(1f - Vector3.Distance(castlePos, p) / 12f, 0f, 1f) * structureCenterBiasWeight;
            // With the defaults this needs a cell below height 2 and a living enemy hero closer
            // than 1.125 units, a quarter of the proximity radius; it then adds a flat 2.
            bool floorShot = low > 0.5f && prox > 0.75f;
            float score = structureBaseScore + lowHp + lowY + heroNear - distPenalty + center + (floorShot ? 2f : 0f)
                + ctx.RandRange(-scoreRandomJitter, scoreRandomJitter);
            string reason = Fmt("lowHp={0:F2} ", lowHp) + Fmt("lowY={0:F2} ", lowY) + Fmt("heroNear={0:F2} ", heroNear)
                + Fmt("distPenalty={0:F2} ", distPenalty) + Fmt("center={0:F2} ", center) + (floorShot ? "floorShotBonus=2.00 " : "");
            Debug(Fmt("AI Structure Score: {0} score={1:F2} {2}", group.SceneObject.Name, score, reason));
            // The strict comparison keeps the earlier cell on a tie.
            if (score > best.Score) best = new TargetChoice(true, score, GroupAimPoint(ctx, group), null, group, reason);
        }
        return best;
    }

    /// <summary>How near the nearest living enemy hero stands: 1 on the point, 0 at the proximity radius.</summary>
    public float GetEnemyHeroProximity01(AIContext ctx, Vector3 point)
    {
        // Stays 0 when there is no hero list, no living hero or none within the radius.
        float best = 0f;
        foreach (HeroContainer hero in AIHeroes.EnemyHeroes(ctx.TM, ctx.TeamIndex) ?? [])
            if (AIHeroes.IsLiving(hero))
                best = MathF.Max(best, 1f - Math.Clamp(Vector3.Distance(AIHeroes.Position(hero), point) / MathF.Max(heroProximityRadius, 0.01f), 0f, 1f));
        return best;
    }

    /// <summary>
    /// The ray aims slightly above the group's pivot, by structurePivotYOffset, and a collider
    /// counts as the target when the group found among its parents is this one.
    /// </summary>
    protected bool IsStructureVisible(Vector3 originBase, CollapseGroup group) =>
        RayReaches(originBase, group.Transform.Position + Vector3.UnitY * structurePivotYOffset,
            collider => collider.GetComponentInParent<CollapseGroup>(true) == group, group.SceneObject.Name, false);
}
