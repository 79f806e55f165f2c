using Bastionfray.Game.Battle.Ai;

namespace Bastionfray.Game.Tests.Battle.Ai;

public sealed class TargetChoiceTests
{
    [Theory]
    [InlineData(5f, 4.2f, 0.34f, true)]
    [InlineData(5f, 4.2f, 0.35f, false)]
    [InlineData(5f, 3.9f, 0f, false)]
    [InlineData(5f, 4f, 0.1f, true)]
    [InlineData(5f, 5.1f, 0.99f, true)]
    public void A_cell_close_behind_the_best_hero_wins_only_on_the_preference_roll(float hero, float cell, float roll, bool takesCell)
    {
        Assert.Equal(takesCell, ShootSmartHeroOrWeakStructureAI.TakesStructure(hero, cell, roll, 0.35f));
    }
}
