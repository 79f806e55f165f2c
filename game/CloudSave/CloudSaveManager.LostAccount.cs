using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

// A server that lost its data logs the device in to a new, empty account: the save of the account it
// no longer knows is this player's, and goes on in the new one.
public sealed partial class CloudSaveManager
{
    [Needs] readonly ServiceRef<SdkService<INakamaServer>> _server = default;

    /// <summary>The account the local save belongs to when this session played it and has since moved to <paramref name="userId"/>, else null.</summary>
    string? AccountLeftThisSession(JsonObject? progress, string userId)
    {
        string? owner = CloudSaveStamp.Owner(progress);
        if (string.IsNullOrEmpty(owner)) owner = LocalSaveUserId;
        if (string.IsNullOrEmpty(owner) || string.Equals(owner, userId, StringComparison.Ordinal)) return null;
        // A switch the player chose brings the chosen account's save instead.
        if (_accountSwitch.Expected || _accountSwitch.IsPending) return null;
        return string.Equals(owner, _loadedUserId, StringComparison.Ordinal) ? owner : null;
    }

    /// <summary>
    /// True when <paramref name="owner"/> is gone from the server and the signed-in account holds no save
    /// (<paramref name="cloud"/>): only then is nothing of another player's replaced or taken. A server
    /// that does not answer leaves the save paused.
    /// </summary>
    async Task<bool> OwnerGoneAsync(string owner, FileBasedPrefsSaveRemote? cloud, CancellationToken cancellationToken)
    {
        if (CloudSaveStamp.HasSaveData(cloud?.fileBasedPrefsSaveFile)) return false;
        if (_server.Value?.Value is not { } server || !server.TryGetClient(out IPlayerProfileClient? profiles) || profiles is null) return false;
        try
        {
            Dictionary<string, Backend.Core.Model.PlayerData> found = await profiles.GetPlayerProfilesAsync([owner], cancellationToken);
            return !found.ContainsKey(owner);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("Whether the save's account still exists could not be asked: " + e.Message);
            return false;
        }
    }

    /// <summary>Marks the local save as <paramref name="userId"/>'s, so it is chosen and uploaded like its own.</summary>
    void TakeSaveIntoAccount(string left, string userId)
    {
        Log.Info("The account " + SecretLogFormat.Describe(left) + " this save belonged to is gone on the server; the save was taken into the new account "
            + SecretLogFormat.Describe(userId) + " and is uploaded there.");
        if (CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData) is { } progress && !string.IsNullOrEmpty(CloudSaveStamp.Owner(progress)))
        {
            progress["SGUID"] = userId;
            FileBasedPrefs.SetString(ProgressSave.SAVE_KEY, progress.ToJsonString(), false);
        }
        if (Root?.ProgressSave is { SaveGameUserId.Length: > 0 } live) live.SaveGameUserId = userId;
        LocalSaveUserId = userId;
    }
}
