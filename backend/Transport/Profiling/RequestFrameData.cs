namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>One call as a profiler view sees it in a frame: plain numbers and inline texts only.</summary>
public struct RequestFrameData : IEquatable<RequestFrameData>
{
    public long Id;
    public BlittableString128 Method;
    public BlittableString128 Error;
    public CallState State;
    public CallStatus Status;

    /// <summary>Whole milliseconds.</summary>
    public int ElapsedTime;

    public long RequestBytes;
    public long ResponseBytes;

    public readonly bool Equals(RequestFrameData other) =>
        Id == other.Id && Method == other.Method && Error == other.Error && State == other.State &&
        Status == other.Status && ElapsedTime == other.ElapsedTime && RequestBytes == other.RequestBytes &&
        ResponseBytes == other.ResponseBytes;

    public override readonly bool Equals(object? obj) => obj is RequestFrameData other && Equals(other);

    public override readonly int GetHashCode() =>
        HashCode.Combine(Id, Method, Error, State, Status, ElapsedTime, RequestBytes, ResponseBytes);

    public static bool operator ==(RequestFrameData left, RequestFrameData right) => left.Equals(right);

    public static bool operator !=(RequestFrameData left, RequestFrameData right) => !left.Equals(right);
}
