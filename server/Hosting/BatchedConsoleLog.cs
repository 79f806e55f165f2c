using System.Globalization;
using System.Text;
using System.Threading.Channels;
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

    private readonly Channel<string> m_queue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLength) { SingleReader = true });
    private readonly StreamWriter m_output;
    private readonly Lock m_writing = new();
    private readonly Task m_loop;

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
        m_queue.Writer.TryComplete();
        m_loop.Wait(TimeSpan.FromSeconds(5));
        lock (m_writing)
        {
            while (m_queue.Reader.TryRead(out var line))
                m_output.WriteLine(line);
            m_output.Flush();
        }
    }

    private void Add(string line)
    {
        if (m_queue.Writer.TryWrite(line))
            return;
        lock (m_writing)
        {
            m_output.WriteLine(line);
            m_output.Flush();
        }
    }

    private async Task LoopAsync()
    {
        try
        {
            while (await m_queue.Reader.WaitToReadAsync())
            {
                lock (m_writing)
                {
                    while (m_queue.Reader.TryRead(out var line))
                        m_output.WriteLine(line);
                    m_output.Flush();
                }
            }
        }
        catch (IOException)
        {
            // Standard output is gone; there is nowhere left to write to.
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
