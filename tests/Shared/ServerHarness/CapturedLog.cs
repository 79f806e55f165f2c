using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>Keeps every line the server logs, formatted, for a test to read.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();
    private TaskCompletionSource _added = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public IReadOnlyList<string> Lines => [.. _lines];

    /// <summary>
    /// The lines that match, once there are <paramref name="count"/> of them: a call's line is written
    /// when its answer is done, which can be just after its client has it.
    /// </summary>
    public async Task<IReadOnlyList<string>> WaitForAsync(Func<string, bool> match, int count, TimeSpan bound)
    {
        using var ceiling = new CancellationTokenSource(bound);
        while (true)
        {
            var added = Volatile.Read(ref _added).Task;
            var found = Lines.Where(match).ToList();
            if (found.Count >= count)
                return found;
            try
            {
                await added.WaitAsync(ceiling.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"waited {bound.TotalSeconds:0} s for {count} matching log lines, found {found.Count}:{Environment.NewLine}{string.Join(Environment.NewLine, Lines)}");
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private void Add(string line)
    {
        _lines.Enqueue(line);
        Interlocked.Exchange(ref _added, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                owner.Add($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
        }
    }
}
