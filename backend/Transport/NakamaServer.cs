using System.Globalization;
using System.Reflection;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Grpc.Core;
using Grpc.Core.Interceptors;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport;

/// <summary>
/// The connection to the game server: the channel with its interceptors, the registry of service
/// clients by contract type, and the call headers. Initialisations may overlap: one for the same host
/// and key joins the running one, one for another server supersedes it, and every step of a superseded
/// run notices through the epoch and stops, closing the channel it made.
/// </summary>
public sealed class NakamaServer : INakamaServer
{
    private readonly INakamaChannelFactory _channelFactory;
    private readonly ITrustedTimeService _trustedTimeService;
    private readonly string _applicationVersion;
    private readonly List<KeyValuePair<Type, INakamaClient>> _clients = [];
    private readonly Lock _clientsLock = new();
    private readonly List<IInterceptor> _callInterceptors = [];
    private volatile CallInvoker? _channel;
    private ChannelBase? _rawChannel;
    private volatile string? _serverUrl;
    private volatile string? _serverKey;
    private volatile string _basicAuthorization = CallHeaders.GenerateBasicAuth(null);
    private volatile bool _isInitialized;
    private readonly Lock _initializeGate = new();
    private Task? _initializeTask;
    private string? _pendingHost;
    private string? _pendingKey;
    private int _initEpoch;
    private CancellationTokenSource? _initCts;
    private ISessionProvider? _sessionProvider;
    private Func<string?, Task<DvParams?>>? _dvParamsFactory;

    public NakamaServer(INakamaChannelFactory createChannel, ITrustedTimeService trustedTimeService)
        : this(createChannel, trustedTimeService, ReadApplicationVersion())
    {
    }

    public NakamaServer(INakamaChannelFactory createChannel, ITrustedTimeService trustedTimeService, string applicationVersion)
    {
        _channelFactory = createChannel ?? throw new ArgumentNullException(nameof(createChannel));
        _trustedTimeService = trustedTimeService ?? throw new ArgumentNullException(nameof(trustedTimeService));
        _applicationVersion = applicationVersion ?? "";
    }

    public CallInvoker? Channel => _channel;

    public string? ServerUrl => _serverUrl;

    public string? ServerKey => _serverKey;

    public string? UserId => _sessionProvider?.UserId;

    public string? AuthToken => _sessionProvider?.AuthToken;

    public bool IsAuthenticated => _sessionProvider?.IsAuthenticated ?? false;

    public bool IsInitialized => _isInitialized;

    public string ApplicationVersion => _applicationVersion;

    public void SetSessionProvider(ISessionProvider? provider) => _sessionProvider = provider;

    /// <summary>Where the targeting parameters of session initialisation come from; none sends none.</summary>
    public void SetDvParamsFactory(Func<string?, Task<DvParams?>>? factory) => _dvParamsFactory = factory;

    public INakamaServer AddInterceptor(IInterceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        _callInterceptors.Add(interceptor);
        return this;
    }

    public void RegisterClient<TClient>(TClient client, bool replace = false) where TClient : class, INakamaClient
    {
        ArgumentNullException.ThrowIfNull(client);
        lock (_clientsLock)
        {
            var index = _clients.FindIndex(entry => entry.Key == typeof(TClient));
            if (index < 0)
                _clients.Add(new(typeof(TClient), client));
            else if (replace)
                _clients[index] = new(typeof(TClient), client);
            else
                throw new InvalidOperationException("Client of type " + typeof(TClient).Name + " is already registered. Use replace=true to override.");
        }
    }

    public bool TryGetClient<TClient>(out TClient? client) where TClient : class, INakamaClient
    {
        lock (_clientsLock)
        {
            foreach (var entry in _clients)
            {
                if (entry.Key == typeof(TClient))
                {
                    client = (TClient)entry.Value;
                    return true;
                }
            }
        }
        client = null;
        return false;
    }

    public TClient GetClient<TClient>() where TClient : class, INakamaClient =>
        TryGetClient<TClient>(out var client)
            ? client!
            : throw new InvalidOperationException("No client registered for type " + typeof(TClient).Name);

    public bool HasClient<TClient>() where TClient : class, INakamaClient => TryGetClient<TClient>(out _);

    public bool UnregisterClient<TClient>() where TClient : class, INakamaClient
    {
        lock (_clientsLock)
            return _clients.RemoveAll(entry => entry.Key == typeof(TClient)) > 0;
    }

    public IReadOnlyList<INakamaClient> GetClients()
    {
        lock (_clientsLock)
            return [.. _clients.Select(entry => entry.Value)];
    }

    public Task<DvParams?> GetZOParamsAsync() =>
        _dvParamsFactory?.Invoke(UserId) ?? Task.FromResult<DvParams?>(null);

    public INakamaMetadata GetUserMetadata(string? userToken = null)
    {
        var token = userToken ?? _sessionProvider?.AuthToken;
        return CallHeaders.Build(
            string.IsNullOrEmpty(token) ? null : CallHeaders.GenerateBearerToken(token),
            _applicationVersion, _trustedTimeService.Timestamp);
    }

