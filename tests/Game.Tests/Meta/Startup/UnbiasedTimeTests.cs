using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Tests.Meta.Startup;

public sealed class UnbiasedTimeTests : IDisposable
{
    static readonly TimeZoneInfo s_zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    static readonly DateTime s_startLocal = new(2025, 3, 12, 10, 0, 0); // a Wednesday

    readonly ManualDeviceClock _device = new(s_startLocal - TimeSpan.FromHours(2), s_zone);
    readonly StartupFixture _run;

    public UnbiasedTimeTests()
    {
        _run = new StartupFixture(StartupFixture.EmptyScene, configure: _ => DeviceClock.Source = _device);
    }

    public void Dispose() => _run.Dispose();

    UnbiasedTime StartClock()
    {
        var root = new SceneObject("Root");
        root.SetActive(false);
        var clock = root.AddComponent<UnbiasedTime>();
        root.AddComponent<GameDataManager>().unbiasedTime = clock;
        root.SetActive(true);
        return clock;
    }

    // Device clock and real time move together, as on a device nobody touches.
    void Play(float seconds)
    {
        int frames = (int)Math.Round(seconds / _run.Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            _device.Advance(TimeSpan.FromSeconds(_run.Host.FrameDelta));
            _run.Frame();
        }
    }

    [Theory]
    [InlineData(3600, true)]
    [InlineData(-3600, true)]
    [InlineData(30, false)]
    [InlineData(-30, false)]
    public void DeviceClockJump_IsCorrected_OnlyBeyondAMinute(int jumpSeconds, bool corrected)
    {
        UnbiasedTime clock = StartClock();
        Play(2f);
        _device.Advance(TimeSpan.FromSeconds(jumpSeconds));
        Play(0.5f);

        DateTime trueTime = s_startLocal + TimeSpan.FromSeconds(_run.Now);
        DateTime expected = corrected ? trueTime : trueTime.AddSeconds(jumpSeconds);
        Assert.InRange((UnbiasedTime.GetNetworkTime(clock) - expected).TotalSeconds, -1.5, 1.5);
    }

    [Fact]
    public void SettingTheDeviceBackAfterACorrection_ClearsTheCorrection()
    {
        UnbiasedTime clock = StartClock();
        Play(1f);
        _device.Advance(TimeSpan.FromHours(1));
        Play(0.5f);
        Assert.InRange(clock.LocalTimeOffsetTicks, TimeSpan.FromSeconds(-3601).Ticks, TimeSpan.FromSeconds(-3599).Ticks);

        _device.Advance(TimeSpan.FromHours(-1));
        Play(0.5f);
        Assert.InRange(clock.LocalTimeOffsetTicks, -TimeSpan.TicksPerSecond, TimeSpan.TicksPerSecond);
    }

    [Fact]
    public void NetworkTime_StaysTheSameWithinAFrame_UnlessForced()
    {
        UnbiasedTime clock = StartClock();
        Play(0.5f);
        DateTime first = UnbiasedTime.GetNetworkTime(clock);
        _device.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(first, UnbiasedTime.GetNetworkTime(clock, false));
        Assert.Equal(first.AddSeconds(5), UnbiasedTime.GetNetworkTime(clock, true));
    }

    [Fact]
    public void WithoutRoot_NetworkTimeIsTheDeviceLocalTime()
    {
        Assert.Equal(s_startLocal, UnbiasedTime.GetNetworkTime(null, true));
    }

    [Theory]
    [InlineData("2025-03-12 02:59", false, "2025-03-12 03:00")]
    [InlineData("2025-03-12 03:00", false, "2025-03-12 03:00")]
    [InlineData("2025-03-12 03:01", false, "2025-03-13 03:00")]
    [InlineData("2025-03-12 02:59", true, "2025-03-13 03:00")]
    [InlineData("2025-03-31 23:30", false, "2025-04-01 03:00")]
    public void DailyReset_IsAt3InTheMorningLocalTime(string now, bool alwaysNextDay, string expected)
    {
        UnbiasedTime clock = StartClock();
        _device.Set(Local(now) - TimeSpan.FromHours(2));
        Assert.Equal(Local(expected), UnbiasedTime.GetLocalResetTime(clock, alwaysNextDay));
    }

    [Theory]
    [InlineData("2025-03-10 02:00", "2025-03-17 03:00")] // Monday before 03:00: next week's Monday
    [InlineData("2025-03-10 12:00", "2025-03-17 03:00")]
    [InlineData("2025-03-12 10:00", "2025-03-17 03:00")] // Wednesday
    [InlineData("2025-03-16 23:59", "2025-03-17 03:00")] // Sunday
    public void WeeklyReset_IsTheNextMondayAt3(string now, string expected)
    {
        UnbiasedTime clock = StartClock();
        _device.Set(Local(now) - TimeSpan.FromHours(2));
        Assert.Equal(Local(expected), UnbiasedTime.GetLocalResetWeeklyTime(clock));
    }

    static DateTime Local(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
