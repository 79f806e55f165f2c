using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Package;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;

namespace Bastionfray.Game.Online.Login;

/// <summary>
/// The game's way to its server: starts the embedded server when that is the choice, brings the
/// backend packages up on the main thread and logs the device in. Nothing here ever blocks play:
/// every failure ends in a result the loading sequence reads as "play offline".
/// </summary>
public sealed class BackendLogin : IAsyncDisposable
{
    readonly BackendChoice _choice;
    readonly Func<string, CancellationToken, Task<IEmbeddedServer>>? _startEmbedded;
    readonly string _dataFolder;
    readonly BackendScopeReads _scope;
    Task<IEmbeddedServer?>? _embedded;
    NakamaPackage? _package;
    NakamaAuthenticationHandler? _handler;

    /// <param name="scope">What the login reads of the backend's services; an offline login, which starts no packages, needs none.</param>
    public BackendLogin(BackendChoice choice, Func<string, CancellationToken, Task<IEmbeddedServer>>? startEmbedded, string dataFolder,
        BackendScopeReads? scope = null)
    {
        _choice = choice ?? throw new ArgumentNullException(nameof(choice));
        _startEmbedded = startEmbedded;
        _dataFolder = dataFolder;
        _scope = scope ?? BackendScopeReads.None;
    }

    public BackendMode Mode => _choice.Mode;

    public string? UserId => _handler?.UserId;

    /// <summary>The server's database lives in the data folder's <c>server/</c>.</summary>
    public string ServerFolder => ServerFolderIn(_dataFolder);

    public static string ServerFolderIn(string dataFolder) => Path.Combine(dataFolder, "server");

    /// <summary>Starts the embedded server in the background, so it is up by the time the loading sequence asks.</summary>
    public void BeginServerStart()
    {
        if (_choice.Mode != BackendMode.Embedded || _startEmbedded is null || _embedded is not null) return;
        _embedded = StartEmbeddedAsync();
    }

