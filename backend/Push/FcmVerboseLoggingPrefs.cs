using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Push;

/// <summary>The stored switch that raises the push-token trace lines to warnings; read once per service scope.</summary>
public static class FcmVerboseLoggingPrefs
{
    const string KeyPrefix = "io.devozo.nakama.debugger.fcmVerboseLogging.";

    public static bool Enabled
    {
        get
        {
            Cache cache = DevozoVezarServices.Get<Cache>();
            if (cache.Value is { } known) return known;
            bool stored = Preferences is { } preferences && preferences.GetInt(Key, 0) != 0;
            cache.Value = stored;
            return stored;
        }
        set
        {
            DevozoVezarServices.Get<Cache>().Value = value;
            if (Preferences is not { } preferences) return;
            if (value) preferences.SetInt(Key, 1);
            else if (preferences.HasKey(Key)) preferences.DeleteKey(Key);
            preferences.Save();
        }
    }

    static IStoredPreferences? Preferences => DevozoVezarServices.TryGet(out IStoredPreferences? preferences) ? preferences : null;

    static string Key
    {
        get
        {
            string identifier = DevozoVezarServices.TryGet(out IApplicationInfo? application) ? application?.Identifier ?? "" : "";
            return KeyPrefix + (identifier.Length == 0 ? "default" : identifier);
        }
    }

    sealed class Cache
    {
        public bool? Value { get; set; }
    }
}
