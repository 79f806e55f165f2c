namespace Bastionfray.Server.Hosting;

/// <summary>A call the server holds, for tests: it waits until released, or until the client gives up.</summary>
public sealed class HeldReply
{
    private static readonly TimeSpan s_longestHold = TimeSpan.FromMinutes(2);
    private readonly TaskCompletionSource m_arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource m_released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> m_ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the held call reaches the server.</summary>
    public Task Arrived => m_arrived.Task;

    /// <summary>Completes when the hold ends: true when the client's cancellation, deadline or disposal ended it.</summary>
    public Task<bool> Ended => m_ended.Task;

    public void Release() => m_released.TrySetResult();

    internal async Task WaitAsync(CancellationToken callCancelled)
    {
        m_arrived.TrySetResult();
        try
        {
            await m_released.Task.WaitAsync(s_longestHold, callCancelled);
            m_ended.TrySetResult(false);
        }
        catch (OperationCanceledException)
        {
            m_ended.TrySetResult(true);
            throw;
        }
        catch (TimeoutException)
        {
            m_ended.TrySetResult(false);
            throw new Grpc.Core.RpcException(new Grpc.Core.Status(Grpc.Core.StatusCode.Unavailable, "a held reply was never released"));
        }
    }
}
