/*
 * Measures a frame in which a pool hands out 200 copies and takes copies back. Starting the scene
 * fills the pool with four inactive effect templates. The local Frame function then spawns,
 * returns the odd-numbered copies by hand and runs one host frame, while the even-numbered ones
 * are left to their timers.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Pooling;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Bench;

/// <summary>Per-frame cost of 200 pool spawns and 200 returns (half on a timer, half by hand) across
/// four pools of particle effects.</summary>
public sealed class PoolBench : IBenchmark
{
    public string Name => "pool";

    public void Run()
    {
        Log.EchoToConsole = false;
        ObjectPool? pool = null;
        string[] tags = ["a", "b", "c", "d"];
        Scenes.Register("bench-pool", () =>
        {
            pool = new SceneObject("Pool").AddComponent<ObjectPool>();
            foreach (string tag in tags)
            {
                var template = new SceneObject("Effect " + tag);
                // With a rate of zero no particles are emitted over time, which keeps the load on
                // the pooling.
                template.AddComponent<ParticleSystem>().Emission.RateOverTime = 0f;
                new SceneObject("Child", template.Transform).AddComponent<ParticleSystem>().Emission.RateOverTime = 0f;
                template.SetActive(false);
                pool.Add(tag, template, 64);
            }
        });
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "bastionfray-bench") });
        host.Start("bench-pool");
        host.RunFrame();
        var spawned = new List<SceneObject>(100);
        int frame = 0;
        void Frame()
        {
            spawned.Clear();
            for (int i = 0; i < 200; i++)
            {
                // The mask works because there are four tags. Adding the frame number shifts the
                // tags, so each one alternates between timed and manual returns from frame to
                // frame.
                string tag = tags[(frame + i) & 3];
                Vector3 at = new(i % 20, 0f, i / 20);
                if ((i & 1) == 0) pool!.Spawn(tag, at, Quaternion.Identity, returnAfter: 0.05f);
                else if (pool!.Spawn(tag, at) is { } copy) spawned.Add(copy);
            }
            // These copies go back before the host frame runs, unlike the timed ones.
            foreach (SceneObject copy in spawned) pool!.Return(copy);
            frame++;
            host.RunFrame();
        }
        double[] samples = Measure.Samples(warmup: 60, samples: 600, Frame);
        Measure.Report("frame with 200 pool spawns and returns", samples);
    }
}
