/*
 * Checks that opponent tiers are read from JSON into behaviour objects. The first test loads the
 * shipped content and looks at types and a few values; the second passes broken text and expects
 * the affected tier to be null, with an error logged instead of an exception.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Ai.Tactics;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Core.Balancing;

namespace Bastionfray.Game.Tests.Battle.Ai;

public sealed class OpponentTiersTests
{
    [Fact]
    public void The_shipped_tiers_read_with_their_behaviours_and_values()
    {
        // The capture must exist before Load runs, or errors raised while reading would be missed.
        using var log = new LogCapture();
        OpponentTiers tiers = OpponentTiers.Load(Content.LoadText);
        Assert.Empty(log.Errors);
        var easy = Assert.IsType<ShootVisibleHeroOrStructureBadShotAI>(tiers.Easy);
        Assert.False(Assert.IsType<ShootVisibleHeroOrStructureAI>(tiers.Medium).pickRandomVisibleHero);
        Assert.IsType<ShootSmartHeroOrWeakStructureAI>(tiers.Advanced);
        var expert = Assert.IsType<ShootExpertAI>(tiers.Expert);
        // Compared at the expert's starting skill, where its bad-shot chance is highest, so the
        // easy tier stays the clumsier at any skill.
        Assert.True(easy.badShotChance > expert.BadShotChance(0f, expert.startSkill));
        Assert.False(expert.debugLOS);
        Assert.NotNull(expert.spellPlan?.Find(SpellId.Heal));
        Assert.Contains(expert.heroTactics, t => t is GoblinEngineerTactic { heroType: HeroType.GoblinEngineer });
        Assert.Contains(expert.heroTactics, t => t is AthenaTactic);
        Assert.Contains(expert.heroTactics, t => t is TemplarTactic { heroType: HeroType.Templar });
    }

    /// <summary>
    /// The rows hold a misspelt setting, an unknown behaviour and text that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "easy": { "behavior": "ShootHeroesAI", "settings": { "thinkDelai": 1 } }, "medium": { "behavior": "ShootHeroesAI" } }""")]
    [InlineData("""{ "easy": { "behavior": "NoSuchShooter" } }""")]
    [InlineData("""{ "easy": """)]
    public void A_tier_with_an_unknown_behaviour_or_setting_or_broken_text_is_absent_with_an_error(string json)
    {
        using var log = new LogCapture();
        // The loader receives the same text whatever name it asks for.
        OpponentTiers tiers = OpponentTiers.Load(_ => json);
        Assert.Null(tiers.Easy);
        Assert.NotEmpty(log.Errors);
        // Only the first row has a medium tier; it must still load, since a fault in one tier may
        // not take the others with it.
        if (json.Contains("medium")) Assert.IsType<ShootHeroesAI>(tiers.Medium);
    }
}
