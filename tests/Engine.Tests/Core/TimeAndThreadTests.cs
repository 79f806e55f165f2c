/*
 * Checks the engine's clocks, its fixed steps and the ways in which work from other threads gets
 * back to the main thread. The test thread acts as the main thread: queued actions and
 * continuations run when it runs a frame. The timing tests pass their own frame lengths or
 * simulated seconds, so the machine's speed does not matter to them. Tests that start real threads
 * also wait in real time, with limits so that a stuck thread fails the test.
 */
using Bastionfray.Tests;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Core;

public sealed class TimeAndThreadTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// SeenDelta records what Time.DeltaTime says inside a fixed step, which must be the step
    /// length of 0.02 and not the length of the frame.
    /// </summary>
    class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 60, 50)]     // 60 fps for a second: 50 steps of 0.02
    [InlineData(1f / 30f, 1f, 30, 50)]     // frame rate does not change the step count
    [InlineData(1f / 60f, 0.5f, 60, 25)]   // slow motion halves it
    [InlineData(1f / 60f, 0f, 60, 0)]      // paused: none
    public void FixedStep_IsDecoupledFromTheFrameRate(float frameDelta, float timeScale, int frames, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Time.TimeScale = timeScale;
        for (int i = 0; i < frames; i++) _engine.Host.RunFrame(frameDelta);
        // Steps are scaled time divided by 0.02: 60 frames of 1/60 s at half speed are 0.5 s, or
        // 25 steps. One more or less is allowed for rounding and time left over.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps + 1);
        // When paused, no step may have run, and SeenDelta was then not set.
        if (counter.Steps > 0) Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void ResetFixedStepPhase_MakesTheFramesAfterItMeetTheSameSteps_WhateverFramesCameBefore(int framesBefore)
    {
        // 60 frames a second against 50 steps: which frames get a step depends on the time left over.
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        // Resets the phase and notes how many steps each of 12 frames gets. They last 0.2 s in
        // all, hence the sum of 10 at the end.
        List<int> Pattern()
        {
            Time.ResetFixedStepPhase();
            var steps = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                int before = counter.Steps;
                _engine.Host.RunFrame(1f / 60f);
                steps.Add(counter.Steps - before);
            }
            return steps;
        }
        List<int> fresh = Pattern();
        // Shifts the time left over: one frame leaves about 16.7 ms, four leave 6.7 ms and five
        // leave 3.3 ms. Without the reset, the second pattern could put its steps in other frames.
        for (int i = 0; i < framesBefore; i++) _engine.Host.RunFrame(1f / 60f);
        Assert.Equal(fresh, Pattern());
        Assert.Equal(10, fresh.Sum());
    }

    [Fact]
    public void FixedSteps_AfterALongFrame_AreSpreadOverTheNextFrames_UpToTheMaximumDelta()
    {
        var counter = new SceneObject("c").AddComponent<FixedCounter>();
        Time.MaximumDeltaTime = 1f / 3f;
        Time.MaximumFixedStepsPerFrame = 3;
        _engine.Host.RunFrame(1f);   // a hitch: a second of real time is a third of a second of game time
        // A third of a second holds 16 whole steps; three run now and the others wait for later
        // frames.
        Assert.Equal(3, counter.Steps);
        int most = 0;
        for (int i = 0; i < 20; i++)
        {
            int before = counter.Steps;
            _engine.Host.RunFrame(1f / 60f);
            most = Math.Max(most, counter.Steps - before);
        }
        // Exactly 3 shows both that the backlog was worked off and that no frame went over the
        // limit. Twenty frames have room for 60 steps, so it is cleared by the end.
        Assert.Equal(3, most);
        Assert.InRange(counter.Steps, 32, 34);   // (1/3 s + 20/60 s) of 0.02 s steps, none lost but the hitch's excess
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumFixedStepsPerFrame = 0);
    }

    [Fact]
    public void ScaledAndUnscaledClocks_AdvanceAsScaled()
    {
        Time.TimeScale = 0.5f;
        // Compared as differences, since the clocks need not start at zero.
        float game0 = Time.GameTime, unscaled0 = Time.UnscaledTime, real0 = Time.RealtimeSinceStartup;
        _engine.Host.RunSeconds(1f);
        Assert.Equal(0.5f, Time.GameTime - game0, 3);
        Assert.Equal(1f, Time.UnscaledTime - unscaled0, 3);
        Assert.Equal(1f, Time.RealtimeSinceStartup - real0, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    /// <summary>
    /// Start leaves RunAsync going across frames and keeps its task for the test to watch. The
    /// fields note the thread and the frame on either side of the awaits.
    /// </summary>
    class AsyncUser : Behaviour
    {
        public int ThreadAfterAwait = -1;
        public int FrameBefore, FrameAfter;
        public Task? Running;
        public volatile bool HandedOver;
        public readonly ManualResetEventSlim BackgroundDone = new();

        protected override void Start() => Running = RunAsync();

        async Task RunAsync()
        {
            FrameBefore = Time.FrameCount;
            // Gives control back at once; the rest of the method waits in the main thread's queue
            // until it is pumped.
            await Task.Yield();
            // The flag keeps SetResult from running continuations inside the background thread's
            // own call.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() => { done.SetResult(); BackgroundDone.Set(); }).Start();
            // Tells the test that the thread has been started, so it can stop running frames and
            // wait for BackgroundDone.
            HandedOver = true;
            await done.Task;
            ThreadAfterAwait = Environment.CurrentManagedThreadId;
            FrameAfter = Time.FrameCount;
        }
    }

    [Fact]
    public void AwaitOnTheMainThread_ResumesThereInALaterFrame()
    {
        var user = new SceneObject("async").AddComponent<AsyncUser>();
        // Frames go by far faster than a thread starts on a busy machine: wait for the thread itself in real time.
        Assert.True(_engine.Host.RunUntil(() => user.HandedOver, maxFrames: 2000), "did not happen: user.HandedOver");
        Assert.True(user.BackgroundDone.Wait(TimeSpan.FromSeconds(10)));
        // The answer comes from a thread of its own, whenever the machine gets to it.
        Assert.True(_engine.Host.RunUntilSettled(() => user.Running is { IsCompleted: true }, 2000, HeadlessFixture.WallCeiling), "the await did not resume after the thread answered");
        Assert.Equal(MainThread.ThreadId, user.ThreadAfterAwait);
        Assert.True(user.FrameAfter > user.FrameBefore);
    }

    [Fact]
    public void Post_NeverRunsInline()
    {
        bool ran = false;
        // Called on the main thread itself, where running the action at once would be possible,
        // and still it must wait for a frame.
        _engine.Host.Context.Post(_ => ran = true, null);
        Assert.False(ran);
        _engine.Frame();
        Assert.True(ran);
    }

    [Fact]
    public void Dispatcher_RunsEveryActionFromWorkerThreads_InOrder_EvenAfterAFailure()
    {
        var seen = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(worker => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // Gives each worker its own block of a thousand, such as 2000 to 2249 for worker
                // 2, so the values show who queued them and in what order.
                int v = worker * 1000 + i;
                MainThread.Run(() => seen.Add(v));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a worker did not finish"));
        MainThread.Enqueue(() => throw new InvalidOperationException("bad action"));
        MainThread.Enqueue(() => seen.Add(-1));
        // The workers have finished, yet nothing has run: off the main thread, Run only queues.
        // The list is thus touched by one thread alone and needs no lock.
        Assert.Empty(seen);
        _engine.Frame();
        // Four times 250, plus the -1 queued behind the throwing action. One frame runs them all,
        // and the failure is logged without holding up what follows.
        Assert.Equal(1001, seen.Count);
        Assert.Equal(-1, seen[^1]);
        for (int w = 0; w < 4; w++)
        {
            int[] mine = seen.Where(v => v >= w * 1000 && v < w * 1000 + 1000).ToArray();
            // Order is promised for each worker's own actions; how the workers mix is left open.
            Assert.Equal(mine.Order(), mine);
        }
        Assert.Contains(_engine.Logged, l => l.Message.Contains("bad action"));
    }

    [Fact]
    public void MainThreadRun_IsInlineOnTheMainThread()
    {
        bool ran = false;
        MainThread.Run(() => ran = true);
        Assert.True(ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SendFromAWorker_RunsOnTheMainThread_OrGivesUpWhenNoFramePumps(bool framesRun)
    {
        MainThreadContext context = _engine.Host.Context;
        // Generous when frames run, so that a slow machine does not time out, and short when none
        // do, since that case has to wait it out. The 50 ms appear in the message as 0.05 s.
        context.SendTimeout = TimeSpan.FromMilliseconds(framesRun ? 20000 : 50);
        int ranOn = -1;
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try { context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        // Runs frames until the worker is done, giving it up to 5 ms after each. With framesRun
        // false the loop is skipped and nothing pumps the queue, so Send has to give up.
        for (int frame = 0; framesRun && frame < 2000 && !worker.Join(5); frame++) _engine.Frame();
        Assert.True(worker.Join(TimeSpan.FromSeconds(20)), "the worker is still waiting");

        // Send either ran the action on the main thread without an error, or threw a
        // TimeoutException in the worker, which was caught there and handed over.
        if (framesRun) Assert.Equal((MainThread.ThreadId, null), (ranOn, failure));
        else Assert.Contains("did not run within 0.05 s", Assert.IsType<TimeoutException>(failure).Message);
    }
}
