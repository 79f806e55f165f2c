/*
 * A log channel that sends each line to several adapters. A public call checks the gate of its
 * level, lets FormatMessage add the name and perhaps the clock text, and hands the line to
 * Deliver, which visits each adapter that fits; error and exception calls have no gate. The gates,
 * the clock switch and the extra adapters come from the diagnostics service, looked up in the
 * current service scope and remembered for it. Without that service the gates depend on Enabled
 * alone and only the platform adapter is used.
 */
using System.Globalization;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Logging;

/// <summary>
/// A named log channel: its lines read "Name: message" (after "[HH:mm:ss] " when the diagnostics
/// service asks for clock text) and go to the platform adapter and every adapter the diagnostics
/// service holds whose filter fits the channel type.
/// </summary>
public sealed class LogCategory : ILogCategory
{
    /// <summary>
    /// The text shows whole seconds, so it is reused for up to one second instead of being
    /// formatted for each line.
    /// </summary>
    const long ClockTextLifeTicks = TimeSpan.TicksPerSecond;

    readonly ServiceScope? _services;
    readonly TimeProvider _clock;
    /// <summary>
    /// Scope and service sit in one object so that a single reference write publishes both; a
    /// reader cannot pair one scope with another's service.
    /// </summary>
    Tuple<ServiceScope, IDiagnosticsService>? _diagnosticsServiceRef;
    long _lastTimeStampTicks;
    string _lastTimeStamp = string.Empty;

    public LogCategory(string name, LogChannelType channelType = LogChannelType.All)
        : this(name, channelType, null, null)
    {
    }

    /// <param name="services">The scope to find the diagnostics service and the platform's log in; the caller's current one when null.</param>
    internal LogCategory(string name, LogChannelType channelType, ServiceScope? services, TimeProvider? clock)
    {
        _services = services;
        _clock = clock ?? TimeProvider.System;
        ChannelType = channelType;
        // A blank name does not throw: the category carries on as "Unknown" and the mistake goes
        // directly to the platform adapter.
        if (string.IsNullOrWhiteSpace(name))
        {
            name = "Unknown";
            PlatformLogAdapter.Instance.Exception(this, new ArgumentException("Category name cannot be null or whitespace", nameof(name)));
        }
        Name = name;
    }

    public string Name { get; }

    public bool Enabled { get; set; } = true;

    public LogChannelType ChannelType { get; }

    public LogVerbosity Verbosity => Diagnostics?.Verbosity ?? LogVerbosity.Debug;

    /// <summary>
    /// Without a fixed scope this is evaluated on each call, so a category held in a static field
    /// follows the scope of whoever is logging.
    /// </summary>
    internal ServiceScope Services => _services ?? DevozoVezarServices.Current;

    // Kept once found, for the scope it was found in: a flow in a scope of its own looks in that one.
    IDiagnosticsService? Diagnostics
    {
        get
        {
            ServiceScope scope = Services;
            Tuple<ServiceScope, IDiagnosticsService>? kept = Volatile.Read(ref _diagnosticsServiceRef);
            if (kept is not null && ReferenceEquals(kept.Item1, scope)) return kept.Item2;
            // A miss is not remembered, so a service registered later is found by the next call.
            if (!scope.TryGet(out IDiagnosticsService? found)) return null;
            // Threads may get here together without a lock; the last write wins, and whichever
            // pair is kept is complete.
            Volatile.Write(ref _diagnosticsServiceRef, Tuple.Create(scope, found!));
            return found;
        }
    }

    /// <summary>
    /// A missing service counts as permission; with one, both Enabled and its runtime switch must
    /// be on.
    /// </summary>
    bool RuntimeLogsPass => Enabled && (Diagnostics is not { } d || d.RuntimeDebugLogsEnabled);

    /// <summary>
    /// A level passes when the set verbosity is at or below it, equality included: a verbosity of
    /// Info still lets Info lines through. The gates are worked out on each call, so a changed
    /// setting applies from the next line.
    /// </summary>
    bool DebugPasses => Verbosity <= LogVerbosity.Debug && RuntimeLogsPass;
    bool InfoPasses => Verbosity <= LogVerbosity.Info && RuntimeLogsPass;
    bool WarnPasses => Verbosity <= LogVerbosity.Warning && RuntimeLogsPass;

