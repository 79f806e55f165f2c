/*
 * Starts the game into its menu and checks that the podium row mirrors the hero line-up held in
 * the player's save. The test edits that live list directly, first adding a hero and then clearing
 * it. After an edit it lets one frame pass, so the row can catch up before Shown counts the
 * visible podiums again.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Menu.HeroPreviews;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The main menu's podiums beside the player's castle follow the castle's line-up.</summary>
public sealed class MenuHeroPodestsTests
{
    /// <summary>
    /// OfType drops null entries as well as casting, and ActiveSelf reads the podium's own switch,
    /// so a podium the row has switched off is left out.
    /// </summary>
    static List<Transform> Shown(HeroPresentationPodests row) => [.. row.podests.OfType<Transform>().Where(p => p.SceneObject.ActiveSelf)];

    [Fact]
    public void MenuPodests_ShowEachLineUpHeroOnAPodium_AndFollowALineUpChange()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        Assert.True(f.RunUntil(() => SceneObject.FindObjectsByType<HeroPresentationPodests>().Length == 1, 600), "no podiums in the menu");
        f.Frame(5);
        HeroPresentationPodests row = SceneObject.FindObjectsByType<HeroPresentationPodests>().Single();
        Assert.True(row.SceneObject.ActiveInHierarchy);
        List<HeroSlotData> lineUp = ProgressManager.Instance!.progressSave.HeroSlotData!;
        Assert.NotEmpty(lineUp);

        Assert.Equal(lineUp.Count, Shown(row).Count);
        for (int i = 0; i < lineUp.Count; i++)
        {
            SceneObject model = Assert.IsType<SceneObject>(row.Previews[i]);
            Assert.Equal("Hero_Position", model.Transform.Parent!.SceneObject.Name);
            Assert.Same(row.podests[i], model.Transform.Parent.Parent);
        }

        // The new hero must be absent from the line-up and have a character in the row, so that
        // there is a model to put on the extra podium.
        HeroType added = Enum.GetValues<HeroType>().First(h => lineUp.All(s => s.HeroType != h) && row.characters.Any(c => c.heroType == h));
        lineUp.Add(new HeroSlotData(added, lineUp[0].PlacedSlot, lineUp[0].PlacedLayer));
        f.Frame();
        Assert.Equal(lineUp.Count, Shown(row).Count);
        // An average of zero means the shown podiums are balanced about the row's middle again, as
        // two at -1 and 1 would be.
        float centre = Shown(row).Average(p => p.LocalPosition.X);
        Assert.Equal(0f, centre, 3);

        lineUp.Clear();
        f.Frame();
        Assert.Empty(Shown(row));
    }
}
