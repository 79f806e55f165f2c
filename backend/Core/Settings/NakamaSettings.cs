namespace Bastionfray.Backend.Core.Settings;

public static class NakamaSettings
{
    public const int DefaultInitTimeoutMs = 60000;

    /// <summary>The backend settings of this build, or null (logged) when it ships none.</summary>
    public static INakamaSettings? Load() => NakamaSettingsAsset.Load();

    /// <summary>The configured time limit when it is at least 1 ms, else the default.</summary>
    public static int ResolveInitTimeoutMs(int configured) => configured >= 1 ? configured : DefaultInitTimeoutMs;
}