    public INakamaMetadata GetServerMetadata() =>
        CallHeaders.Build(_basicAuthorization, _applicationVersion, _trustedTimeService.Timestamp);

    public Task InitializeAsync(NakamaEnvironmentDefinition server)
    {
        ArgumentNullException.ThrowIfNull(server);
        if (string.IsNullOrEmpty(server.host))
            throw new ArgumentException("Server URL cannot be null or empty", "host");
        if (string.IsNullOrEmpty(server.serverKey))
            throw new ArgumentException("Server key cannot be null or empty", "serverKey");

        int epoch;
        CancellationToken token;
        TaskCompletionSource completion;
        lock (_initializeGate)
        {
            if (_isInitialized)
            {
                NakamaLogger.Server.Warn("Server already initialized");
                return Task.CompletedTask;
            }
            if (_initializeTask is { IsCompleted: false })
            {
                if (!string.IsNullOrEmpty(_pendingHost)
                    && string.Equals(_pendingHost, server.host, StringComparison.Ordinal)
                    && string.Equals(_pendingKey, server.serverKey, StringComparison.Ordinal))
                {
                    NakamaLogger.Server.Debug("Server initialization already in progress, awaiting existing task.");
                    return _initializeTask;
                }
                if (!string.IsNullOrEmpty(_pendingHost))
                    NakamaLogger.Server.Error("InitializeAsync env mismatch while in flight: in-flight host='" + _pendingHost
                        + "', requested host='" + server.host + "'. Superseding in-flight initialization.");
                else
                    NakamaLogger.Server.Info("Superseding in-flight initialization after PrepareForReinitialization.");
                CancelInitNoLock();
            }

            epoch = ++_initEpoch;
            _initCts?.Dispose();
            _initCts = new CancellationTokenSource();
            token = _initCts.Token;
            _pendingHost = server.host;
            _pendingKey = server.serverKey;
            completion = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _initializeTask = completion.Task;
        }

        RunInitializeCoreAsync(server, epoch, token, completion).Forget();
        return completion.Task;
    }

