using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// Whose play a save holds, kept in the save as one text item: a short list, newest first, of one mark
/// per stretch of play on one installation, each with the matches the save had when that installation
/// last uploaded it. A save holds all of another's battles when it carries the other's newest mark with
/// at least the other's matches; otherwise the battles since the newest mark both share are the other's
/// alone, and replacing the other sets them aside.
/// </summary>
public static class SaveLineage
{
    public const string Key = "SLN";

    /// <summary>Marks kept; older ones fall off, so a save that went without its device this long counts as another's.</summary>
    public const int MaxMarks = 32;

    public readonly record struct Mark(string Device, long Matches);

    /// <summary>What a save would lose by being replaced: the battles only it holds (0 when what it alone
    /// holds was no battle, a purchase or an upgrade say).</summary>
    public readonly record struct SetAside(long Battles);

    /// <summary>The installation as its marks name it: a short fingerprint of its id, never the id.</summary>
    public static string DeviceMark(string installationId) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(installationId)), 0, 6).ToLowerInvariant();

    /// <summary>The marks of <paramref name="save"/>, newest first; empty for a save that never went up
    /// with them (a new player's, or one of an older version) or whose item cannot be read.</summary>
    public static IReadOnlyList<Mark> Read(FileBasedPrefsSaveFileModel? save)
    {
        string? json = save?.StringData?.FirstOrDefault(i => i?.Key == Key)?.Value;
        if (string.IsNullOrEmpty(json)) return [];
        try
        {
            if (JsonNode.Parse(json) is not JsonArray marks) return [];
            var read = new List<Mark>(marks.Count);
            foreach (JsonNode? mark in marks)
                if (mark?["d"] is JsonValue d && d.TryGetValue(out string? device) && !string.IsNullOrEmpty(device)
                    && mark["m"] is JsonValue m && m.TryGetValue(out long matches))
                    read.Add(new Mark(device, Math.Max(0, matches)));
            return read;
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>The item's text once <paramref name="device"/> uploads <paramref name="save"/>: its mark leads,
    /// with the save's matches now.</summary>
    public static string Stamped(FileBasedPrefsSaveFileModel save, string device)
    {
        var marks = Read(save).ToList();
        var mark = new Mark(device, CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(save)));
        if (marks.Count > 0 && marks[0].Device == device) marks[0] = mark;
        else marks.Insert(0, mark);
        var array = new JsonArray();
        foreach (Mark kept in marks.Take(MaxMarks)) array.Add(new JsonObject { ["d"] = kept.Device, ["m"] = kept.Matches });
        return array.ToJsonString();
    }

    /// <summary>What <paramref name="replaced"/> holds that <paramref name="other"/> does not, or null when the other
    /// holds all of it, or when the replaced save carries no marks to tell by.</summary>
    public static SetAside? WhatOnlyIn(FileBasedPrefsSaveFileModel replaced, FileBasedPrefsSaveFileModel? other)
    {
        IReadOnlyList<Mark> mine = Read(replaced);
        if (mine.Count == 0) return null;
        long matches = CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(replaced));
        IReadOnlyList<Mark> theirs = Read(other);
        // What the other holds of each device's play: the matches of that device's newest mark in it.
        long Held(string device) => theirs.Where(t => t.Device == device).Select(t => t.Matches).DefaultIfEmpty(-1).Max();
        if (Held(mine[0].Device) >= matches) return null;
        long shared = mine.FirstOrDefault(m => Held(m.Device) >= m.Matches).Matches;
        return new SetAside(Math.Max(0, matches - shared));
    }
}