    /// <summary>
    /// For the name "Core" and the message "ready" this gives "Core: ready", or "[14:05:09] Core:
    /// ready" with clock text on.
    /// </summary>
    internal string FormatMessage(string message) =>
        Diagnostics is { EnableLogTimestamps: true } ? "[" + ClockText() + "] " + Name + ": " + message : Name + ": " + message;

    string ClockText()
    {
        // Age is measured in UTC, so a change of time zone or daylight saving does not disturb it;
        // only the text is local time.
        long now = _clock.GetUtcNow().UtcTicks;
        long last = _lastTimeStampTicks;
        // Zero means no text has been made yet. Text made at 10.0 s serves a line at 10.8 s, while
        // one at 11.2 s gets new text.
        if (last >= 1 && now - last <= ClockTextLifeTicks) return _lastTimeStamp;
        string text = _clock.GetLocalNow().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        _lastTimeStamp = text;
        _lastTimeStampTicks = now;
        return text;
    }

    /// <summary>
    /// The tag comes after the category name in the finished line, as in "Core: [net] lost".
    /// </summary>
    static string Tagged(string tag, string message) => "[" + tag + "] " + message;

    /// <summary>
    /// Runs lazily: each adapter handles its line before the next is looked up, and the platform
    /// adapter comes first, whether or not there is a diagnostics service.
    /// </summary>
    IEnumerable<ILogAdapter> Adapters()
    {
        if (Fits(PlatformLogAdapter.Instance)) yield return PlatformLogAdapter.Instance;
        if (Diagnostics is not { } d) yield break;
        foreach (ILogAdapter adapter in d.Adapters)
            if (Fits(adapter)) yield return adapter;
    }

    /// <summary>
    /// Each bit of the filter must be in the channel type. Filter 01 fits channel 11, but filter
    /// 101 does not fit channel 011, since the AND leaves 001. A filter of 0 fits any channel.
    /// </summary>
    bool Fits(ILogAdapter adapter) => (adapter.ChannelFilter & ChannelType) == adapter.ChannelFilter;

    enum Op { Debug, DebugFormat, Info, InfoFormat, Warn, WarnFormat, Error, ErrorFormat, Exception, ExceptionLine, ExceptionFormat }

    // No closures here: a line the gates drop allocates nothing.
    void Deliver(Op op, string? line, object?[]? args = null, Exception? exception = null)
    {
        foreach (ILogAdapter adapter in Adapters())
        {
            switch (op)
            {
                case Op.Debug: adapter.Debug(this, line!); break;
                case Op.DebugFormat: adapter.DebugFormat(this, line!, args!); break;
                case Op.Info: adapter.Info(this, line!); break;
                case Op.InfoFormat: adapter.InfoFormat(this, line!, args!); break;
                case Op.Warn: adapter.Warn(this, line!); break;
                case Op.WarnFormat: adapter.WarnFormat(this, line!, args!); break;
                case Op.Error: adapter.Error(this, line!); break;
                case Op.ErrorFormat: adapter.ErrorFormat(this, line!, args!); break;
                case Op.Exception: adapter.Exception(this, exception!); break;
                case Op.ExceptionLine: adapter.Exception(this, exception!, line!); break;
                // Takes ExceptionFormat, the one Op without a case; a new Op needs its own case or
                // it would land here.
                default: adapter.ExceptionFormat(this, exception!, line!, args!); break;
            }
        }
    }

    public void Debug(string message)
    {
        if (!DebugPasses) return;
        Deliver(Op.Debug, FormatMessage(message));
    }

    public void DebugTag(string tag, string message)
    {
        // The gate is tested before Tagged so that a dropped line builds no string; Debug then
        // tests it again.
        if (DebugPasses) Debug(Tagged(tag, message));
    }

    public void DebugFormat(string message, params object?[] args)
    {
        if (!DebugPasses) return;
        // Template and args go on separately and each adapter does the expanding; the name and
        // clock text are by then part of the template.
        Deliver(Op.DebugFormat, FormatMessage(message), args);
    }

