using System.Globalization;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Meta.Startup.Services;


/// <summary>Analytics that is ready at once and sends nothing.</summary>
public sealed class OfflineAnalytics : IGameAnalytics
{
    public bool AnalyticsConsent { get; set; }
    public void AddOnReadyListener(Action action) => action();
    public void Initialize() { }
    public void MarkDevozoReady() { }
    public void RefreshSessionContext() { }
    public LastRunMatch? CheckAndSendStartupEvent() => null;
}

/// <summary>Stands in for the inventory manager until the inventory exists.</summary>
public sealed class PlaceholderInventory : IInventoryStartup
{
    public void InitInventory() { }
}

/// <summary>Stands in for the screen director: an empty main menu, or a first-match placeholder.</summary>
public sealed class PlaceholderUiDirector : IUiDirector
{
    /// <summary>What was opened last: "MainMenu", "FirstMatch" or null.</summary>
    public string? OpenPanel { get; private set; }
    public bool MainMenuPanelActive { get; private set; }

    public bool IsInMainMenu => OpenPanel == "MainMenu" && MainMenuPanelActive;
    public bool IsInFindPlayerUI => false;
    public bool IsInLootboxUI => false;
    public bool IsOnTransitionCooldown => false;

    /// <summary>Builds what the window shows behind the placeholder screens, if anything.</summary>
    public Action? ShowView { get; init; }

    public void InitUI(bool startInMatch)
    {
        OpenPanel = startInMatch ? "FirstMatch" : "MainMenu";
        MainMenuPanelActive = !startInMatch;
        Log.Info(startInMatch ? "First match placeholder started." : "Main menu placeholder opened.");
        ShowView?.Invoke();
    }

    public void SetMainMenuPanelActive(bool active) => MainMenuPanelActive = active;

    public void PrepareForSaveReset()
    {
        OpenPanel = null;
        MainMenuPanelActive = false;
    }

    public void RefreshAfterSaveReset() { }
    public void UpdateInstant() { }
}

/// <summary>Picks the language from the current interface culture; applying it is left to the localisation lookup.</summary>
public sealed class CultureLocalization : ILocalization
{
    public LanguageOption GetDeviceLanguageOption(LanguageOption fallback)
    {
        CultureInfo culture = CultureInfo.CurrentUICulture;
        if (culture.Name is "zh-TW" or "zh-HK" or "zh-MO" or "zh-Hant") return LanguageOption.ZH_TW;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => LanguageOption.EN,
            "de" => LanguageOption.DE,
            "fr" => LanguageOption.FR,
            "es" => LanguageOption.ES,
            "it" => LanguageOption.IT,
            "pt" => LanguageOption.PT,
            "ru" => LanguageOption.RU,
            "zh" => LanguageOption.ZH,
            "ja" => LanguageOption.JA,
            "ko" => LanguageOption.KO,
            "id" => LanguageOption.ID,
            _ => fallback,
        };
    }

    public LanguageOption? GetLastLanguageOption() => null;

    public void ApplyLanguage(LanguageOption language) { }

    public void ShowLanguage(LanguageOption language) { }
}
