namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>How a profiled call ended: Broken when it could not even be started.</summary>
public enum CallStatus
{
    Success = 0,
    Failure = 1,
    Unknown = 2,
    Broken = 3,
}
