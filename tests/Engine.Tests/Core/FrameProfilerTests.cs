using Bastionfray.Engine;

namespace Bastionfray.Engine.Tests.Core;

public sealed class FrameProfilerTests : IDisposable
{
    readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    sealed class SwitchOn : Behaviour
    {
        public FrameProfiler? Profiler;
        protected override void Update()
        {
            if (Profiler is null) return;
            World.Current.Profiler = Profiler;
            Profiler = null;
        }
    }

    [Fact]
    public void Profiler_set_during_a_frame_reports_whole_frames_from_the_next_one_on()
    {
        var samples = new List<FrameSample>();
        var profiler = new FrameProfiler();
        profiler.FrameRecorded += samples.Add;
        SwitchOn on = new SceneObject("switch").AddComponent<SwitchOn>();
        m_Engine.Frame();
        on.Profiler = profiler;

        m_Engine.Frame(4);
        World.Current.Profiler = null;
        m_Engine.Frame(2);

        Assert.Equal(3, samples.Count);
        Assert.All(samples, s =>
        {
            Assert.Equal(FrameProfiler.PhaseCount, s.PhaseMs.Length);
            Assert.All(s.PhaseMs, ms => Assert.True(ms >= 0));
            Assert.Equal(0, s[FramePhase.Present]);
            Assert.Equal(default, s.Draw);
        });
        Assert.False(profiler.InFrame);
    }
}
