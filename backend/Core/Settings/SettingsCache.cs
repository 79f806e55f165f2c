/*
 * Reads a settings type's packaged JSON on first use and hands the same instance to later callers.
 * Load derives the file name through SettingsNames, takes the text from the scope's
 * IPackagedSettings, deserialises it and stores the result by type. Failures are logged through
 * SettingsLoadDiagnostics and return null without being stored, so the next call tries again.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Settings;

/// <summary>The loaded settings of one service scope, one per settings type.</summary>
public sealed class SettingsCache
{
    /// <summary>
    /// Allows comments and trailing commas in hand-edited files, and accepts enums by name only; a
    /// number for an enum fails the load.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    readonly ConcurrentDictionary<Type, object> _loaded = new();
    readonly ServiceScope? _services;

    public SettingsCache()
    {
    }

    internal SettingsCache(ServiceScope services) => _services = services;

    /// <summary>
    /// A registered source wins; without one, the files beside the program are read.
    /// </summary>
    internal static IPackagedSettings SourceOf(ServiceScope services) =>
        services.TryGet(out IPackagedSettings? source) ? source! : ProgramFolderSettings.Beside;

    public TSettings? Load<TSettings>() where TSettings : class
    {
        if (_loaded.TryGetValue(typeof(TSettings), out object? kept)) return (TSettings)kept;
        string name = SettingsNames.For(typeof(TSettings));
        CoreLogger.Core.Debug("Loading settings from " + name);
        // A cache built without a scope looks up the current one at each uncached load.
        IPackagedSettings source = SourceOf(_services ?? DevozoVezarServices.Current);
        string? json = source.ReadText(name);
        if (json is null)
        {
            SettingsLoadStatus status = SettingsLoadDiagnostics.TryDiagnoseRuntime(typeof(TSettings), out string message);
            SettingsLoadDiagnostics.LogLoadFailure(typeof(TSettings), status, message);
            return null;
        }
        TSettings? loaded;
        try
        {
            loaded = JsonSerializer.Deserialize<TSettings>(json, s_json);
        }
        catch (JsonException e)
        {
            SettingsLoadDiagnostics.LogLoadFailure(typeof(TSettings), SettingsLoadStatus.LoadFailed,
                name + " settings could not be read from " + source.Describe(name) + ": " + e.Message);
            return null;
        }
        // Reached when the file holds the bare JSON literal null, which deserialises without an
        // exception.
        if (loaded is null)
        {
            SettingsLoadDiagnostics.LogLoadFailure(typeof(TSettings), SettingsLoadStatus.LoadFailed,
                name + " settings in " + source.Describe(name) + " are empty.");
            return null;
        }
        // Two threads may both deserialise, but GetOrAdd returns the first stored instance to
        // both, so in-memory overrides reach every holder.
        return (TSettings)_loaded.GetOrAdd(typeof(TSettings), loaded);
    }

    public void Clear<TSettings>() => _loaded.TryRemove(typeof(TSettings), out _);
}
