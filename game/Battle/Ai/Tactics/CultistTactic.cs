/*
 * Aim is a coroutine that holds the pose, starts the alternate aim and then watches the count of
 * completed selection cycles each frame. ShouldRelease judges each new count, with HasEnemyHero
 * supplying the cell check, and the first yes schedules one confirmation. The loop then runs on
 * until the aim, hero or turn is no longer the one it started with, and the cleanup releases the
 * hold.
 */
using System.Collections;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>
/// Plays the cultist's rune aim for the opponent: it confirms the highlighted field either after a
/// random number of selection steps or, half the time, as soon as the field's cell holds a living
/// enemy hero.
/// </summary>
public static class CultistTactic
{
    public const float HeroSlotCheckChance = 0.5f;
    public const int MinAimCycles = 3;
    public const int MaxAimCycles = 16;

    /// <summary>
    /// Below 3 cycles nothing releases, even with a hero in the cell. From 3 on, the hero check
    /// releases at the first occupied cell or at 16; otherwise the drawn number decides.
    /// </summary>
    public static bool ShouldRelease(int completedCycles, bool checkHeroes, int randomCycles, bool hasEnemyHero)
    {
        if (completedCycles < MinAimCycles) return false;
        return checkHeroes ? completedCycles >= MaxAimCycles || hasEnemyHero : completedCycles >= randomCycles;
    }

    /// <summary>The field's cell holds a living enemy hero in layers 0 to 2.</summary>
    public static bool HasEnemyHero(AIContext ctx, CastleSlotPosition field)
    {
        if (field == CastleSlotPosition.None || AIHeroes.EnemyHeroes(ctx.TM, ctx.TeamIndex) is not { } heroes) return false;
        foreach (HeroContainer hero in heroes)
            if (AIHeroes.IsLiving(hero) && hero.slotPosition == field && hero.layer is >= 0 and <= 2) return true;
        return false;
    }

    public static IEnumerator Aim(AIContext ctx, HeroContainer hero, ICultistRuneAim aim)
    {
        TurnManager tm = ctx.TM;
        int heroIndex = tm.CurrentHeroIndex;
        int turnIndex = tm.CurrentTurnIndex;
        bool checkHeroes = ctx.Rand01() < HeroSlotCheckChance;
        // The upper bound is exclusive, so the + 1 makes 16 possible.
        int randomCycles = ctx.RandRangeInt(MinAimCycles, MaxAimCycles + 1);
        // Starts at -1 so that a count of 0 is new too; each count is judged once, not on every
        // frame.
        int evaluatedCycle = -1;
        bool releaseScheduled = false;
        bool stillOn() => aim.IsActive && AIHeroes.CanAct(tm, hero) && hero.IsAlive && aim.IsCannonReady
            && tm.CurrentPhase == TurnManager.Phase.Aiming && tm.CurrentTeamIndex == ctx.TeamIndex
            && tm.CurrentHeroIndex == heroIndex && tm.CurrentTurnIndex == turnIndex;

        // Uses the captured index, so the release in the finally block reaches the same hero even
        // if the selection has changed.
        tm.RequestAIHold_Public(ctx.TeamIndex, heroIndex, true);
        aim.BeginAlternateAim();
        try
        {
            while (stillOn())
            {
                if (!tm.IsTurnPaused && !releaseScheduled && aim.CompletedAimCycles != evaluatedCycle)
                {
                    int count = aim.CompletedAimCycles;
                    evaluatedCycle = count;
                    bool hasHero = count >= MinAimCycles && checkHeroes && HasEnemyHero(ctx, aim.SelectedFieldSlot);
                    if (ShouldRelease(count, checkHeroes, randomCycles, hasHero))
                    {
                        aim.ScheduleConfirmation(ctx.RandRange(0f, aim.RemainingSelectionTime));
                        releaseScheduled = true;
                    }
                }
                yield return null;
            }
        }
        finally
        {
            // Cancels only an aim that is still running with its cannon ready, as when the turn
            // ended before confirmation.
            if (aim.IsActive && aim.IsCannonReady) aim.CancelAlternateAim();
            tm.RequestAIHold_Public(ctx.TeamIndex, heroIndex, false);
        }
    }
}
