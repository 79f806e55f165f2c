using System.Numerics;

namespace Bastionfray.Engine.Tests.Rendering;

/// <summary>Draws on the GPU through a real window; runs only where a display is available (for example under xvfb-run).</summary>
public sealed class WindowRenderingTests
{
    sealed class ReadBack : Behaviour
    {
        public RenderTexture? Target;
        public Color Centre, Corner, Right, Left;
        int m_Frames;
        protected override void Update()
        {
            if (++m_Frames != 5 || Target is null) return;
            Target.ReadPixels();
            Centre = Target.GetPixel(32, 32);
            Corner = Target.GetPixel(1, 1);
            Right = Target.GetPixel(56, 32);
            Left = Target.GetPixel(8, 32);
        }
    }

    [SkippableFact]
    public void A_camera_draws_boxes_the_right_way_round_into_a_texture_read_back_from_the_gpu()
    {
        Skip.If(WindowHost.DisplayProblem is not null, WindowHost.DisplayProblem + " (run the tests under xvfb-run to include this one)");
        ReadBack? probe = null;
        string shot = Path.Combine(Path.GetTempPath(), "bastionfray-window-test-" + Guid.NewGuid().ToString("N") + ".png");
        Scenes.Register("window-test", () =>
        {
            var rt = new RenderTexture(64, 64);
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.TargetTexture = rt;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.Blue;
            cam.FieldOfView = 60f;
            var screen = new SceneObject("Screen Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            screen.Transform.Position = new Vector3(0, 0, -100);

            MeshRenderer Box(Vector3 at, float size, Color colour)
            {
                var so = new SceneObject("Box");
                so.Transform.Position = at;
                so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(size);
                MeshRenderer r = so.AddComponent<MeshRenderer>();
                r.SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = colour };
                return r;
            }
            Box(new Vector3(0, 0, 5), 1.5f, Color.Red);
            Box(new Vector3(2.2f, 0, 5), 0.8f, Color.Green);
            probe = new SceneObject("Probe").AddComponent<ReadBack>();
            probe.Target = rt;
        });
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        using (var host = new WindowHost(new HostOptions { DataDir = dir, Frames = 8, ScreenshotPath = shot, WindowWidth = 200, WindowHeight = 300 }))
        {
            host.Start("window-test");
            host.Run();
        }
        Assert.NotNull(probe);
        Assert.Equal(Color.Red, probe!.Centre);
        Assert.Equal(Color.Blue, probe.Corner);
        // +X shows on the right: the green box is right of centre, nothing green on the left.
        Assert.Equal(Color.Green, probe.Right);
        Assert.Equal(Color.Blue, probe.Left);
        Assert.True(new FileInfo(shot).Length > 0);
        File.Delete(shot);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
