using System.Globalization;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.CloudSave;

/// <summary>Trophies, coins and unlocked heroes of a whole save, read from its sections; an absent or unreadable save holds none.</summary>
public static class AccountProgress
{
    public static AccountProgressSummary Read(FileBasedPrefsSaveFileModel? save)
    {
        JsonObject? progress = CloudSaveStamp.ReadProgress(save);
        int trophies = Number(progress?["PI"]?["VictoryPoints"]);
        int heroes = progress?["HS"] is JsonArray list ? list.Count(h => Number(h?["L"]) > 0) : 0;
        long coins = Number(Section(save, InventoryData.SAVE_KEY)?["SI"]?[((int)InventoryItemType.Coins).ToString(CultureInfo.InvariantCulture)]);
        return new AccountProgressSummary(trophies, coins, heroes);
    }

    /// <summary>The cloud save of another account, read with its own session; null when it holds none.</summary>
    public static async Task<FileBasedPrefsSaveFileModel?> CloudSaveOfAsync(string sessionToken, CancellationToken cancellationToken)
    {
        if (!StorageModule.TryGetApi(out IStorageService? storage) || storage is null) return null;
        Dictionary<Type, IStorageObject> objects =
            await storage.GetRemoteObjectsAsync(sessionToken, [typeof(CloudSaveManager.FileBasedPrefsSaveRemote)], false, cancellationToken);
        return (objects.GetValueOrDefault(typeof(CloudSaveManager.FileBasedPrefsSaveRemote)) as CloudSaveManager.FileBasedPrefsSaveRemote)?.fileBasedPrefsSaveFile;
    }

    static JsonObject? Section(FileBasedPrefsSaveFileModel? save, string key)
    {
        foreach (FileBasedPrefsSaveFileModel.StringItem? item in save?.StringData ?? [])
        {
            if (item is null || item.Key != key || string.IsNullOrEmpty(item.Value)) continue;
            try { return JsonNode.Parse(item.Value) as JsonObject; }
            catch (System.Text.Json.JsonException) { return null; }
        }
        return null;
    }

    static int Number(JsonNode? node) =>
        node is JsonValue value && (value.TryGetValue(out int i) ? i : value.TryGetValue(out double d) && double.IsFinite(d) ? (int)d : 0) is var n && n > 0 ? n : 0;
}
