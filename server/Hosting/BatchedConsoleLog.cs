using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// The standalone server's log on its standard output, one line an entry. Calls only queue their
/// entry (a call's line as its values, not yet text); one loop turns whatever has queued into UTF-8
/// and writes and flushes it once a batch. When the queue is full the caller writes its line
/// itself, so no line is ever dropped.
/// </summary>
internal sealed class BatchedConsoleLog : ILoggerProvider
{
    public const int QueueLength = 65_536;
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly Encoding s_utf8 = new UTF8Encoding(false);

    // Two lists in turn: calls add to one while the loop writes out the other.
    private readonly Lock m_queueing = new();
    private List<Entry> m_queue = new(1024);
    private List<Entry> m_draining = new(1024);
    private readonly SemaphoreSlim m_wake = new(0);
    private readonly Stream m_output;
    private readonly Lock m_writing = new();
    private readonly ArrayBufferWriter<byte> m_buffer = new(1 << 16);
    private readonly Task m_loop;
    private bool m_idle;
    private volatile bool m_closing;

    public BatchedConsoleLog()
        : this(Console.OpenStandardOutput())
    {
    }

    public BatchedConsoleLog(Stream output)
    {
        m_output = output;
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

    private void Add(in Entry entry)
    {
        bool queued, wake = false;
        lock (m_queueing)
        {
            queued = m_queue.Count < QueueLength;
            if (queued)
            {
                m_queue.Add(entry);
                wake = m_idle;
                m_idle = false;
            }
        }
        if (wake)
            m_wake.Release();
        if (queued)
            return;
        // The queue is full: this caller writes its own line.
        lock (m_writing)
        {
            Write(entry);
            FlushBuffer();
        }
    }

    private async Task LoopAsync()
    {
        try
        {
            while (!m_closing)
            {
                WriteQueued();
                lock (m_queueing)
                {
                    // A line added since the swap is written before sleeping.
                    if (m_queue.Count > 0)
                        continue;
                    m_idle = true;
                }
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
            List<Entry> batch;
            lock (m_queueing)
            {
                batch = m_queue;
                m_queue = m_draining;
                m_draining = batch;
            }
            foreach (var entry in batch)
            {
                Write(entry);
                if (m_buffer.WrittenCount >= 1 << 15)
                    FlushBuffer(flush: false);
            }
            batch.Clear();
            FlushBuffer();
        }
    }

    private void FlushBuffer(bool flush = true)
    {
        m_output.Write(m_buffer.WrittenSpan);
        m_buffer.ResetWrittenCount();
        if (flush)
            m_output.Flush();
    }

    /// <summary>One line into the buffer: time, level, category and event, then the text.</summary>
    private void Write(in Entry entry)
    {
        var span = m_buffer.GetSpan(256);
        entry.Time.UtcDateTime.TryFormat(span, out int at, TimeFormat, CultureInfo.InvariantCulture);
        Encoding.UTF8.TryGetBytes(LevelName(entry.Level), span[at..], out int level);
        at += level;
        m_buffer.Advance(at);
        WriteText(entry.Category);
        span = m_buffer.GetSpan(16);
        System.Text.Unicode.Utf8.TryWrite(span, CultureInfo.InvariantCulture, $"[{entry.EventId}] ", out at);
        m_buffer.Advance(at);
        if (entry.Text is { } text)
        {
            WriteText(text.ReplaceLineEndings(" "));
        }
        else
        {
            int size = 256;
            int written;
            while (!entry.Call.TryWrite(m_buffer.GetSpan(size), out written))
                size *= 2;
            m_buffer.Advance(written);
        }
        m_buffer.GetSpan(1)[0] = (byte)'\n';
        m_buffer.Advance(1);
    }

    private void WriteText(string text)
    {
        int written = s_utf8.GetBytes(text, m_buffer.GetSpan(s_utf8.GetMaxByteCount(text.Length)));
        m_buffer.Advance(written);
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => " trce: ",
        LogLevel.Debug => " dbug: ",
        LogLevel.Information => " info: ",
        LogLevel.Warning => " warn: ",
        LogLevel.Error => " fail: ",
        _ => " crit: ",
    };

    /// <summary>A queued line: its text, or a call's values (<see cref="Text"/> null) to be written as text on the loop.</summary>
    private readonly record struct Entry(DateTimeOffset Time, LogLevel Level, string Category, int EventId, string? Text, CallLine Call);

    private sealed class Logger(BatchedConsoleLog log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var now = TimeProvider.System.GetUtcNow();
            // Specialised per type: a call's line goes on as its values, unboxed.
            if (typeof(TState) == typeof(CallLine) && exception is null)
            {
                log.Add(new Entry(now, logLevel, category, eventId.Id, null, Unsafe.As<TState, CallLine>(ref state)));
                return;
            }
            var text = formatter(state, exception);
            if (exception is not null)
                text += " " + exception;
            log.Add(new Entry(now, logLevel, category, eventId.Id, text, default));
        }
    }
}
