/*
 * Checks which frame the profiler charges work to, by stepping frames through EngineFixture and
 * gathering the samples that FrameRecorded raises. Garbage allocates or collects on request in its
 * Update, so the cost falls in one known frame. SwitchOn installs a profiler from inside an
 * Update, to show that a frame already under way is not reported.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Core;

public sealed class FrameProfilerTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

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

    sealed class Garbage : Behaviour
    {
        public int Bytes;
        public bool Collect;
        public object? Kept;
        protected override void Update()
        {
            if (Bytes > 0) Kept = new byte[Bytes];
            if (Collect) GC.Collect(0);
            // Requests last for one frame, so the cost does not show up again in the next sample.
            Bytes = 0;
            Collect = false;
        }
    }

    [Fact]
    public void Profiler_ChargesAllocationsAndCollections_ToTheFrameThatMadeThem()
    {
        var samples = new List<FrameSample>();
        var profiler = new FrameProfiler();
        profiler.FrameRecorded += samples.Add;
        Garbage garbage = new SceneObject("garbage").AddComponent<Garbage>();
        // Run before the profiler is set, so the new component's first frame stays out of the
        // samples.
        _engine.Frame();
        World.Current.Profiler = profiler;

        _engine.Frame();
        garbage.Bytes = 200_000;
        // Collections are process-wide: other tests running beside this one may cause some in this frame.
        int collectionsBefore = GC.CollectionCount(0);
        _engine.Frame();
        int collectionsAround = GC.CollectionCount(0) - collectionsBefore;
        garbage.Collect = true;
        _engine.Frame();
        World.Current.Profiler = null;

        Assert.Equal(3, samples.Count);
        Assert.Equal([samples[0].Frame + 1, samples[0].Frame + 2], samples.Skip(1).Select(s => s.Frame));
        Assert.InRange(samples[0].AllocatedBytes, 0, 50_000);
        // The array alone takes 200,000 bytes; the rest of the range leaves room for what the
        // frame itself allocates.
        Assert.InRange(samples[1].AllocatedBytes, 200_000, 260_000);
        Assert.InRange(samples[1].Gen0Collections, 0, collectionsAround);
        Assert.True(samples[2].Gen0Collections >= 1);
        Assert.All(samples, s => Assert.True(s.CpuMs >= 0 && s.DriverMs == 0 && s.OwnMs == s.TotalMs));
    }

    [Fact]
    public void Profiler_set_during_a_frame_reports_whole_frames_from_the_next_one_on()
    {
        var samples = new List<FrameSample>();
        var profiler = new FrameProfiler();
        profiler.FrameRecorded += samples.Add;
        SwitchOn on = new SceneObject("switch").AddComponent<SwitchOn>();
        _engine.Frame();
        on.Profiler = profiler;

        // The profiler is set during the first of these four frames, so three whole ones are
        // reported; the two frames after it is cleared add nothing.
        _engine.Frame(4);
        World.Current.Profiler = null;
        _engine.Frame(2);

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
