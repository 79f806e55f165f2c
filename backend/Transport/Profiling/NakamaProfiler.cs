using System.Collections.Concurrent;

namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>
/// Keeps one record per call in flight, mirrors them once per frame into fixed-size frame records
/// and the rows of an on-screen table of the last <see cref="DebugLogHistory"/> calls. The frame
/// step, the rows and the display belong to the main thread; starts and ends come from any thread.
/// </summary>
public sealed class NakamaProfiler : INakamaProfiler, IDisposable
{
    public const string ProfilerName = "Nakama Profiler";
    public const int DebugLogHistory = 50;
    public const int RequestsTag = 0;
    public const string NakamaProfilerMetaGuid = "124c0767-070a-4f5e-80de-bb7e94a8bebe";
    const int FrameTextBytes = 125;

    readonly IProfilerHost _lifecycleService;
    readonly TimeProvider _clock;
    readonly ConcurrentDictionary<long, CallRecord> _requests = new();
    readonly List<CallRecord> _displayLogs = new();
    readonly List<long> _retired = new();
    bool _showDebugOverlay = true;
    readonly bool _enabled = true;
    bool _disposed;
    IProfilerDisplay? _debugDisplay;

    public NakamaProfiler(IProfilerHost lifecycleService, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(lifecycleService);
        _lifecycleService = lifecycleService;
        _clock = clock ?? TimeProvider.System;
    }

    public ProfilerFrameData<long, RequestFrameData> RequestsFrameData { get; } = new(512);

    /// <summary>The table's rows, oldest first.</summary>
    public IReadOnlyList<CallRecord> DisplayLogs => _displayLogs;

    public bool IsDebugOverlayShown => _showDebugOverlay;

    public void Start()
    {
        if (_disposed) return;
        _lifecycleService.LateUpdate -= Step;
        _lifecycleService.LateUpdate += Step;
    }

    public void Stop() => _lifecycleService.LateUpdate -= Step;

    public void Dispose()
    {
        if (_disposed) return;
        _showDebugOverlay = false;
        _disposed = true;
        Stop();
        DestroyDebugDisplay();
    }

    public void ShowDebugOverlay(bool show)
    {
        if (_disposed) return;
        _showDebugOverlay = show;
        if (show && _debugDisplay is null)
        {
            _debugDisplay = _lifecycleService.AddDisplay();
            _debugDisplay.Profiler = this;
        }
    }

    public void DestroyDebugDisplay()
    {
        if (_debugDisplay is not { } display) return;
        display.Profiler = null;
        display.Destroy();
        _debugDisplay = null;
    }

    public void TrackRequestStart(long id, string method, long requestBytes) =>
        _requests.TryAdd(id, new CallRecord(_clock)
        {
            Id = id,
            MethodName = method,
            State = CallState.Pending,
            Status = CallStatus.Success,
            RequestBytes = requestBytes,
            ResponseBytes = 0,
            StartTime = _clock.GetUtcNow().UtcDateTime,
        });

    public void TrackRequestEnd(long id, long responseBytes, TimeSpan duration, CallStatus status, string? errorMessage)
    {
        if (!_requests.TryGetValue(id, out CallRecord? record)) return;
        record.ResponseBytes = responseBytes;
        record.ElapsedTime = duration;
        record.ErrorMessage = errorMessage;
        record.Status = status;
        record.State = CallState.Completed;
    }

    void Step()
    {
        if (!_enabled || _requests.IsEmpty) return;
        foreach ((long id, CallRecord record) in _requests)
        {
            // State is written last by the ending thread: read it first.
            CallState state = record.State;
            if (RequestsFrameData.TryGetValue(id, out RequestFrameData frame))
            {
                if (frame.State == state) continue;
                frame.State = state;
                frame.Status = record.Status;
                frame.ElapsedTime = WholeMilliseconds(record.ElapsedTime);
                frame.ResponseBytes = record.ResponseBytes;
                RequestsFrameData[id] = frame;
            }
            else
            {
                _displayLogs.Add(record);
                RequestsFrameData.Add(id, new RequestFrameData
                {
                    Id = id,
                    Method = Truncate(record.MethodName),
                    Error = string.IsNullOrWhiteSpace(record.ErrorMessage) ? default : Truncate(record.ErrorMessage),
                    State = state,
                    Status = record.Status,
                    ElapsedTime = WholeMilliseconds(record.ElapsedTime),
                    RequestBytes = record.RequestBytes,
                    ResponseBytes = record.ResponseBytes,
                });
            }
            if (state == CallState.Completed) _retired.Add(id);
        }
        if (_displayLogs.Count > DebugLogHistory) _displayLogs.RemoveRange(0, _displayLogs.Count - DebugLogHistory);
        foreach (long id in _retired)
        {
            _requests.TryRemove(id, out _);
            RequestsFrameData.Remove(id);
        }
        _retired.Clear();
    }

    static int WholeMilliseconds(TimeSpan elapsed) => (int)Math.Clamp(elapsed.TotalMilliseconds, int.MinValue, int.MaxValue);

    static BlittableString128 Truncate(string text) => BlittableString128.From(text, FrameTextBytes);
}
