/*
 * Gathers the figures for weighing one account's progress against another's. Read works on a save
 * already in memory: it takes the progress and inventory sections and passes their counts through
 * Number, so missing data becomes a plain zero, or arena 1. The two async methods ask the server
 * with the session token they are handed, and CloudSaveOfAsync returns a save that Read can
 * summarise. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.SeasonPass;

namespace Bastionfray.Game.CloudSave;

/// <summary>What a whole save holds as the player is shown it, read from its sections (an absent or unreadable save holds
/// none), and an account's season pass, read from the server.</summary>
public static class AccountProgress
{
    public static AccountProgressSummary Read(FileBasedPrefsSaveFileModel? save)
    {
        JsonObject? progress = CloudSaveStamp.ReadProgress(save);
        // Item counts sit under "SI", keyed by the enum's number as text, so renumbering
        // InventoryItemType would make this read the wrong counts.
        JsonNode? items = Section(save, InventoryData.SAVE_KEY)?["SI"];
        long Item(InventoryItemType type) => Number(items?[((int)type).ToString(CultureInfo.InvariantCulture)]);
        // Arena is at least 1 even with no save. Only heroes above level 0 count: levels 0, 2 and
        // 5 give 2.
        return new AccountProgressSummary(
            Arena: Math.Max(1, Number(progress?["PI"]?["PlayerLevel"])),
            Trophies: Number(progress?["PI"]?["VictoryPoints"]),
            Battles: CloudSaveStamp.PlayedMatches(progress),
            Coins: Item(InventoryItemType.Coins),
            Gems: Item(InventoryItemType.Gems),
            WildCards: Item(InventoryItemType.WildCards),
            Heroes: progress?["HS"] is JsonArray list ? list.Count(h => Number(h?["L"]) > 0) : 0,
            Purchases: progress?["PIAP"] is JsonArray bought ? bought.Count : 0,
            LastPlayedUtc: LastPlayedStamp.Of(save));
    }

    /// <summary>The season pass <paramref name="instanceId"/> of the account whose session <paramref name="sessionToken"/> is; null when it cannot be read.</summary>
    public static async Task<AccountPassSummary?> PassOfAsync(IBattlePassClient? client, string? instanceId, string sessionToken, CancellationToken cancellationToken)
    {
        if (client is null || string.IsNullOrEmpty(instanceId)) return null;
        // Cancellation passes through to the caller; other failures are logged and give null, so
        // an unreadable pass does not stop the caller.
        try
        {
            BattlePassData? pass = await client.ReadAsAsync(instanceId, sessionToken, cancellationToken);
            // Premium needs the track to be present and unlocked; a missing track counts as not
            // owned.
            return pass is null ? null : new AccountPassSummary(pass.Tracks.TryGetValue(SeasonPassKeys.PremiumTrack, out var premium) && premium is { Locked: false },
                Math.Max(0, pass.Balance.GetValueOrDefault(SeasonPassKeys.Tokens)), BattlePassManager.MinimumArena);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("The season pass of an account to choose between could not be read: " + e.Message);
            return null;
        }
    }

    /// <summary>The cloud save of another account, read with its own session; null when it holds none.</summary>
    public static async Task<FileBasedPrefsSaveFileModel?> CloudSaveOfAsync(string sessionToken, CancellationToken cancellationToken)
    {
        // Null also comes back when the storage module has no API to offer. Unlike in PassOfAsync,
        // a failed read throws to the caller.
        if (!StorageModule.TryGetApi(out IStorageService? storage) || storage is null) return null;
        Dictionary<Type, IStorageObject> objects =
            await storage.GetRemoteObjectsAsync(sessionToken, [typeof(CloudSaveManager.FileBasedPrefsSaveRemote)], false, cancellationToken);
        return (objects.GetValueOrDefault(typeof(CloudSaveManager.FileBasedPrefsSaveRemote)) as CloudSaveManager.FileBasedPrefsSaveRemote)?.fileBasedPrefsSaveFile;
    }

    static JsonObject? Section(FileBasedPrefsSaveFileModel? save, string key)
    {
        foreach (FileBasedPrefsSaveFileModel.StringItem? item in save?.StringData ?? [])
        {
            // Entries with an empty value are passed over, so a later one with the same key can
            // still serve. The first non-empty match decides: broken JSON or a non-object there
            // gives null.
            if (item is null || item.Key != key || string.IsNullOrEmpty(item.Value)) continue;
            try { return JsonNode.Parse(item.Value) as JsonObject; }
            catch (System.Text.Json.JsonException) { return null; }
        }
        return null;
    }

    /// <summary>
    /// Fractions are cut, so 3.7 gives 3; text, negatives and missing nodes give 0.
    /// </summary>
    static int Number(JsonNode? node) =>
        node is JsonValue value && (value.TryGetValue(out int i) ? i : value.TryGetValue(out double d) && double.IsFinite(d) ? (int)d : 0) is var n && n > 0 ? n : 0;
}
