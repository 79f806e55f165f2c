/*
 * Checks the world map section's arithmetic in three parts: the trophy count at which a step is
 * reached, the choice of steps that get a marker, and the height of the track's fill. The first
 * two call static methods with plain values, while the last builds a section around a marker
 * template and feeds it trophy counts through RefreshProgress.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Menu.WorldMap;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The world map's sections: which road steps get a marker, at which trophies, and how far the track fills.</summary>
public sealed class WorldMapTests
{
    /// <summary>
    /// With a range of 0 to 100, 33 trophies are a share of 0.33 and fall short of 0.333, so the
    /// threshold is 34; a share met exactly, such as 0.5, needs no extra trophy.
    /// </summary>
    [Theory]
    [InlineData(0.333f, 34)]
    [InlineData(0.5f, 50)]
    [InlineData(0f, 0)]
    [InlineData(1f, 100)]
    [InlineData(0.7f, 70)]
    public void MarkerThreshold_IsTheFirstTrophyCountWhoseShareReachesTheStep(float percentage, int expected) =>
        Assert.Equal(expected, WorldMapSectionV2.GetTrophyThreshold(0, 100, percentage));

    [Fact]
    public void DisplayedSteps_DropEmptyOnes_AndASecondSpellAtTheSamePlace_InPercentageOrder()
    {
        using var f = new ProgressionFixture();
        List<ProgressInfoSet> shown = WorldMapSectionV2.GetDisplayRewards(
        [
            new ProgressInfoSet(0.6f, ProgressFeatureType.UnlockSpell, 1, 1),
            new ProgressInfoSet(0.2f, ProgressFeatureType.Ressource, 0, 50),
            new ProgressInfoSet(0.4f, ProgressFeatureType.None, 0, 0),
            new ProgressInfoSet(0.6f, ProgressFeatureType.UnlockSpell, 2, 1),
            null,
        ], TestRemoteConfig.TimersOn);
        Assert.Equal([(0.2f, ProgressFeatureType.Ressource), (0.6f, ProgressFeatureType.UnlockSpell)], shown.Select(s => (s.Percentage, s.FeatureType)));
        // Of the two spells at 0.6 the one listed first stays, so the item type is 1 and not 2.
        Assert.Equal(1, shown[1].ItemType);
    }

    [Fact]
    public void Track_TouchesEachMarkerExactlyAtItsThreshold_AndRunsOnToTheTopAfterTheLast()
    {
        using var f = new ProgressionFixture();
        var template = new SceneObject("Marker");
        template.SetActive(false);
        RectTransform.Create("Slot", template.Transform);
        WorldMapRewardV2 marker = template.AddComponent<WorldMapRewardV2>();
        WorldMapSectionV2 section = RectTransform.Create("Arena_2").SceneObject.AddComponent<WorldMapSectionV2>();
        // The section runs from 100 to 200 trophies, so both steps at 0.5 have their threshold at
        // 150.
        section.Initialize(2, 100, 200, [new ProgressInfoSet(0.5f, ProgressFeatureType.Ressource, 0, 10), new ProgressInfoSet(0.5f, ProgressFeatureType.Ressource, 1, 10)],
            marker, 300f, 450f);

        // Two markers at the same threshold: the fill jumps past both, without dividing by zero.
        section.RefreshProgress(150);
        Assert.Equal(section.MarkerHeight(1), section.ProgressY);
        Assert.True(section.Rewards[1].Reached);
        section.RefreshProgress(175);
        float last = section.MarkerHeight(1);
        // 175 is halfway from the last threshold of 150 to the top at 200, so the fill stands
        // halfway between the last marker and the track's full height.
        Assert.Equal(last + (section.TrackHeight - last) / 2f, section.ProgressY, 3);
        // One trophy below the section's start empties the fill and clears markers reached
        // earlier, so a refresh must also work downwards.
        section.RefreshProgress(99);
        Assert.Equal(0f, section.ProgressY);
        Assert.All(section.Rewards, r => Assert.False(r.Reached));
    }
}
