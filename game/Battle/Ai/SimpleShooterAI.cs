/*
 * Holds the turn routine shared by two direct-fire behaviours, one aimed at enemy heroes and one
 * at castle cells. ExecuteTurn runs as a coroutine and asks the subclass for GetTargetPoint once,
 * after any hero switch and spell, then passes that same point to both the aim and the fire
 * request. The turn can end during a wait, so StillMyTurn is asked again before the next aim or
 * shot. When a subclass finds no target, it uses the shared castle or straight-ahead point.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// The plainest turn: think, maybe switch to the next hero, maybe cast, hold the pose, aim, hold, fire,
/// release. No scoring, no reach check, no tactics; the subclass names the target.
/// </summary>
public abstract class SimpleShooterAI : TurnAIBehavior
{
    public float thinkDelay = 0.75f;
    public float preAimHoldMin = 0.1f;
    public float preAimHoldMax = 0.35f;
    public float aimHoldMin = 0.25f;
    public float aimHoldMax = 0.9f;
    /// <summary>
    /// Consulted by ShootHeroesAI when no listed hero is living and by ShootStructureAI when the
    /// castle lists no cells; when false, both use FallbackForward.
    /// </summary>
    public bool fallbackToCastle = true;
    public float cycleShooterHeroChance = 0.25f;

    protected abstract Vector3 GetTargetPoint(AIContext ctx);

    public override IEnumerator ExecuteTurn(AIContext ctx)
    {
        TurnManager tm = ctx.TM;
        if (thinkDelay > 0f) yield return new WaitForSeconds(thinkDelay);
        if (!StillMyTurn(ctx)) yield break;
        // The roll is drawn first, so CheckForceCycle is called only when the roll has not already
        // caused a switch.
        if (ctx.Rand01() < cycleShooterHeroChance || CheckForceCycle(ctx)) TryCycleShooterHero(ctx);
        if (!StillMyTurn(ctx)) yield break;
        yield return TryUseSpellBeforeAiming(ctx, false);
        yield return CustomSpellDelay(ctx);
        if (!StillMyTurn(ctx)) yield break;
        // The cultist routine replaces the hold, aim and fire steps below, so the turn ends with
        // it.
        if (TryGetCultistAimRoutine(ctx, out IEnumerator? cultist))
        {
            yield return cultist;
            yield break;
        }
        Vector3 target = GetTargetPoint(ctx);
        tm.RequestAIHold_Public(ctx.TeamIndex, tm.CurrentHeroIndex, true);
        // Min and Max accept the two limits in either order, and a result of zero or less skips
        // the wait.
        float pre = MathF.Max(0f, ctx.RandRange(MathF.Min(preAimHoldMin, preAimHoldMax), MathF.Max(preAimHoldMin, preAimHoldMax)));
        if (pre > 0f) yield return new WaitForSeconds(pre);
        if (!StillMyTurn(ctx))
        {
            tm.RequestAIHold_Public(ctx.TeamIndex, tm.CurrentHeroIndex, false);
            yield break;
        }
        tm.RequestAIAimPoint_Public(ctx.TeamIndex, tm.CurrentHeroIndex, target);
        // At least 0.05 s passes between the aim and fire requests, even with both limits at zero.
        yield return new WaitForSeconds(MathF.Max(0.05f, ctx.RandRange(MathF.Min(aimHoldMin, aimHoldMax), MathF.Max(aimHoldMin, aimHoldMax))));
        if (StillMyTurn(ctx)) tm.RequestAIFireAtPoint_Public(ctx.TeamIndex, tm.CurrentHeroIndex, target);
        // Outside the turn check, so the hold is also released when the turn ended during the wait
        // and no shot was made.
        tm.RequestAIHold_Public(ctx.TeamIndex, tm.CurrentHeroIndex, false);
    }

    /// <summary>Selects the next hero that can act (the current one when it is the only one).</summary>
    protected static void TryCycleShooterHero(AIContext ctx)
    {
        int next = FindNextAliveHeroIndex(ctx, ctx.TM.CurrentHeroIndex, ctx.TM.GetHeroCountForTeam_Public(ctx.TeamIndex));
        if (next >= 0) ctx.TM.SelectHero(next);
    }

    /// <summary>The castle opposite the side, 1 m up; none without it.</summary>
    protected static Vector3? CastlePoint(AIContext ctx) =>
        AIHeroes.TargetCastle(ctx.TM, ctx.TeamIndex) is { } castle ? castle.Transform.Position + Vector3.UnitY : null;

    /// <summary>
    /// A point 25 m ahead of the shooter, or the world origin when there is no shooter.
    /// </summary>
    protected static Vector3 FallbackForward(AIContext ctx) =>
        Shooter(ctx) is { } shooter ? AIHeroes.Position(shooter) + AIHeroes.Forward(shooter) * 25f : Vector3.Zero;
}

/// <summary>Fires straight at an enemy hero: a random living one, or the nearest.</summary>
public sealed class ShootHeroesAI : SimpleShooterAI
{
    public float heroAimYOffset = 0.75f;
    public bool pickRandomAliveHero = true;

    protected override Vector3 GetTargetPoint(AIContext ctx) => GetEnemyHeroAimPoint(ctx);

    /// <summary>
    /// A missing or empty hero list goes to FallbackForward without trying the castle; the castle
    /// is tried only when heroes are listed but none is living.
    /// </summary>
    public Vector3 GetEnemyHeroAimPoint(AIContext ctx)
    {
        if (AIHeroes.EnemyHeroes(ctx.TM, ctx.TeamIndex) is not { Count: > 0 } heroes) return FallbackForward(ctx);
        var living = heroes.Where(AIHeroes.IsLiving).ToList();
        HeroContainer? shooter = Shooter(ctx);
        if (living.Count > 0)
        {
            HeroContainer chosen;
            if (pickRandomAliveHero) chosen = living[ctx.Random.NextRange(0, living.Count)];
            else
            {
                Vector3 from = shooter is null ? Vector3.Zero : AIHeroes.Position(shooter);
                chosen = living[0];
                // The strict comparison keeps the earlier hero in the list on a tie; without a
                // shooter, distances are measured from the world origin.
                foreach (HeroContainer hero in living)
                    if (Vector3.DistanceSquared(from, AIHeroes.Position(hero)) < Vector3.DistanceSquared(from, AIHeroes.Position(chosen))) chosen = hero;
            }
            return AIHeroes.Position(chosen) + AIHeroes.AimOffset(shooter) + Vector3.UnitY * heroAimYOffset;
        }
        return fallbackToCastle && CastlePoint(ctx) is { } castle ? castle : FallbackForward(ctx);
    }
}

/// <summary>Fires at a random intact cell of the castle opposite the side.</summary>
public sealed class ShootStructureAI : SimpleShooterAI
{
    public float groupAimYOffset = 0.75f;

    protected override Vector3 GetTargetPoint(AIContext ctx) => GetRandomCollapseGroupAimPoint(ctx);

    public Vector3 GetRandomCollapseGroupAimPoint(AIContext ctx)
    {
        if (AIHeroes.TargetCastle(ctx.TM, ctx.TeamIndex) is not { } castle) return FallbackForward(ctx);
        if (castle.CollapseGroups is { Count: > 0 } groups)
        {
            // Draws with replacement, so an intact cell can be missed: with one intact in four,
            // all 16 draws fail about 1% of the time (0.75^16), and the shot goes straight ahead.
            for (int i = 0; i < 16; i++)
            {
                CollapseGroup group = groups[ctx.Random.NextRange(0, groups.Count)];
                if (AIHeroes.IsIntact(group))
                    return group.Transform.Position + AIHeroes.AimOffset(Shooter(ctx)) + Vector3.UnitY * groupAimYOffset;
            }
            return FallbackForward(ctx);
        }
        return fallbackToCastle ? castle.Transform.Position + Vector3.UnitY : FallbackForward(ctx);
    }
}
