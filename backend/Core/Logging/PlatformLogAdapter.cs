/*
 * Turns category log calls into writes on a platform sink. Each plain method looks up the sink for
 * its category and writes with the matching verbosity, while each Format method first expands its
 * text and then hands over to the plain one. Exceptions take a separate sink call, WriteException.
 * The single shared instance holds no state, so the sink depends only on the category passed in.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Logging;

/// <summary>
/// The adapter every category writes to first: the platform's <see cref="ILogSink"/> found in the
/// category's service scope, else the console. Debug and info lines are written as plain lines.
/// </summary>
internal sealed class PlatformLogAdapter : ILogAdapter
{
    internal static readonly PlatformLogAdapter Instance = new();

    public LogChannelType ChannelFilter => LogChannelType.Local;

    /// <summary>
    /// Looked up again for every line rather than kept in a field, because one adapter instance
    /// serves categories from different service scopes. A category that is not a LogCategory
    /// carries no scope, so the current one is used.
    /// </summary>
    static ILogSink SinkFor(ILogCategory category)
    {
        return PlatformLog.In(category is LogCategory own ? own.Services : DevozoVezarServices.Current);
    }

    // A bad format must not cost the caller its line, nor throw at it.
    internal static string Expand(string format, object?[] args)
    {
        // Without arguments the text is not treated as a format, so a message with literal braces,
        // such as JSON, passes unchanged.
        if (args is null || args.Length == 0) return format;
        // The invariant culture keeps numbers and dates alike on every machine. With format "a
        // {1}" and the one argument "x", string.Format throws and the line becomes "a {1} [x]".
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " [" + string.Join(", ", args) + "]"; }
    }

    public void Debug(ILogCategory category, string message) => SinkFor(category).Write(LogVerbosity.Debug, message);
    public void DebugFormat(ILogCategory category, string message, params object?[] args) => Debug(category, Expand(message, args));
    public void Info(ILogCategory category, string message) => SinkFor(category).Write(LogVerbosity.Info, message);
    public void InfoFormat(ILogCategory category, string message, params object?[] args) => Info(category, Expand(message, args));
    public void Warn(ILogCategory category, string message) => SinkFor(category).Write(LogVerbosity.Warning, message);
    public void WarnFormat(ILogCategory category, string message, params object?[] args) => Warn(category, Expand(message, args));
    public void Error(ILogCategory category, string message) => SinkFor(category).Write(LogVerbosity.Error, message);
    public void ErrorFormat(ILogCategory category, string message, params object?[] args) => Error(category, Expand(message, args));
    public void Exception(ILogCategory category, Exception exception) => SinkFor(category).WriteException(exception);

    /// <summary>
    /// WriteException takes no text, so the message travels as an outer exception and the real one,
    /// with its stack trace, becomes its InnerException.
    /// </summary>
    public void Exception(ILogCategory category, Exception exception, string message) =>
        SinkFor(category).WriteException(new Exception(message, exception));

    public void ExceptionFormat(ILogCategory category, Exception exception, string message, params object?[] args) =>
        Exception(category, exception, Expand(message, args));
}
