using Bastionfray.Game.Core.Localization;

namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The language lookup as the save sections use it.</summary>
public interface ILocalization
{
    /// <summary>The device's language when it is one of the selectable ones, else <paramref name="fallback"/>.</summary>
    LanguageOption GetDeviceLanguageOption(LanguageOption fallback);

    /// <summary>The language the game was last shown in on this device, when it remembers one it still offers.</summary>
    LanguageOption? GetLastLanguageOption();
    /// <summary>Shows the language and remembers it as the one this device last showed.</summary>
    void ApplyLanguage(LanguageOption language);

    /// <summary>Shows the language without remembering it on the device.</summary>
    void ShowLanguage(LanguageOption language);

    /// <summary>Until the save says which language the player chose, the start speaks the one this device last showed,
    /// else the device's own, else English.</summary>
    LanguageOption StartLanguage => GetLastLanguageOption() ?? GetDeviceLanguageOption(LanguageOption.EN);

    void ApplyStartLanguage() => ApplyLanguage(StartLanguage);
}
