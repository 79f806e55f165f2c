/*
 * Measures what animators add to a frame by timing one headless scene in three conditions. Run
 * registers and starts the scene, then times it with clips playing and triggers firing, with each
 * animator in an empty state, and with the animators disabled. The phases share the same host and
 * objects and must keep this order, since each one changes the animators for the next. The closing
 * figure is the playing median less the disabled median.
 */
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Bench;

/// <summary>Per-frame cost of 500 animators playing looping clips over a small hierarchy and a
/// renderer property, a share of them blending between two states at any time.</summary>
public sealed class AnimatorBench : IBenchmark
{
    public string Name => "animators";

    const int Count = 500;

    /// <summary>
    /// Both transitions listen for the same trigger, so one "Switch" call serves whichever looping
    /// state an animator is in. "Still" has no clip and no transitions, which makes it the resting
    /// state for the idle phase.
    /// </summary>
    static AnimatorController Controller()
    {
        var swing = new AnimationClip("Swing")
            .SetCurve("Arm", AnimatedProperty.RotationZ, AnimationCurve.EaseInOut(0f, -40f, 1f, 40f))
            .SetCurve("Arm/Hand", AnimatedProperty.RotationX, AnimationCurve.Linear(0f, 0f, 1f, 30f))
            .SetCurve("Head", AnimatedProperty.PositionY, AnimationCurve.EaseInOut(0f, 1.6f, 1f, 1.7f))
            .SetCurve("", "_Damaged", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var sway = new AnimationClip("Sway")
            .SetCurve("Arm", AnimatedProperty.RotationY, AnimationCurve.EaseInOut(0f, -20f, 1.5f, 20f))
            .SetCurve("Head", AnimatedProperty.PositionX, AnimationCurve.Linear(0f, -0.1f, 1.5f, 0.1f));
        var c = new AnimatorController("Bench");
        AnimatorState a = c.AddState("Swing", swing, loop: true);
        AnimatorState b = c.AddState("Sway", sway, loop: true);
        c.AddState("Still");
        a.AddTransition(b).OnTrigger("Switch").Blend(0.25f);
        b.AddTransition(a).OnTrigger("Switch").Blend(0.25f);
        return c;
    }

    public void Run()
    {
        Log.EchoToConsole = false;
        // Filled by the scene callback, so the scene must be built before Frame picks animators by
        // index.
        var animators = new List<Animator>();
        Scenes.Register("bench-animators", () =>
        {
            AnimatorController controller = Controller();
            Mesh box = Meshes.Box(0.5f);
            var material = new Material(BuiltinShaders.Lit);
            for (int i = 0; i < Count; i++)
            {
                var root = new SceneObject("Figure " + i);
                root.AddComponent<MeshFilter>().SharedMesh = box;
                root.AddComponent<MeshRenderer>().SharedMaterial = material;
                // The child names and nesting must match the curve paths "Arm", "Arm/Hand" and
                // "Head" in Controller.
                Transform arm = new SceneObject("Arm", root.Transform).Transform;
                new SceneObject("Hand", arm);
                new SceneObject("Head", root.Transform);
                Animator animator = root.AddComponent<Animator>();
                animator.Controller = controller;
                animators.Add(animator);
            }
        });
        using var folder = new BenchFolder();
        // Declared after the folder, so it is disposed first, while its data directory still
        // exists.
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
        host.Start("bench-animators");
        // The fixed seed makes each run pick the same sequence of animators.
        var random = new Random(5);
        // About one in eight animators is blending at any time.
        void Frame()
        {
            // Integer division gives 500 / 60 = 8 triggers a frame; the same animator may be
            // picked twice.
            for (int i = 0; i < Count / 60; i++) animators[random.Next(Count)].SetTrigger("Switch");
            host.RunFrame();
        }
        // A long warm-up lets the runtime finish compiling the hot paths at full speed.
        double[] playing = Measure.Samples(warmup: 2000, samples: 600, Frame);
        Measure.Report($"frame with {Count} animators playing", playing);
        // Counts this thread only and includes the trigger calls; the division drops any fraction
        // of a byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Console.WriteLine(FormattableString.Invariant($"allocated per frame: {(GC.GetAllocatedBytesForCurrentThread() - before) / 100} bytes"));

        foreach (Animator a in animators) a.Play("Still");
        // Lets the change of state take effect in a frame outside the samples.
        host.RunFrame();
        double[] idle = Measure.Samples(warmup: 60, samples: 600, () => host.RunFrame());
        Measure.Report($"the same frame with the {Count} animators idle", idle);

        foreach (Animator a in animators) a.Enabled = false;
        double[] baseline = Measure.Samples(warmup: 60, samples: 600, () => host.RunFrame());
        Measure.Report("the same frame with the animators disabled", baseline);
        // Medians of 1.2 and 0.5 ms would print 0.700; the cost of setting triggers is part of the
        // difference.
        Console.WriteLine(FormattableString.Invariant($"animators alone: about {Measure.Median(playing) - Measure.Median(baseline):F3} ms per frame"));
    }
}
