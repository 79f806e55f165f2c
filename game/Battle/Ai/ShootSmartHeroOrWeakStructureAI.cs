using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Routines;

namespace Bastionfray.Game.Battle.Ai;

/// <summary>
/// Plays the aiming phase like a hesitant human: thinks, may switch shooter, decides whether this is
/// a bad shot, may cast a spell, scores the visible enemy heroes against the weak cells of the castle
/// opposite, adds noise, sweeps the cannon onto the point, waits for it to settle and fires.
/// </summary>
public partial class ShootSmartHeroOrWeakStructureAI : AimingShooterAI
{
    public ShootSmartHeroOrWeakStructureAI() => pickRandomVisibleHero = false;

    public override IEnumerator ExecuteTurn(AIContext ctx)
    {
        float think = GetThinkDelay(ctx);
        if (think > 0f) yield return new WaitForSeconds(think);
        if (!StillMyTurn(ctx)) yield break;
        bool force = CheckForceCycle(ctx);
        Debug("AI: Rolling shooter hero selection...");
        yield return CycleShooterHeroRoll(ctx, force);
        if (!StillMyTurn(ctx)) yield break;
        float r = ctx.Rand01();
        bool isBadShot = r < GetBadShotChance(ctx);
        var outcome = new StepOutcome();
        yield return SpellThenCultistAim(ctx, !isBadShot, outcome);
        if (outcome.EndsRun) yield break;
        Vector3 target = GetBestAimPoint(ctx);
        Vector3 final = ApplyFinalAimBias(ctx, target, isBadShot);
        Debug(Fmt("AI: BaseTarget={0} FinalTarget={1} BadShot={2}", target, final, isBadShot));
        yield return HoldAimAndFire(ctx, final, isBadShot, true);
    }
}
