using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Localization;
using Bastionfray.Sdk.Consent;

namespace Bastionfray.Game.Tests.Screens.Menu;


/// <summary>The settings screen in the started game, opened from the main menu placeholder.</summary>
public sealed class SettingsScreenTests
{
    static GameDataManager Root => GameDataManager.Instance!;
    static AudioManager Audio => AudioManager.Instance!;

    static SettingsUI Open(StartupFixture f, int redirect = 0, bool waitForEntrance = true)
    {
        f.Frame();
        OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, redirect);
        var settings = Assert.IsType<SettingsUI>(UIDirector.Instance!.GetCurrentActivePanel());
        // The card takes its taps once it has grown in.
        if (waitForEntrance) f.Host.RunSeconds(0.3f);
        return settings;
    }

    static StartupFixture Started(Action<string>? seed = null)
    {
        var f = new StartupFixture(GameEntry.FirstScene, seed);
        f.RunUntilLoaded();
        // A returning player: the first, guided match does not start on its own.
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        return f;
    }

    [Fact]
    public void Opening_GrowsTheCardIn_AndThePerformanceSwitchStaysHidden_ShowingTheStoredMode()
    {
        using StartupFixture f = Started();
        SettingsUI settings = Open(f, waitForEntrance: false);
        CanvasGroup card = settings.GetComponentsInChildren<CanvasGroup>(true).Single(g => g.SceneObject.Name == "Card");
        f.Frame();
        Assert.True(card.Alpha < 1f);
        Assert.True(card.Transform.LocalScale.X < 1f);

        f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, card.Alpha);
        Assert.Equal(1f, card.Transform.LocalScale.X, 4);
        SlidingToggle performance = settings.PerformanceModeToggle!;
        Assert.False(performance.SceneObject.ActiveSelf);
        Assert.False(performance.Toggle!.Interactable);
        Assert.Equal(PerformanceModeSettings.IsEnabled, performance.Toggle.IsOn);
        Assert.Equal(PerformanceModeSettings.IsEnabled ? 1f : 0f, performance.ThumbPosition);
    }

    [Theory]
    [InlineData("a b+c&d", "a%20b%2bc%26d")]
    [InlineData("x\r\ny", "x%0d%0ay")]
    [InlineData("Ünï", "%c3%9cn%c3%af")]
    public void MyEscapeURL_PercentEncodesInUtf8_WithBlanksAsPercent20(string text, string escaped) =>
        Assert.Equal(escaped, SettingsUI.MyEscapeURL(text));

    [Fact]
    public void ConsentButton_OpensTheSdksConsentSettings()
    {
        using StartupFixture f = Started();
        FindButton(Open(f), "BTN_Consent").Press();
        Assert.Contains(f.Logged, l => l.Message.Contains(LocalConsent.OpenedMessage, StringComparison.Ordinal));
    }

    [Fact]
    public void SupportButton_OpensAMailDraft_WithTheIdRightAfterTheSubjectPrefix_AndNoPlusLeft()
    {
        using StartupFixture f = Started();
        var opener = new ScriptedUrlOpener();
        Devices.UrlOpener = opener;
        SettingsUI settings = Open(f);
        FindButton(settings, "BTN_Support").Press();

        string url = Assert.Single(opener.Opened);
        Assert.StartsWith("mailto:" + SettingsUI.DefaultSupportAddress + "?subject=", url);
        Assert.DoesNotContain("+", url);
        string query = url[(url.IndexOf('?') + 1)..];
        string subject = query["subject=".Length..query.IndexOf("&body=", StringComparison.Ordinal)];
        string body = query[(query.IndexOf("&body=", StringComparison.Ordinal) + "&body=".Length)..];
        Assert.Contains("%20", subject);
        Assert.Equal("Bastionfray! Support & Feedback -  N-ID:", Uri.UnescapeDataString(subject));   // no backend login: no id
        Assert.Contains("\r\n Build : " + Application.Version + "\r\n ", Uri.UnescapeDataString(body));
        Assert.EndsWith(" \nN-ID:\r\n \r\n \r\n ", Uri.UnescapeDataString(body));
    }

    [Theory]
    [InlineData(LanguageOption.EN, "Settings", null)]
    [InlineData(LanguageOption.DE, "Einstellungen", null)]
    [InlineData(LanguageOption.FR, "Paramètres", null)]
    [InlineData(LanguageOption.ES, "Ajustes", null)]
    [InlineData(LanguageOption.IT, "Impostazioni", null)]
    [InlineData(LanguageOption.PT, "Configurações", null)]
    [InlineData(LanguageOption.RU, "Настройки", "Rubik-ExtraBold SDF")]
    [InlineData(LanguageOption.ZH, "设置", "NotoSansSC-Bold SDF")]
    [InlineData(LanguageOption.JA, "設定", "MPLUSRounded1c-ExtraBold SDF")]
    [InlineData(LanguageOption.KO, "설정", "Jua-Regular SDF")]
    [InlineData(LanguageOption.ZH_TW, "設定", "NotoSansTC-Bold SDF")]
    [InlineData(LanguageOption.ID, "Pengaturan", null)]
    public void ChoosingALanguage_StoresIt_SwitchesTheFont_AndRedrawsEveryLabel(LanguageOption language, string title, string? font)
    {
        using StartupFixture f = Started();
        SettingsUI settings = Open(f);
        if (language == LanguageOption.EN) settings.SelectLanguage((int)LanguageOption.DE);
        FindButton(settings, "BTN_Languages").Press();
        FindButton(settings, settings.LanguageButtons.Single(b => b.Language == language).Button.SceneObject.Name).Press();

        Assert.Equal(language, Root.OptionsSetting!.Language);
        Assert.Equal(LocaHelper.GetLocalizationLanguageName(language), LocaHelper.Store.CurrentLanguage);
        Assert.Equal(title, UIPanel.FindDescendant(settings.SceneObject, "Title")!.GetComponent<Label>()!.Text);
        foreach (LocalizedLabel label in settings.GetComponentsInChildren<LocalizedLabel>())
            Assert.Equal(LocaHelper.GetTerm(label.Term, label.Fallback), label.GetComponent<Label>()!.Text);
        Assert.Equal(LocaHelper.GetSingleWord("Language"), settings.LanguageLabel!.Text);
        if (font is not null) Assert.Same(GameTextFonts.Current.LoadFontAsset(LanguageFontSwitcher.RESOURCES_FOLDER + font), GameTextFonts.Current.FallbackFonts![0]);
    }

    [Fact]
    public void ALanguageTheGameHasNoTextsFor_IsRefused_AndTheStoredOneStays()
    {
        using StartupFixture f = Started();
        SettingsUI settings = Open(f);
        LanguageOption before = Root.OptionsSetting!.Language;
        string shown = LocaHelper.Store.CurrentLanguage;

        settings.SelectLanguage(999);

        Assert.False(Root.OptionsSetting.ChooseLanguage((LanguageOption)999));
        Assert.Equal(before, Root.OptionsSetting.Language);
        Assert.Equal(shown, LocaHelper.Store.CurrentLanguage);
    }

    [Fact]
    public void SoundAndMusicSwitches_MuteAtOnce_AndSurviveARestart_ThroughTheOptionsSection()
    {
        string saved = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N") + ".save");
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        try
        {
            using (StartupFixture f = Started())
            {
                SettingsUI settings = Open(f);
                FindButton(settings, "BTN_Music").Press();
                Assert.Equal((false, true, false), (Root.OptionsSetting!.MusicVolume, Audio.GetMuteStateMusic(), Audio.GetMuteStateSFX()));
                FindButton(settings, "BTN_SFX").Press();
                FindButton(settings, "BTN_SFX").Press();
                FindButton(settings, "BTN_SFX").Press();
                Assert.Equal((false, true), (Root.OptionsSetting.SFXVolume, Audio.GetMuteStateSFX()));
                Assert.False(settings.SoundToggle!.IsToggle || settings.SFXToggle!.IsToggle);
                Root.SaveData(true);
                FileBasedPrefs.ManualySave(true);
                File.Copy(f.SavePath, saved);
            }
            using (StartupFixture again = Started(dir => File.Copy(saved, Path.Combine(dir, FileBasedPrefs.SaveFileName))))
            {
                Assert.Equal((false, false, true), (Root.OptionsSetting!.MusicVolume, Root.OptionsSetting.SFXVolume, Root.OptionsSetting.VibrationSetting));
                Assert.Equal((true, true), (Audio.GetMuteStateMusic(), Audio.GetMuteStateSFX()));
                SettingsUI settings = Open(again);
                Assert.Equal((false, false, true), (settings.SoundToggle!.IsToggle, settings.SFXToggle!.IsToggle, settings.VibroToggle!.IsToggle));
            }
        }
        finally { File.Delete(saved); }
    }

    [Fact]
    public void LeaveMatchButton_ShowsOnlyWhenOpenedFromTheMatch_AndClosingReturnsToTheMenu()
    {
        using StartupFixture f = Started();
        SettingsUI fromMenu = Open(f, redirect: 0);
        Assert.False(fromMenu.ExitLevel!.ActiveSelf);
        f.Frame();
        FindButton(fromMenu, "BTN_Close").Press();
        Assert.True(UIDirector.Instance!.IsMainMenuFocused);

        SettingsUI fromMatch = Open(f, redirect: 1);
        Assert.True(fromMatch.ExitLevel!.ActiveSelf);
    }

    /// <summary>Taps as a player's finger does: press and release at the middle of the control, a frame apart.</summary>
    static void Tap(StartupFixture f, ScriptedInput input, Button button) =>
        Tap(f, input, button.GetComponent<RectTransform>()!.ScreenRect(null).Center);

    static void Tap(StartupFixture f, ScriptedInput input, System.Numerics.Vector2 at)
    {
        input.Press(at);
        f.Frame();
        input.Release(at);
        f.Frame(2);
    }

    [Theory]
    [InlineData(LanguageOption.DE)]
    [InlineData(LanguageOption.JA)]
    public void AfterALanguageIsPicked_OneTapOnTheX_ClosesTheSettings_AndATapOnTheDimmingClosesOnlyThePopup(LanguageOption language)
    {
        // A player past the tutorials, whose hands would hold the input.
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        SettingsUI settings = Open(f);
        Tap(f, input, FindButton(settings, "BTN_Languages"));
        Assert.True(settings.languagePopup!.ActiveInHierarchy, "the language button opened no popup");
        // The dimming under the popup, over the menu's tab bar: it closes the popup and nothing under it.
        Tap(f, input, new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.97f));
        Assert.False(settings.languagePopup.ActiveInHierarchy);
        Assert.Same(settings, UIDirector.Instance!.GetCurrentActivePanel());

        Tap(f, input, FindButton(settings, "BTN_Languages"));
        Tap(f, input, settings.LanguageButtons.Single(b => b.Language == language).Button);
        Assert.Equal(language, Root.OptionsSetting!.Language);
        Tap(f, input, FindButton(settings, "BTN_Close"));
        Assert.True(f.RunUntil(() => UIDirector.Instance!.IsMainMenuFocused, 120), $"one tap on the X left {UIDirector.Instance!.GetCurrentActivePanel()?.SceneObject.Name} open");
        Assert.DoesNotContain(f.Logged, l => l.Message.Contains(LocalConsent.OpenedMessage, StringComparison.Ordinal));
    }

    static Button FindButton(SettingsUI settings, string name) =>
        UIPanel.FindDescendant(settings.SceneObject, name)!.GetComponent<Button>()!;
}
