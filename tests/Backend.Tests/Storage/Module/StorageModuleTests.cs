using System.Reflection;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Module;
using Bastionfray.Backend.Storage.Registry;
using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Storage.Tracking;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Storage.Module;

public sealed class StorageModuleTests
{
    static readonly TimeSpan s_bound = StoragePackageRig.Bound;

    [Theory]
    [InlineData(true, "pause", 1)]
    [InlineData(true, "resume", 0)]
    [InlineData(true, "focus lost", 1)]
    [InlineData(true, "focus gained", 0)]
    [InlineData(true, "quit", 1)]
    [InlineData(false, "pause", 0)]
    [InlineData(false, "focus lost", 0)]
    [InlineData(false, "quit", 0)]
    public void AutomaticBacking_FlushesWhenTheAppGoesAway_OnlyWithTheObjectCacheOn(bool objectCache, string lifecycleEvent, int flushes)
    {
        var storage = FlushRecorder.Create();
        var lifecycle = new RecordingLifecycle();
        using var coordinator = new StorageAutomaticBackingCoordinator((IStorageService)storage,
            new CloudStorageSettings { EnableAutomaticBacking = true, EnableObjectCache = objectCache }, lifecycle);
        coordinator.Start();

        Raise(lifecycle, lifecycleEvent);

        Assert.Equal(flushes, storage.Flushes);
    }

    [Fact]
    public void AutomaticBacking_LogsAFailingFlush_AndStillFlushesAtTheNextPause_ButNeverOnceDisposed()
    {
        using var log = new LogCapture();
        var storage = FlushRecorder.Create();
        storage.Failure = new IOException("disk full");
        var lifecycle = new RecordingLifecycle();
        var coordinator = new StorageAutomaticBackingCoordinator((IStorageService)storage,
            new CloudStorageSettings { EnableAutomaticBacking = true }, lifecycle);
        coordinator.Start();

        lifecycle.Pause(true);
        storage.Failure = null;
        lifecycle.Pause(true);
        coordinator.Dispose();
        lifecycle.Pause(true);
        coordinator.TriggerFlushDirty();

        Assert.Equal(2, storage.Flushes);
        Assert.Single(log.Texts, line => line.Contains("Automatic backing FlushDirty failed (non-fatal).", StringComparison.Ordinal));
        Assert.Equal(0, lifecycle.Subscribers);
    }

    [Fact]
    public async Task Shutdown_WithNoStorageServiceRegistered_StillRemovesTheTrackers_KeepsThePackagesTypes_AndUnregistersTheClient()
    {
        using var log = new LogCapture();
        var server = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(TimeProvider.System), "test");
        server.RegisterClient<ISyncedStorageClient>(new GrpcSyncedStorageClient());
        DevozoVezarServices.Add<INakamaServer>(server);
        DevozoVezarServices.Add<IStorageTypeRegistry>(new StorageTypeRegistry());
        DevozoVezarServices.Add<IStorageTrackerRegistry>(new StorageTrackerRegistry());

        await StorageModule.Shutdown().WaitAsync(s_bound);

        Assert.True(DevozoVezarServices.IsRegistered<IStorageTypeRegistry>());
        Assert.False(DevozoVezarServices.IsRegistered<IStorageTrackerRegistry>());
        Assert.False(server.HasClient<ISyncedStorageClient>());
        Assert.DoesNotContain(log.Lines, line => line.Level >= Backend.Core.Logging.LogVerbosity.Warning);
    }

    static void Raise(RecordingLifecycle lifecycle, string lifecycleEvent)
    {
        switch (lifecycleEvent)
        {
            case "pause": lifecycle.Pause(true); break;
            case "resume": lifecycle.Pause(false); break;
            case "focus lost": lifecycle.Focus(false); break;
            case "focus gained": lifecycle.Focus(true); break;
            case "quit": lifecycle.Quit(); break;
            default: throw new ArgumentOutOfRangeException(nameof(lifecycleEvent), lifecycleEvent, null);
        }
    }
}

/// <summary>A storage service that only counts its dirty flushes, failing them while <see cref="Failure"/> is set.</summary>
public class FlushRecorder : DispatchProxy
{
    public int Flushes;
    public Exception? Failure { get; set; }

    public static FlushRecorder Create() => (FlushRecorder)(object)Create<IStorageService, FlushRecorder>();

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name != nameof(IStorageService.FlushDirtyNow)) throw new NotSupportedException(targetMethod?.Name);
        Interlocked.Increment(ref Flushes);
        return Failure is { } failure ? Task.FromException<FlushResult>(failure) : Task.FromResult(new FlushResult { Status = FlushStatus.Skipped });
    }
}
