using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.CloudSave;

/// <summary>
/// A started game on the offline road, then the play lease and the cloud save on stand-ins of the
/// facade, the presence service and the synced storage that answer as the test scripts them.
/// </summary>
internal sealed class CloudSaveFixture : IDisposable
{
    public const string UserId = "user-1";

    readonly IDisposable _scope;
    public readonly StartupFixture Game;
    public readonly List<double> Pings = new();
    public readonly List<(double At, CloudSaveManager.FileBasedPrefsSaveRemote Object)> Flushes = new();
    public readonly Queue<FlushResult> FlushAnswers = new();
    public readonly CloudSaveManager.FileBasedPrefsSaveRemote Remote = new();
    public readonly StopPrompt Prompt = new(showWithoutWindow: true);
    public readonly PlaceholderUiDirector Director = new();

    /// <summary>The handler the cloud save gave the storage for its synchronisations.</summary>
    public OnSyncedDelegate? Synced;

    /// <summary>Loads of the cloud copy fail with this, when set.</summary>
    public Exception? LoadFailure { get; set; }

    /// <summary>Pings get no answer (each check then runs into its time-out).</summary>
    public bool Unanswered;

    public Func<PresencePingResult> Presence = () => new PresencePingResult { InstallationMutexStatus = PresenceInstallationMutexStatus.Ok, NextPingInSeconds = 30 };

    /// <summary>The answer of the next ping alone, when set; what happens while it is out goes in it too.</summary>
    public Func<Result<PresencePingResult?, PresenceError>>? NextPing;

    /// <summary>The account the backend is signed in to.</summary>
    public string SignedIn = UserId;

    /// <param name="scene">The game to start: the root object alone, or the whole game with its screens.</param>
    /// <param name="seed">Fills the data folder before the start.</param>
    /// <param name="wallClock">The machine's clock, when the test moves it apart from the frames' real time.</param>
    public CloudSaveFixture(string scene = StartupFixture.RootOnlyScene, Action<string>? seed = null, IRealTimeSource? wallClock = null)
    {
        _scope = DevozoVezarServices.UseIsolatedScope();
        ServiceScope backend = DevozoVezarServices.Current;
        backend.Add(InterfaceFake<INakamaApiService>.Create().Fake
            .On("get_UserId", _ => SignedIn).On("get_IsUserAuthenticated", _ => true).Proxy());
        backend.Add(InterfaceFake<IPresenceService>.Create().Fake.On("PingNowAsync", _ =>
        {
            Pings.Add(Time.RealtimeSinceStartupAsDouble);
            if (NextPing is { } once)
            {
                NextPing = null;
                return Task.FromResult(once());
            }
            if (Unanswered) return new TaskCompletionSource<Result<PresencePingResult?, PresenceError>>().Task;
            return Task.FromResult<Result<PresencePingResult?, PresenceError>>(Presence());
        }).Proxy());
        backend.Add(InterfaceFake<IAccountService>.Create().Fake.On("UpdateDisplayNameAsync", _ => Task.CompletedTask).Proxy());
        backend.Add(InterfaceFake<IStorageService>.Create().Fake
            .On("EnsureSyncedAsync", _ => Task.CompletedTask)
            .On("WaitUntilSyncedAsync", _ => Task.FromResult(SyncWaitResult.Synced))
            .On("LoadAsync", _ => LoadFailure is { } failure ? Task.FromException<CloudSaveManager.FileBasedPrefsSaveRemote>(failure) : Task.FromResult(Remote))
            .On("MarkDirty", _ => null)
            .On("Flush", args =>
            {
                var obj = (CloudSaveManager.FileBasedPrefsSaveRemote)args[0]!;
                Flushes.Add((Time.RealtimeSinceStartupAsDouble, obj));
                return Task.FromResult(FlushAnswers.TryDequeue(out FlushResult? answer) ? answer : new FlushResult { Status = FlushStatus.Success });
            })
            .On("add_OnSynced", args => Synced = (OnSyncedDelegate)args[0]!).On("remove_OnSynced", _ => Synced = null)
            .On("add_OnStorageInvalidated", _ => null).On("remove_OnStorageInvalidated", _ => null)
            .Proxy());
        Game = new StartupFixture(scene, seed, s =>
        {
            s.Set<IConnectivity>(new ScriptedConnectivity(ConnectivityState.Connected));
            s.Set<IStopPrompt>(Prompt);
            // The whole game brings its own screens.
            if (scene == StartupFixture.RootOnlyScene) s.Set<IUiDirector>(Director);
        }, wallClock: wallClock);
        Game.RunUntilLoaded();
    }

    public AccountPlayLock Lease { get; private set; } = null!;

    public CloudSaveManager Cloud { get; private set; } = null!;

    public double Now => Game.Now;

    /// <summary>What the world's waiters on the cloud save hear.</summary>
    public CloudSaveAvailability Availability => Game.Services.GetOrAdd<CloudSaveAvailability>();

    /// <summary>Adds the lease and takes it.</summary>
    public void TakeLease()
    {
        MainThread.Enqueue(() => Lease = AccountPlayLock.GetOrCreate(new SceneObject("Lease"), AccountPlayLock.Instance));
        Assert.True(Game.RunUntil(() => AccountPlayLock.Instance is { HasLease: true }, 60), "the lease was not taken");
    }

    /// <summary>The lease and the cloud save, not started.</summary>
    public void AddCloud()
    {
        TakeLease();
        MainThread.Enqueue(() => Cloud = new SceneObject("Cloud").AddComponent<CloudSaveManager>());
        Game.Frame();
    }

    /// <summary>The lease, the cloud save and its start, until it is ready.</summary>
    /// <summary>The game's first scene for a returning player (the first, guided match does not start on its own), its
    /// cloud save started against <paramref name="cloud"/>; <paramref name="finishCurrentTutorial"/> also ends the tutorial
    /// the new save began, so none holds the menu.</summary>
    public static CloudSaveFixture ReturningPlayer(Action<string>? seed = null, FileBasedPrefsSaveFileModel? cloud = null, bool finishCurrentTutorial = false)
    {
        var f = new CloudSaveFixture(GameEntry.FirstScene, seed);
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        if (finishCurrentTutorial) TutorialManager.Instance.FinishCurrentTutorial();
        f.Remote.fileBasedPrefsSaveFile = cloud;
        f.StartCloud();
        return f;
    }

    public void StartCloud()
    {
        AddCloud();
        Cloud.StartRoutine(Cloud.InitManager(false));
        Assert.True(Game.RunUntil(() => Cloud.IsReady, 600), "the cloud save did not start: " + Cloud.InitialLoadFailure);
    }

    public void Dispose()
    {
        Game.Dispose();
        _scope.Dispose();
    }
}

internal static class InterfaceFakeExtensions
{
    public static T Proxy<T>(this InterfaceFake<T> fake) where T : class => (T)(object)fake;
}
