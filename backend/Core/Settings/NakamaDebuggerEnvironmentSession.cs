using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>
/// The environment a debugger page chose, kept in the stored preferences and applied to the loaded
/// settings at start-up. A release build ignores it and talks to the environment it was built for.
/// </summary>
public static class NakamaDebuggerEnvironmentSession
{
    const string EnvironmentPrefix = "io.devozo.nakama.debugger.environment.";
    const string CustomPrefix = "io.devozo.nakama.debugger.customEnvironment.";

    public static string PlayerPrefsKey => EnvironmentPrefix + ApplicationIdentifier;

    public static string CustomPlayerPrefsKey => CustomPrefix + ApplicationIdentifier;

    static string ApplicationIdentifier =>
        DevozoVezarServices.TryGet(out IApplicationInfo? app) && !string.IsNullOrEmpty(app!.Identifier) ? app.Identifier : "default";

    /// <summary>Whether this build applies a stored choice at all.</summary>
    public static bool AppliesStoredChoice =>
#if DEBUG
        true;
#else
        false;
#endif

    static IStoredPreferences Preferences => DevozoVezarServices.Get<IStoredPreferences>();

    public static void Commit(NakamaEnvironment environment)
    {
        IStoredPreferences prefs = Preferences;
        ClearCustomKey();
        if (environment != NakamaEnvironment.Production)
        {
            prefs.SetInt(PlayerPrefsKey, (int)environment);
            prefs.Save();
        }
        else DeleteIfPresent(prefs, PlayerPrefsKey);
    }

    public static void CommitCustom(string? name)
    {
        IStoredPreferences prefs = Preferences;
        DeleteIfPresent(prefs, PlayerPrefsKey);
        if (string.IsNullOrEmpty(name)) DeleteIfPresent(prefs, CustomPlayerPrefsKey);
        else
        {
            prefs.SetString(CustomPlayerPrefsKey, name);
            prefs.Save();
        }
    }

    public static void ClearCustomKey() => DeleteIfPresent(Preferences, CustomPlayerPrefsKey);

    static void DeleteIfPresent(IStoredPreferences prefs, string key)
    {
        if (!prefs.HasKey(key)) return;
        prefs.DeleteKey(key);
        prefs.Save();
    }

    /// <summary>Applies the stored choice to the loaded settings in memory; run once, before the first scene.
    /// A stale custom name is deleted; a stored value other than Development changes nothing.</summary>
    public static void ApplyPersistedEnvironmentEarly()
    {
        if (!AppliesStoredChoice) return;
        if (NakamaSettingsAsset.Load() is not { } settings) return;
        if (!DevozoVezarServices.TryGet(out IStoredPreferences? prefs)) return;
        if (prefs!.HasKey(CustomPlayerPrefsKey))
        {
            string name = prefs.GetString(CustomPlayerPrefsKey);
            if (name.Length == 0) return;
            if (settings.CustomEnvironments.Any(e => e is not null && string.Equals(e.name, name, StringComparison.Ordinal)))
            {
                if (!string.Equals(settings.ActiveCustomEnvironmentName, name, StringComparison.Ordinal))
                    settings.OverrideActiveCustomEnvironmentSilently(name);
            }
            else DeleteIfPresent(prefs, CustomPlayerPrefsKey);
            return;
        }
        if (!prefs.HasKey(PlayerPrefsKey)) return;
        int stored = prefs.GetInt(PlayerPrefsKey, -1);
        if (stored != (int)NakamaEnvironment.Development) return;
        settings.OverrideActiveCustomEnvironmentSilently("");
        if (settings.Environment != NakamaEnvironment.Development) settings.OverrideEnvironmentSilently(NakamaEnvironment.Development);
    }
}
