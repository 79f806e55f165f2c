using System.Data.Common;
using System.Threading.Channels;

namespace Bastionfray.Server.Data;

/// <summary>
/// The writes of a database that takes one writer at a time, run by one loop: the writes queued
/// meanwhile go into one transaction, each inside a savepoint of its own. A write that fails is
/// rolled back to its savepoint and fails alone; the others commit together, and no write is
/// answered before its commit. The loop keeps its connection open from group to group, and opens
/// another only after a group failed. Every <see cref="SqliteCheckpoints.Pages"/> pages its commits
/// wrote to the log, it asks for a checkpoint beside it, and after that one it copies back the rest.
/// </summary>
internal sealed class WriteGroups : IAsyncDisposable
{
    public const int MaxGroup = 64;

    private readonly Func<CancellationToken, ValueTask<SqliteWriter>> _open;
    private readonly SqliteCheckpoints _checkpoints;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private SqliteWriter? _writer;
    private long _pagesSinceCheckpoint;

    public WriteGroups(Func<CancellationToken, ValueTask<SqliteWriter>> open, SqliteCheckpoints checkpoints)
    {
        _open = open;
        _checkpoints = checkpoints;
        _loop = Task.Run(LoopAsync);
    }

    public Task<object?> RunAsync(Func<DbConnection, DbTransaction, Task<object?>> work, CancellationToken cancellationToken)
    {
        var pending = new Pending(work, cancellationToken);
        if (!_queue.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(WriteGroups), "the database is closed");
        return pending.Outcome.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (_loop.IsCompleted)
            await CloseConnectionAsync();
    }

    private async Task LoopAsync()
    {
        var group = new List<Pending>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var pending))
            {
                if (pending.Cancellation.IsCancellationRequested)
                    pending.Outcome.TrySetCanceled(pending.Cancellation);
                else
                    group.Add(pending);
            }
            if (group.Count > 0)
                await RunGroupAsync(group);
            group.Clear();
        }
    }

    private async Task RunGroupAsync(List<Pending> group)
    {
        var done = new List<(Pending Write, object? Result)>(group.Count);
        try
        {
            var writer = _writer ??= await _open(CancellationToken.None);
            // The writes get no transaction object: they run inside the group's, which the library
            // does not know of, and a connection outside the library's transaction takes commands without.
            writer.Begin();
            foreach (var write in group)
            {
                writer.Savepoint();
                try
                {
                    var result = await write.Work(writer.Connection, null!);
                    writer.Release();
                    done.Add((write, result));
                }
                catch (Exception e)
                {
                    writer.RollbackToSavepoint();
                    writer.Release();
                    write.Outcome.TrySetException(e);
                }
            }
            writer.Commit();
            if (_checkpoints.TakeTailDue())
                SqliteCheckpoints.Checkpoint(writer.Connection);
            _pagesSinceCheckpoint += writer.TakePagesWritten();
            if (_pagesSinceCheckpoint >= SqliteCheckpoints.Pages)
            {
                _pagesSinceCheckpoint = 0;
                _checkpoints.Ask();
            }
        }
        catch (Exception e)
        {
            // The transaction is gone (closing the connection rolls back what it had not committed):
            // nothing of the group was kept, and the connection may be broken.
            await CloseConnectionAsync();
            foreach (var write in group)
                write.Outcome.TrySetException(e);
            return;
        }
        foreach (var (write, result) in done)
            write.Outcome.TrySetResult(result);
    }

    private async Task CloseConnectionAsync()
    {
        if (_writer is { } writer)
        {
            _writer = null;
            await writer.DisposeAsync().AsTask().ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    private sealed record Pending(Func<DbConnection, DbTransaction, Task<object?>> Work, CancellationToken Cancellation)
    {
        public TaskCompletionSource<object?> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
