using Bastionfray.Backend.Transport.Profiling;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Transport.Profiling;

public sealed class NakamaProfilerTests
{
    readonly ManualProfilerHost _host = new();
    readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));

    NakamaProfiler Started()
    {
        var profiler = new NakamaProfiler(_host, _clock);
        profiler.Start();
        return profiler;
    }

    [Fact]
    public void Profiler_KeepsTheNewestFiftyRows_AndRetiresCompletedCallsAfterOneFrame()
    {
        NakamaProfiler profiler = Started();
        for (long id = 1; id <= 60; id++)
        {
            profiler.TrackRequestStart(id, "/nakama.api.Nakama/Echo", 5);
            if (id != 60) profiler.TrackRequestEnd(id, 12, TimeSpan.FromMilliseconds(3), CallStatus.Success, null);
        }

        _host.Frame();

        Assert.Equal(Enumerable.Range(11, 50).Select(i => (long)i), profiler.DisplayLogs.Select(r => r.Id));
        RequestFrameData pending = Assert.Single(profiler.RequestsFrameData.Values);
        Assert.Equal(60, pending.Id);
        Assert.Equal("/nakama.api.Nakama/Echo", pending.Method.ToString());
        Assert.Equal(CallState.Pending, pending.State);

        RequestFrameData[] unchanged = profiler.RequestsFrameData.Values;
        _host.Frame();
        Assert.Same(unchanged, profiler.RequestsFrameData.Values);

        profiler.TrackRequestEnd(60, 7, TimeSpan.FromMilliseconds(41), CallStatus.Failure, "boom");
        _host.Frame();
        Assert.Empty(profiler.RequestsFrameData.Values);
        Assert.Equal(60, profiler.DisplayLogs[^1].Id);
        Assert.Equal(CallState.Completed, profiler.DisplayLogs[^1].State);
    }

    [Fact]
    public void Profiler_IgnoresEndsOfUnknownCalls_AndKeepsTheFirstStartOfAnId()
    {
        NakamaProfiler profiler = Started();
        profiler.TrackRequestEnd(9, 1, TimeSpan.Zero, CallStatus.Success, null);
        profiler.TrackRequestStart(1, "/s/First", 5);
        profiler.TrackRequestStart(1, "/s/Second", 9);

        _host.Frame();

        CallRecord only = Assert.Single(profiler.DisplayLogs);
        Assert.Equal(("/s/First", 5L), (only.MethodName, only.RequestBytes));
    }

    [Fact]
    public void Profiler_CutsLongTextsInTheFrameRecords_WithoutSplittingACharacter()
    {
        NakamaProfiler profiler = Started();
        profiler.TrackRequestStart(1, "/s/" + new string('é', 100), 5);

        _host.Frame();

        string method = profiler.RequestsFrameData.Values.Single().Method.ToString();
        Assert.Equal("/s/" + new string('é', 61), method);
    }

    [Fact]
    public void Profiler_SubscribesOnce_AndDoesNothingAfterDispose()
    {
        var profiler = new NakamaProfiler(_host, _clock);
        profiler.Start();
        profiler.Start();
        Assert.Equal(1, _host.Subscribers);

        profiler.ShowDebugOverlay(true);
        profiler.ShowDebugOverlay(false);
        profiler.ShowDebugOverlay(true);
        RecordingDisplay display = Assert.Single(_host.Displays);
        Assert.Same(profiler, display.Profiler);

        profiler.Dispose();
        profiler.Dispose();
        profiler.ShowDebugOverlay(true);
        profiler.Start();

        Assert.Equal(0, _host.Subscribers);
        Assert.Single(_host.Displays);
        Assert.Equal(1, display.Destroyed);
        Assert.Null(display.Profiler);
        Assert.False(profiler.IsDebugOverlayShown);
    }

    [Fact]
    public void Profiler_RefusesAMissingHost() =>
        Assert.Equal("lifecycleService", Assert.Throws<ArgumentNullException>(() => new NakamaProfiler(null!)).ParamName);

    [Fact]
    public void CallRecord_ElapsedTimeRunsFromTheStart_UntilADurationIsStored()
    {
        var record = new CallRecord(_clock) { MethodName = "/nakama.api.Nakama/Echo", StartTime = _clock.GetUtcNow().UtcDateTime };
        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(TimeSpan.FromSeconds(2), record.ElapsedTime);

        record.ElapsedTime = TimeSpan.FromMilliseconds(5);
        _clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(TimeSpan.FromMilliseconds(5), record.ElapsedTime);
        Assert.Equal("Echo", record.ShortMethodName);
    }
}
