using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.Transport;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass;
#if DEBUG
using Bastionfray.Backend.LiveOps.BattlePass.Debug;
#endif
#endif

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// What the season pass needs of the composition root: the cloud save, the play lease and the maker's
/// SDK services, each read again at every use, as they come and go while the login runs.
/// </summary>
public interface IBattlePassHost
{
    /// <summary>The backend user that owns the loaded local save, none when unknown.</summary>
    string? LocalSaveUserId { get; }

    /// <summary>The cloud save's signed-in user when it is ready and nothing of another device waits, else empty.</summary>
    string CloudSaveReadyUser { get; }

    bool? CloudSaveIsReady { get; }
    bool? CloudSaveHasPendingSync { get; }
    bool? CloudSaveUploadBlocked { get; }

    /// <summary>The cloud save became ready, or stopped being.</summary>
    event Action CloudSaveAvailabilityChanged;

    /// <summary>Uploads the save just written.</summary>
    void SaveAndSyncNow();

    bool HasLease { get; }
    bool IsLeaseBlocked { get; }

    /// <summary>Ends when the play lease is lost; cancelled without one.</summary>
    CancellationToken LeaseToken { get; }

    INakamaApiService? Api { get; }
    ITrustedTimeService? TrustedTime { get; }
    IFeatureInstanceService? FeatureInstances { get; }
    IConnectivityService? Connectivity { get; }
#if DEBUG
    IBattlePassDebugService? DebugService { get; }
#endif
}
