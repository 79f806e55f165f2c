using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// Whose play a save holds, kept in the save as one text item: a short list, newest first, of one mark
/// per stretch of play on one installation, each with the matches the save had when that installation
/// last uploaded it. A stretch is named by its installation and the mark it began after, so an
/// installation that plays on another's save again begins a new one. A save holds all of another's
/// battles when it carries the other's newest mark with at least the other's matches; otherwise the
/// battles past the play both hold are the other's alone, and replacing the other sets them aside.
/// </summary>
public static class SaveLineage
{
    public const string Key = "SLN";

    /// <summary>Marks kept; older ones fall off, so a save that went without its device this long counts as another's.</summary>
    public const int MaxMarks = 32;

    public readonly record struct Mark(string Stretch, long Matches);

    /// <summary>What a save would lose by being replaced: the battles only it holds (0 when what it alone
    /// holds was no battle, a purchase or an upgrade say).</summary>
    public readonly record struct SetAside(long Battles);

    /// <summary>The installation as its marks name it: a short fingerprint of its id, never the id.</summary>
    public static string DeviceMark(string installationId) => Fingerprint(installationId);

    // The stretch <paramref name="device"/> begins after <paramref name="before"/> (none: on a save without marks).
    static string Stretch(string device, Mark? before) =>
        Fingerprint(before is { } b ? string.Create(CultureInfo.InvariantCulture, $"{device}|{b.Stretch}:{b.Matches}") : device + "|");

    static string Fingerprint(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)), 0, 6).ToLowerInvariant();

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
                if (mark?["s"] is JsonValue s && s.TryGetValue(out string? stretch) && !string.IsNullOrEmpty(stretch)
                    && mark["m"] is JsonValue m && m.TryGetValue(out long matches))
                    read.Add(new Mark(stretch, Math.Max(0, matches)));
            return read;
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>The item's text once <paramref name="device"/> uploads <paramref name="save"/>: the mark of its stretch
    /// leads, with the save's matches now; a save whose newest mark is another's begins a new stretch.</summary>
    public static string Stamped(FileBasedPrefsSaveFileModel save, string device)
    {
        var marks = Read(save).ToList();
        long matches = Matches(save);
        if (marks.Count > 0 && marks[0].Stretch == Stretch(device, marks.Count > 1 ? marks[1] : null)) marks[0] = marks[0] with { Matches = matches };
        else marks.Insert(0, new Mark(Stretch(device, marks.Count > 0 ? marks[0] : null), matches));
        var array = new JsonArray();
        foreach (Mark kept in marks.Take(MaxMarks)) array.Add(new JsonObject { ["s"] = kept.Stretch, ["m"] = kept.Matches });
        return array.ToJsonString();
    }

    /// <summary>A copy of <paramref name="save"/> with the marks <see cref="Stamped"/> gives it for <paramref name="device"/>.</summary>
    public static FileBasedPrefsSaveFileModel AsStampedBy(FileBasedPrefsSaveFileModel save, string device)
    {
        FileBasedPrefsSaveFileModel copy = SaveFileValidation.Clone(save);
        copy.UpdateOrAddData(Key, Stamped(save, device));
        return copy;
    }

    /// <summary>What <paramref name="replaced"/> holds that <paramref name="other"/> does not, or null when the other
    /// holds all of it, or when the replaced save carries no marks to tell by.</summary>
    public static SetAside? WhatOnlyIn(FileBasedPrefsSaveFileModel replaced, FileBasedPrefsSaveFileModel? other)
    {
        IReadOnlyList<Mark> mine = Read(replaced);
        if (mine.Count == 0 || HoldsAll(other, replaced)) return null;
        Func<string, long> held = Held(other);
        // The play both hold: of each stretch they share, up to where the one that went on less far stands.
        long shared = mine.Select(m => Math.Min(held(m.Stretch), m.Matches)).DefaultIfEmpty(0).Max();
        return new SetAside(Math.Max(0, Matches(replaced) - Math.Max(0, shared)));
    }

    /// <summary>True when the marks show that <paramref name="holder"/> holds all of <paramref name="save"/>'s play;
    /// false when they do not, or when the save carries none.</summary>
    public static bool HoldsAll(FileBasedPrefsSaveFileModel? holder, FileBasedPrefsSaveFileModel save) =>
        Read(save) is [var newest, ..] && Held(holder)(newest.Stretch) >= Matches(save);

    /// <summary>True when a new copy of <paramref name="replaced"/> in place of <paramref name="kept"/> would put progress
    /// out of reach and keep none: the save that runs next holds all of the replaced one, the kept copy holds more.</summary>
    public static bool KeepsOlderCopy(FileBasedPrefsSaveFileModel? kept, FileBasedPrefsSaveFileModel replaced, FileBasedPrefsSaveFileModel? next) =>
        kept is not null && HoldsAll(next, replaced) && !HoldsAll(replaced, kept);

    /// <summary>True when <paramref name="kept"/> holds progress none of <paramref name="holders"/> holds: by the marks when it carries
    /// them, else (a save of an older version) when each holder has less of something (battles, trophies, currencies, heroes,
    /// spells) than it; a copy that cannot be read counts as holding more.</summary>
    public static bool HoldsProgressNotIn(FileBasedPrefsSaveFileModel kept, IEnumerable<FileBasedPrefsSaveFileModel?> holders)
    {
        bool marked = Read(kept).Count > 0;
        try
        {
            Holdings holds = SaveRestorePlan.HoldingsOf(kept);
            foreach (FileBasedPrefsSaveFileModel? holder in holders)
                if (holder is not null && (marked ? HoldsAll(holder, kept) : holds.Lacking(SaveRestorePlan.HoldingsOf(holder)).Count == 0)) return false;
        }
        catch (InvalidDataException)
        {
        }
        return true;
    }

    /// <summary>"1 battle", "3 battles": a count of battles as a log line says it.</summary>
    public static string Battles(long battles) => battles.ToString(CultureInfo.InvariantCulture) + (battles == 1 ? " battle" : " battles");

    static long Matches(FileBasedPrefsSaveFileModel save) => CloudSaveStamp.PlayedMatches(CloudSaveStamp.ReadProgress(save));

    // What a save holds of each stretch of play: the matches of that stretch's mark in it (-1: none).
    static Func<string, long> Held(FileBasedPrefsSaveFileModel? holder)
    {
        IReadOnlyList<Mark> marks = Read(holder);
        return stretch => marks.Where(m => m.Stretch == stretch).Select(m => m.Matches).DefaultIfEmpty(-1).Max();
    }
}
