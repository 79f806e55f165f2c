namespace Bastionfray.Server.Hosting.Faults;

/// <summary>A call the server holds, for tests: it waits until released, or until the client gives up.</summary>
public sealed class HeldReply
{
    private static readonly TimeSpan s_longestHold = TimeSpan.FromMinutes(2);
    private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the held call reaches the server.</summary>
    public Task Arrived => _arrived.Task;

    /// <summary>Completes when the hold ends: true when the client's cancellation, deadline or disposal ended it.</summary>
    public Task<bool> Ended => _ended.Task;

    public void Release() => _released.TrySetResult();

    internal async Task WaitAsync(CancellationToken callCancelled)
    {
        _arrived.TrySetResult();
        try
        {
            await _released.Task.WaitAsync(s_longestHold, callCancelled);
            _ended.TrySetResult(false);
        }
        catch (OperationCanceledException)
        {
            _ended.TrySetResult(true);
            throw;
        }
        catch (TimeoutException)
        {
            _ended.TrySetResult(false);
            throw new Grpc.Core.RpcException(new Grpc.Core.Status(Grpc.Core.StatusCode.Unavailable, "a held reply was never released"));
        }
    }
}
