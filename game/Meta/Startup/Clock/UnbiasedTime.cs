using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Meta.Startup.Clock;

/// <summary>
/// The game's clock: the device's local time, plus a correction once the device clock has moved
/// more than 60 s away from the real time passed since the clock started. Every timer and reset of
/// the game reads it, and stores instants as the ticks of the date-time it returns. Nothing of it is
/// saved: each run starts from the device clock again.
/// </summary>
public sealed class UnbiasedTime : Behaviour
{
    const long TicksPerSecond = TimeSpan.TicksPerSecond;
    const int ToleranceSeconds = 60;
    static readonly DateTime s_HighscoreBase = new(2024, 6, 24, 18, 0, 0);

    DateTime m_currentDateTime;
    DateTime m_serverTimeDateTime;
    long serverTimeOffsetTicks = 0;
    bool HasFetchedServerOffset = false;
    long localTimeOffsetTicks;
    double startupTime;
    long startupTick;

    /// <summary>The correction in ticks (a whole number of seconds).</summary>
    public long LocalTimeOffsetTicks => localTimeOffsetTicks;

    static UnbiasedTime? Clock => GameDataManager.Instance?.unbiasedTime is { IsAlive: true } c ? c : null;

    protected override void Awake() => startupTime = Time.RealtimeSinceStartupAsDouble;

    /// <summary>Refreshes the corrected local and UTC times from the device clock and the offsets.</summary>
    public void UpdateTime()
    {
        long offset = serverTimeOffsetTicks + localTimeOffsetTicks;
        m_currentDateTime = FromTicks(DeviceClock.Now.Ticks + offset);
        m_serverTimeDateTime = FromTicks(DeviceClock.UtcNow.Ticks + offset);
    }

    static DateTime FromTicks(long ticks) => new(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));

    protected override void Update()
    {
        UpdateTime();
        if (startupTick == 0) startupTick = m_currentDateTime.Ticks;
        long real = (long)(Time.RealtimeSinceStartupAsDouble - startupTime);
        long wall = (m_currentDateTime.Ticks - startupTick) / TicksPerSecond;
        int drift = (int)(real - wall);
        if (Math.Abs(drift) <= ToleranceSeconds) return;

        localTimeOffsetTicks = 0;
        UpdateTime();
        wall = (m_currentDateTime.Ticks - startupTick) / TicksPerSecond;
        localTimeOffsetTicks = (real - wall) * TicksPerSecond;
        UpdateTime();
    }

    /// <summary>The corrected local time; the same value all frame unless <paramref name="forceUpdate"/> refreshes it first.</summary>
    public static DateTime GetNetworkTime(bool forceUpdate = false)
    {
        UnbiasedTime? clock = Clock;
        if (forceUpdate) clock?.UpdateTime();
        return clock?.m_currentDateTime ?? DeviceClock.Now;
    }

    /// <summary>The next local daily reset at 03:00 (today's while it is not past, unless <paramref name="setAllwaysOnNextDay"/>).</summary>
    public static DateTime GetLocalResetTime(bool setAllwaysOnNextDay = false)
    {
        Clock?.UpdateTime();
        DateTime t = GetNetworkTime(false);
        DateTime reset = t.Date.AddHours(3);
        return !setAllwaysOnNextDay && t <= reset ? reset : reset.AddDays(1);
    }

    /// <summary>The next Monday at 03:00 after today's date (from a Monday, the one a week later).</summary>
    public static DateTime GetLocalResetWeeklyTime()
    {
        Clock?.UpdateTime();
        DateTime t = GetNetworkTime(false);
        return t.Date.AddHours(3).AddDays((7 - (int)t.DayOfWeek) % 7 + 1);
    }

    public static bool HasServerTime => Clock is { HasFetchedServerOffset: true };

    /// <summary>The corrected UTC time, refreshed first; the smallest date-time without a clock.</summary>
    public static DateTime GetServerTime()
    {
        UnbiasedTime? clock = Clock;
        if (clock is null) return DateTime.MinValue;
        clock.UpdateTime();
        return clock.m_serverTimeDateTime;
    }

    /// <summary>The daily reset at 12:00 UTC of the last refreshed corrected UTC time.</summary>
    public static DateTime GetServerResetTime(int daysToReset, bool setAllwaysOnNextDay = false)
    {
        DateTime t = Clock?.m_serverTimeDateTime ?? DateTime.MinValue;
        DateTime reset = t.Date.AddHours(12);
        return !setAllwaysOnNextDay && t <= reset ? reset : reset.AddDays(daysToReset);
    }

    /// <summary>The next end of a four-day cycle counted from 24 June 2024, 18:00.</summary>
    public static DateTime GetNextHighscoreTime()
    {
        int days = (int)(GetServerTime() - s_HighscoreBase).TotalDays;
        return s_HighscoreBase.AddDays(days / 4 * 4 + 4);
    }

    /// <summary>Whole three-day intervals from <paramref name="lastDate"/> to the corrected UTC time.</summary>
    public static int GetIntervallCounter(DateTime lastDate) => (int)(GetServerTime() - lastDate).TotalDays / 3;

    public static uint SwapEndianness(uint x) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(x);

    public static void OnAppPause(bool pause) { }
}
