using System.Globalization;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Modules;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Package;

public sealed partial class NakamaPackage
{
    /// <summary>How long each stage of the teardown may take before the next one starts without it.</summary>
    public static readonly TimeSpan ShutdownStageTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Starts the teardown and returns at once; <see cref="ShutdownCompletion"/> tells when it has finished.
    /// Asked for while initialising, it runs when the initialisation ends.</summary>
    public void Shutdown() => BeginOwnedShutdown();

    /// <summary>True when this call started a teardown.</summary>
    internal bool BeginOwnedShutdown()
    {
        TaskCompletionSource<bool>? completion = null;
        string? ignored = null;
        lock (_lifecycle.Gate)
        {
            if (!ReferenceEquals(_lifecycle.RegistrationOwner, this))
                ignored = "NakamaPackage.Shutdown ignored because this instance does not own the current registrations.";
            else if (_initializing)
            {
                _shutdownRequestedWhileInitializing = true;
                ignored = "NakamaPackage.Shutdown deferred until initialization ends.";
            }
            else if (_shutdownStarted)
                ignored = "NakamaPackage.Shutdown ignored because teardown is already running.";
            else
            {
                _shutdownStarted = true;
                _initializing = false;
                completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
                _lifecycle.ShutdownCompletion = completion.Task;
            }
        }
        if (completion is null)
        {
            NakamaLogger.Server.Info(ignored!);
            return false;
        }

        TeardownOwnedServicesAsync()
            .ContinueWith(ObserveTeardownFailure, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default)
            .ContinueWith(_ => completion.TrySetResult(true), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return true;
    }

    static void ObserveTeardownFailure(Task teardown)
    {
        if (teardown.Exception is not { } failure) return;
        foreach (Exception e in failure.Flatten().InnerExceptions) NakamaLogger.Server.Exception(e, "NakamaPackage shutdown failed");
    }

    async Task TeardownOwnedServicesAsync()
    {
        int drainGeneration = _ownedLifecycleGeneration;
        try
        {
            await ShutdownInDependencyOrderAsync(_server, drainGeneration).ConfigureAwait(false);
        }
        finally
        {
            if (_lifecycle.IsCurrentGeneration(drainGeneration))
            {
                RemoveOwnedRegistrations();
                _presenceService?.Dispose();
                _presenceService = null;
                _pushTokens?.Dispose();
                _pushTokens = null;
                _server = null;
                ReleaseOwnership();
            }
        }
    }

    /// <summary>Every live-ops module together, then storage, then the server; each stage bounded by <see cref="ShutdownStageTimeout"/>.</summary>
    internal async Task ShutdownInDependencyOrderAsync(INakamaServer? server, int lifecycleGeneration)
    {
        if (!_lifecycle.IsCurrentGeneration(lifecycleGeneration)) return;
        foreach (INakamaModule module in _modules)
        {
            try
            {
                module.BeginTeardown();
            }
            catch (Exception e)
            {
                NakamaLogger.Server.Exception(e, module.Name + " could not begin its teardown; its shutdown follows all the same");
            }
        }
        await AwaitStageAsync(
            [.. _modules.Where(m => m.Stage == NakamaModuleStage.LiveOps).Select(m => (m.Name, StartModuleShutdown(m.Shutdown, m.Name)))],
            "LiveOps module shutdown failed; continuing storage/server teardown",
            "continuing storage/server teardown").ConfigureAwait(false);

        if (!_lifecycle.IsCurrentGeneration(lifecycleGeneration)) return;
        foreach (INakamaModule storage in _modules.Where(m => m.Stage == NakamaModuleStage.Storage))
            await AwaitStageAsync([(storage.Name, StartModuleShutdown(storage.Shutdown, storage.Name))],
                storage.Name + " shutdown failed; continuing server teardown",
                "continuing server teardown").ConfigureAwait(false);

        if (!_lifecycle.IsCurrentGeneration(lifecycleGeneration) || server is null) return;
        await AwaitStageAsync([("INakamaServer", StartModuleShutdown(server.ShutdownAsync, "INakamaServer"))],
            "INakamaServer shutdown failed; package teardown continues",
            "package teardown continues").ConfigureAwait(false);
    }

    /// <summary>Runs one module's shutdown; a synchronous throw becomes a faulted task, so the modules of a stage always start together.</summary>
    internal static Task StartModuleShutdown(Func<Task?> shutdown, string moduleName)
    {
        try
        {
            return shutdown() ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(new InvalidOperationException(moduleName + " shutdown threw synchronously.", e));
        }
    }

    async Task AwaitStageAsync((string Name, Task Task)[] stage, string failureMessage, string continuing)
    {
        if (stage.Length == 0) return;
        using (var bound = new CancellationTokenSource())
        {
            Task all = Task.WhenAll(stage.Select(s => s.Task));
            await Task.WhenAny(all, Task.Delay(ShutdownStageTimeout, _clock, bound.Token)).ConfigureAwait(false);
            bound.Cancel();
        }
        foreach ((string name, Task task) in stage)
        {
            if (task.Exception is { } failure)
            {
                foreach (Exception e in failure.Flatten().InnerExceptions) NakamaLogger.Server.Exception(e, failureMessage);
            }
            else if (task.IsCanceled)
            {
                NakamaLogger.Server.Warn(name + " shutdown was cancelled; " + continuing);
            }
            else if (!task.IsCompleted)
            {
                NakamaLogger.Server.Warn(string.Format(CultureInfo.InvariantCulture,
                    "{0} shutdown did not finish within {1:0.###} s; {2}", name, ShutdownStageTimeout.TotalSeconds, continuing));
                _ = task.ContinueWith(static late => _ = late.Exception, CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }
    }

    void RemoveOwnedRegistrations()
    {
        for (int i = _ownedServiceRegistrations.Count - 1; i >= 0; i--) _ownedServiceRegistrations[i].RemoveIfOwned();
        _ownedServiceRegistrations.Clear();
    }

    void ReleaseOwnership()
    {
        lock (_lifecycle.Gate)
        {
            if (ReferenceEquals(_lifecycle.RegistrationOwner, this)) _lifecycle.RegistrationOwner = null;
            _shutdownStarted = false;
            _initializing = false;
        }
    }
}
