using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// What the parts of the cloud save read of the manager that holds them: the world's services it
/// declares, each read again at every use, its lifetime, the clock, and what holds the uploads back.
/// </summary>
internal interface ICloudSaveSession
{
    /// <summary>Ends when the manager goes.</summary>
    CancellationToken Lifetime { get; }

    /// <summary>Real seconds since start-up.</summary>
    float Now { get; }

    INakamaApiService? Api { get; }
    IIdentityService? Identity { get; }
    INakamaServer? Server { get; }

    AccountPlayLock? Lease { get; }
    bool HasLease { get; }
    bool LeaseBlocked { get; }

    /// <summary>Ends when the play lease is lost; cancelled without one.</summary>
    CancellationToken LeaseToken { get; }

    bool ReachesInternet { get; }
    GameDataManager? Root { get; }
    bool ReplacingSave { get; }
    bool LoadingComplete { get; }
    IUiDirector? Director { get; }
    IMatchTutorial? MatchTutorial { get; }
    IAutomaticOffers? AutomaticOffers { get; }

    /// <summary>A cloud copy of another device waits to be settled against the local save.</summary>
    bool HasPendingSync { get; }

    /// <summary>A step that settles the account's copies is under way, and no upload may start.</summary>
    bool UploadBlockedBySync { get; }

    /// <summary>Each step that holds the uploads back, for the QA recorder.</summary>
    object DescribeSyncHolds();

    /// <summary>Runs the main thread's posted work until <paramref name="task"/> ends; false when <paramref name="bound"/> passed first.</summary>
    bool RunPostedWorkUntil(Task task, TimeSpan bound);
}
