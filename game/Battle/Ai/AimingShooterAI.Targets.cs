/*
 * Finds the point a computer shooter aims at and tests lines of sight for it.
 * GetVisibleHeroAimPointOrFallbackToStructure tries TryGetVisibleEnemyHeroAimPoint first, then
 * GetRandomCollapseGroupAimPoint, which itself ends in FallbackForward, so a caller gets a point
 * in every case. Visibility is decided by IsVisible, which hands a single ray to RayReaches
 * together with a test for the wanted collider. The search holds no state between calls and
 * depends on the tuning fields, the context's random generator and the current shooter.
 */
using System.Numerics;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Ai;

// The plain target search: a visible living enemy hero, else an intact cell of the castle opposite
// the side, else straight ahead.
public abstract partial class AimingShooterAI
{
    public float heroAimYOffset = 0.75f;
    public float groupAimYOffset = 0.75f;
    public bool pickRandomVisibleHero = true;
    public bool fallbackToCastle = true;
    /// <summary>
    /// Must include the layers of the hero colliders as well as the obstacles, because a hero
    /// counts as visible only when the ray hits it.
    /// </summary>
    public int losBlockersMask = Physics.AllLayers;
    public QueryTriggerInteraction losQTI = QueryTriggerInteraction.Ignore;
    public float losStartFraction = 0.25f;
    public float losStartMinMeters = 1f;
    /// <summary>
    /// Raises both ends of the sight ray. The aim point uses heroAimYOffset instead, so changing
    /// one height leaves the other where it is.
    /// </summary>
    public float heroPivotYOffset = 1.2f;

    protected Vector3 HeroAimPoint(AIContext ctx, HeroContainer hero) =>
        AIHeroes.Position(hero) + Vector3.UnitY * heroAimYOffset + AIHeroes.AimOffset(Shooter(ctx));

    protected Vector3 GroupAimPoint(AIContext ctx, CollapseGroup group) =>
        group.Transform.Position + Vector3.UnitY * groupAimYOffset + AIHeroes.AimOffset(Shooter(ctx));

    protected Vector3 GetVisibleHeroAimPointOrFallbackToStructure(AIContext ctx)
    {
        if (TryGetVisibleEnemyHeroAimPoint(ctx, out Vector3 point)) return point;
        Debug("AI: No visible hero found. Falling back to structure.");
        return GetRandomCollapseGroupAimPoint(ctx);
    }

    protected bool TryGetVisibleEnemyHeroAimPoint(AIContext ctx, out Vector3 point)
    {
        // Stays at zero on the paths that return false, so read the point only after a true
        // result.
        point = Vector3.Zero;
        if (AIHeroes.Spawner(ctx.TM) is null)
        {
            Debug("AI LOS: ModeManager or castleSpawnManager missing.");
            return false;
        }
        if (AIHeroes.EnemyHeroes(ctx.TM, ctx.TeamIndex) is not { } heroes)
        {
            Debug("AI LOS: No enemy data found.");
            return false;
        }
        if (Shooter(ctx) is not { } shooter)
        {
            Debug("AI LOS: Shooter missing.");
            return false;
        }
        var candidates = heroes.Where(AIHeroes.IsLiving).ToList();
        if (candidates.Count == 0)
        {
            Debug("AI LOS: No alive enemy heroes.");
            return false;
        }
        // This is the unraised position; RayReaches adds the pivot height to it.
        Vector3 s = AIHeroes.Position(shooter);
        HeroContainer? chosen = null;
        if (pickRandomVisibleHero)
        {
            // Makes as many draws as there are candidates, but with replacement: the same hero can
            // be checked twice while another goes unchecked. Of two heroes with one visible, about
            // one search in four ends without a target.
            for (int i = 0; i < candidates.Count && chosen is null; i++)
            {
                HeroContainer hero = candidates[ctx.Random.NextRange(0, candidates.Count)];
                Debug("AI LOS: Checking hero (random) '" + AIHeroes.NameOf(hero) + "'");
                if (IsVisible(s, hero)) chosen = hero;
            }
            if (chosen is null)
            {
                Debug("AI LOS: No visible hero found (random).");
                return false;
            }
        }
        else
        {
            float best = float.PositiveInfinity;
            foreach (HeroContainer hero in candidates)
            {
                Debug("AI LOS: Checking hero (closest) '" + AIHeroes.NameOf(hero) + "'");
                if (!IsVisible(s, hero)) continue;
                // Squared distances order the heroes just as real ones do and save the root. The
                // strict comparison keeps the earlier hero on a tie.
                float d = Vector3.DistanceSquared(s, AIHeroes.Position(hero));
                if (d < best)
                {
                    best = d;
                    chosen = hero;
                }
            }
            if (chosen is null)
            {
                Debug("AI LOS: No visible hero found (closest).");
                return false;
            }
        }
        point = HeroAimPoint(ctx, chosen);
        Debug(Fmt(pickRandomVisibleHero ? "AI: Selected visible hero '{0}' AimPoint={1}" : "AI: Selected closest visible hero '{0}' AimPoint={1}", AIHeroes.NameOf(chosen), point));
        return true;
    }

