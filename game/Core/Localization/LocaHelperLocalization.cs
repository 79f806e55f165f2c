/*
 * Forwards each start-up language call unchanged to the static LocaHelper and keeps no state of
 * its own, so every instance answers alike and the language rules stay in one place.
 */
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Core.Localization;

/// <summary>The start-up's language service answered by <see cref="LocaHelper"/>.</summary>
public sealed class LocaHelperLocalization : ILocalization
{
    public LanguageOption GetDeviceLanguageOption(LanguageOption fallback) => LocaHelper.GetDeviceLanguageOption(fallback);

    public LanguageOption? GetLastLanguageOption() => LocaHelper.GetLastLanguageOption();

    public void ApplyLanguage(LanguageOption language) => LocaHelper.ApplyLanguage(language);

    public void ShowLanguage(LanguageOption language) => LocaHelper.ShowLanguage(language);
}
