using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Bastionfray.Server.Hosting.Logging;

/// <summary>
/// The standalone server's log on its standard output, one line an entry. Calls only queue their
/// entry (a call's line as its values, not yet text); one loop turns whatever has queued into UTF-8
/// and writes and flushes it once a batch, a batch at most every <see cref="GatherTime"/>, so a busy
/// server writes a few dozen times a second instead of at nearly every line. When the queue is full
/// the caller writes its line itself, so no line is ever dropped.
/// </summary>
internal sealed class BatchedConsoleLog : ILoggerProvider
{
    public const int QueueLength = 65_536;
    public static readonly TimeSpan GatherTime = TimeSpan.FromMilliseconds(20);
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    private static readonly Encoding s_utf8 = new UTF8Encoding(false);

    // Two lists in turn: calls add to one while the loop writes out the other.
    private readonly Lock _queueing = new();
    private List<Entry> _queue = new(1024);
    private List<Entry> _draining = new(1024);
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Stream _output;
    private readonly Lock _writing = new();
    private readonly ArrayBufferWriter<byte> _buffer = new(1 << 16);
    private readonly Task _loop;
    private bool _idle;
    private volatile bool _closing;

    public BatchedConsoleLog()
        : this(Console.OpenStandardOutput())
    {
    }

    public BatchedConsoleLog(Stream output)
    {
        _output = output;
        _loop = Task.Run(LoopAsync);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        _closing = true;
        _wake.Release();
        _loop.Wait(TimeSpan.FromSeconds(5));
        WriteQueued();
    }

    private void Add(in Entry entry)
    {
        bool queued, wake = false;
        lock (_queueing)
        {
            queued = _queue.Count < QueueLength;
            if (queued)
            {
                _queue.Add(entry);
                wake = _idle;
                _idle = false;
            }
        }
        if (wake)
            _wake.Release();
        if (queued)
            return;
        // The queue is full: this caller writes its own line.
        lock (_writing)
        {
            Write(entry);
            FlushBuffer();
        }
    }

    private async Task LoopAsync()
    {
        try
        {
            while (!_closing)
            {
                WriteQueued();
                bool idle;
                lock (_queueing)
                {
                    // A line added since the swap is written without sleeping.
                    idle = _queue.Count == 0;
                    _idle = idle;
                }
                if (idle)
                    await _wake.WaitAsync();
                // The lines that follow the first within the gathering time go out with it.
                if (!_closing)
                    await Task.Delay(GatherTime);
            }
        }
        catch (IOException)
        {
            // Standard output is gone; there is nowhere left to write to.
        }
    }

    private void WriteQueued()
    {
        lock (_writing)
        {
            List<Entry> batch;
            lock (_queueing)
            {
                batch = _queue;
                _queue = _draining;
                _draining = batch;
            }
            foreach (var entry in batch)
            {
                Write(entry);
                if (_buffer.WrittenCount >= 1 << 15)
                    FlushBuffer(flush: false);
            }
            batch.Clear();
            FlushBuffer();
        }
    }

    private void FlushBuffer(bool flush = true)
    {
        _output.Write(_buffer.WrittenSpan);
        _buffer.ResetWrittenCount();
        if (flush)
            _output.Flush();
    }

    /// <summary>One line into the buffer: time, level, category and event, then the text.</summary>
    private void Write(in Entry entry)
    {
        var span = _buffer.GetSpan(256);
        entry.Time.UtcDateTime.TryFormat(span, out int at, TimeFormat, CultureInfo.InvariantCulture);
        Encoding.UTF8.TryGetBytes(LevelName(entry.Level), span[at..], out int level);
        at += level;
        _buffer.Advance(at);
        WriteText(entry.Category);
        span = _buffer.GetSpan(16);
        System.Text.Unicode.Utf8.TryWrite(span, CultureInfo.InvariantCulture, $"[{entry.EventId}] ", out at);
        _buffer.Advance(at);
        if (entry.Text is { } text)
        {
            WriteText(text.ReplaceLineEndings(" "));
        }
        else
        {
            int size = 256;
            int written;
            while (!entry.Call.TryWrite(_buffer.GetSpan(size), out written))
                size *= 2;
            _buffer.Advance(written);
        }
        _buffer.GetSpan(1)[0] = (byte)'\n';
        _buffer.Advance(1);
    }

    private void WriteText(string text)
    {
        int written = s_utf8.GetBytes(text, _buffer.GetSpan(s_utf8.GetMaxByteCount(text.Length)));
        _buffer.Advance(written);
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
