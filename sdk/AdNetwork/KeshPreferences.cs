/*
 * Stores two on/off switches as integers in Prefs, each under its own key and off until set.
 */
using Bastionfray.Engine.Storage;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>The ad network's two stored switches (1 = on), applied when the plugin starts.</summary>
public static class KeshPreferences
{
    public const string TestAdsKey = "kesh_test_ads_enabled";
    public const string DebugModeKey = "kesh_debug_mode_enabled";

    public static bool IsTestAdsEnabled
    {
        get => GetBool(TestAdsKey, false);
        set => SetBool(TestAdsKey, value);
    }

    public static bool IsDebugModeEnabled
    {
        get => GetBool(DebugModeKey, false);
        set => SetBool(DebugModeKey, value);
    }

    /// <summary>
    /// Exactly 1 counts as on; another stored number, such as 2, reads as off. The default goes
    /// through the same 1 or 0 form.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);
}
