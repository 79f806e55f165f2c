using System.Text.Json.Nodes;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>The rules that decide between the local save and a downloaded one, read from their progress sections.</summary>
public static class CloudSaveStamp
{
    /// <summary>Within this many seconds of play time the match counts decide first.</summary>
    public const long PlayedTimeToleranceSeconds = 60;

    public static long PlayedSeconds(JsonObject? progress) => Counter(progress, "TAT");

    public static long PlayedMatches(JsonObject? progress) => Counter(progress, "APM");

    static long Counter(JsonObject? progress, string key)
    {
        if (progress?[key] is not JsonValue value) return 0;
        long read = value.TryGetValue(out long l) ? l : value.TryGetValue(out double d) && double.IsFinite(d) ? (long)d : 0;
        return Math.Max(0, read);
    }

    public static string? Owner(JsonObject? progress) =>
        progress?["SGUID"] is JsonValue v && v.TryGetValue(out string? id) ? id : null;

    public static bool LocalHasMorePlayedTime(JsonObject? local, JsonObject? remote) => PlayedSeconds(local) > PlayedSeconds(remote);

    /// <summary>The local save belongs to an account other than the signed-in one (and not to the one a verified switch left).</summary>
    public static bool MustPreserveLocalSave(string? owner, string? userId, string? verifiedSwitchFromUserId) =>
        !string.IsNullOrEmpty(owner) && !string.Equals(owner, userId, StringComparison.Ordinal)
        && !string.Equals(owner, verifiedSwitchFromUserId, StringComparison.Ordinal);

    /// <summary>What the choice between two saves goes by.</summary>
    public enum Decider
    {
        /// <summary>The local save belongs to another account: the account's save is played.</summary>
        Owner,
        /// <summary>The play times lie within the tolerance and the match counts differ: more matches win.</summary>
        Matches,
        /// <summary>Otherwise the longer played save wins (a tie as the caller prefers).</summary>
        PlayTime,
    }

    /// <summary>What the choice between <paramref name="local"/> and <paramref name="remote"/> goes by for <paramref name="userId"/>.</summary>
    public static Decider DecidedBy(JsonObject? local, JsonObject? remote, string? userId)
    {
        string? owner = Owner(local);
        if (!string.IsNullOrEmpty(owner) && !string.Equals(owner, userId, StringComparison.Ordinal)) return Decider.Owner;
        return Math.Abs(PlayedSeconds(remote) - PlayedSeconds(local)) <= PlayedTimeToleranceSeconds && PlayedMatches(remote) != PlayedMatches(local)
            ? Decider.Matches : Decider.PlayTime;
    }

    /// <summary>True when the downloaded save replaces the local one.</summary>
    /// <exception cref="ArgumentException">No account id.</exception>
    public static bool ShouldUseRemote(JsonObject? local, JsonObject? remote, string? userId, bool hasRemote, bool preferLocalOnTie)
    {
        if (string.IsNullOrEmpty(userId)) throw new ArgumentException("Save selection requires an authenticated account.", nameof(userId));
        Decider by = DecidedBy(local, remote, userId);
        if (by == Decider.Owner) return true;
        if (!hasRemote) return false;
        if (by == Decider.Matches) return PlayedMatches(remote) > PlayedMatches(local);
        long localSeconds = PlayedSeconds(local), remoteSeconds = PlayedSeconds(remote);
        return preferLocalOnTie ? remoteSeconds > localSeconds : remoteSeconds >= localSeconds;
    }

    /// <summary>The owner to stamp on the save that runs after a choice, or null.</summary>
    public static string? SelectedSaveOwner(JsonObject? selected, string userId, bool platformAccountLinked) =>
        platformAccountLinked || string.Equals(Owner(selected), userId, StringComparison.Ordinal) ? userId : null;

    /// <summary>The progress section of a model as JSON, or null.</summary>
    public static JsonObject? ReadProgress(FileBasedPrefsSaveFileModel? save)
    {
        if (save?.StringData is not { } items) return null;
        foreach (FileBasedPrefsSaveFileModel.StringItem? item in items)
        {
            if (item is null || item.Key != ProgressSave.SAVE_KEY || string.IsNullOrEmpty(item.Value)) continue;
            try { return JsonNode.Parse(item.Value) as JsonObject; }
            catch (System.Text.Json.JsonException) { return null; }
        }
        return null;
    }

    /// <summary>
    /// True when two saves (JSON trees of the model) hold the same apart from the clocks that move
    /// every second (the play time and the running match's clock), and so change the save even when
    /// nothing happens.
    /// </summary>
    public static bool SameApartFromClocks(JsonNode? left, JsonNode? right) =>
        left is null || right is null
            ? left is null && right is null
            : JsonNode.DeepEquals(left, right) || JsonNode.DeepEquals(WithoutClocks(left), WithoutClocks(right));

    // A copy whose progress section is a tree of its own, without its clocks.
    static JsonNode WithoutClocks(JsonNode save)
    {
        JsonNode copy = save.DeepClone();
        foreach (JsonNode? item in copy[nameof(FileBasedPrefsSaveFileModel.StringData)] as JsonArray ?? [])
        {
            if (item is not JsonObject entry || Text(entry["Key"]) != ProgressSave.SAVE_KEY || Text(entry["Value"]) is not { } json) continue;
            try
            {
                if (JsonNode.Parse(json) is not JsonObject progress) continue;
                progress.Remove("TAT");
                (progress["LTDS"] as JsonObject)?.Remove("ST");
                entry["Value"] = progress;
            }
            catch (System.Text.Json.JsonException) { }
        }
        return copy;
    }

    static string? Text(JsonNode? node) => node is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    public static bool HasSaveData(FileBasedPrefsSaveFileModel? save) =>
        save is not null && (save.BoolData is { Length: > 0 } || save.FloatData is { Length: > 0 } || save.StringData is { Length: > 0 } || save.IntData is { Length: > 0 });
}