    private void CancelInitNoLock()
    {
        _initEpoch++;
        if (_initCts != null)
        {
            try
            {
                _initCts.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
            _initCts.Dispose();
            _initCts = null;
        }
    }

    private void ThrowIfSupersededNoLock(int epoch)
    {
        if (epoch != _initEpoch)
            throw new OperationCanceledException("NakamaServer initialization was superseded.");
    }

    private void ThrowIfSuperseded(int epoch)
    {
        lock (_initializeGate)
            ThrowIfSupersededNoLock(epoch);
    }

    private void CheckRun(int epoch, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        ThrowIfSuperseded(epoch);
    }

    // Every failure ends in the completion source; nothing escapes this method.
    private async Task RunInitializeCoreAsync(NakamaEnvironmentDefinition server, int epoch, CancellationToken token, TaskCompletionSource completion)
    {
        ChannelBase? created = null;
        try
        {
            CheckRun(epoch, token);
            lock (_initializeGate)
            {
                ThrowIfSupersededNoLock(epoch);
                token.ThrowIfCancellationRequested();
                _serverUrl = server.host;
                _serverKey = server.serverKey;
                _basicAuthorization = CallHeaders.GenerateBasicAuth(server.serverKey);
            }
            await ShutdownChannelIfCurrentEpochAsync(epoch).ConfigureAwait(false);
            CheckRun(epoch, token);

            created = _channelFactory.CreateChannel(server.host!);
            CallInvoker? invoker = null;
            foreach (var entry in _callInterceptors)
            {
                if (entry is Interceptor interceptor)
                    invoker = invoker == null ? created.Intercept(interceptor) : invoker.Intercept(interceptor);
            }
            lock (_initializeGate)
            {
                ThrowIfSupersededNoLock(epoch);
                token.ThrowIfCancellationRequested();
                _rawChannel = created;
                _channel = invoker ?? created.CreateCallInvoker();
            }

            var failed = false;
            var tasks = new List<Task>();
            foreach (var client in GetClients())
            {
                CheckRun(epoch, token);
                NakamaLogger.Server.Debug(string.Format(CultureInfo.InvariantCulture, "Initializing client {0}", client.GetType()));
                try
                {
                    if (client is IInitializableAsync asyncClient)
                        tasks.Add(asyncClient.InitializeAsync(this));
                    else if (client is IInitializable syncClient)
                        syncClient.Initialize(this);
                }
                catch (Exception e)
                {
                    NakamaLogger.Server.Exception(e, string.Format(CultureInfo.InvariantCulture, "Failed to initialize client {0}", client.GetType()));
                    failed = true;
                }
            }
            if (tasks.Count > 0)
            {
                try
                {
                    await AwaitAllUnlessCancelledAsync(tasks, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    throw;
                }
                catch (Exception e)
                {
                    NakamaLogger.Server.Exception(e, "Failed to initialize async clients");
                    failed = true;
                }
            }
            CheckRun(epoch, token);
            if (failed)
                NakamaLogger.Server.Error("Failed to initialize some clients; keeping channel so remaining clients can operate. Some features might not work as expected!");

            try
            {
                var postTasks = GetClients().OfType<IPostInitializable>().Select(client => client.PostInitializeAsync()).ToList();
                if (postTasks.Count > 0)
                    await AwaitAllUnlessCancelledAsync(postTasks, token).ConfigureAwait(false);
                CheckRun(epoch, token);
                foreach (var interceptor in _callInterceptors)
                    interceptor.Start();
                lock (_initializeGate)
                {
                    ThrowIfSupersededNoLock(epoch);
                    token.ThrowIfCancellationRequested();
                    _isInitialized = true;
                }
                completion.TrySetResult();
            }
            catch
            {
                var owned = created;
                created = null;
                await ShutdownOwnedChannelAsync(epoch, owned).ConfigureAwait(false);
                throw;
            }
        }
        catch (OperationCanceledException)
        {
            await ShutdownOwnedChannelAsync(epoch, created).ConfigureAwait(false);
            completion.TrySetCanceled(token);
        }
        catch (Exception e)
        {
            await ShutdownOwnedChannelAsync(epoch, created).ConfigureAwait(false);
            completion.TrySetException(e);
        }
    }

    private static async Task AwaitAllUnlessCancelledAsync(List<Task> tasks, CancellationToken token)
    {
        var all = Task.WhenAll(tasks);
        var cancelled = Task.Delay(Timeout.Infinite, token);
        if (await Task.WhenAny(all, cancelled).ConfigureAwait(false) == cancelled)
        {
            _ = all.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw new OperationCanceledException(token);
        }
        await all.ConfigureAwait(false);
    }

    private async Task ShutdownChannelAsync()
    {
        ChannelBase? taken;
        lock (_initializeGate)
        {
            taken = _rawChannel;
            _rawChannel = null;
            _channel = null;
        }
        if (taken != null)
            await taken.ShutdownAsync().ConfigureAwait(false);
    }

    private async Task ShutdownChannelIfCurrentEpochAsync(int epoch)
    {
        ChannelBase? taken = null;
        lock (_initializeGate)
        {
            if (epoch == _initEpoch)
            {
                taken = _rawChannel;
                _rawChannel = null;
                _channel = null;
            }
        }
        if (taken != null)
            await taken.ShutdownAsync().ConfigureAwait(false);
    }

    private async Task ShutdownOwnedChannelAsync(int epoch, ChannelBase? ownedChannel)
    {
        if (ownedChannel == null)
            return;
        lock (_initializeGate)
        {
            if (ReferenceEquals(ownedChannel, _rawChannel))
            {
                // Installed, but a newer run has begun: that run's first step closes it.
                if (epoch != _initEpoch)
                    return;
                _rawChannel = null;
                _channel = null;
            }
        }
        await ownedChannel.ShutdownAsync().ConfigureAwait(false);
    }

    private Task? InvalidateAndCaptureInFlightInit()
    {
        lock (_initializeGate)
        {
            CancelInitNoLock();
            _pendingHost = null;
            _pendingKey = null;
            _isInitialized = false;
            return _initializeTask;
        }
    }

    public void PrepareForReinitialization()
    {
        lock (_initializeGate)
        {
            _isInitialized = false;
            CancelInitNoLock();
            _pendingHost = null;
            _pendingKey = null;
        }
    }

    public async Task ShutdownAsync()
    {
        var inFlight = InvalidateAndCaptureInFlightInit();
        if (inFlight != null)
            await AwaitEndingRunAsync(inFlight, "In-flight InitializeAsync ended during ShutdownAsync: ").ConfigureAwait(false);
        var started = InvalidateAndCaptureInFlightInit();
        if (started is { IsCompleted: false })
            await AwaitEndingRunAsync(started, "Superseded InitializeAsync ended during ShutdownAsync: ").ConfigureAwait(false);

        foreach (var interceptor in _callInterceptors)
            interceptor.Stop();
        foreach (var client in GetClients())
        {
            if (client is IDisposable disposable)
                disposable.Dispose();
        }
        lock (_clientsLock)
            _clients.Clear();
        await ShutdownChannelAsync().ConfigureAwait(false);
        lock (_initializeGate)
            _isInitialized = false;
    }

    private static async Task AwaitEndingRunAsync(Task run, string message)
    {
        try
        {
            await run.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            NakamaLogger.Server.Debug(message + e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>The platform's word on the version, else the entry assembly's.</summary>
    private static string ReadApplicationVersion()
    {
        if (DevozoVezarServices.TryGet<IApplicationInfo>(out var application) && !string.IsNullOrEmpty(application!.Version))
            return application.Version;
        var assembly = Assembly.GetEntryAssembly();
        return assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString()
            ?? "0.0.0";
    }
}
