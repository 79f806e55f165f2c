using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using static Bastionfray.Game.CloudSave.CloudSaveManager;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The account a save belongs to can go from the server while this device still holds it: a server that
/// lost its data logs the device in to a new, empty account, which takes the save; an account joined into
/// another one leaves the device on that one, whose cloud save it then plays like any other device of it.
/// </summary>
/// <param name="server">The game server's clients, while the backend runs.</param>
/// <param name="root">The game whose save is stamped.</param>
internal sealed class LostAccountRecovery(Func<INakamaServer?> server, Func<GameDataManager?> root, CloudSaveAccount account, AccountSwitch accountSwitch)
{
    /// <summary>An account the server no longer knows, joined into the signed-in one, whose save is this account's.</summary>
    (string From, string Into)? _joinedAway;

    /// <summary>
    /// The account the local save belongs to when this device was signed in to it: this session or an earlier one
    /// played it, or the games sign-in that held it when the save was stamped signs in to <paramref name="userId"/> now.
    /// Null when the save is <paramref name="userId"/>'s or nothing ties it to this device.
    /// </summary>
    public string? AccountLeftBehind(JsonObject? progress, string userId)
    {
        string? stamp = CloudSaveStamp.Owner(progress);
        string? owner = account.OwnerOf(progress);
        if (string.IsNullOrEmpty(owner) || string.Equals(owner, userId, StringComparison.Ordinal)) return null;
        // A switch the player chose brings the chosen account's save instead.
        if (accountSwitch.Expected || accountSwitch.IsPending) return null;
        bool playedHere = string.Equals(owner, account.LoadedUserId, StringComparison.Ordinal) || string.Equals(owner, account.LastChosenUserId, StringComparison.Ordinal);
        bool sameSignIn = string.Equals(owner, stamp, StringComparison.Ordinal) && account.IsLinkedTo(userId);
        return playedHere || sameSignIn ? owner : null;
    }

    /// <summary>
    /// Settles a save of <paramref name="left"/> for <paramref name="userId"/> once the server's public
    /// profiles no longer list <paramref name="left"/>: an account without a cloud save (<paramref name="cloud"/>)
    /// takes the local save; one with a save plays that, the local one kept as the pre-cloud copy. False,
    /// and the save stays paused, while the account is listed or the server does not answer.
    /// </summary>
    public async Task<bool> SettleAsync(string left, string userId, FileBasedPrefsSaveRemote? cloud, CancellationToken cancellationToken)
    {
        if (server() is not { } players || !players.TryGetClient(out IPlayerProfileClient? profiles) || profiles is null) return false;
        try
        {
            if ((await profiles.GetPlayerProfilesAsync([left], cancellationToken)).ContainsKey(left)) return false;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("Whether the save's account still exists could not be asked: " + e.Message);
            return false;
        }
        if (CloudSaveStamp.HasSaveData(cloud?.fileBasedPrefsSaveFile))
        {
            Log.Info("The account " + SecretLogFormat.Describe(left) + " this save belonged to was joined into " + SecretLogFormat.Describe(userId)
                + " on the server: that account's cloud save is played here, this one is kept as " + PreCloudSaveBackup.LatestFileName + ".");
            _joinedAway = (left, userId);
            JoinedAccounts.Record(left, userId);
            // Stamped, the save loses to the account's like any save of another owner, and waits for the idle main menu.
            if (string.IsNullOrEmpty(CloudSaveStamp.Owner(CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData)))) StampLocalOwner(left, onlyOverAnother: false);
            return true;
        }
        TakeSaveIntoAccount(left, userId);
        return true;
    }

    /// <summary>The save of <paramref name="owner"/> was settled as joined into <paramref name="userId"/>.</summary>
    public bool JoinedAway(string? owner, string userId) =>
        _joinedAway is { } joined && string.Equals(joined.From, owner, StringComparison.Ordinal) && string.Equals(joined.Into, userId, StringComparison.Ordinal);

    /// <summary>
    /// A save of an account this device saw joined into <paramref name="userId"/> (one the player brought back from before
    /// the join, say) is that account's save: it is marked as <paramref name="userId"/>'s and goes on like its own.
    /// </summary>
    public bool TakeJoinedSave(string? owner, string userId)
    {
        if (!JoinedAccounts.JoinedInto(owner, userId)) return false;
        Log.Info("The save belongs to the account " + SecretLogFormat.Describe(owner!) + ", which was joined into " + SecretLogFormat.Describe(userId)
            + ": it is that account's save now.");
        StampLocalOwner(userId, onlyOverAnother: true);
        account.LocalSaveUserId = userId;
        return true;
    }

    /// <summary>A save was chosen: what was settled before it is done with.</summary>
    public void Forget() => _joinedAway = null;

    /// <summary>Marks the local save as <paramref name="userId"/>'s, so it is chosen and uploaded like its own.</summary>
    void TakeSaveIntoAccount(string left, string userId)
    {
        Log.Info("The account " + SecretLogFormat.Describe(left) + " this save belonged to is gone on the server; the save was taken into the new account "
            + SecretLogFormat.Describe(userId) + " and is uploaded there.");
        StampLocalOwner(userId, onlyOverAnother: true);
        account.LocalSaveUserId = userId;
    }

    /// <param name="onlyOverAnother">Only a save that names an owner is stamped: an unstamped one stays so.</param>
    void StampLocalOwner(string owner, bool onlyOverAnother)
    {
        if (CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData) is { } progress && !(onlyOverAnother && string.IsNullOrEmpty(CloudSaveStamp.Owner(progress))))
        {
            progress["SGUID"] = owner;
            FileBasedPrefs.SetString(ProgressSave.SAVE_KEY, progress.ToJsonString(), false);
        }
        if (root()?.ProgressSave is { } live && !(onlyOverAnother && string.IsNullOrEmpty(live.SaveGameUserId))) live.SaveGameUserId = owner;
    }
}
