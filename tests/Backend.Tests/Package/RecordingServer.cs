using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Package;

/// <summary>A server connection that only writes its shutdown into the journal; it may hang there.</summary>
internal sealed class RecordingServer(Journal journal) : INakamaServer
{
    /// <summary>
    /// Nothing in this class completes it, so a held shutdown stays pending for good and the caller
    /// needs a time bound of its own.
    /// </summary>
    readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool HoldShutdown { get; init; }

    public Task ShutdownAsync()
    {
        // Recorded before the task is returned, so a test can wait for this entry even when the
        // shutdown hangs.
        journal.Add("stop INakamaServer");
        return HoldShutdown ? _stopped.Task : Task.CompletedTask;
    }

    public CallInvoker? Channel => null;
    public string? ServerUrl => null;
    public string ApplicationVersion => "0";
    public string? UserId => null;
    public string? AuthToken => null;
    public bool IsAuthenticated => false;
    public bool IsInitialized => false;
    /// <summary>
    /// Throws rather than pretending to connect, so a teardown path that tried to reopen the server
    /// would fail loudly.
    /// </summary>
    public Task InitializeAsync(NakamaEnvironmentDefinition server) => throw new NotSupportedException();
    public INakamaServer AddInterceptor(IInterceptor interceptor) => throw new NotSupportedException();
    public void RegisterClient<TClient>(TClient client, bool replace = false) where TClient : class, INakamaClient => throw new NotSupportedException();
    public TClient GetClient<TClient>() where TClient : class, INakamaClient => throw new NotSupportedException();
    public bool TryGetClient<TClient>(out TClient? client) where TClient : class, INakamaClient => throw new NotSupportedException();
    /// <summary>
    /// Empty, in line with HasClient and UnregisterClient answering false.
    /// </summary>
    public IReadOnlyList<INakamaClient> GetClients() => [];
    public bool HasClient<TClient>() where TClient : class, INakamaClient => false;
    public bool UnregisterClient<TClient>() where TClient : class, INakamaClient => false;
    public Task<DvParams?> GetZOParamsAsync() => Task.FromResult<DvParams?>(null);
    public INakamaMetadata GetUserMetadata(string? userToken = null) => throw new NotSupportedException();
    public INakamaMetadata GetServerMetadata() => throw new NotSupportedException();
    public void PrepareForReinitialization() { }
}
