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
    static readonly DateTime s_highscoreBase = new(2024, 6, 24, 18, 0, 0);

    DateTime _currentDateTime;
    DateTime _serverTimeDateTime;
    long _serverTimeOffsetTicks = 0;
    bool _hasFetchedServerOffset = false;
    long _localTimeOffsetTicks;
    double _startupTime;
    long _startupTick;

    /// <summary>The correction in ticks (a whole number of seconds).</summary>
    public long LocalTimeOffsetTicks => _localTimeOffsetTicks;

    static UnbiasedTime? Live(UnbiasedTime? clock) => clock is { IsAlive: true } ? clock : null;

    protected override void Awake() => _startupTime = Time.RealtimeSinceStartupAsDouble;

    /// <summary>Refreshes the corrected local and UTC times from the device clock and the offsets.</summary>
    public void UpdateTime()
    {
        long offset = _serverTimeOffsetTicks + _localTimeOffsetTicks;
        _currentDateTime = FromTicks(DeviceClock.Now.Ticks + offset);
        _serverTimeDateTime = FromTicks(DeviceClock.UtcNow.Ticks + offset);
    }

    static DateTime FromTicks(long ticks) => new(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));

    protected override void Update()
    {
        UpdateTime();
        if (_startupTick == 0) _startupTick = _currentDateTime.Ticks;
        long real = (long)(Time.RealtimeSinceStartupAsDouble - _startupTime);
        long wall = (_currentDateTime.Ticks - _startupTick) / TicksPerSecond;
        int drift = (int)(real - wall);
        if (Math.Abs(drift) <= ToleranceSeconds) return;

        _localTimeOffsetTicks = 0;
        UpdateTime();
        wall = (_currentDateTime.Ticks - _startupTick) / TicksPerSecond;
        _localTimeOffsetTicks = (real - wall) * TicksPerSecond;
        UpdateTime();
    }

    // The readers below take the root's clock (GameDataManager.unbiasedTime); without a live one they
    // answer from the device clock, as before the first frame.

    /// <summary>The corrected local time; the same value all frame unless <paramref name="forceUpdate"/> refreshes it first.</summary>
    public static DateTime GetNetworkTime(UnbiasedTime? clock, bool forceUpdate = false)
    {
        clock = Live(clock);
        if (forceUpdate) clock?.UpdateTime();
        return clock?._currentDateTime ?? DeviceClock.Now;
    }

    /// <summary>The next local daily reset at 03:00 (today's while it is not past, unless <paramref name="setAllwaysOnNextDay"/>).</summary>
    public static DateTime GetLocalResetTime(UnbiasedTime? clock, bool setAllwaysOnNextDay = false)
    {
        Live(clock)?.UpdateTime();
        DateTime t = GetNetworkTime(clock, false);
        DateTime reset = t.Date.AddHours(3);
        return !setAllwaysOnNextDay && t <= reset ? reset : reset.AddDays(1);
    }

    /// <summary>The next Monday at 03:00 after today's date (from a Monday, the one a week later).</summary>
    public static DateTime GetLocalResetWeeklyTime(UnbiasedTime? clock)
    {
        Live(clock)?.UpdateTime();
        DateTime t = GetNetworkTime(clock, false);
        return t.Date.AddHours(3).AddDays((7 - (int)t.DayOfWeek) % 7 + 1);
    }

    public bool HasServerTime => _hasFetchedServerOffset;

    /// <summary>The corrected UTC time, refreshed first; the smallest date-time without a clock.</summary>
    public static DateTime GetServerTime(UnbiasedTime? clock)
    {
        clock = Live(clock);
        if (clock is null) return DateTime.MinValue;
        clock.UpdateTime();
        return clock._serverTimeDateTime;
    }

    /// <summary>The daily reset at 12:00 UTC of the last refreshed corrected UTC time.</summary>
    public static DateTime GetServerResetTime(UnbiasedTime? clock, int daysToReset, bool setAllwaysOnNextDay = false)
    {
        DateTime t = Live(clock)?._serverTimeDateTime ?? DateTime.MinValue;
        DateTime reset = t.Date.AddHours(12);
        return !setAllwaysOnNextDay && t <= reset ? reset : reset.AddDays(daysToReset);
    }

    /// <summary>The next end of a four-day cycle counted from 24 June 2024, 18:00.</summary>
    public static DateTime GetNextHighscoreTime(UnbiasedTime? clock)
    {
        int days = (int)(GetServerTime(clock) - s_highscoreBase).TotalDays;
        return s_highscoreBase.AddDays(days / 4 * 4 + 4);
    }

    /// <summary>Whole three-day intervals from <paramref name="lastDate"/> to the corrected UTC time.</summary>
    public static int GetIntervallCounter(UnbiasedTime? clock, DateTime lastDate) => (int)(GetServerTime(clock) - lastDate).TotalDays / 3;

    public static uint SwapEndianness(uint x) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(x);

    public static void OnAppPause(bool pause) { }
}
