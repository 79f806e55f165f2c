/*
 * Checks how the expert's spell plan turns a rule into a chance of casting. Chance starts from the
 * spell's rule and the number of own turns played, then applies the wounded-hero boost or forces
 * the cast when turns run out. Healing has its own calculation from the side's health, which
 * HealChance exposes directly and Chance receives as a delegate.
 */
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The expert's per-spell chances: the rule modes, the wounded boost, use-it-or-lose-it and the heal rule.</summary>
public sealed class ExpertSpellPlanTests
{
    static ExpertSpellPlan Plan(params ExpertSpellPlan.Rule[] rules) => new() { rules = [.. rules] };

    /// <summary>
    /// Stands in for the heal calculation where a test is not about healing.
    /// </summary>
    static float NoHeal() => 0f;

    [Fact]
    public void ADecayingRule_FallsEachOwnTurnToZero_AndAGrowingOneHasNoLowerBound()
    {
        ExpertSpellPlan plan = Plan(new() { spell = SpellId.Freeze, mode = ExpertSpellPlan.Mode.Decaying, start = 0.3f, step = 0.1f },
            new() { spell = SpellId.Shield, mode = ExpertSpellPlan.Mode.Increasing, start = 0.2f, step = -0.1f });

        // int.MaxValue turns left with 0 castable spells keeps the use-it-or-lose-it rule out of
        // the result.
        float[] decaying = [.. Enumerable.Range(0, 5).Select(turn => plan.Chance(SpellId.Freeze, turn, int.MaxValue, 0, false, NoHeal))];
        Assert.Equal([0.3f, 0.2f, 0.1f, 0f, 0f], decaying.Select(c => MathF.Round(c, 5)));
        // 0.2 - 3 × 0.1 = -0.1 is returned as it is; only the decaying mode stops at zero.
        Assert.True(plan.Chance(SpellId.Shield, 3, int.MaxValue, 0, false, NoHeal) < 0f);
        // Heal has no rule in this plan, so it gets the default chance of 0.25.
        Assert.Equal(0.25f, plan.Chance(SpellId.Heal, 0, int.MaxValue, 0, false, NoHeal));
    }

    [Theory]
    [InlineData(0.3f, 2f, 0.6f)]
    [InlineData(0.7f, 2f, 1f)]
    public void AWoundedEnemyHero_BoostsTheChanceUpToCertain(float start, float boost, float expected)
    {
        ExpertSpellPlan plan = Plan(new ExpertSpellPlan.Rule { spell = SpellId.Lightning, start = start, woundedHeroBoost = boost });
        // The boost multiplies the chance and the product is capped at 1: 0.7 × 2 = 1.4 becomes 1.
        Assert.Equal(expected, plan.Chance(SpellId.Lightning, 0, int.MaxValue, 0, true, NoHeal), 5);
        Assert.Equal(start, plan.Chance(SpellId.Lightning, 0, int.MaxValue, 0, false, NoHeal), 5);
    }

    /// <summary>
    /// Two castable spells with two turns left force the cast; with three turns left there is still
    /// room to wait, so the base 0.1 stands.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 1f)]
    [InlineData(2, 3, 0.1f)]
    [InlineData(2, int.MaxValue, 0.1f)]
    public void UseItOrLoseIt_ForcesTheSpellsOutWhenTheyAreAsManyAsTheOwnTurnsLeft(int castable, int remaining, float expected)
    {
        ExpertSpellPlan plan = Plan(new ExpertSpellPlan.Rule { spell = SpellId.PirateShip, start = 0.1f, useItOrLose = true });
        Assert.Equal(expected, plan.Chance(SpellId.PirateShip, 5, remaining, castable, false, NoHeal), 5);
    }

    [Fact]
    public void TheHealRule_WantsEnoughRestoredHealth_LessWhileAHeroIsInDanger()
    {
        var plan = new ExpertSpellPlan();
        Assert.Equal(0f, plan.HealChance([(100f, 100f), (100f, 100f)], 25f));
        // One hero at 30 %: a heal of 16 restores 8 % of the side's 200, enough in danger.
        Assert.Equal(1f, plan.HealChance([(30f, 100f), (100f, 100f)], 16f));
        // The same 8 % is not enough here, because a hero at 60 % is not in danger.
        Assert.Equal(0f, plan.HealChance([(60f, 100f), (100f, 100f)], 16f));
        // Without a balancing value each hero is assumed to regain up to 25.
        Assert.Equal(1f, plan.HealChance([(50f, 100f)], 0f));
        // An empty side has no total health to take a share of and must give 0.
        Assert.Equal(0f, plan.HealChance([], 25f));
    }
}
