/*
 * Tests the life of a single tween: start, delay, loops, pause, kill, restart and how it follows
 * scaled or real time. Linear builds a tween that reads and writes _x, and Step advances the
 * engine by frames of a chosen length, so the expected value can be worked out from the time
 * passed. Nothing moves until a frame runs or a call such as Goto or a completing Kill moves it.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Tweening;

// Inside the namespace, so that the Tweens class wins over the namespace of the same name.
using Bastionfray.Engine.Tweens;

public sealed class TweenTests : IDisposable
{
    readonly EngineFixture _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Both the source and the sink of Linear: the getter takes the start value from here, and
    /// tests change it to see when that happens.
    /// </summary>
    float _x;

    // Frames longer than the maximum delta (1/3 s) would be cut short, so steps stay at 0.25 s or less.
    void Step(float seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _engine.Host.RunFrame(seconds);
    }

    Tweener<float> Linear(float to, float duration) => Tweens.To(() => _x, v => _x = v, to, duration).SetEase(Ease.Linear);

    [Fact]
    public void FloatTween_MovesWithTime_CompletesOnce_ThenDies()
    {
        int completes = 0, kills = 0;
        Tweener<float> t = Linear(10f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        Step(0.1f, 5);
        Assert.Equal(5f, _x, 3);
        Assert.True(t.IsPlaying());
        // Six frames where five would do, so rounding in the sum of 0.1 steps cannot leave the
        // tween short of its end.
        Step(0.1f, 6);
        Assert.Equal(10f, _x);
        Assert.Equal(1, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive());
        Step(0.1f, 3);
        Assert.Equal(1, completes);
    }

    [Theory]
    [InlineData(0.125f, 0)]  // 0.5 rounds to even 0
    [InlineData(0.375f, 2)]  // 1.5 → 2
    [InlineData(0.625f, 2)]  // 2.5 → 2
    [InlineData(0.875f, 4)]  // 3.5 → 4
    [InlineData(0.3f, 1)]
    public void IntTween_RoundsHalfToEven(float time, int expected)
    {
        int value = 0;
        Tweener<int> t = Tweens.To(() => value, v => value = v, 4, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        // Goto writes the value at once, with no frame run; at 0.3 that is 4 · 0.3 = 1.2, rounded
        // to 1.
        t.Goto(time);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void StartValue_IsReadWhenTheDelayEnds_NotWhenMade()
    {
        Tweener<float> t = Linear(10f, 1f).SetDelay(0.5f);
        Step(0.25f);
        Assert.Equal(0f, _x);
        _x = 6f;                      // changed while the tween waits
        Step(0.25f);                   // the delay is over: the tween starts from 6
        Step(0.25f, 2);
        Assert.Equal(6f, t.StartValue);
        // 0.5 s of the 1 s have passed since the delay: 6 + (10 - 6) · 0.5 = 8.
        Assert.Equal(8f, _x, 3);
    }

    [Fact]
    public void ForceInit_CapturesTheStartValueAtOnce()
    {
        _x = 2f;
        Tweener<float> t = Linear(10f, 1f).SetDelay(1f);
        t.ForceInit();
        _x = 100f;
        Step(0.25f, 6);                // 0.5 s into the tween
        Assert.Equal(2f, t.StartValue);
        Assert.Equal(6f, _x, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]
    [InlineData(LoopType.Yoyo, 2.25f, 2.5f)]
    public void Loops_RestartOrYoyo(LoopType type, float at, float expected)
    {
        int steps = 0;
        Tweener<float> t = Linear(10f, 1f).SetLoops(3, type).OnStepComplete(() => steps++);
        Step(at / 10f, 10);
        Assert.Equal(expected, _x, 3);
        // The cast drops the unfinished loop: at 2.25 s two loops are done and the third is under
        // way.
        Assert.Equal((int)at, steps);
        Assert.Equal(3f, t.Duration());
    }

    [Fact]
    public void EndlessLoops_NeverComplete()
    {
        bool completed = false;
        Tweener<float> t = Linear(1f, 0.1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 10 s in all, or 100 loops of 0.1 s, so a single frame crosses two or three loop ends.
        Step(0.25f, 40);
        Assert.True(t.IsPlaying());
        Assert.False(completed);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
    }

    [Fact]
    public void TimeScale_OfATween_ChangesWhileItRuns()
    {
        Tweener<float> t = Linear(10f, 2f);
        Step(0.25f, 2);                // 2.5
        t.TimeScale = 2f;
        Step(0.25f, 2);                // +5
        Assert.Equal(7.5f, _x, 3);
        // 1.5 s of the 2 s are used up, so a value that stands still now means frozen, not
        // finished.
        t.TimeScale = 0f;
        Step(0.25f, 2);
        Assert.Equal(7.5f, _x, 3);
    }

    [Fact]
    public void ScaledTweens_StopAtTimeScaleZero_UnscaledOnesGoOn()
    {
        float y = 0f;
        Linear(10f, 1f);
        // SetUpdate(true) takes the tween off the game's time scale, so it still gets 2 · 0.25 s.
        Tweens.To(() => y, v => y = v, 10f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        Step(0.25f, 2);
        Assert.Equal(0f, _x);
        Assert.Equal(5f, y, 3);
    }

    [Fact]
    public void CompletingKill_JumpsToTheEnd_FiresOnCompleteOnce_PlainKillNever()
    {
        int completes = 0, kills = 0;
        Tweener<float> a = Linear(10f, 1f).OnComplete(() => completes++).OnKill(() => kills++);
        Step(0.1f);
        a.Kill(complete: true);
        Assert.Equal(10f, _x);
        // The tween is already dead, so neither this nor Complete may fire the callbacks again.
        a.Kill(complete: true);
        a.Complete();
        Step(0.1f, 3);
        Assert.Equal((1, 1), (completes, kills));

        float y = 0f;
        int bCompletes = 0, bKills = 0;
        Tweener<float> b = Tweens.To(() => y, v => y = v, 10f, 1f).OnComplete(() => bCompletes++).OnKill(() => bKills++);
        Step(0.1f);
        float before = y;
        b.Kill();
        Step(0.25f, 6);
        Assert.Equal(before, y);
        Assert.Equal((0, 1), (bCompletes, bKills));
    }

    [Fact]
    public void CompletingKill_OfAWaitingTween_StillReadsItsStartAndEnds()
    {
        _x = 3f;
        int completes = 0;
        Tweener<float> t = Linear(10f, 1f).SetDelay(5f).OnComplete(() => completes++);
        // Nothing has read the start yet. It must be read before 10 is written, or StartValue
        // would be 10 instead of 3.
        t.Kill(complete: true);
        Assert.Equal(10f, _x);
        Assert.Equal(3f, t.StartValue);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void WithoutAutoKill_ACompletedTweenStays_AndRewindsOrRestartsWithItsDelay()
    {
        Tweener<float> t = Linear(10f, 1f).SetDelay(0.5f).SetAutoKill(false);
        Step(0.25f, 8);
        Assert.Equal(10f, _x);
        Assert.True(t.IsActive());
        Assert.False(t.IsPlaying());

        // Takes effect at once: the captured start value, 0, is back in _x before a frame runs.
        t.Rewind();
        Assert.Equal(0f, _x);
        Step(0.25f, 6);
        Assert.Equal(0f, _x);         // rewound tweens stay paused

        t.Restart();
        Step(0.25f);
        Assert.Equal(0f, _x);         // in the delay again
        Step(0.25f, 3);                // 0.5 s after the delay
        Assert.Equal(5f, _x, 3);

        t.Restart(includeDelay: false);
        Step(0.25f);
        Assert.Equal(2.5f, _x, 3);
    }

    [Fact]
    public void Pause_StopsAndPlay_Resumes()
    {
        Tweener<float> t = Linear(10f, 1f);
        Step(0.2f);
        t.Pause();
        // 0.6 s pass while paused; the tween resumes at 2 rather than jumping ahead to 8.
        Step(0.2f, 3);
        Assert.Equal(2f, _x, 3);
        Assert.False(t.IsPlaying());
        t.Play();
        Step(0.2f);
        Assert.Equal(4f, _x, 3);
    }

    [Fact]
    public void KillByTargetOrId_KillsOnlyThose()
    {
        var owner = new SceneObject("owner");
        var a = Linear(1f, 1f).SetTarget(owner.Transform);
        float y = 0f, z = 0f;
        var b = Tweens.To(() => y, v => y = v, 1f, 1f).SetTarget(owner.Transform);
        var c = Tweens.To(() => z, v => z = v, 1f, 1f).SetId("menu");
        Assert.True(Tweens.IsTweening("menu"));
        // Kill returns how many tweens it ended, here the two that share the target; the one with
        // an id is left alone.
        Assert.Equal(2, Tweens.Kill(owner.Transform));
        Assert.False(a.IsActive() || b.IsActive());
        Assert.True(c.IsActive());
        Assert.Equal(1, Tweens.Kill("menu"));
        Assert.False(c.IsActive());
    }

    [Fact]
    public void LinkedTween_DiesWithItsOwner_AndATweenOfADestroyedTarget_Stops()
    {
        var owner = new SceneObject("owner");
        int kills = 0;
        Tweener<float> linked = Linear(10f, 1f).SetLink(owner).OnKill(() => kills++);
        var mover = new SceneObject("mover");
        Tween move = mover.Transform.TweenMove(new Vector3(10, 0, 0), 1f);
        Step(0.1f);
        EngineObject.Destroy(owner);
        EngineObject.Destroy(mover);
        // The destruction has to be noticed by the time another frame has run, and the tween of
        // the destroyed mover must stop without logging an error.
        Step(0.1f);
        Assert.False(linked.IsActive());
        Assert.False(move.IsActive());
        Assert.Equal(1, kills);
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void Relative_EndIsAddedToTheStart()
    {
        _x = 5f;
        Tweener<float> t = Linear(3f, 1f).SetRelative();
        Step(0.25f, 5);
        Assert.Equal(8f, _x);
        // Once started, EndValue holds the absolute end, 5 + 3, not the offset that was passed in.
        Assert.Equal(8f, t.EndValue);
    }

    [Fact]
    public void ASetterThatThrows_IsLoggedAndTheTweenKilled()
    {
        Tweener<float> t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        // The exception must not escape from RunFrame, or the test would fail here.
        Step(0.1f, 2);
        Assert.False(t.IsActive());
        Assert.Contains(_engine.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void DelayedCall_RunsOnRealTime_EvenWhenTheGameIsPaused()
    {
        int calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        // Adds 10 rather than 1, so a call made in paused time would stand out in the total.
        Tweens.DelayedCall(0.5f, () => calls += 10, ignoreTimeScale: false);
        Time.TimeScale = 0f;
        Step(0.2f, 2);
        Assert.Equal(0, calls);
        Step(0.2f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void WaitForCompletion_ResumesARoutineWhenTheTweenEnds()
    {
        var so = new SceneObject("waiter");
        var host = so.AddComponent<RoutineHost>();
        bool done = false;
        Tweener<float> t = Linear(1f, 0.3f);
        host.StartRoutine(Wait(t, () => done = true));
        // 0.2 s is short of the 0.3 s duration; the two frames after the check leave room for the
        // tween to end and the routine to resume.
        Step(0.1f, 2);
        Assert.False(done);
        Step(0.1f, 2);
        Assert.True(done);
    }

    /// <summary>
    /// An iterator: its body runs only as the engine steps it, and then is called once the awaited
    /// tween has ended.
    /// </summary>
    static System.Collections.IEnumerator Wait(Tween t, Action then)
    {
        yield return t.WaitForCompletion();
        then();
    }

    /// <summary>
    /// Exists to give the test a component with StartRoutine, which it inherits.
    /// </summary>
    sealed class RoutineHost : Behaviour;
}
