using System.Text.RegularExpressions;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Tests.Meta.Progression;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Every figure of the hero details, for every hero at every level of the shipped balancing,
/// as a person writes it: the levels' increments add up in floats, and their raw sums are not.</summary>
public sealed partial class HeroPageFiguresTests
{
    // Health and damage to one decimal, accuracy in whole or hundredth percents, radius in metres to two.
    [GeneratedRegex(@"^(\d+(\.\d)?|\d+(\.\d{1,2})?% |\d+\.\d\dm |)$")]
    private static partial Regex Current();

    [GeneratedRegex(@"^(|\+\d+(\.\d{1,2})?%?)$")]
    private static partial Regex Increment();

    [Fact]
    public void HeroDetails_WriteEveryStatRounded_AtEveryLevel()
    {
        using var f = new ProgressionFixture();
        (CastleHeroEditorUI ui, _) = CollectionLayoutTests.HeroPage(f, HeroType.Cannoneer, HeroType.Archer);
        int max = BalancingDataHandler.Instance.GetHeroUpgradeMaxLevel();
        var wrong = new List<string>();
        foreach (HeroType hero in new[] { HeroType.Cannoneer, HeroType.Archer, HeroType.GoblinEngineer, HeroType.FireMage, HeroType.Thor })
        {
            HeroSave save = Progress.GetHeroSave(hero);
            for (int level = 1; level <= max; level++)
            {
                save.Level = level;
                ui.SelectHero(hero);
                foreach (InfoHeroStat row in ui.HeroStats)
                {
                    string current = row.StatCurrent!.Text, next = row.StatNext!.Text;
                    if (!Current().IsMatch(current) || !Increment().IsMatch(next)) wrong.Add($"{hero} Lv{level}: '{current}' '{next}'");
                }
                foreach (Label label in ui.HeroSelectObject!.GetComponentsInChildren<Label>(true))
                    if (Regex.IsMatch(label.Text, @"\d\.\d{3}")) wrong.Add($"{hero} Lv{level} {label.SceneObject.Name}: '{label.Text}'");
            }
        }
        Assert.Empty(wrong);

        // The page the issue was seen on: the Cannoneer at level 3.
        Progress.GetHeroSave(HeroType.Cannoneer).Level = 3;
        ui.SelectHero(HeroType.Cannoneer);
        Assert.Equal(("136.8", "+8.4", "34.2", "+2.1"),
            (ui.HeroStats[0].StatCurrent!.Text, ui.HeroStats[0].StatNext!.Text, ui.HeroStats[1].StatCurrent!.Text, ui.HeroStats[1].StatNext!.Text));
    }
}
