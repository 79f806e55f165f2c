using System.Text.Json.Nodes;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>
/// When a save was last played, as every notice and list tells it: the moment what it holds (battles, trophies,
/// currencies, heroes and spells) last changed, kept in its progress section. A start, the menu standing open, or a
/// choice or copy that moves the save elsewhere leaves it as it was.
/// </summary>
public sealed class LastPlayedStamp
{
    Holdings? _seen;

    /// <summary>The sections were just read: what they hold is as it was when the save was last played.</summary>
    public void Read(InventoryData? inventory, ProgressSave? progress, RankingSave? ranking) => _seen = Holdings.Of(inventory, progress, ranking);

    /// <summary>Before the sections are stored: the progress is stamped with <paramref name="nowUtc"/> when what they hold changed since.</summary>
    internal void Note(InventoryData? inventory, ProgressSave? progress, RankingSave? ranking, DateTime nowUtc)
    {
        if (progress is null) return;
        Holdings now = Holdings.Of(inventory, progress, ranking);
        if (_seen is { } seen && now.SameAs(seen)) return;
        _seen = now;
        progress.LastPlayedUtcTicks = nowUtc.Ticks;
    }

    /// <summary>When <paramref name="save"/> was last played (UTC), or null when it carries no stamp (a save of an older version).</summary>
    public static DateTime? Of(FileBasedPrefsSaveFileModel? save)
    {
        string? json = Array.Find(save?.StringData ?? [], i => i?.Key == ProgressSave.SAVE_KEY)?.Value;
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return Of(JsonNode.Parse(json) as JsonObject);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    /// <summary>When the save of this progress section was last played (UTC), or null when it carries no stamp.</summary>
    public static DateTime? Of(JsonObject? progress) =>
        progress?["LPT"] is JsonValue value && value.TryGetValue(out long ticks) && ticks > 0 && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc) : null;
}
