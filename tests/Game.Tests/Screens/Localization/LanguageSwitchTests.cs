using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Localization;

/// <summary>A language chosen while a screen is open: the screen shows the new language at once,
/// with nothing left of the old one.</summary>
public sealed class LanguageSwitchTests
{
    /// <summary>The labels on screen that still show a text of a language other than Japanese.</summary>
    static List<string> LeftBehind()
    {
        var left = new List<string>();
        foreach (Label label in SceneObject.FindObjectsByType<Label>())
        {
            if (!label.IsActiveAndEnabled || label.Color.A < 0.02f || CanvasGroup.InheritedAlpha(label.SceneObject) < 0.02f) continue;
            MarkingTermStore.Unmarked(label.Text, label.RichText, out bool other);
            if (other) left.Add($"{label.Transform.Parent?.SceneObject.Name}/{label.SceneObject.Name}: \"{MarkingTermStore.Plain(label.Text)}\"");
        }
        return left;
    }

    [Fact]
    public void EveryOpenScreen_RedrawsInTheNewLanguage_TheMomentItIsChosen()
    {
        var store = new MarkingTermStore(LocaHelper.GetLocalizationLanguageName(LanguageOption.JA), "de-DE");
        using var f = new StartupFixture(GameEntry.FirstScene, configure: _ => LocaHelper.Store = store);
        f.RunUntilLoaded();
        ProgressManager.Instance!.SetPlayedMatches(6);
        GameDataManager.Instance!.ProgressSave!.DailyLoginTick = DateTime.MaxValue.Ticks;
        for (int id = TutorialID.INTRO; id <= TutorialID.INTRO_SPELL; id++) TutorialManager.Instance!.AddCompletedTutorialIndex(id);
        SequenceManager.Instance!.StartUpSequence();
        Assert.True(f.RunUntil(() => SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false }, 3000), "did not happen: SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false }");
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        var menu = (MainMenueUI)director.MainMenuePanel!;
        var problems = new List<string>();

        void SwitchOn(string screen)
        {
            LocaHelper.ApplyLanguage(LanguageOption.DE);
            f.Frame(5);
            LocaHelper.ApplyLanguage(LanguageOption.JA);
            f.Frame(2);
            problems.AddRange(LeftBehind().Select(l => $"{screen}: {l}"));
        }

        foreach ((int page, string name) in new[] { (SwipeMenu.PlayPage, "play page"), (0, "shop"), (1, "league"), (MainMenueUI.CastlePage, "castle page"), (MainMenueUI.HeroPage, "hero page") })
        {
            menu.m_swipeMenue!.ScrollToPage(page, 0f);
            f.Frame(40);
            SwitchOn(name);
            // As a player does it: the settings open over the page, the language changes there, and they close.
            LocaHelper.ApplyLanguage(LanguageOption.DE);
            f.Frame(5);
            OWKEventManager.TriggerEvent(EventName.OpenSettingsUI);
            f.Frame(30);
            LocaHelper.ApplyLanguage(LanguageOption.JA);
            f.Frame(2);
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            f.Frame(30);
            if (director.GetCurrentActivePanel() != menu) director.CloseAllOpenPanels();
            f.Frame(5);
            problems.AddRange(LeftBehind().Select(l => $"{name}, after the settings: {l}"));
        }
        CastleHeroEditorUI heroes = SceneObject.FindObjectsByType<CastleHeroEditorUI>(true).Single();
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.HeroPage, 0f);
        f.Frame(20);
        heroes.SelectHero(HeroType.Cannoneer);
        f.Frame(20);
        SwitchOn("hero page, the Cannoneer's details");
        heroes.SetSpellView();
        f.Frame(20);
        SwitchOn("hero page, spells");
        heroes.SetHeroView();
        menu.m_swipeMenue!.ScrollToPage(SwipeMenu.PlayPage, 0f);
        f.Frame(20);
        foreach ((EventName open, string name) in new[] { (EventName.OpenSettingsUI, "settings"), (EventName.OpenProfilEdit, "profile"),
                     (EventName.OpenWorldMapUI, "world map"), (EventName.OpenDailyRewardsUI, "daily login") })
        {
            OWKEventManager.TriggerEvent(open);
            f.Frame(40);
            SwitchOn(name);
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            f.Frame(40);
            if (director.GetCurrentActivePanel() != menu) director.CloseAllOpenPanels();
            f.Frame(10);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct()));
    }
}
