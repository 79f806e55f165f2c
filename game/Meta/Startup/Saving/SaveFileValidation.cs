using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Sections;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>Decides whether a save model may be used, and deep-copies models. Never changes a model.</summary>
public static class SaveFileValidation
{
    /// <summary>
    /// Throws <see cref="InvalidDataException"/> when the model is not acceptable. With
    /// <paramref name="requireProgress"/> (a cloud copy) it must also hold progress owned by
    /// <paramref name="accountId"/> or by nobody.
    /// </summary>
    public static void Validate(FileBasedPrefsSaveFileModel? model, bool requireProgress, string? accountId)
    {
        if (model is null || model.StringData is null || model.IntData is null || model.FloatData is null || model.BoolData is null)
            throw new InvalidDataException("The save model or one of its data arrays is missing.");
        CheckKeys(model.StringData, i => i.Key);
        CheckKeys(model.IntData, i => i.Key);
        CheckKeys(model.FloatData, i => i.Key);
        CheckKeys(model.BoolData, i => i.Key);

        ValidateSection<GameDataManager.OptionsSettings>(model, GameDataManager.OptionsSettings.SAVE_KEY);
        ValidateSection<InventoryData>(model, InventoryData.SAVE_KEY);
        JsonObject? progress = ValidateSection<ProgressSave>(model, ProgressSave.SAVE_KEY);
        ValidateSection<AnalyticsSave>(model, AnalyticsSave.SAVE_KEY);
        ValidateSection<RankingSave>(model, RankingSave.SAVE_KEY);
        ValidateSection<TutorialSave>(model, TutorialSave.SAVE_KEY);

        if (!requireProgress) return;
        if (string.IsNullOrEmpty(accountId)) throw new InvalidDataException("Cloud recovery requires an authenticated account.");
        if (progress is null || progress.Count == 0) throw new InvalidDataException("No usable cloud progress exists for this account.");
        string? owner = progress["SGUID"] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        if (!string.IsNullOrEmpty(owner) && !string.Equals(owner, accountId, StringComparison.Ordinal))
            throw new InvalidDataException("The cloud save belongs to a different account.");
    }

    /// <summary>The sections a save read from disk must hold: without them it holds no player at all.</summary>
    public static readonly string[] RequiredSections = [ProgressSave.SAVE_KEY];

    /// <summary>Throws <see cref="InvalidDataException"/> when a save read from disk lacks a section the
    /// game requires (every save the game writes holds them), so it is treated as unreadable.</summary>
    public static void RequireSections(FileBasedPrefsSaveFileModel model)
    {
        foreach (string key in RequiredSections)
            if (!Array.Exists(model.StringData, i => i?.Key == key))
                throw new InvalidDataException("The save has no '" + key + "' section.");
    }

    /// <summary>Seconds of play the progress section records (0 when it has none).</summary>
    public static long PlayTimeOf(FileBasedPrefsSaveFileModel model)
    {
        string? json = Array.Find(model.StringData ?? [], i => i?.Key == ProgressSave.SAVE_KEY)?.Value;
        if (string.IsNullOrEmpty(json)) return 0;
        return JsonNode.Parse(json) is JsonObject obj && obj["TAT"] is JsonValue v && v.TryGetValue(out long seconds) ? seconds : 0;
    }

    /// <summary>Throws when an item is missing, has no key, or repeats a key within its array.</summary>
    public static void CheckKeys<T>(T?[] items, Func<T, string?> key) where T : class
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (T? item in items)
        {
            string? k = item is null ? null : key(item);
            if (string.IsNullOrEmpty(k) || !seen.Add(k))
                throw new InvalidDataException("The save contains a missing or duplicate data key.");
        }
    }

    /// <summary>The section under <paramref name="key"/> parsed as a JSON object and checked to read as
    /// <typeparamref name="T"/>; null when the model has no text item with that key.</summary>
    public static JsonObject? ValidateSection<T>(FileBasedPrefsSaveFileModel model, string key) where T : BaseSave
    {
        FileBasedPrefsSaveFileModel.StringItem? item = Array.Find(model.StringData, i => i?.Key == key);
        if (item is null) return null;
        try
        {
            ArgumentNullException.ThrowIfNull(item.Value, "value");
            JsonObject obj = JsonNode.Parse(item.Value) as JsonObject ?? throw new InvalidDataException("The save section is null.");
            if (obj.Deserialize<T>(SaveSectionJson.Options) is null) throw new InvalidDataException("The save section is null.");
            return obj;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException("The save section '" + key + "' is invalid.", e);
        }
    }

    /// <summary>A deep copy through the JSON form.</summary>
    public static FileBasedPrefsSaveFileModel Clone(FileBasedPrefsSaveFileModel model) =>
        SaveModelJson.FromJson(SaveModelJson.ToJson(model)) ?? throw new InvalidDataException("The save model or one of its data arrays is missing.");
}
