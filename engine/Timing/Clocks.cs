using System.Diagnostics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Timing;

/// <summary>Monotonic real time in seconds since some fixed start.</summary>
public interface IRealTimeSource
{
    double Seconds { get; }
}

/// <summary>Real time from the machine's monotonic stopwatch.</summary>
public sealed class StopwatchTimeSource : IRealTimeSource
{
#pragma warning disable RS0030 // the machine's real time, behind its interface
    readonly long _start = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
#pragma warning restore RS0030
}

/// <summary>Real time that moves only when told to (tests, headless runs).</summary>
public sealed class ManualTimeSource : IRealTimeSource
{
    double _seconds;
    public double Seconds => Volatile.Read(ref _seconds);
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Real time never goes back.");
        Volatile.Write(ref _seconds, _seconds + seconds);
    }
}

/// <summary>The device's calendar clock: what the operating system says the date and time are.</summary>
public interface IDeviceClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo LocalZone { get; }
}

public sealed class SystemDeviceClock : IDeviceClock
{
#pragma warning disable RS0030 // the operating system's clock, behind its interface
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A device clock set by hand; tests jump it to imitate a player changing the date.</summary>
public sealed class ManualDeviceClock(DateTime utcNow, TimeZoneInfo? zone = null) : IDeviceClock
{
    DateTime _utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public DateTime UtcNow => _utcNow;
    public TimeZoneInfo LocalZone { get; set; } = zone ?? TimeZoneInfo.Utc;
    public void Set(DateTime utcNow) => _utcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public void Advance(TimeSpan by) => _utcNow += by;
}

/// <summary>The device's calendar clock for game code, of the current world; the host (or a test) can replace it.</summary>
public static class DeviceClock
{
    static readonly SystemDeviceClock s_system = new();

    public static IDeviceClock Source
    {
        get => World.Ambient.DeviceClock ?? s_system;
        set => World.Ambient.DeviceClock = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DateTime UtcNow => Source.UtcNow;
    public static DateTime Now { get { IDeviceClock clock = Source; return TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.LocalZone); } }
    public static TimeZoneInfo LocalZone => Source.LocalZone;
    public static long UtcTicks => UtcNow.Ticks;
    public static long LocalTicks => Now.Ticks;
    public static long UnixSeconds => new DateTimeOffset(UtcNow).ToUnixTimeSeconds();
}
