namespace Bastionfray.Backend.Auth;

public sealed partial class NakamaAuthenticationHandler
{
    /// <summary>Runs one start-up or login step under the initialisation time-out: a step that outlives it is abandoned, not stopped.</summary>
    public Task<T> AwaitWithInitTimeoutAsync<T>(Func<CancellationToken, Task<T>> action, CancellationToken cancellationToken,
        Action<Task<T>>? onAbandoned = null) => _initTimeout.RunAsync(action, cancellationToken, onAbandoned);

    public Task AwaitWithInitTimeoutAsync(Func<CancellationToken, Task> action, CancellationToken cancellationToken) =>
        _initTimeout.RunAsync(action, cancellationToken);
}
