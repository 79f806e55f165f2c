namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>Where the request tracker reports the start and end of every call.</summary>
public interface INakamaProfiler
{
    void ShowDebugOverlay(bool show);

    void Start();

    void Stop();

    void TrackRequestStart(long id, string method, long requestBytes);

    void TrackRequestEnd(long id, long responseBytes, TimeSpan duration, CallStatus status, string? errorMessage);
}
