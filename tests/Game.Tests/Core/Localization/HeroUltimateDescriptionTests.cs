/*
 * Checks how LocaHelper fills a hero's ultimate description from the balancing data, and what it
 * returns when the level or the hero is missing. LocaHelper reads the static
 * BalancingDataHandler.Instance, so the constructor puts a freshly loaded handler there and
 * Dispose puts the former one back. The former handler is read in a field initialiser, before that
 * swap.
 */
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Core.Localization;

public sealed class HeroUltimateDescriptionTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly BalancingDataHandler _previous = BalancingDataHandler.Instance;
    readonly BalancingDataHandler _balancing = new();

    public HeroUltimateDescriptionTests()
    {
        Assert.True(_balancing.LoadData("A", 0).Succeeded);
        BalancingDataHandler.Instance = _balancing;
    }

    public void Dispose()
    {
        // Restored before the fixture is disposed, in the reverse order of the setup.
        BalancingDataHandler.Instance = _previous;
        _game.Dispose();
    }

    [Fact]
    public void The_ultimate_description_is_filled_with_the_values_of_the_level()
    {
        foreach (HeroType hero in Enum.GetValues<HeroType>())
        {
            string? template = _balancing.GetHeroUltimateInfo((int)hero)?.Description;
            Dictionary<int, HeroStats>? levels = _balancing.GetHeroStatsFromData((int)hero);
            // Heroes without a template or without ultimate stats at level 2 are skipped; the
            // first usable one is checked and ends the test.
            if (string.IsNullOrEmpty(template) || levels is null || !levels.TryGetValue(2, out HeroStats stats) || stats.Ultimate is null) continue;

            string text = LocaHelper.GetHeroUltimateDescription(hero, 2);

            Assert.DoesNotContain("{", text);
            if (template.Contains("{Duration}")) Assert.Contains(stats.Ultimate.Duration.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
            // Level 0 is treated as level 1.
            Assert.Equal(LocaHelper.GetHeroUltimateDescription(hero, 1), LocaHelper.GetHeroUltimateDescription(hero, 0));
            Assert.Empty(_game.Errors);
            return;
        }
        // Reached when every hero was skipped, so the test can't pass without having checked one.
        Assert.Fail("No hero in balancing A has an ultimate with a description at level 2.");
    }

    [Theory]
    [InlineData(999)]
    [InlineData(int.MaxValue)]
    public void A_level_missing_from_the_balancing_data_gives_an_empty_text_and_an_error_line(int level)
    {
        // A hero with a description is picked so that the empty text must come from the missing
        // level.
        HeroType hero = Enum.GetValues<HeroType>().First(h => !string.IsNullOrEmpty(_balancing.GetHeroUltimateInfo((int)h)?.Description));

        Assert.Equal("", LocaHelper.GetHeroUltimateDescription(hero, level));
        Assert.Contains(_game.Errors, e => e.Contains(hero.ToString()) && e.Contains(level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void A_hero_missing_from_the_balancing_data_gives_an_empty_text()
    {
        // This handler's source yields null for whatever is asked, so it has no data for Thor.
        BalancingDataHandler.Instance = new BalancingDataHandler(_ => null);

        Assert.Equal("", LocaHelper.GetHeroUltimateDescription(HeroType.Thor, 3));
    }
}
