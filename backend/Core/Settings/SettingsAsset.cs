using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>
/// Base of a package's settings: the defaults are the constructor's, the shipped values come from
/// the packaged JSON file named after the type (without a trailing "Asset"). Loaded once and kept.
/// </summary>
public abstract class SettingsAsset<TSettings> where TSettings : SettingsAsset<TSettings>
{
    /// <summary>The loaded settings, or null (after logging why) when the build has none.</summary>
    public static TSettings? Load() => DevozoVezarServices.Get<SettingsCache>().Load<TSettings>();

    public static void ClearCache() => DevozoVezarServices.Get<SettingsCache>().Clear<TSettings>();
}
