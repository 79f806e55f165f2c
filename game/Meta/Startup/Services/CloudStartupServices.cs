using System.Collections;
using System.Globalization;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Meta.Startup.Services;

// What the start-up needs of the maker's SDK, the analytics manager and the backend. Each is
// filled in when its subsystem exists; until then the start-up takes its offline road.

/// <summary>The end of the maker's SDK initialisation.</summary>
public sealed record SdkInitResult(bool AnalyticsConsentGranted);

/// <summary>The maker's SDK: a callback added after it finished initialising is called at once.</summary>
public interface IMakerSdk
{
    void SubscribeOnInitFinishedEvent(Action<SdkInitResult> callback);
    void UnSubscribeOnInitFinishedEvent(Action<SdkInitResult> callback);
}

/// <summary>The game's analytics manager, as far as the start-up drives it.</summary>
public interface IGameAnalytics
{
    bool AnalyticsConsent { get; set; }

    /// <summary>Runs <paramref name="action"/> at once when ready, else when its initialisation completes.</summary>
    void AddOnReadyListener(Action action);
    void Initialize();
    void MarkDevozoReady();
    void RefreshSessionContext();

    /// <summary>Closes a match the last run left unfinished and books what the save does not hold of it; null
    /// when there is nothing to tell the player.</summary>
    LastRunMatch? CheckAndSendStartupEvent();
}

/// <summary>What became of the match the last run left unfinished.</summary>
public enum LastRunMatchOutcome
{
    /// <summary>Left after its first turn: booked as a loss.</summary>
    LeftAndLost,
    /// <summary>Left while the first matches always count as won: not booked.</summary>
    LeftUncounted,
    /// <summary>Decided, its booking not on disk: booked now with its outcome.</summary>
    DecidedWon,
    DecidedLost,
}

/// <summary>What the start-up booked of the match the last run left: the outcome, the trophy change, and whether it paid out at all.</summary>
public sealed record LastRunMatch(LastRunMatchOutcome Outcome, int Trophies, bool PaidOut)
{
    /// <summary>The phrase of the notice that tells the player, and the values it is filled with.</summary>
    public (string Phrase, string[] Values) Notice => Outcome switch
    {
        LastRunMatchOutcome.LeftAndLost => ("LastMatchLeftLostX", [Trophies.ToString(CultureInfo.InvariantCulture)]),
        LastRunMatchOutcome.LeftUncounted => ("LastMatchLeftUncounted", []),
        LastRunMatchOutcome.DecidedWon when !PaidOut => ("LastMatchBookedWon", []),
        LastRunMatchOutcome.DecidedWon => ("LastMatchBookedWonX", [Trophies.ToString("+0;-0;0", CultureInfo.InvariantCulture)]),
        _ => ("LastMatchBookedLostX", [Trophies.ToString(CultureInfo.InvariantCulture)]),
    };
}

/// <summary>The result of the backend's initialisation and device login.</summary>
public sealed record BackendInitResult(bool IsSuccess, string? ErrorMessage);

/// <summary>The backend facade: server connection and device login.</summary>
public interface IBackendApi
{
    string? UserId { get; }

    /// <summary>A session is installed already.</summary>
    bool IsLoggedIn { get; }

    Task<BackendInitResult> InitializeAsync(CancellationToken cancellationToken);
}

/// <summary>One platform sign-in and account binding (a component on the loading manager's object).</summary>
public interface IPlatformSignIn
{
    string? LinkedUserId { get; }
    string? VerifiedSwitchFromUserId { get; }
    bool SessionChangeRequested { get; }
    Task<bool> SignInAsync(IBackendApi api, CancellationToken cancellationToken);

    /// <summary>Removes the sign-in from the scene once it is no longer needed.</summary>
    void Remove();
}

/// <summary>The single-device play lease.</summary>
public interface IPlayLease
{
    /// <summary>Another device holds this account; the lease shows its own card and asks again until it is free.</summary>
    bool IsBlocked { get; }
    Task<bool> CheckAsync(CancellationToken cancellationToken);
}

/// <summary>The cloud save controller, as far as the start-up and the save store use it.</summary>
public interface ICloudSaveController
{
    bool IsReady { get; }
    bool HasPendingSync { get; }
    string? InitialLoadFailure { get; }
    bool CanRetryInitialization { get; }

    /// <summary>Starts the controller with its download and its choice between local and cloud save.</summary>
    IEnumerator InitManager(bool reconnecting);
    void EnterOfflineMode();
    void SetAccountBinding(string? linkedUserId, string? verifiedSwitchFromUserId);
    void OnStartupSaveCommitted();

    /// <summary>Schedules an upload of the save just written.</summary>
    void UpdateSave();
    void SaveAndSyncNow();
    Task<bool> PushDebugFullSaveResetAsync();

    /// <summary>The copies of the save kept beside it that can be brought back (file names; empty when none).</summary>
    string[] ListSaveBackups();

    /// <summary>Each kept copy as the player is offered it: what the running save holds that it lacks.</summary>
    IReadOnlyList<EarlierSave> DescribeSaveBackups();

    /// <summary>Brings a kept copy back once the main menu is idle (within a few seconds, else not at all).</summary>
    void RestoreSaveBackupWhenIdle(string fileName);

    /// <summary>The player gives the kept copy up: it is removed and offered no more. False when it could not be.</summary>
    bool DismissSaveBackup(string fileName);
}

/// <summary>The season pass controller.</summary>
public interface ISeasonPass
{
    string? LastFullSaveResetError { get; }
    IEnumerator InitManager();
    Task<bool> ResetActivePassForFullSaveAsync();
}
