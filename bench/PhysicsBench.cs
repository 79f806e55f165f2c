/*
 * Times one physics step of the engine's layer against one step of a bare Jitter2 world filled
 * from the same Layout. For each size, Run builds the layout once and passes it to Compare, which
 * creates both worlds afresh, steps them alternately and returns the two lists of times. The
 * rounds are pooled before the medians and their ratio are taken. BareWorld and OurWorld have to
 * stay alike in shapes, positions and step length, or the ratio compares different work. Layout
 * and BareWorld also serve the match benchmark as its reference load.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Bastionfray.Bench;

/// <summary>
/// Kinematic boxes (two castles of blocks) with dynamic boxes dropped onto them, stepped through our
/// physics layer and through a bare Jitter2 world holding the same bodies, one step of each in turn,
/// at 2,300 bodies (2 × 10 × 10 × 10 and 300 falling) and 5,500 (2 × 10 × 10 × 25 and 500 falling).
/// Reports the median step of both and their ratio (target: at most 1.3).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    /// <summary>
    /// Warmup and Steps count steps within one Compare call, so the pooled medians rest on 3 × 300
    /// = 900 samples for each world.
    /// </summary>
    const int Rounds = 3, Warmup = 10, Steps = 300;
    const float Dt = 0.02f, Block = 0.5f;

    public string Name => "physics";

    public void Run()
    {
        foreach ((int height, int falling) in (ReadOnlySpan<(int, int)>)[(10, 300), (25, 500)])
        {
            var layout = new Layout(height, falling);
            Console.WriteLine($"-- {layout.Kinematic.Count + layout.Dynamic.Count} bodies ({layout.Kinematic.Count} kinematic, {falling} falling)");
            Compare(layout, listeners: false); // warm-up round, not counted
            var bare = new List<double>();
            var ours = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                var (b, o) = Compare(layout, listeners: false);
                bare.AddRange(b);
                ours.AddRange(o);
                Report($"round {round + 1}", b, o);
            }
            // The listener variant runs for one round only. Its bare times are dropped, and it has
            // no part in the ratio below.
            var (_, l) = Compare(layout, listeners: true);

            double[] bareSorted = Measure.Sorted(bare), oursSorted = Measure.Sorted(ours);
            Measure.Report("bare Jitter2 step", bareSorted);
            Measure.Report("our layer step", oursSorted);
            Measure.Report("our layer step, a collision listener on every dynamic box", Measure.Sorted(l));
            // This divides the medians of the pooled samples; it is not an average of the ratios
            // printed per round.
            double ratio = Measure.Median(oursSorted) / Measure.Median(bareSorted);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio ours / bare: {ratio:F3} (target <= 1.3) {(ratio <= 1.3 ? "OK" : "OVER")}"));
        }
    }

    static void Report(string what, List<double> bare, List<double> ours)
    {
        double b = Measure.Median(bare), o = Measure.Median(ours);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: bare {b:F3} ms, ours {o:F3} ms, ratio {o / b:F3}"));
    }

    /// <summary>
    /// Steps both worlds in the same loop, so that a change in the machine's load during the run
    /// falls on both. The first Warmup steps are run but not recorded.
    /// </summary>
    static (List<double> Bare, List<double> Ours) Compare(Layout layout, bool listeners)
    {
        // Collects what earlier worlds left behind before the clock is used, so that their garbage
        // is less likely to be collected inside a timed step.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var bare = new BareWorld(layout);
        using var ours = new OurWorld(layout, listeners);
        var bareTimes = new List<double>(Steps);
        var ourTimes = new List<double>(Steps);
        for (int i = 0; i < Warmup + Steps; i++)
        {
            double b = Time(bare.Step), o = Time(ours.Step);
            if (i < Warmup) continue;
            bareTimes.Add(b);
            ourTimes.Add(o);
        }
        // Five sixths in whole numbers: 250 of 300 boxes, 416 of 500. Falling short only prints a
        // warning, since the times are still returned, but then the two worlds may not have been
        // doing comparable contact work.
        int least = layout.Dynamic.Count * 5 / 6;
        if (ours.Resting < least || bare.Resting < least)
            Console.WriteLine($"warning: only {ours.Resting} (ours) / {bare.Resting} (bare) boxes came to rest");
        return (bareTimes, ourTimes);
    }

    /// <summary>
    /// The caller's delegate is created before the clock starts, and both worlds pay for the same
    /// kind of call inside it.
    /// </summary>
    static double Time(Action step)
    {
        long start = Stopwatch.GetTimestamp();
        step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Where the boxes go, the same for both worlds.</summary>
    internal sealed class Layout
    {
        /// <summary>
        /// Both lists hold box centres, not corners.
        /// </summary>
        public readonly List<Vector3> Kinematic = new();
        public readonly List<Vector3> Dynamic = new();

        /// <summary>The highest a box may be and still count as resting on a castle.</summary>
        public readonly float RestBelow;

        /// <summary>
        /// Blocks sit edge to edge, so a castle is 5 units wide and the second starts at x = 8,
        /// leaving a gap of 3. Falling boxes alternate between the castles. Their random offset
        /// runs from 0.25 to 4.75, which keeps a box of half-width 0.25 above the castle's
        /// footprint. With height 10 the top is at 5, the first box starts at 6 and RestBelow is 7.
        /// The fixed seed gives the same positions on every run.
        /// </summary>
        public Layout(int height, int falling)
        {
            for (int castle = 0; castle < 2; castle++)
                for (int x = 0; x < 10; x++)
                    for (int y = 0; y < height; y++)
                        for (int z = 0; z < 10; z++)
                            Kinematic.Add(new Vector3(castle * 8f + (x + 0.5f) * Block, (y + 0.5f) * Block, (z + 0.5f) * Block));
            float top = height * Block;
            RestBelow = top + 2f;
            var random = new Random(7);
            for (int i = 0; i < falling; i++)
                Dynamic.Add(new Vector3((i % 2) * 8f + 0.25f + (float)random.NextDouble() * 4.5f, top + 1f + i * 0.05f, 0.25f + (float)random.NextDouble() * 4.5f));
        }
    }

    internal sealed class BareWorld : IDisposable
    {
        // Stepped the way our layer steps: spread over the cores, contacts in a fixed order.
        readonly JWorld _world = new() { SolveMode = Jitter2.SolveMode.Deterministic };
        readonly List<RigidBody> _dynamic = new();
        readonly float _restBelow;
        /// <summary>
        /// Passed on to each step: true spreads the work over several threads, false keeps it on
        /// the calling one.
        /// </summary>
        readonly bool _threads;

        public BareWorld(Layout layout, bool threads = true)
        {
            _threads = threads;
            _restBelow = layout.RestBelow;
            _world.Gravity = new JVector(0f, -9.81f, 0f);
            // The slab is 1 thick and centred at -0.5, so its upper face lies at y = 0, where the
            // lowest blocks begin.
            RigidBody ground = _world.CreateRigidBody();
            ground.AddShape(new BoxShape(60f, 1f, 60f));
            ground.Position = new JVector(8f, -0.5f, 2.5f);
            ground.MotionType = MotionType.Static;
            foreach (Vector3 p in layout.Kinematic)
            {
                RigidBody b = _world.CreateRigidBody();
                b.AddShape(new BoxShape(Block));
                b.MotionType = MotionType.Kinematic;
                b.Position = new JVector(p.X, p.Y, p.Z);
            }
            foreach (Vector3 p in layout.Dynamic)
            {
                RigidBody b = _world.CreateRigidBody();
                b.AddShape(new BoxShape(Block));
                // Set after the shape is added, because the inertia for this mass is worked out
                // from the shape.
                b.SetMassInertia(1f);
                // No linear damping. The angular part is 1 - 1 / 1.001, about 0.001 per step,
                // which is a rate of 0.05 per second applied over Dt, so it depends on the step
                // length.
                b.Damping = (0f, 1f - 1f / (1f + Dt * 0.05f));
                b.Position = new JVector(p.X, p.Y, p.Z);
                _dynamic.Add(b);
            }
        }

        /// <summary>
        /// Judges by height alone, not by speed, so it means something only after the steps have
        /// run: the first falling boxes already start below the limit. A box lying on the ground
        /// beside a castle counts as well.
        /// </summary>
        public int Resting => _dynamic.Count(b => b.Position.Y > 0f && b.Position.Y < _restBelow);

        public void Step() => _world.Step(Dt, _threads);

        public void Dispose() => _world.Dispose();
    }

    /// <summary>
    /// Builds the layout out of scene objects in a headless host, then steps the physics system
    /// directly, so the rest of the host's frame stays out of the measured time.
    /// </summary>
    sealed class OurWorld : IDisposable
    {
        readonly HeadlessHost _host;
        readonly BenchFolder _folder = new();
        readonly PhysicsSystem _system;
        readonly List<Transform> _dynamic = new();
        readonly float _restBelow;

        public OurWorld(Layout layout, bool listeners)
        {
            _restBelow = layout.RestBelow;
            Log.EchoToConsole = false;
            // The registered scene is empty; the bodies are added by hand once the host has
            // started.
            Scenes.Register("physics-bench", () => { });
            _host = new HeadlessHost(new HostOptions { Headless = true, DataDir = _folder.Path });
            _host.Start("physics-bench");
            // A collider without a Rigidbody, with the same size and position as the ground in
            // BareWorld.
            var ground = new SceneObject("ground");
            ground.Transform.Position = new Vector3(8f, -0.5f, 2.5f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            foreach (Vector3 p in layout.Kinematic)
            {
                SceneObject so = Make("block", p);
                so.AddComponent<Rigidbody>().IsKinematic = true;
            }
            foreach (Vector3 p in layout.Dynamic)
            {
                SceneObject so = Make("falling", p);
                so.AddComponent<Rigidbody>();
                if (listeners) so.AddComponent<Listener>();
                _dynamic.Add(so.Transform);
            }
            _system = PhysicsSystem.Current;
        }

        /// <summary>
        /// Leaves out the Rigidbody, which the caller adds as kinematic or dynamic. The collider's
        /// edge has to match the BoxShape in BareWorld.
        /// </summary>
        static SceneObject Make(string name, Vector3 position)
        {
            var so = new SceneObject(name);
            so.Transform.Position = position;
            so.AddComponent<BoxCollider>().Size = new Vector3(Block);
            return so;
        }

        /// <summary>
        /// Uses the same limits as BareWorld.Resting, so that one threshold in Compare fits both
        /// counts.
        /// </summary>
        public int Resting => _dynamic.Count(t => t.Position.Y > 0f && t.Position.Y < _restBelow);

        public void Step() => _system.Step(Dt);

        /// <summary>
        /// The host goes first because the folder is its data directory.
        /// </summary>
        public void Dispose()
        {
            _host.Dispose();
            _folder.Dispose();
        }
    }

    /// <summary>
    /// Does next to nothing per contact, so the listener run mainly shows what delivering the
    /// collisions costs.
    /// </summary>
    sealed class Listener : Behaviour, ICollisionListener
    {
        public int Contacts;
        public void OnCollisionEnter(Collision collision) => Contacts++;
    }
}
