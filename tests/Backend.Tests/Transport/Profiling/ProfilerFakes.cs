using Bastionfray.Backend.Transport.Profiling;

namespace Bastionfray.Backend.Tests.Transport.Profiling;

/// <summary>A frame hook the test raises by hand, and the displays it handed out.</summary>
internal sealed class ManualProfilerHost : IProfilerHost
{
    public event Action? LateUpdate;

    public List<RecordingDisplay> Displays { get; } = new();

    public int Subscribers => LateUpdate?.GetInvocationList().Length ?? 0;

    public void Frame() => LateUpdate?.Invoke();

    public IProfilerDisplay AddDisplay()
    {
        var display = new RecordingDisplay();
        Displays.Add(display);
        return display;
    }
}

internal sealed class RecordingDisplay : IProfilerDisplay
{
    public NakamaProfiler? Profiler { get; set; }

    public int Destroyed { get; private set; }

    public void Destroy() => Destroyed++;
}

/// <summary>Start and end reports as the tracker made them.</summary>
internal sealed class RecordingProfiler : INakamaProfiler
{
    readonly object _gate = new();

    public List<(long Id, string Method, long Bytes)> Starts { get; } = new();

    public List<(long Id, long Bytes, CallStatus Status, string? Error)> Ends { get; } = new();

    public void ShowDebugOverlay(bool show) { }
    public void Start() { }
    public void Stop() { }

    public void TrackRequestStart(long id, string method, long requestBytes)
    {
        lock (_gate) Starts.Add((id, method, requestBytes));
    }

    public void TrackRequestEnd(long id, long responseBytes, TimeSpan duration, CallStatus status, string? errorMessage)
    {
        lock (_gate) Ends.Add((id, responseBytes, status, errorMessage));
    }
}
