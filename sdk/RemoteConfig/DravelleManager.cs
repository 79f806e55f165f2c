using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.RemoteConfig;

/// <summary>A provider of targeting parameters the SDK sends with its remote-configuration requests.</summary>
public interface IDravelleFilledVariables
{
    Dictionary<string, string> GetParameters();
}

/// <summary>
/// Remote configuration on the desktop: the records come from "remote-config.json" in the data
/// folder when there is one (an object with one member per record type, named as the type, and an
/// optional "segments" list of segment ids); every record has its built-in default otherwise.
/// </summary>
public sealed class DravelleManager(DevozoSdk sdk)
{
    public const string FileName = "remote-config.json";
    const string Tag = "DravelleManager";
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    readonly List<IDravelleFilledVariables> _providers = [];
    JsonObject? _config;

    public bool IsLoaded { get; private set; }

    public void RegisterProvider(IDravelleFilledVariables provider)
    {
        if (!_providers.Contains(provider)) _providers.Add(provider);
    }

    /// <summary>The targeting parameters of every provider; a provider that fails is logged and left out.</summary>
    public Dictionary<string, string> CollectParameters()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (IDravelleFilledVariables provider in _providers)
        {
            try
            {
                foreach ((string key, string value) in provider.GetParameters()) all[key] = value;
            }
            catch (Exception e)
            {
                SdkLog.Main.WarnTag(Tag, provider.GetType().Name + " failed: " + e.Message);
            }
        }
        return all;
    }

    /// <summary>True when the configuration holds a record named after <typeparamref name="T"/>.</summary>
    public bool HasItem<T>() => _config?[typeof(T).Name] is JsonObject;

    public T GetItemOrDefault<T>() where T : class, new()
    {
        if (_config?[typeof(T).Name] is JsonObject item)
        {
            try
            {
                return item.Deserialize<T>(s_json) ?? new T();
            }
            catch (JsonException e)
            {
                SdkLog.Main.WarnTag(Tag, $"The remote record {typeof(T).Name} is not valid ({e.Message}); its defaults apply.");
            }
        }
        return new T();
    }

    public List<string> GetSegmentationUuidsAsList() =>
        _config?["segments"] is JsonArray list ? [.. list.OfType<JsonValue>().Select(v => v.TryGetValue(out string? s) ? s : null).OfType<string>()] : [];

    /// <summary>Reads the configuration once, with the targeting parameters a server would be asked with.</summary>
    internal void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        Dictionary<string, string> targeting = CollectParameters();
        DevozoLog.LogDebug(DevozoLog.Module.DRAVELLE, Tag, "Remote configuration for " + string.Join(", ", targeting.Select(p => p.Key + "=" + p.Value)));
        string path = Path.Combine(Application.PersistentDataPath, FileName);
        if (RegularFile.KindOf(path) != FileKind.Regular) return;
        try
        {
            _config = JsonNode.Parse(AtomicFile.ReadAllText(path, 1 << 20)) as JsonObject ?? throw new JsonException("the configuration is not a JSON object");
        }
        catch (JsonException e)
        {
            string outcome = CorruptFile.SetAside(path, out string? problem) is { } aside ? "kept as " + Path.GetFileName(aside) : "could not be set aside (" + problem + ")";
            SdkLog.Main.WarnTag(Tag, $"{FileName} could not be read ({e.Message}); {outcome}; the built-in configuration applies.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SdkLog.Main.WarnTag(Tag, $"{FileName} could not be read ({e.Message}); the built-in configuration applies.");
        }
        _ = sdk;
    }
}

/// <summary>The segment ids of the loaded remote configuration.</summary>
public static class Dravelle
{
    public static List<string> GetSegmentationUuidsAsList() => DevozoSdk.Current.Dravelle.GetSegmentationUuidsAsList();
}
