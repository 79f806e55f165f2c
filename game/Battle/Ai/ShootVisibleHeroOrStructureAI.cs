using System.Collections;
using Bastionfray.Engine.Routines;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// Shoots at an enemy hero its shooter can see, else at a random intact cell of the castle opposite,
/// looking human on the way: a think delay, an occasional switch of shooter, a hold pose, a look-around
/// and a pause before the shot.
/// </summary>
public sealed class ShootVisibleHeroOrStructureAI : AimingShooterAI
{
    public int cycleShooterStepsMin = 1;
    public int cycleShooterStepsMax = 2;

    protected override bool RollsBadShots => false;

    public override IEnumerator ExecuteTurn(AIContext ctx)
    {
        if (thinkDelay > 0f) yield return new WaitForSeconds(thinkDelay);
        if (!StillMyTurn(ctx)) yield break;
        bool force = CheckForceCycle(ctx);
        if (force || ctx.Rand01() < cycleShooterHeroChance)
        {
            Debug("AI: Rolling shooter hero selection...");
            yield return CycleShooterHeroRoll(ctx, force);
        }
        if (!StillMyTurn(ctx)) yield break;
        yield return SpellThenShot(ctx, GetVisibleHeroAimPointOrFallbackToStructure, new ShotOptions());
    }

    /// <summary>One to two switches to the next hero that can act.</summary>
    public override IEnumerator CycleShooterHeroRoll(AIContext ctx, bool forceCycle)
    {
        int count = ctx.TM.GetHeroCountForTeam_Public(ctx.TeamIndex);
        if (count < 2) yield break;
        int steps = Math.Clamp(forceCycle ? 1 : ctx.Random.NextRange(cycleShooterStepsMin, cycleShooterStepsMax + 1), 1, 64);
        int current = ctx.TM.CurrentHeroIndex;
        Debug(Fmt("AI: CycleRoll steps={0} startingIndex={1}", steps, current));
        for (int i = 0; i < steps; i++)
        {
            if (!StillMyTurn(ctx)) yield break;
            int next = FindNextAliveHeroIndex(ctx, current, count);
            if (next < 0 || next == current)
            {
                Debug("AI: CycleRoll stopped (no other alive hero).");
                yield break;
            }
            ctx.TM.SelectHero(next);
            Debug(Fmt("AI: CycleRoll -> switched to index {0} ({1})", next, AIHeroes.NameOf(ctx.TM.GetHeroContainer(ctx.TeamIndex, next))));
            current = next;
            float d = ctx.RandRange(cycleShooterStepDelayMin, cycleShooterStepDelayMax);
            if (d > 0f) yield return new WaitForSeconds(d);
        }
    }
}
