namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>The profiler's record of one call, from its start until the frame after its end.</summary>
public sealed class CallRecord
{
    readonly TimeProvider _clock;
    TimeSpan? _elapsedTime;
    volatile int _state;

    public CallRecord(TimeProvider? clock = null) => _clock = clock ?? TimeProvider.System;

    public long Id { get; init; }

    /// <summary>The gRPC path, "/" service "/" method.</summary>
    public string MethodName { get; init; } = "";

    /// <summary>Set to Completed last by the thread that ends the call.</summary>
    public CallState State
    {
        get => (CallState)_state;
        set => _state = (int)value;
    }

    public CallStatus Status { get; set; }

    public long RequestBytes { get; init; }

    public long ResponseBytes { get; set; }

    public string? ErrorMessage { get; set; }

    public DateTime StartTime { get; init; }

    /// <summary>The stored duration, or the call's age while none is stored.</summary>
    public TimeSpan ElapsedTime
    {
        get => _elapsedTime ?? _clock.GetUtcNow().UtcDateTime - StartTime;
        set => _elapsedTime = value;
    }

    public string ShortMethodName
    {
        get
        {
            int slash = MethodName.LastIndexOf('/');
            return slash < 0 ? MethodName : MethodName[(slash + 1)..];
        }
    }
}
