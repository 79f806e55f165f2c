using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The account watch: which account the loaded save belongs to, and whether the cloud save serves it
/// now. Ready once that account's save was chosen; offline whenever the account, the play lease or
/// the network is not there.
/// </summary>
/// <param name="api">The backend session the account is signed in with, while the backend runs.</param>
/// <param name="hasLease">This device holds the account's play lease.</param>
/// <param name="availabilityChanged">The cloud save became ready, or stopped being.</param>
/// <param name="accountLost">The signed-in account is not the loaded one any more: what was owed to its cloud copy is forgotten.</param>
internal sealed class CloudSaveAccount(Func<INakamaApiService?> api, Func<bool> hasLease, CloudStorageEvents storage, Action availabilityChanged, Action accountLost)
{
    bool _isReady;
    string? _platformLinkedUserId;
    string? _verifiedSwitchFromUserId;

    public bool IsReady
    {
        get => _isReady;
        set
        {
            if (_isReady == value) return;
            _isReady = value;
            availabilityChanged();
        }
    }

    public bool IsOffline { get; private set; }

    /// <summary>The account the local save belongs to, as far as this run knows.</summary>
    public string? LocalSaveUserId { get; set; }

    /// <summary>The account whose cloud save was chosen last.</summary>
    public string? LoadedUserId { get; private set; }

    const string ChosenAccountKey = "cloudsave.account";
    string? _chosenBefore;

    /// <summary>The account whose cloud save this device chose last, in this run or an earlier one (kept in the
    /// preferences): after a restart, the account the local save belongs to when the save names none.</summary>
    public string? LastChosenUserId => _chosenBefore ??= Prefs.GetString(ChosenAccountKey) is { Length: > 0 } id ? id : null;

    /// <summary>The account the local save belongs to: the one it names, else the one this device chose it for.</summary>
    public string? OwnerOf(JsonObject? progress) =>
        CloudSaveStamp.Owner(progress) is { Length: > 0 } stamp ? stamp : LocalSaveUserId ?? LastChosenUserId;

    /// <summary>The backend user id while the loaded save belongs to the signed-in account, else empty.</summary>
    public string NakamaUserId =>
        _isReady && !storage.InvalidatedPending && api() is { IsUserAuthenticated: true } session && !string.IsNullOrEmpty(session.UserId)
        && string.Equals(session.UserId, LocalSaveUserId, StringComparison.Ordinal)
            ? session.UserId!
            : "";

    public void GoOffline()
    {
        IsOffline = true;
        IsReady = false;
    }

    /// <summary>The account the platform sign-in holds, and the one a switch the player verified came from.</summary>
    public void Bind(string? linkedUserId, string? switchFromUserId)
    {
        _platformLinkedUserId = linkedUserId;
        _verifiedSwitchFromUserId = switchFromUserId;
    }

    /// <summary>The platform sign-in signs in to <paramref name="userId"/>.</summary>
    public bool IsLinkedTo(string userId) => string.Equals(_platformLinkedUserId, userId, StringComparison.Ordinal);

    /// <summary>The account a verified switch to <paramref name="userId"/> came from, if there was one.</summary>
    public string? SwitchedFrom(string userId) => IsLinkedTo(userId) ? _verifiedSwitchFromUserId : null;

    /// <summary>The cloud save serves the signed-in account, whose save is loaded; goes offline when it does not any more.</summary>
    public bool HasLoadedAccount()
    {
        if (!hasLease())
        {
            GoOffline();
            return false;
        }
        if (!_isReady) return false;
        if (api() is { IsUserAuthenticated: true } session && string.Equals(session.UserId, LoadedUserId, StringComparison.Ordinal)) return true;
        IsReady = false;
        accountLost();
        IsOffline = true;
        Log.Warning("Cloud uploads disabled until the current account's save is loaded.");
        return false;
    }

    /// <summary>The cloud save of <paramref name="userId"/> was chosen: the local save is that account's now.</summary>
    public void Chosen(string userId)
    {
        LoadedUserId = userId;
        LocalSaveUserId = userId;
        _verifiedSwitchFromUserId = null;
        if (string.Equals(LastChosenUserId, userId, StringComparison.Ordinal)) return;
        _chosenBefore = userId;
        Prefs.SetString(ChosenAccountKey, userId);
        Prefs.Save();
    }

    public void BecameReady()
    {
        IsReady = true;
        IsOffline = false;
    }
}