    async Task<IEmbeddedServer?> StartEmbeddedAsync()
    {
        try
        {
            // Building the host is a good part of a second of synchronous work before its first await: keep it off the main thread.
            return await Task.Run(() => _startEmbedded!(ServerFolder, CancellationToken.None)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning("The game's own server did not start (" + e.Message + "); playing offline.");
            return null;
        }
    }

    /// <summary>The first wait after a login run that ended without a session; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(30);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(3);

    public const string NoAnswerYet = "The server does not answer yet; playing offline while the login keeps trying.";

    readonly object _gate = new();
    readonly TimeProvider _clock = TimeProvider.System;
    Task<NakamaInitEventArgs>? _run;
    TaskCompletionSource? _firstFailure;
    NakamaInitEventArgs? _lastFailure;
    DateTimeOffset _nextRun;
    TimeSpan _retryDelay = FirstRetryDelay;

    /// <summary>A session is installed.</summary>
    public bool IsLoggedIn => _handler is { IsUserAuthenticated: true };

    /// <summary>The next login run may start at once (the player came back to the menu).</summary>
    public void RetrySoon()
    {
        lock (_gate) _nextRun = DateTimeOffset.MinValue;
    }

    /// <summary>
    /// The start-up's login: starts a run (or joins the running one) and answers with its result, or
    /// as soon as an attempt of it failed, so the start-up never waits for the retries. The run goes
    /// on by itself; a later call finds its session. After a run without a session the next one waits
    /// on a back-off (<see cref="RetrySoon"/> ends the wait).
    /// </summary>
    public async Task<NakamaInitEventArgs> LogInAsync(CancellationToken cancellationToken)
    {
        Task<NakamaInitEventArgs> run;
        TaskCompletionSource failed;
        lock (_gate)
        {
            // A run that logged in counts while its session lasts; once the backend has dropped it, the next call logs in again.
            if (_run is null || (_run.IsCompleted && !(_run.FinishedResult().IsSuccess && IsLoggedIn)))
            {
                if (_run is not null && _clock.GetUtcNow() < _nextRun && _lastFailure is not null) return _lastFailure;
                _firstFailure = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _run = RunAsync(_firstFailure);
            }
            run = _run;
            failed = _firstFailure!;
        }
        await Task.WhenAny(run, failed.Task).WaitAsync(cancellationToken);
        if (run.IsCompleted) return await run;
        return new NakamaInitEventArgs(NakamaInitResult.ConnectionFailed, NakamaEnvironment.Development, errorMessage: NoAnswerYet);
    }

    async Task<NakamaInitEventArgs> RunAsync(TaskCompletionSource firstFailure)
    {
        void OnFailed(string message) => firstFailure.TrySetResult();
        NakamaAuthenticationHandler? subscribed = null;
        NakamaInitEventArgs result;
        try
        {
            await EnsurePackagesAsync();
            if (_handler is { } handler)
            {
                subscribed = handler;
                handler.OnAuthenticationFailed += OnFailed;
            }
            result = await InitializeAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            result = new NakamaInitEventArgs(NakamaInitResult.ConnectionFailed, NakamaEnvironment.Development, errorMessage: "the login failed (" + e.Message + ")");
        }
        finally
        {
            if (subscribed is not null) subscribed.OnAuthenticationFailed -= OnFailed;
        }
        lock (_gate)
        {
            if (result.IsSuccess)
            {
                _retryDelay = FirstRetryDelay;
                _lastFailure = null;
            }
            else if (result.Result == NakamaInitResult.UpdateRequired)
            {
                _lastFailure = result;
                _nextRun = _clock.GetUtcNow() + MaxRetryDelay;
            }
            else
            {
                _lastFailure = result;
                _nextRun = _clock.GetUtcNow() + _retryDelay;
                Log.Warning("Playing offline: " + (result.ErrorMessage ?? result.Result.ToString()) + "; the next login is tried in "
                    + ((int)_retryDelay.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s or at the next return to the menu.");
                _retryDelay = TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, _retryDelay.Ticks * 2));
            }
        }
        if (result.Result == NakamaInitResult.UpdateRequired)
            Log.Warning("This version may not play until it is updated (" + result.ErrorMessage + "); the update wall stays.");
        return result;
    }

    async Task EnsurePackagesAsync()
    {
        if (_handler is not null) return;
        NakamaEnvironmentDefinition? server = await ServerAsync();
        if (server is not null) StartPackages(server);
    }

    /// <summary>Brings the backend up once and logs the device in; the same run is joined while it lasts.</summary>
    public async Task<NakamaInitEventArgs> InitializeAsync(CancellationToken cancellationToken)
    {
        if (_handler is null)
        {
            NakamaEnvironmentDefinition? server = await ServerAsync();
            if (server is null)
                return new NakamaInitEventArgs(NakamaInitResult.ConnectionFailed, NakamaEnvironment.Development, errorMessage: "The game's own server did not start.");
            StartPackages(server);
            if (_handler is null)
                return new NakamaInitEventArgs(NakamaInitResult.ConnectionFailed, NakamaEnvironment.Development, errorMessage: "The backend did not start.");
        }
        NakamaInitEventArgs result = await _handler.InitializeAsync(cancellationToken);
        // The backend keeps the first start's result; a session it dropped since is won back by a device login.
        if (result.IsSuccess && !_handler.IsUserAuthenticated)
        {
            await _handler.StartAuthentificationForDevice(cancellationToken);
            if (!_handler.IsUserAuthenticated)
                return new NakamaInitEventArgs(NakamaInitResult.AuthenticationFailed, result.Environment, errorMessage: "The device could not log in again.");
            result = new NakamaInitEventArgs(result.Result, result.Environment, _handler.UserId);
        }
        if (result.IsSuccess) Log.Info("Logged in to the server as user " + SecretLogFormat.Describe(result.UserId) + ".");
        return result;
    }

    async Task<NakamaEnvironmentDefinition?> ServerAsync()
    {
        switch (_choice.Mode)
        {
            case BackendMode.Embedded:
                BeginServerStart();
                if (_embedded is null) return null;
                IEmbeddedServer? embedded = await _embedded;
                return embedded is null ? null : new NakamaEnvironmentDefinition { host = embedded.Address, serverKey = embedded.ServerKey };
            case BackendMode.Remote:
                string key = NakamaSettings.Load()?.EnvironmentDefinition.serverKey ?? "";
                return new NakamaEnvironmentDefinition { host = _choice.ServerUrl, serverKey = key };
            default:
                return null;
        }
    }

    void StartPackages(NakamaEnvironmentDefinition server)
    {
        ServiceScope services = DevozoVezarServices.Current;
        services.TryAdd(new SettingsCache());
        try
        {
            if (!_scope.IdentityRuns()) new IdentityPackage().Initialize();
            INakamaSettings packaged = NakamaSettings.Load() ?? throw new InvalidOperationException("The backend settings are missing.");
            var package = new NakamaPackage(() => new ServerSettings(packaged, server), NakamaPackage.BuiltInModules(services));
            package.Initialize();
            _package = package;
            _handler = _scope.SessionHandler();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException)
        {
            Log.Warning("The backend did not start (" + e.Message + "); playing offline.");
        }
    }

    /// <summary>Tears the backend down and stops the embedded server; bounded, so quitting never hangs.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_package is not null)
        {
            _package.Shutdown();
            try
            {
                await NakamaPackage.ShutdownCompletion.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                Log.Warning("The backend did not stop within 5 s; stopping the server all the same.");
            }
        }
        if (_embedded is { } started && await started.ConfigureAwait(false) is { } server)
            await server.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>What the login reads of the backend's service scope it starts the packages in: whether the
/// identity package runs already, and the session handler the packages made.</summary>
public sealed record BackendScopeReads(Func<bool> IdentityRuns, Func<NakamaAuthenticationHandler?> SessionHandler)
{
    public static readonly BackendScopeReads None = new(static () => false, static () => null);
}
