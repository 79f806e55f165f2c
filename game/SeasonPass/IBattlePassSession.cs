using System.Collections;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Backend.LiveOps.BattlePass.Model;
using Bastionfray.Engine.Routines;

namespace Bastionfray.Game.SeasonPass;

/// <summary>
/// What the parts of the season pass read of the manager that holds them: the signed-in account and
/// its bound service, the one-at-a-time gate, the clock, and the state pass they ask for.
/// </summary>
internal interface IBattlePassSession
{
    bool SeasonPassMode { get; }
    bool IsFeatureEnabled { get; }
    bool IsDestroyed { get; }
    bool IsAlive { get; }

    /// <summary>Ends when the manager goes; cancelled already once it has.</summary>
    CancellationToken Lifetime { get; }
    SynchronizationContext? MainThreadContext { get; }
    string DataFolder { get; }

    IBattlePassService? Service { get; }
    string? LocalSaveUserId { get; }
    bool HasLoadedAccount { get; }
    bool IsReady { get; }
    bool IsBusy { get; }
    string? ActiveContainerId { get; }
    BattlePassData? CurrentData { get; }
    BattlePassFeatureInfo? ActiveFeature { get; }
    string? LastError { get; }

    /// <summary>One piece of the pass's backend work at a time.</summary>
    SemaphoreSlim Gate { get; }

    DateTime GetFeatureUtcNow();
    INakamaApiService? GetAuthenticatedApi();

    // What the cloud save and the play lease say.
    string? CloudSaveOwner();
    string CloudSaveReadyUser();
    bool LeaseHeld();
    bool LeaseBlocked();

    void NotifyStateChanged();
    void RequestStateProcessing(bool syncProgress);

    /// <summary>A progress sync that could not start now stays due for the next state pass, which asks for none itself.</summary>
    void KeepProgressSyncDue();

    Task<Result<T, BattlePassError>> RunAsync<T>(Func<CancellationToken, Task<Result<T, BattlePassError>>> operation,
        CancellationToken cancellationToken, bool requireActiveContainer, bool updateFeatureCache, bool isFeatureFetch);

    Routine StartRoutine(IEnumerator routine);
}
