/*
 * Checks that a level button shows its localized, one-based level and follows language changes
 * only while it is enabled. The first test takes a hand-built button through several language
 * switches, the second reads the buttons of the gallery scene. Store and language sit on the
 * static LocaHelper, so the first test sets both before it builds the button.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

public sealed class LevelSelectionButtonTests
{
    [Fact]
    public void Label_ShowsTheOneBasedLevel_InEachNewLanguage_AndStopsListeningOnceDisabled()
    {
        using var game = new GameFixture();
        LocaHelper.Store = new LocalizationStore();
        LocaHelper.ApplyLanguage(LanguageOption.EN);
        var button = RectTransform.Create("LevelButton", null).SceneObject.AddComponent<LevelSelectionButton>();
        Label label = button.LevelText = RectTransform.Create("LevelText", button.Transform).SceneObject.AddComponent<Label>();
        label.Text = "before";

        // Until InitButton runs, a language change must leave the label alone.
        LocaHelper.ApplyLanguage(LanguageOption.DE);
        Assert.Equal("before", label.Text);
        button.InitButton(2);
        Assert.Equal("Stufe 3", label.Text);

        // Switched off and on again, it still listens once: one disable silences it.
        button.Enabled = false;
        button.Enabled = true;
        button.SceneObject.SetActive(false);
        button.SceneObject.SetActive(true);
        LocaHelper.ApplyLanguage(LanguageOption.EN);
        Assert.Equal("Level 3", label.Text);
        // Had switching off and on subscribed the button twice, one disable would leave a listener
        // that overwrites "stale" on the next change.
        button.Enabled = false;
        label.Text = "stale";
        LocaHelper.ApplyLanguage(LanguageOption.DE);
        Assert.Equal("stale", label.Text);
    }

    [Fact]
    public void TheGallerysLevelButtons_ReadLevelOneToThree_InTheStartLanguage()
    {
        using var f = new StartupFixture(UiGalleryScene.Name);
        f.Frame(2);
        Label[] labels = SceneObject.FindObjectsByType<LevelSelectionButton>().OrderBy(b => b.Level).Select(b => b.LevelText!).ToArray();
        Assert.Equal([LocaHelper.GetPhrase("LevelX", "1"), LocaHelper.GetPhrase("LevelX", "2"), LocaHelper.GetPhrase("LevelX", "3")], labels.Select(l => l.Text));
        // If a missing phrase came back as its key, both sides above would still match, so the key
        // itself is ruled out here.
        Assert.DoesNotContain(labels, l => l.Text.Contains("LevelX", StringComparison.Ordinal));
    }
}
