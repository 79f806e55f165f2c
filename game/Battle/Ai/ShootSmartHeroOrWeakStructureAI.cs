using System.Collections;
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
        yield return SpellThenShot(ctx, GetBestAimPoint, new ShotOptions(BadShot: isBadShot, WaitForSettle: true));
    }
}