    /// <summary>Up to 16 random picks among the opposite castle's cells; the first intact one is the target.</summary>
    protected Vector3 GetRandomCollapseGroupAimPoint(AIContext ctx)
    {
        // A null castle and one without cells both fail this pattern and lead to the forward
        // fallback.
        if (AIHeroes.TargetCastle(ctx.TM, ctx.TeamIndex) is { CollapseGroups.Count: > 0 } castle)
        {
            List<CollapseGroup> groups = castle.CollapseGroups;
            for (int i = 0; i < 16; i++)
            {
                // The fixed number of draws bounds the search when few cells are left. With half
                // the cells intact, 16 misses in a row happen about once in 65,536 searches.
                CollapseGroup group = groups[ctx.Random.NextRange(0, groups.Count)];
                if (!AIHeroes.IsIntact(group)) continue;
                Vector3 point = GroupAimPoint(ctx, group);
                Debug(Fmt("AI: Shooting structure '{0}' AimPoint={1}", group.SceneObject.Name, point));
                return point;
            }
        }
        return FallbackForward(ctx);
    }

    protected Vector3 FallbackForward(AIContext ctx)
    {
        // Without a shooter there is no direction to use, so the result is the world origin.
        if (Shooter(ctx) is not { } shooter) return Vector3.Zero;
        Vector3 point = AIHeroes.Position(shooter) + AIHeroes.Forward(shooter) * 25f;
        Debug(Fmt("AI: FallbackForward AimPoint={0}", point));
        return point;
    }

    /// <summary>One ray between the two heroes at pivot height, skipping the stretch near the shooter; visible when it hits the hero.</summary>
    protected bool IsVisible(Vector3 originBase, HeroContainer hero)
    {
        Vector3 target = AIHeroes.Position(hero) + Vector3.UnitY * heroPivotYOffset;
        // Looks upward from the collider that was hit, so a hit on a child part of the hero
        // counts, while a hit on a different hero blocks the view.
        return RayReaches(originBase, target, collider => collider.GetComponentInParent<HeroContainer>(true) == hero, AIHeroes.NameOf(hero), true);
    }

    protected bool RayReaches(Vector3 originBase, Vector3 target, Func<Collider, bool> isTarget, string name, bool logHeroes)
    {
        Vector3 origin = originBase + Vector3.UnitY * heroPivotYOffset;
        float d = Vector3.Distance(origin, target);
        // Practically the same point counts as reached; it also keeps the division below away from
        // zero.
        if (d < 0.01f) return true;
        Vector3 dir = (target - origin) / d;
        // Starting further along keeps the ray clear of colliders close to the shooter. At
        // distance 10 it skips 2.5 (a quarter), at 2 it skips the minimum of 1, and at 1 it skips
        // 0.95, because the last bound leaves a stretch of about 0.05 to cast.
        float skip = MathF.Min(MathF.Max(d * losStartFraction, losStartMinMeters), d - 0.05f);
        // No hit means not visible, even though nothing stood in the way: the target's own
        // collider has to be struck.
        if (!Physics.Raycast(origin + dir * skip, dir, out RaycastHit hit, d - skip, losBlockersMask, losQTI))
        {
            if (logHeroes) Debug("AI LOS: Ray reached target but did not hit hero collider '" + name + "'");
            return false;
        }
        bool reached = isTarget(hit.Collider);
        if (logHeroes) Debug((reached ? "AI LOS: CONFIRMED HERO HIT '" : "AI LOS: Blocked to '") + name + (reached ? "' via '" : "' by '") + hit.Collider.SceneObject.Name + "'");
        return reached;
    }
}
