/*
 * Tests how a sequence places tweens, gaps and callbacks on one timeline and then plays, loops,
 * scales and kills them as a unit. Run drives the engine in fixed frames and advances _clock
 * alongside; Track builds tweens whose callbacks go through Mark into _events, and When looks a
 * time up there. The other tests skip the event log and read the tweened variable instead.
 */
namespace Bastionfray.Engine.Tests.Tweening;

// Inside the namespace, so that the Tweens class wins over the namespace of the same name.
using Bastionfray.Engine.Tweens;

public sealed class SequenceTests : IDisposable
{
    const float Frame = 0.05f;
    readonly EngineFixture _engine = new();
    readonly List<(string What, float At)> _events = new();
    float _clock;

    public void Dispose() => _engine.Dispose();

    void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            // Advanced before the frame runs, so an event is stamped with the time at the frame's
            // end.
            _clock += Frame;
            _engine.Host.RunFrame(Frame);
        }
    }

    void Mark(string what) => _events.Add((what, _clock));

    Tweener<float> Track(string name, float duration, Action<float>? set = null) =>
        Tweens.To(() => 0f, v => set?.Invoke(v), 1f, duration).SetEase(Ease.Linear)
            .OnStart(() => Mark(name + ".start")).OnComplete(() => Mark(name + ".end"));

    /// <summary>
    /// Single throws when the event is missing or was logged twice, so each lookup also proves that
    /// it fired once.
    /// </summary>
    float When(string what) => _events.Single(e => e.What == what).At;

    [Fact]
    public void AppendJoinInsertIntervalCallbacks_FireAtTheirTimes_AndDurationAddsUp()
    {
        Sequence s = Tweens.Sequence()
            .Append(Track("a", 1f))                  // 0 .. 1
            .Join(Track("b", 0.5f))                  // 0 .. 0.5
            .AppendInterval(0.5f)                    // 1 .. 1.5
            .AppendCallback(() => Mark("cb"))        // 1.5
            .Append(Track("d", 1f))                  // 1.5 .. 2.5
            .Insert(0.25f, Track("c", 0.5f))         // 0.25 .. 0.75
            .InsertCallback(0.1f, () => Mark("early"));
        s.OnComplete(() => Mark("seq.end"));
        // 1 + 0.5 + 1 = 2.5: the joined and inserted parts end earlier and add nothing.
        Assert.Equal(2.5f, s.Duration(), 4);

        Run(3f);
        var expected = new Dictionary<string, float>
        {
            ["a.start"] = 0f, ["b.start"] = 0f, ["early"] = 0.1f, ["c.start"] = 0.25f, ["b.end"] = 0.5f, ["c.end"] = 0.75f,
            ["a.end"] = 1f, ["cb"] = 1.5f, ["d.start"] = 1.5f, ["d.end"] = 2.5f, ["seq.end"] = 2.5f,
        };
        // Events are seen only when a frame runs, so one may be stamped up to a frame late but not
        // early: a.start belongs to 0 and may be logged at 0.05.
        foreach (var (what, at) in expected)
            Assert.InRange(When(what), at - 1e-3f, at + Frame + 1e-3f);
        Assert.Equal(expected.Count, _events.Count);
    }

    [Fact]
    public void AppendedTweens_CaptureTheirStartWhenReached_SoMovesChain()
    {
        float x = 0f;
        Tweener<float> second = Tweens.To(() => x, v => x = v, 20f, 1f).SetEase(Ease.Linear);
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .Append(second);
        Run(0.5f);
        Assert.Equal(5f, x, 3);
        Run(1f);
        // Had the start been read when the tween was made, it would be 0. Read at 1 s it is 10, so
        // half way through the value is 10 + (20 - 10) · 0.5 = 15.
        Assert.Equal(10f, second.StartValue, 3);
        Assert.Equal(15f, x, 3);
        Run(1f);
        Assert.Equal(20f, x);
    }

    [Fact]
    public void RestartLoops_ReplayFromTheStart_YoyoLoopsPlayBack()
    {
        float x = 0f, y = 0f;
        int callbacks = 0;
        Tweens.Sequence().Append(Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => callbacks++).SetLoops(2, LoopType.Restart);
        Tweens.Sequence().Append(Tweens.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        // A quarter into the second loop: the restarted one is at 2.5, the yoyo one on its way
        // back at 10 - 2.5.
        Run(1.25f);
        Assert.Equal(2.5f, x, 3);
        Assert.Equal(7.5f, y, 3);
        Run(1f);
        Assert.Equal(10f, x);
        Assert.Equal(0f, y);
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void SequenceTimeScale_ChangesWhileItRuns()
    {
        float x = 0f;
        Sequence s = Tweens.Sequence().Append(Tweens.To(() => x, v => x = v, 10f, 2f).SetEase(Ease.Linear));
        Run(0.5f);
        // 0.5 s at normal speed and 0.5 s at triple speed make 0.5 + 1.5 = 2 s, the whole tween.
        s.TimeScale = 3f;
        Run(0.5f);
        Assert.Equal(10f, x, 3);
    }

    [Fact]
    public void CompletingKill_RunsTheRestAndCompletesOnce()
    {
        float x = 0f;
        int completes = 0, callbacks = 0;
        Sequence s = Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 10f, 1f))
            .AppendCallback(() => callbacks++)
            .OnComplete(() => completes++);
        Run(0.2f);
        s.Kill(complete: true);
        Run(0.5f);
        Assert.Equal(10f, x);
        Assert.Equal((1, 1), (callbacks, completes));
        Assert.False(s.IsActive());
    }

    [Fact]
    public void NestedTweens_AreOnlyControlledThroughTheirSequence()
    {
        float x = 0f;
        Tweener<float> inner = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear);
        Sequence s = Tweens.Sequence().Append(inner);
        // Has no effect, since the tween now belongs to the sequence; killing s is what ends it.
        inner.Kill();
        Run(0.5f);
        Assert.True(inner.IsActive());
        Assert.Equal(5f, x, 3);
        s.Kill();
        Assert.False(inner.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
