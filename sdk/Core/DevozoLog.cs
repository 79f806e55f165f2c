using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Sdk.Core;

/// <summary>The SDK's module log; debug lines show only for the modules switched on.</summary>
public static class DevozoLog
{
    [Flags]
    public enum Module
    {
        NONE = 0,
        ADS = 1,
        ANALYTICS = 2,
        APP_RATER = 4,
        CROSS_PROMO = 8,
        PRIVACY = 16,
        DRAVELLE = 32,
        IAP = 64,
        COMMON = 128,
        ALL_MODULES = 255,
    }

    sealed class Filter
    {
        internal Module Enabled = Module.ALL_MODULES;
    }

    /// <summary>The modules whose debug lines are written, for this run.</summary>
    public static Module EnabledModules
    {
        get => World.OfThisFlow.Services.GetOrAdd<Filter>().Enabled;
        set => World.OfThisFlow.Services.GetOrAdd<Filter>().Enabled = value;
    }

    public static void LogDebug(Module module, string tag, string message)
    {
        if ((EnabledModules & module) == 0) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}: {3}", "DevozoVezar", module, tag, message));
    }
}
