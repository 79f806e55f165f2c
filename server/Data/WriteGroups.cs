using System.Data.Common;
using System.Threading.Channels;

namespace Bastionfray.Server.Data;

/// <summary>
/// The writes of a database that takes one writer at a time, run by one loop: the writes queued
/// meanwhile go into one transaction, each inside a savepoint of its own. A write that fails is
/// rolled back to its savepoint and fails alone; the others commit together, and no write is
/// answered before its commit. The loop keeps its connection open from group to group, and opens
/// another only after a group failed.
/// </summary>
internal sealed class WriteGroups : IAsyncDisposable
{
    public const int MaxGroup = 64;
    private const string Begin = "BEGIN IMMEDIATE";
    private const string Commit = "COMMIT";
    private const string Savepoint = "SAVEPOINT call";
    private const string Release = "RELEASE SAVEPOINT call";
    private const string RollbackToSavepoint = "ROLLBACK TO SAVEPOINT call";

    private readonly Func<CancellationToken, ValueTask<DbConnection>> _open;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;
    private DbConnection? _connection;

    public WriteGroups(Func<CancellationToken, ValueTask<DbConnection>> open)
    {
        _open = open;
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
            var connection = _connection ??= await _open(CancellationToken.None);
            // The group's transaction as statements of their own, on kept commands: the library's
            // transaction object runs its BEGIN and COMMIT on a new command each time, and each
            // leaves an object to the finalizer. The writes get no transaction object: they run
            // inside this one, and a connection outside the library's transaction takes commands without.
            await connection.ExecuteAsync(Begin, null);
            foreach (var write in group)
            {
                await connection.ExecuteAsync(Savepoint, null);
                try
                {
                    var result = await write.Work(connection, null!);
                    await connection.ExecuteAsync(Release, null);
                    done.Add((write, result));
                }
                catch (Exception e)
                {
                    await connection.ExecuteAsync(RollbackToSavepoint, null);
                    await connection.ExecuteAsync(Release, null);
                    write.Outcome.TrySetException(e);
                }
            }
            await connection.ExecuteAsync(Commit, null);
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
        if (_connection is { } connection)
        {
            _connection = null;
            await PreparedCommands.CloseAsync(connection).AsTask().ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    private sealed record Pending(Func<DbConnection, DbTransaction, Task<object?>> Work, CancellationToken Cancellation)
    {
        public TaskCompletionSource<object?> Outcome { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
