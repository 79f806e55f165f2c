/*
 * Lowers the bird bomber's shooter multiplier by combining a penalty for having fired last with
 * one for live dynamite, then applying a floor.
 */
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>The bird bomber rests after it shot last and while its dynamite is still on the field.</summary>
public sealed class BirdBomberTactic : HeroTactic
{
    public float consecutiveTurnMultiplier = 0.25f;
    public float perActiveDynamiteMultiplier = 0.7f;
    public float minMultiplier = 0.05f;

    public BirdBomberTactic() => heroType = HeroType.BirdBomber;

    public override float GetShooterMultiplier(AIContext ctx, HeroContainer hero)
    {
        float m = ctx.TM.DidAILastFireWith(ctx.TeamIndex, HeroType.BirdBomber) ? consecutiveTurnMultiplier : 1f;
        int dynamites = PlacedEffects(ctx)?.CountAliveBirdDynamites(ctx.TeamIndex) ?? 0;
        // Applied once whatever the count: one or five dynamites both give 0.7, and after firing
        // last 0.25 * 0.7 = 0.175.
        if (dynamites > 0) m *= perActiveDynamiteMultiplier;
        float result = MathF.Max(m, minMultiplier);
        Say(Fmt("BirdBomberTactic: dynamites={0} (penalty applied: {1}) -> x{2:F2}", dynamites, dynamites > 0, result));
        return result;
    }
}