    public void DebugTagFormat(string tag, string message, params object?[] args)
    {
        if (DebugPasses) DebugFormat(Tagged(tag, message), args);
    }

    public void Info(string message)
    {
        if (!InfoPasses) return;
        Deliver(Op.Info, FormatMessage(message));
    }

    public void InfoTag(string tag, string message)
    {
        if (InfoPasses) Info(Tagged(tag, message));
    }

    public void InfoFormat(string message, params object?[] args)
    {
        if (!InfoPasses) return;
        Deliver(Op.InfoFormat, FormatMessage(message), args);
    }

    public void InfoTagFormat(string tag, string message, params object?[] args)
    {
        if (InfoPasses) InfoFormat(Tagged(tag, message), args);
    }

    public void Warn(string message)
    {
        if (!WarnPasses) return;
        Deliver(Op.Warn, FormatMessage(message));
    }

    public void WarnTag(string tag, string message)
    {
        if (WarnPasses) Warn(Tagged(tag, message));
    }

    public void WarnFormat(string message, params object?[] args)
    {
        if (!WarnPasses) return;
        Deliver(Op.WarnFormat, FormatMessage(message), args);
    }

    public void WarnTagFormat(string tag, string message, params object?[] args)
    {
        if (WarnPasses) WarnFormat(Tagged(tag, message), args);
    }

    public void Error(string message)
    {
        // No gate here: the line is delivered even with Enabled off or a higher verbosity.
        Deliver(Op.Error, FormatMessage(message));
    }

    public void ErrorTag(string tag, string message) => Error(Tagged(tag, message));

    public void ErrorFormat(string message, params object?[] args)
    {
        Deliver(Op.ErrorFormat, FormatMessage(message), args);
    }

    public void ErrorTagFormat(string tag, string message, params object?[] args) => ErrorFormat(Tagged(tag, message), args);

    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // No line is built, so name and clock text are not added; an adapter can still take the
        // name from the category it is given.
        Deliver(Op.Exception, null, null, exception);
    }

    public void Exception(string message) => Exception(new Exception(message));

    /// <summary>
    /// Expanded here because an exception's constructor takes finished text, not a template with
    /// args.
    /// </summary>
    public void ExceptionFormat(string message, params object?[] args) => Exception(new Exception(PlatformLogAdapter.Expand(message, args)));

    public void Exception(Exception exception, string message)
    {
        Deliver(Op.ExceptionLine, FormatMessage(message), null, exception);
    }

    public void ExceptionTag(Exception exception, string tag, string message) => Exception(exception, Tagged(tag, message));

    public void ExceptionFormat(Exception exception, string message, params object?[] args)
    {
        Deliver(Op.ExceptionFormat, FormatMessage(message), args, exception);
    }

    public void ExceptionTagFormat(Exception exception, string tag, string message, params object?[] args) =>
        ExceptionFormat(exception, Tagged(tag, message), args);

    /// <summary>Runs a step whose failure must not stop what follows it; the failure is logged with <paramref name="failureMessage"/>.</summary>
    public void RunContinuing(Action step, string failureMessage)
    {
        // Checked outside the try, so a missing step throws to the caller instead of being logged
        // as a failed one.
        ArgumentNullException.ThrowIfNull(step);
        try
        {
            step();
        }
        catch (Exception e)
        {
            // Catches any exception type, cancellation included, so a step cannot stop its caller
            // by cancelling.
            Exception(e, failureMessage);
        }
    }

    /// <summary>Makes a <typeparamref name="TException"/> from <paramref name="args"/> and logs it; never throws.</summary>
    public void ThrowOrLog<TException>(params object?[] args) where TException : Exception
    {
        Exception made;
        // The constructor is chosen by the args: ThrowOrLog<ArgumentException>("bad") uses the one
        // that takes a string. No matching constructor, or one that throws, leads to the catch.
        try { made = (Exception)Activator.CreateInstance(typeof(TException), args)!; }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
        {
            // The reason is kept as the inner exception, so the log shows both the wanted type and
            // why it could not be made.
            made = new InvalidOperationException($"{typeof(TException).Name} could not be made from the given arguments.", e);
        }
        Exception(made);
    }

    public override string ToString() => Name;
}
