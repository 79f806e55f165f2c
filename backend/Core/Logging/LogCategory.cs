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
    const long ClockTextLifeTicks = TimeSpan.TicksPerSecond;

    readonly ServiceScope? _services;
    readonly TimeProvider _clock;
    IDiagnosticsService? _diagnosticsServiceRef;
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

    internal ServiceScope Services => _services ?? DevozoVezarServices.Current;

    IDiagnosticsService? Diagnostics
    {
        get
        {
            if (_diagnosticsServiceRef is { } kept) return kept;
            return Services.TryGet(out IDiagnosticsService? found) ? _diagnosticsServiceRef = found : null;
        }
    }

    bool RuntimeLogsPass => Enabled && (Diagnostics is not { } d || d.RuntimeDebugLogsEnabled);

    bool DebugPasses => Verbosity <= LogVerbosity.Debug && RuntimeLogsPass;
    bool InfoPasses => Verbosity <= LogVerbosity.Info && RuntimeLogsPass;
    bool WarnPasses => Verbosity <= LogVerbosity.Warning && RuntimeLogsPass;

    internal string FormatMessage(string message) =>
        Diagnostics is { EnableLogTimestamps: true } ? "[" + ClockText() + "] " + Name + ": " + message : Name + ": " + message;

    string ClockText()
    {
        long now = _clock.GetUtcNow().UtcTicks;
        long last = _lastTimeStampTicks;
        if (last >= 1 && now - last <= ClockTextLifeTicks) return _lastTimeStamp;
        string text = _clock.GetLocalNow().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        _lastTimeStamp = text;
        _lastTimeStampTicks = now;
        return text;
    }

    static string Tagged(string tag, string message) => "[" + tag + "] " + message;

    IEnumerable<ILogAdapter> Adapters()
    {
        if (Fits(PlatformLogAdapter.Instance)) yield return PlatformLogAdapter.Instance;
        if (Diagnostics is not { } d) yield break;
        foreach (ILogAdapter adapter in d.Adapters)
            if (Fits(adapter)) yield return adapter;
    }

    bool Fits(ILogAdapter adapter) => (adapter.ChannelFilter & ChannelType) == adapter.ChannelFilter;

    void Deliver(Action<ILogAdapter> write)
    {
        foreach (ILogAdapter adapter in Adapters()) write(adapter);
    }

    public void Debug(string message)
    {
        if (!DebugPasses) return;
        string line = FormatMessage(message);
        Deliver(a => a.Debug(this, line));
    }

    public void DebugTag(string tag, string message)
    {
        if (DebugPasses) Debug(Tagged(tag, message));
    }

    public void DebugFormat(string message, params object?[] args)
    {
        if (!DebugPasses) return;
        string line = FormatMessage(message);
        Deliver(a => a.DebugFormat(this, line, args));
    }

    public void DebugTagFormat(string tag, string message, params object?[] args)
    {
        if (DebugPasses) DebugFormat(Tagged(tag, message), args);
    }

    public void Info(string message)
    {
        if (!InfoPasses) return;
        string line = FormatMessage(message);
        Deliver(a => a.Info(this, line));
    }

    public void InfoTag(string tag, string message)
    {
        if (InfoPasses) Info(Tagged(tag, message));
    }

    public void InfoFormat(string message, params object?[] args)
    {
        if (!InfoPasses) return;
        string line = FormatMessage(message);
        Deliver(a => a.InfoFormat(this, line, args));
    }

    public void InfoTagFormat(string tag, string message, params object?[] args)
    {
        if (InfoPasses) InfoFormat(Tagged(tag, message), args);
    }

    public void Warn(string message)
    {
        if (!WarnPasses) return;
        string line = FormatMessage(message);
        Deliver(a => a.Warn(this, line));
    }

    public void WarnTag(string tag, string message)
    {
        if (WarnPasses) Warn(Tagged(tag, message));
    }

    public void WarnFormat(string message, params object?[] args)
    {
        if (!WarnPasses) return;
        string line = FormatMessage(message);
        Deliver(a => a.WarnFormat(this, line, args));
    }

    public void WarnTagFormat(string tag, string message, params object?[] args)
    {
        if (WarnPasses) WarnFormat(Tagged(tag, message), args);
    }

    public void Error(string message)
    {
        string line = FormatMessage(message);
        Deliver(a => a.Error(this, line));
    }

    public void ErrorTag(string tag, string message) => Error(Tagged(tag, message));

    public void ErrorFormat(string message, params object?[] args)
    {
        string line = FormatMessage(message);
        Deliver(a => a.ErrorFormat(this, line, args));
    }

    public void ErrorTagFormat(string tag, string message, params object?[] args) => ErrorFormat(Tagged(tag, message), args);

    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Deliver(a => a.Exception(this, exception));
    }

    public void Exception(string message) => Exception(new Exception(message));

    public void ExceptionFormat(string message, params object?[] args) => Exception(new Exception(PlatformLogAdapter.Expand(message, args)));

    public void Exception(Exception exception, string message)
    {
        string line = FormatMessage(message);
        Deliver(a => a.Exception(this, exception, line));
    }

    public void ExceptionTag(Exception exception, string tag, string message) => Exception(exception, Tagged(tag, message));

    public void ExceptionFormat(Exception exception, string message, params object?[] args)
    {
        string line = FormatMessage(message);
        Deliver(a => a.ExceptionFormat(this, exception, line, args));
    }

    public void ExceptionTagFormat(Exception exception, string tag, string message, params object?[] args) =>
        ExceptionFormat(exception, Tagged(tag, message), args);

    /// <summary>Makes a <typeparamref name="TException"/> from <paramref name="args"/> and logs it; never throws.</summary>
    public void ThrowOrLog<TException>(params object?[] args) where TException : Exception
    {
        Exception made;
        try { made = (Exception)Activator.CreateInstance(typeof(TException), args)!; }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or ArgumentException)
        {
            made = new InvalidOperationException($"{typeof(TException).Name} could not be made from the given arguments.", e);
        }
        Exception(made);
    }

    public override string ToString() => Name;
}
