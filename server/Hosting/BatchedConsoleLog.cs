using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// The standalone server's log on its standard output, one line an entry. Calls only queue their
/// line; one loop writes whatever has queued and flushes once a batch. When the queue is full the
/// caller writes its line itself, so no line is ever dropped.
/// </summary>
internal sealed class BatchedConsoleLog : ILoggerProvider
{
    public const int QueueLength = 65_536;

    // A lock-free queue: calls on every thread add to it at once, and only an idle writer is woken.
    private readonly ConcurrentQueue<string> m_queue = new();
    private readonly SemaphoreSlim m_wake = new(0);
    private readonly StreamWriter m_output;
    private readonly Lock m_writing = new();
    private readonly Task m_loop;
    private int m_queued;
    private int m_idle;
    private volatile bool m_closing;

    public BatchedConsoleLog()
        : this(Console.OpenStandardOutput())
    {
    }

    public BatchedConsoleLog(Stream output)
    {
        m_output = new StreamWriter(output, new UTF8Encoding(false), 1 << 16) { AutoFlush = false, NewLine = "\n" };
        m_loop = Task.Run(LoopAsync);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        m_closing = true;
        m_wake.Release();
        m_loop.Wait(TimeSpan.FromSeconds(5));
        WriteQueued();
    }

    private void Add(string line)
    {
        if (Interlocked.Increment(ref m_queued) > QueueLength)
        {
            Interlocked.Decrement(ref m_queued);
            lock (m_writing)
            {
                m_output.WriteLine(line);
                m_output.Flush();
            }
            return;
        }
        m_queue.Enqueue(line);
        if (Volatile.Read(ref m_idle) == 1 && Interlocked.Exchange(ref m_idle, 0) == 1)
            m_wake.Release();
    }

    private async Task LoopAsync()
    {
        try
        {
            while (!m_closing)
            {
                WriteQueued();
                Volatile.Write(ref m_idle, 1);
                // A line added before the flag was up has not woken anyone: look once more.
                if (!m_queue.IsEmpty && Interlocked.Exchange(ref m_idle, 0) == 1)
                    continue;
                await m_wake.WaitAsync();
            }
        }
        catch (IOException)
        {
            // Standard output is gone; there is nowhere left to write to.
        }
    }

    private void WriteQueued()
    {
        lock (m_writing)
        {
            while (m_queue.TryDequeue(out var line))
            {
                Interlocked.Decrement(ref m_queued);
                m_output.WriteLine(line);
            }
            m_output.Flush();
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        _ => "crit",
    };

    private sealed class Logger(BatchedConsoleLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = formatter(state, exception);
            if (exception is not null)
                text += " " + exception;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"{TimeProvider.System.GetUtcNow():yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {LevelName(logLevel)}: {category}[{eventId.Id}] {text.ReplaceLineEndings(" ")}");
            log.Add(line);
        }
    }
}
