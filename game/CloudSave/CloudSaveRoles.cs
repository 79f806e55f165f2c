using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.CloudSave;

// What the parts of the cloud save read of the manager that holds them, one role at a time: each part
// takes the roles it reads and nothing more. Every value is read again at each use, since the world's
// services come and go while the manager lives.

/// <summary>The manager's lifetime.</summary>
internal interface ICloudSaveLifetime
{
    /// <summary>Ends when the manager goes.</summary>
    CancellationToken Lifetime { get; }
}

/// <summary>The manager's lifetime and the clock the upload schedule runs on.</summary>
internal interface ICloudSaveClock : ICloudSaveLifetime
{
    /// <summary>Real seconds since start-up.</summary>
    float Now { get; }
}

/// <summary>This device's play lease on the account, as far as it is held.</summary>
internal interface ILeaseState
{
    bool HasLease { get; }
    bool LeaseBlocked { get; }

    /// <summary>Ends when the play lease is lost; cancelled without one.</summary>
    CancellationToken LeaseToken { get; }
}

/// <summary>The play lease, and asking the server for it again.</summary>
internal interface ILeaseCheck : ILeaseState
{
    /// <summary>Asks for the lease; false without a lease service.</summary>
    Task<bool> CheckLeaseAsync(CancellationToken token);
}

/// <summary>Whether the network is there, and this installation's identity.</summary>
internal interface IBackendReach
{
    bool ReachesInternet { get; }
    IIdentityService? Identity { get; }
}

/// <summary>The network, the installation's identity and the backend session the account is signed in with.</summary>
internal interface IBackendSession : IBackendReach
{
    INakamaApiService? Api { get; }
}

/// <summary>The game whose save the cloud copy mirrors.</summary>
internal interface ILoadedGame
{
    GameDataManager? Root { get; }
    bool LoadingComplete { get; }
}

/// <summary>What holds the uploads back while the account's copies are settled.</summary>
internal interface IUploadHolds
{
    /// <summary>A cloud copy of another device waits to be settled against the local save.</summary>
    bool HasPendingSync { get; }

    /// <summary>A step that settles the account's copies is under way, and no upload may start.</summary>
    bool UploadBlockedBySync { get; }

    /// <summary>Each step that holds the uploads back, for the QA recorder.</summary>
    object DescribeSyncHolds();
}

/// <summary>What a replaced save waits for in the world around it: the idle main menu, and the main thread at a quit.</summary>
internal interface ICloudSaveWorld
{
    IUiDirector? Director { get; }
    IMatchTutorial? MatchTutorial { get; }
    IAutomaticOffers? AutomaticOffers { get; }

    /// <summary>Runs the main thread's posted work until <paramref name="task"/> ends; false when <paramref name="bound"/> passed first.</summary>
    bool RunPostedWorkUntil(Task task, TimeSpan bound);
}
