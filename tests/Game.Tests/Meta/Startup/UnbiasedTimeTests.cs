using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Tests.Meta.Startup;

public sealed class UnbiasedTimeTests : IDisposable
{
    static readonly TimeZoneInfo s_Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    static readonly DateTime s_StartLocal = new(2025, 3, 12, 10, 0, 0); // a Wednesday

    readonly ManualDeviceClock m_Device = new(s_StartLocal - TimeSpan.FromHours(2), s_Zone);
    readonly StartupFixture m_Run;

    public UnbiasedTimeTests()
    {
        m_Run = new StartupFixture(StartupFixture.EmptyScene, configure: _ => DeviceClock.Source = m_Device);
    }

    public void Dispose() => m_Run.Dispose();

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
        int frames = (int)Math.Round(seconds / m_Run.Host.FrameDelta);
        for (int i = 0; i < frames; i++)
        {
            m_Device.Advance(TimeSpan.FromSeconds(m_Run.Host.FrameDelta));
            m_Run.Frame();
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
        m_Device.Advance(TimeSpan.FromSeconds(jumpSeconds));
        Play(0.5f);

        DateTime trueTime = s_StartLocal + TimeSpan.FromSeconds(m_Run.Now);
        DateTime expected = corrected ? trueTime : trueTime.AddSeconds(jumpSeconds);
        Assert.InRange((UnbiasedTime.GetNetworkTime(clock) - expected).TotalSeconds, -1.5, 1.5);
    }

    [Fact]
    public void SettingTheDeviceBackAfterACorrection_ClearsTheCorrection()
    {
        UnbiasedTime clock = StartClock();
        Play(1f);
        m_Device.Advance(TimeSpan.FromHours(1));
        Play(0.5f);
        Assert.InRange(clock.LocalTimeOffsetTicks, TimeSpan.FromSeconds(-3601).Ticks, TimeSpan.FromSeconds(-3599).Ticks);

        m_Device.Advance(TimeSpan.FromHours(-1));
        Play(0.5f);
        Assert.InRange(clock.LocalTimeOffsetTicks, -TimeSpan.TicksPerSecond, TimeSpan.TicksPerSecond);
    }

    [Fact]
    public void NetworkTime_StaysTheSameWithinAFrame_UnlessForced()
    {
        UnbiasedTime clock = StartClock();
        Play(0.5f);
        DateTime first = UnbiasedTime.GetNetworkTime(clock);
        m_Device.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(first, UnbiasedTime.GetNetworkTime(clock, false));
        Assert.Equal(first.AddSeconds(5), UnbiasedTime.GetNetworkTime(clock, true));
    }

    [Fact]
    public void WithoutRoot_NetworkTimeIsTheDeviceLocalTime()
    {
        Assert.Equal(s_StartLocal, UnbiasedTime.GetNetworkTime(null, true));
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
        m_Device.Set(Local(now) - TimeSpan.FromHours(2));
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
        m_Device.Set(Local(now) - TimeSpan.FromHours(2));
        Assert.Equal(Local(expected), UnbiasedTime.GetLocalResetWeeklyTime(clock));
    }

    static DateTime Local(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}
