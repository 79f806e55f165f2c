using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Tracking;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Tests.Core.Settings;
using Bastionfray.Tests.ServerHarness;
using Microsoft.Extensions.Time.Testing;

using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Modules;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Package;

public sealed class NakamaPackageTests : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    readonly LogCapture _log = new();
    readonly Journal _journal = new();
    /// <summary>
    /// Handed over in the constructor but still edited by some tests afterwards, which works
    /// because the settings are loaded during Initialize. An edit has to come before that call.
    /// </summary>
    readonly Dictionary<string, string> _settingsFiles = new() { ["NakamaSettings"] = "{}" };

    public NakamaPackageTests() => DevozoVezarServices.Add<IPackagedSettings>(new NakamaSettingsTests.FilesInMemory(_settingsFiles));

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The settings are passed as a loader, not as a value, so building a package reads nothing and
    /// a missing file shows only in Initialize.
    /// </summary>
    static NakamaPackage Package(params INakamaModule[] modules) => new(NakamaSettings.Load, modules);
    static NakamaPackage Package(TimeProvider clock, params INakamaModule[] modules) => new(NakamaSettings.Load, modules, clock);

    /// <summary>
    /// With hold set, the module's shutdown stays pending until FinishShutdown, and its end is
    /// journalled as a separate "stopped" entry. Without it only "stop" appears.
    /// </summary>
    StandInModule LiveOps(string name, bool hold = false) => new(name, NakamaModuleStage.LiveOps, _journal) { HoldShutdown = hold };
    StandInModule Storage(bool hold = false) => new("StorageModule", NakamaModuleStage.Storage, _journal) { HoldShutdown = hold };

    IEnumerable<string> Lines(LogVerbosity level) => _log.Lines.Where(l => l.Level == level).Select(l => l.Line);

    /// <summary>
    /// Reads the static completion when called, so it must come after the Shutdown or failed
    /// Initialize whose teardown is meant.
    /// </summary>
    static async Task Finished() => await NakamaPackage.ShutdownCompletion.WaitAsync(s_bound);

    [Fact]
    public void Initialize_StartsStorageBeforeTheLiveOpsModules_EachInTheOrderGiven()
    {
        var package = Package(LiveOps("FeatureInstanceModule"), Storage(), LiveOps("BattlePassModule"));

        package.Initialize();

        // Storage was given second but starts first; the two live-ops modules keep their order
        // around it.
        Assert.Equal(["init StorageModule", "init FeatureInstanceModule", "init BattlePassModule"], _journal.Entries);
        Assert.Contains("NakamaLogger.Server: Initializing", Lines(LogVerbosity.Debug));
    }

    [Fact]
    public void Initialize_Refuses_WhenThisOrAnotherInstanceAlreadyOwnsTheRegistrations()
    {
        var package = Package();
        package.Initialize();

        Assert.Equal("This NakamaPackage instance is already initializing or initialized.",
            Assert.Throws<InvalidOperationException>(package.Initialize).Message);
        // A second instance is refused with its own message, so the log reader can tell a repeated
        // call from a rival package.
        Assert.Equal("A NakamaPackage instance is already initializing or initialized.",
            Assert.Throws<InvalidOperationException>(Package().Initialize).Message);
    }

    [Fact]
    public async Task Shutdown_StopsTheLiveOpsModulesTogether_ThenStorage()
    {
        StandInModule gifts = LiveOps("GiftsModule", hold: true);
        StandInModule battlePass = LiveOps("BattlePassModule", hold: true);
        StandInModule storage = Storage(hold: true);
        var package = Package(storage, battlePass, gifts);
        package.Initialize();

        package.Shutdown();
        // Skip(3) drops the three "init" entries. Both stops are recorded although neither module
        // has finished, so the second did not wait for the first.
        Assert.Equal(["stop BattlePassModule", "stop GiftsModule"], _journal.Entries.Skip(3));
        // Finished in the opposite order to the stops, which shows that the stage waits for both
        // modules and not for one after the other.
        gifts.FinishShutdown();
        battlePass.FinishShutdown();
        // Storage is asked to stop in a continuation after the live-ops stage, so the test waits
        // for the entry before it looks further.
        await _journal.WhenAdded("stop StorageModule").WaitAsync(s_bound);
        Assert.False(NakamaPackage.ShutdownCompletion.IsCompleted);
        storage.FinishShutdown();
        await Finished();

        Assert.Equal(["stop BattlePassModule", "stop GiftsModule", "stopped GiftsModule", "stopped BattlePassModule", "stop StorageModule", "stopped StorageModule"],
            _journal.Entries.Skip(3));
    }

    [Fact]
    public async Task Shutdown_IsIgnoredWithAReason_WhenRepeatedOrAskedOfAnInstanceThatOwnsNothing()
    {
        StandInModule storage = Storage(hold: true);
        var package = Package(storage);
        // This instance was never initialized and so owns nothing; its request gives the first of
        // the two log lines expected below.
        Package().Shutdown();
        package.Initialize();

        package.Shutdown();
        // Taken between the two requests. The held storage keeps the teardown running, so the
        // second request meets it in progress and must leave this same task in place.
        Task completion = NakamaPackage.ShutdownCompletion;
        package.Shutdown();
        storage.FinishShutdown();
        await Finished();

        Assert.Same(completion, NakamaPackage.ShutdownCompletion);
        Assert.Equal(1, _journal.Entries.Count(e => e == "stop StorageModule"));
        Assert.Equal(
            ["NakamaLogger.Server: NakamaPackage.Shutdown ignored because this instance does not own the current registrations.",
             "NakamaLogger.Server: NakamaPackage.Shutdown ignored because teardown is already running."],
            Lines(LogVerbosity.Info).Where(l => l.Contains("Shutdown ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Shutdown_EndsWithinItsBoundAndNamesTheModule_WhenALiveOpsModuleHangs()
    {
        // Time moves only when the test advances it, so the 5 s bound passes without a real wait
        // and cannot run out early on a slow machine.
        var clock = new FakeTimeProvider();
        StandInModule hanging = LiveOps("LavaQuestModule", hold: true);
        StandInModule storage = Storage();
        var package = Package(clock, storage, hanging, LiveOps("GiftsModule"));
        package.Initialize();

        package.Shutdown();
        Assert.DoesNotContain("stop StorageModule", _journal.Entries);
        // Told at once, so that the storage ends a sync the hanging module's last load may wait behind.
        Assert.True(storage.TeardownBegun);
        // Advancing by exactly the bound is enough to end the live-ops stage; the hanging module
        // is never released.
        clock.Advance(NakamaPackage.ShutdownStageTimeout);
        await Finished();

        Assert.Contains("stop StorageModule", _journal.Entries);
        // GiftsModule was in the same stage but finished at once, so the warning names
        // LavaQuestModule alone.
        Assert.Equal(["NakamaLogger.Server: LavaQuestModule shutdown did not finish within 5 s; continuing storage/server teardown"],
            Lines(LogVerbosity.Warning));
    }

    [Fact]
    public async Task Shutdown_LogsAModuleThatThrowsSynchronously_AndStillStopsTheOthersAndStorage()
    {
        var throwing = new StandInModule("DailyRewardsModule", NakamaModuleStage.LiveOps, _journal) { ThrowOnShutdown = new InvalidOperationException("broken") };
        var package = Package(Storage(), throwing, LiveOps("GiftsModule"));
        package.Initialize();

        package.Shutdown();
        await Finished();

        Assert.Equal(["stop DailyRewardsModule", "stop GiftsModule", "stop StorageModule"], _journal.Entries.Skip(3));
        // The module's name comes from an exception wrapped around the thrown one, since the outer
        // log text does not say which module failed.
        Assert.Equal(["EXCEPTION NakamaLogger.Server: LiveOps module shutdown failed; continuing storage/server teardown <- DailyRewardsModule shutdown threw synchronously."],
            Lines(LogVerbosity.Error));
    }

    [Fact]
    public async Task Shutdown_AskedForWhileInitializing_RunsWhenTheInitializationEnds()
    {
        NakamaPackage? package = null;
        // The callback runs inside Initialize, when the variable has long been set by the next
        // statement; the null start value only lets the lambda capture it.
        var eager = new StandInModule("FeatureInstanceModule", NakamaModuleStage.LiveOps, _journal) { OnInitialize = () => package!.Shutdown() };
        package = Package(Storage(), eager, LiveOps("GiftsModule"));

        package.Initialize();
        await Finished();

        // GiftsModule still starts although shutdown was asked for before its turn. The request is
        // kept and carried out after the last module, so teardown does not overlap with starting.
        Assert.Equal(["init StorageModule", "init FeatureInstanceModule", "init GiftsModule", "stop FeatureInstanceModule", "stop GiftsModule", "stop StorageModule"],
            _journal.Entries);
        package.Initialize();
    }

    [Fact]
    public async Task Initialize_TearsDownAndRethrows_WhenAModuleFailsToStart()
    {
        var failing = new StandInModule("FeatureInstanceModule", NakamaModuleStage.LiveOps, _journal) { ThrowOnInitialize = new InvalidOperationException("no settings") };
        var package = Package(Storage(), failing, LiveOps("GiftsModule"));

        // The module's own exception reaches the caller unwrapped, after which the teardown can
        // still be running; hence the wait below.
        Assert.Equal("no settings", Assert.Throws<InvalidOperationException>(package.Initialize).Message);
        await Finished();

        // GiftsModule has no "init" entry but is stopped all the same, so a module must accept a
        // shutdown without a prior start.
        Assert.Equal(["init StorageModule", "init FeatureInstanceModule", "stop FeatureInstanceModule", "stop GiftsModule", "stop StorageModule"], _journal.Entries);
        // Succeeds only if the failed package gave up its claim on the registrations; otherwise
        // this would throw as in the refusal test.
        Package().Initialize();
    }

    [Fact]
    public async Task Initialize_IsRefusedUntilTheTeardownCompletes_AndOpensANewGenerationAfter()
    {
        // Holding storage keeps the teardown open, so the next Initialize surely arrives before it
        // completes.
        StandInModule storage = Storage(hold: true);
        var package = Package(storage);
        package.Initialize();
        package.Shutdown();

        Assert.Equal("This NakamaPackage instance is already initializing or initialized.",
            Assert.Throws<InvalidOperationException>(package.Initialize).Message);
        storage.FinishShutdown();
        await Finished();

        package.Initialize();
        // One start from before the teardown and one after it, both on the same package object.
        Assert.Equal(2, _journal.Entries.Count(e => e == "init StorageModule"));
    }

    [Fact]
    public async Task RegisterPackage_OvertakesARunningTeardown_WhichThenStopsNothingMore()
    {
        StandInModule hanging = LiveOps("GiftsModule", hold: true);
        var package = Package(Storage(), hanging);
        package.Initialize();
        package.Shutdown();
        // Must be read before RegisterPackage: afterwards the property reports a completed task
        // while this older teardown still waits for GiftsModule.
        Task overtaken = NakamaPackage.ShutdownCompletion;

        NakamaPackage.RegisterPackage();
        Assert.True(NakamaPackage.ShutdownCompletion.IsCompleted);
        hanging.FinishShutdown();
        // Without waiting for the old teardown to end, the missing storage stop below could just
        // mean that it had not got that far.
        await overtaken.WaitAsync(s_bound);

        Assert.DoesNotContain("stop StorageModule", _journal.Entries);
    }

    [Fact]
    public async Task ShutdownInDependencyOrder_StopsTheServerLast_AndBoundsAHangingServerWithAWarning()
    {
        var clock = new WaitedClock();
        // Held so that its end is journalled, which proves that the server is asked to stop after
        // storage finished and not just after it was asked.
        StandInModule storage = Storage(hold: true);
        var package = Package(clock, storage, LiveOps("GiftsModule"), LiveOps("BattlePassModule"));
        package.Initialize();
        var server = new RecordingServer(_journal) { HoldShutdown = true };

        // Calls the staged shutdown directly to pass in a server that hangs. The generation tells
        // it which start of the package it belongs to.
        Task staged = package.ShutdownInDependencyOrderAsync(server, package.OwnedLifecycleGeneration);
        storage.FinishShutdown();
        // The clock must not move before this entry exists, or the time could run out on an
        // earlier stage and the warning would not be about the server.
        await _journal.WhenAdded("stop INakamaServer").WaitAsync(s_bound);
        // The server's stage arms its time bound just after it asks the server to stop, and the clock moves to it.
        await clock.RunAsync(staged, "the staged shutdown");

        Assert.Equal(["stop GiftsModule", "stop BattlePassModule", "stop StorageModule", "stopped StorageModule", "stop INakamaServer"], _journal.Entries.Skip(3));
        Assert.Equal(["NakamaLogger.Server: INakamaServer shutdown did not finish within 5 s; package teardown continues"], Lines(LogVerbosity.Warning));
    }

    [Fact]
    public async Task Initialize_RegistersTheServerWithItsClients_AndTeardownRemovesOnlyWhatIsStillItsOwn()
    {
        ServiceScope services = DevozoVezarServices.Current;
        var package = Package();
        package.Initialize();
        INakamaServer? built = services.TryGet(out INakamaServer? s) ? s : null;
        Assert.Same(package.Server, built);
        // Compares the whole sequence, so adding, removing or reordering a client in the package
        // means changing this list too.
        Assert.Equal(["GrpcAccountClient", "GrpcNakamaApiClient", "GrpcUserClient", "GrpcDravelleClient", "GrpcUpdateCheckClient", "GrpcPlayerProfileClient", "GrpcPresenceClient"],
            built!.GetClients().Select(c => c.GetType().Name));

        Assert.True(services.IsRegistered<NakamaTrackerRegistry>());
        Assert.IsType<StorageTypeRegistry>(services.Get<IStorageTypeRegistry>());

        package.Shutdown();
        await Finished();
        Assert.False(services.IsRegistered<INakamaServer>());
        Assert.False(services.IsRegistered<NakamaTrackerRegistry>());
        Assert.False(services.IsRegistered<IStorageTypeRegistry>());

        var again = Package();
        again.Initialize();
        var other = new RecordingServer(_journal);
        // Replaces the server after the package registered its own. Teardown has to compare before
        // removing, or it would take away a registration that now belongs to someone else.
        services.Replace<INakamaServer>(other);
        again.Shutdown();
        await Finished();
        Assert.True(services.TryGet(out INakamaServer? left));
        Assert.Same(other, left);
    }

    [Fact]
    public async Task Initialize_ThrowsAndStartsNothing_WhenTheSettingsAreMissing_ButTheTeardownStillStopsEveryModule()
    {
        // Removes the file the constructor supplied, so the loader finds no NakamaSettings at all,
        // as opposed to an empty object.
        _settingsFiles.Clear();
        var package = Package(Storage(), LiveOps("GiftsModule"));

        var e = Assert.Throws<InvalidOperationException>(package.Initialize);
        await Finished();

        Assert.Contains("NakamaSettings", e.Message, StringComparison.Ordinal);
        Assert.Contains("Devozo > Nakama", e.Message, StringComparison.Ordinal);
        // There is no "init" entry: the settings are needed before the first module starts. The
        // teardown still goes through the modules in its usual order.
        Assert.Equal(["stop GiftsModule", "stop StorageModule"], _journal.Entries);
        Assert.False(DevozoVezarServices.IsRegistered<INakamaServer>());
        Assert.Contains(Lines(LogVerbosity.Error), l => l.StartsWith("NakamaLogger.Build: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Initialize_WarnsThatPushIsNotBuiltIn_WhenTheSettingsAskForIt()
    {
        _settingsFiles["NakamaSettings"] = "{ \"enableFcm\": true }";

        Package().Initialize();

        // The start still succeeds; the setting only leads to this warning, since the services
        // depend on a build symbol and not on the settings.
        Assert.Equal(["NakamaLogger.Fcm: 'Enable FCM' is on in NakamaSettings but WITH_FIREBASE_MESSAGING is not defined for this build; the FCM services are not compiled in"],
            Lines(LogVerbosity.Warning));
    }
}
