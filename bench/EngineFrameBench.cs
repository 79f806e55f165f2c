using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Bench;

/// <summary>Per-frame cost of 10,000 objects, each with one updating behaviour and one running routine.</summary>
public sealed class EngineFrameBench : IBenchmark
{
    public string Name => "engine-frame";

    sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Start() => StartRoutine(Pulse());

        protected override void Update() => Angle += Time.DeltaTime * 90f;

        IEnumerator Pulse()
        {
            while (true)
            {
                Angle *= 0.999f;
                yield return null;
            }
        }
    }

    public void Run()
    {
        Log.EchoToConsole = false;
        Scenes.Register("bench", () =>
        {
            for (int i = 0; i < 10_000; i++) new SceneObject("o" + i).AddComponent<Spinner>();
        });
        using var folder = new BenchFolder();
        using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder.Path });
        host.Start("bench");
        double[] samples = Measure.Samples(warmup: 120, samples: 600, () => host.RunFrame());
        Measure.Report("frame with 10,000 updating objects and routines", samples);
    }
}
