namespace Bastionfray.Backend.Core.Settings;

public static class SettingsNames
{
    const string AssetSuffix = "Asset";

    /// <summary>The short type name without a trailing "Asset": NakamaSettingsAsset gives NakamaSettings.</summary>
    public static string For(Type settingsType)
    {
        ArgumentNullException.ThrowIfNull(settingsType);
        string name = settingsType.Name;
        return name.EndsWith(AssetSuffix, StringComparison.Ordinal) && name.Length > AssetSuffix.Length
            ? name[..^AssetSuffix.Length]
            : name;
    }
}
