namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>Where a profiled call stands.</summary>
public enum CallState
{
    Pending = 0,
    Completed = 1,
}
