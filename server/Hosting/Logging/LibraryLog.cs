using Bastionfray.Server.Hosting.Limits;

namespace Bastionfray.Server.Hosting.Logging;

/// <summary>
/// The server's log, with the lines of Kestrel, ASP.NET Core and gRPC (categories "Microsoft." and
/// "Grpc.") passed through the calls' summaries (<see cref="CallSummaries"/>): the first of each
/// event from an address in a while is written, those that follow are counted in its address's
/// summary. A client that makes a library log a line a connection, such as one resetting streams
/// faster than they can be answered, costs the log a few lines a period. A line names its connection
/// (its "ConnectionId"), which gives its address; one that names none is counted under no address.
/// </summary>
internal sealed class LibraryLog(ILoggerProvider inner, bool ownsInner, CallSummaries summaries, Func<string, ClientAddress?> addressOf) : ILoggerProvider
{
    private CallSummaries Summaries => summaries;

    public ILogger CreateLogger(string categoryName)
    {
        var logger = inner.CreateLogger(categoryName);
        return categoryName.StartsWith("Microsoft.", StringComparison.Ordinal) || categoryName.StartsWith("Grpc.", StringComparison.Ordinal)
            ? new Summarised(logger, categoryName, this)
            : logger;
    }

    public void Dispose()
    {
        if (ownsInner)
            inner.Dispose();
    }

    private ClientAddress? AddressOf<TState>(TState state)
    {
        if (state is not IReadOnlyList<KeyValuePair<string, object?>> values)
            return null;
        foreach (var (name, value) in values)
        {
            if (value is string connection && name.Equals("ConnectionId", StringComparison.OrdinalIgnoreCase))
                return addressOf(connection);
        }
        return null;
    }

    private sealed class Summarised(ILogger inner, string category, LibraryLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!inner.IsEnabled(logLevel) || !owner.Summaries.TakeLine(owner.AddressOf(state), category, eventId))
                return;
            inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
