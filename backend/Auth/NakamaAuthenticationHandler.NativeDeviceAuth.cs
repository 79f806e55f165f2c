using System.Globalization;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    Task? _abandonedDeviceAuthTask;
    Task? _timedOutDeviceAuthDrainTask;

    /// <summary>An earlier device login the handler stopped waiting for is still running after the bound.</summary>
    public sealed class NativeDeviceAuthDrainTimeoutException(int timeoutMs)
        : TimeoutException(string.Format(CultureInfo.InvariantCulture, "Native device-auth drain timed out after {0}ms.", timeoutMs));

    /// <summary>One device login under the initialisation time-out; a login it stops waiting for is kept so the next one waits for it.</summary>
    async Task<Session?> AuthenticateDeviceOperationAsync(Func<CancellationToken, Task<Session?>> operation, CancellationToken token) =>
        await AwaitWithInitTimeoutAsync(operation, token, TrackAbandonedDeviceAuth);

    Task<Session?> AuthenticateWithDeviceAsync(INakamaAuthenticator authenticator, CancellationToken token)
    {
        INakamaApiClient client = GetApiClient();
        return AuthenticateDeviceOperationAsync(ct => authenticator.AuthenticateAsyncWithDeviceId(client, ct), token);
    }

    Task<Session?> AuthenticateLegacyMigrationDeviceOperationAsync(Func<CancellationToken, Task<Session?>> operation, CancellationToken token) =>
        AuthenticateDeviceOperationAsync(operation, token);

    void TrackAbandonedDeviceAuth(Task task)
    {
        if (task.IsCompleted) return;
        Combine(ref _abandonedDeviceAuthTask, task, clearWhenDone: true);
    }

    void Combine(ref Task? field, Task task, bool clearWhenDone)
    {
        while (true)
        {
            Task? current = Volatile.Read(ref field);
            Task next = current is { IsCompleted: false } ? Task.WhenAll(current, task) : task;
            ObserveTaskFault(next);
            if (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current)) continue;
            if (clearWhenDone)
            {
                var self = this;
                next.ContinueWith(done => Interlocked.CompareExchange(ref self._abandonedDeviceAuthTask, null, done), CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            return;
        }
    }

    /// <summary>Waits, within the initialisation time-out, for the device logins the handler gave up on to end.</summary>
    async Task DrainNativeDeviceAuthAsync(CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        int timeoutMs = NakamaSettings.ResolveInitTimeoutMs(_settings.InitTimeoutMs);
        if (Volatile.Read(ref _timedOutDeviceAuthDrainTask) is { IsCompleted: false }) ThrowDrainTimeout(token, timeoutMs);
        _ = Interlocked.Exchange(ref _timedOutDeviceAuthDrainTask, null);
        if (Volatile.Read(ref _abandonedDeviceAuthTask) is not { IsCompleted: false } wait) return;
        using var timer = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), _clock);
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(token, timer.Token);
        Task first = await Task.WhenAny(wait, Task.Delay(Timeout.InfiniteTimeSpan, bound.Token));
        if (first != wait)
        {
            Combine(ref _timedOutDeviceAuthDrainTask, wait, clearWhenDone: false);
            ThrowDrainTimeout(token, timeoutMs);
        }
        await bound.CancelAsync();
        try
        {
            await wait;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Warn("Native device-auth drain ended with " + e.GetType().Name + ": " + e.Message);
        }
    }

    static void ThrowDrainTimeout(CancellationToken token, int timeoutMs)
    {
        token.ThrowIfCancellationRequested();
        NakamaLogger.Auth.Warn(string.Format(CultureInfo.InvariantCulture, "Native device-auth drain still running after {0}ms; ", timeoutMs)
            + "not starting another AuthenticateAsyncWithDeviceId");
        throw new NativeDeviceAuthDrainTimeoutException(timeoutMs);
    }
}
