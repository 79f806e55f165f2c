using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai.Tactics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// An opponent's way of playing its aiming phase, run by the turn machine. A behaviour is shared
/// configuration: one asset serves every match of its tier, and a run keeps its state in its routine.
/// Everything goes through the turn machine's AI requests, which drop whatever arrives out of turn.
/// </summary>
public abstract class TurnAIBehavior
{
    public bool useSpellBeforeAiming = true;
    public float spellUseChance = 1f;
    public float postSpellDelay = 3f;
    public List<HeroTactic?> heroTactics = new();

    public bool UseSpellBeforeAiming => useSpellBeforeAiming;
    public float PostSpellDelay => postSpellDelay;

    /// <summary>One run of the aiming phase; stopped from outside when the turn pauses or a shot begins.</summary>
    public abstract IEnumerator ExecuteTurn(AIContext ctx);

    /// <summary>Called when a match is prepared: a behaviour that keeps match state drops it here.</summary>
    public virtual void ResetForMatch() { }

    /// <summary>The aim motion of one dragon flight shot: straight to the target, then a hold.</summary>
    public virtual DragonQueenTactic.AimPlan CreateDragonFlightAim(AIContext ctx, Vector3 target)
    {
        var plan = new DragonQueenTactic.AimPlan();
        float move = ctx.RandRange(0.1f, 0.35f);
        float hold = ctx.RandRange(0.25f, 0.9f);
        plan.Add(target, move, hold);
        return plan;
    }

    /// <summary>The spell step before aiming: one cast when a spell qualifies and the chance roll passes.</summary>
    protected virtual IEnumerator TryUseSpellBeforeAiming(AIContext ctx, bool debugLog)
    {
        if (!useSpellBeforeAiming || !StillMyTurn(ctx)) yield break;
        float chance = Math.Clamp(spellUseChance, 0f, 1f);
        if (chance <= 0f) yield break;
        if (chance < 1f && ctx.Rand01() > chance)
        {
            if (debugLog) Log.Info("AI: Skipping spell before shot due to chance roll.");
            yield break;
        }
        if (!ctx.TM.RequestAISpell_Public(ctx.TeamIndex, ctx.RandRangeInt)) yield break;
        if (debugLog) Log.Info("AI: Spell cast before aiming.");
        if (postSpellDelay > 0f) yield return new WaitForSeconds(postSpellDelay);
    }

    /// <summary>It is still this team's aiming phase with a hero that can act (another is selected when needed).</summary>
    protected static bool StillMyTurn(AIContext ctx)
    {
        TurnManager? tm = ctx.TM;
        if (tm is null || !tm.IsAlive || ctx.Phase != TurnManager.Phase.Aiming || tm.CurrentTeamIndex != ctx.TeamIndex) return false;
        if (AIHeroes.CanAct(tm, tm.GetHeroContainer(ctx.TeamIndex, ctx.CurrentHeroIndex))) return true;
        if (!tm.EnsureAIHasPlayableHero_Public(ctx.TeamIndex)) return false;
        return AIHeroes.CanAct(tm, tm.GetHeroContainer(ctx.TeamIndex, ctx.CurrentHeroIndex));
    }

    /// <summary>Waits the delay a cast of this side left behind, then clears it.</summary>
    protected static IEnumerator CustomSpellDelay(AIContext ctx)
    {
        float delay = ctx.TM.CustomSpellDelay;
        if (delay > 0f) yield return new WaitForSeconds(delay);
        ctx.TM.CustomSpellDelay = 0f;
    }

    /// <summary>The side's last shot came from a bird bomber, so another hero should shoot.</summary>
    protected static bool CheckForceCycle(AIContext ctx) => ctx.TM.DidAILastFireWith(ctx.TeamIndex, HeroType.BirdBomber);

    /// <summary>The rune aim of a cultist shooter whose cannon carries a rune aim controller.</summary>
    protected static bool TryGetCultistAimRoutine(AIContext ctx, out IEnumerator? routine)
    {
        routine = null;
        HeroContainer? hero = ctx.TM.GetHeroContainer(ctx.TeamIndex, ctx.CurrentHeroIndex);
        if (hero is not { HeroType: HeroType.Cultist } || AIHeroes.RuneAimOf(hero) is not { } aim) return false;
        routine = CultistTactic.Aim(ctx, hero, aim);
        return true;
    }

    /// <summary>The shooter the context plays now, or none.</summary>
    protected static HeroContainer? Shooter(AIContext ctx) => ctx.TM.GetHeroContainer(ctx.TeamIndex, ctx.TM.CurrentHeroIndex);

    /// <summary>The first hero after <paramref name="start"/> (wrapping, ending on start itself) that can act; -1 when none.</summary>
    protected static int FindNextAliveHeroIndex(AIContext ctx, int start, int count)
    {
        for (int i = 1; i <= count; i++)
        {
            int idx = TurnManager.Mod(start + i, count);
            if (AIHeroes.CanAct(ctx.TM, ctx.TM.GetHeroContainer(ctx.TeamIndex, idx))) return idx;
        }
        return -1;
    }

    protected bool HasTactic(HeroType type)
    {
        foreach (HeroTactic? tactic in heroTactics ?? [])
            if (tactic is not null && tactic.heroType == type) return true;
        return false;
    }

    protected float GetTacticShooterMultiplier(AIContext ctx, HeroContainer? hero)
    {
        if (hero is null) return 1f;
        float product = 1f;
        foreach (HeroTactic? tactic in heroTactics ?? [])
            if (tactic is not null && tactic.heroType == hero.HeroType) product *= tactic.GetShooterMultiplier(ctx, hero);
        return product;
    }

    protected bool TryGetTacticFollowUpShooter(AIContext ctx, out int heroIndex)
    {
        heroIndex = -1;
        int count = ctx.TM.GetHeroCountForTeam_Public(ctx.TeamIndex);
        foreach (HeroTactic? tactic in heroTactics ?? [])
        {
            if (tactic is null || !tactic.TryGetFollowUpShooter(ctx, out int index)) continue;
            if (index < 0 || index >= count || !AIHeroes.CanAct(ctx.TM, ctx.TM.GetHeroContainer(ctx.TeamIndex, index))) continue;
            heroIndex = index;
            return true;
        }
        return false;
    }

    protected bool TryGetTacticAimPoint(AIContext ctx, HeroContainer? shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        if (shooter is null) return false;
        foreach (HeroTactic? tactic in heroTactics ?? [])
            if (tactic is not null && tactic.TryGetFollowUpAimPoint(ctx, shooter, out aimPoint)) return true;
        foreach (HeroTactic? tactic in heroTactics ?? [])
            if (tactic is not null && tactic.heroType == shooter.HeroType && tactic.TryGetAimPoint(ctx, shooter, out aimPoint)) return true;
        aimPoint = Vector3.Zero;
        return false;
    }
}
