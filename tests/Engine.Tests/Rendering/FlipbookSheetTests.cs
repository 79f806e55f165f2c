/*
 * Checks the painted sheet's layout on the CPU, then the shader's choice of cell by rendering real
 * frames. Both tests use the same 12-frame sheet, whose frames differ in colour, so one pixel
 * tells which frame was drawn. In the rendering test, ReadBack sets a frame on the sprite, waits,
 * and reads the target's centre pixel, while the host runs enough frames for it to finish. That
 * test needs a display and is skipped without one.
 */
using System.Numerics;
using Bastionfray.Tests;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Rendering;

/// <summary>Sprite sheets painted in code and the flipbook shader that draws one cell of them.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class FlipbookSheetTests
{
    /// <summary>
    /// Twelve frames on a sheet of 32 by 24 pixels. More cells need a look at FrameColour: at frame
    /// 11 its channels are 229 and 48, and from frame 13 on they leave the byte range.
    /// </summary>
    const int Columns = 4, Rows = 3, Cell = 8;

    /// <summary>A distinct solid colour per frame, exact in 8 bits.</summary>
    static Color FrameColour(int frame) => Color.FromBytes((byte)(20 + frame * 19), (byte)(235 - frame * 17), 128);

    static Texture Sheet() => FlipbookSheet.Paint(Columns, Rows, Cell, (frame, _) => FrameColour(frame), "Test Sheet");

    [Fact]
    public void Frames_are_painted_from_the_top_left_along_the_rows_and_each_cell_sees_its_own_coordinates()
    {
        Texture sheet = Sheet();
        Assert.Equal((Columns * Cell, Rows * Cell), (sheet.Width, sheet.Height));
        for (int frame = 0; frame < Columns * Rows; frame++)
        {
            // Sampling a cell's centre keeps clear of its edges. Frame 5 is column 1 of the middle
            // row, so its centre is (0.375, 0.5), pixel (12, 12).
            RectF uv = FlipbookSheet.CellUv(frame, Columns, Rows);
            int x = (int)(uv.Center.X * sheet.Width), y = (int)(uv.Center.Y * sheet.Height);
            Assert.Equal(FrameColour(frame), sheet.GetPixel(x, y));
        }
        // Frame 0 sits in the top-left corner (rows are stored bottom to top), frame 4 starts the second row.
        Assert.Equal(FrameColour(0), sheet.GetPixel(0, sheet.Height - 1));
        Assert.Equal(FrameColour(4), sheet.GetPixel(0, sheet.Height - 1 - Cell));
        Assert.Equal(FrameColour(Columns * Rows - 1), sheet.GetPixel(sheet.Width - 1, 0));
        // Frames past either end are clamped.
        Assert.Equal(FlipbookSheet.CellUv(0, Columns, Rows), FlipbookSheet.CellUv(-3, Columns, Rows));
        Assert.Equal(FlipbookSheet.CellUv(11, Columns, Rows), FlipbookSheet.CellUv(40, Columns, Rows));

        var corners = new List<Vector2>();
        FlipbookSheet.Paint(1, 1, 4, (_, p) => { corners.Add(p); return Color.White; });
        // The painter receives pixel centres within the cell: with 4 pixels the first is 0.5 / 4 =
        // 0.125 and the last 3.5 / 4 = 0.875.
        Assert.Equal(new Vector2(0.125f, 0.125f), corners[0]);
        Assert.Equal(new Vector2(0.875f, 0.875f), corners[^1]);

        Material material = FlipbookSheet.Material(sheet, Columns, Rows);
        Assert.True(material.HasProperty(FlipbookSheet.FrameProperty));
        Assert.Equal(new Vector4(Columns, Rows, 0, 0), material.GetVector(FlipbookSheet.GridProperty));
        Assert.Same(sheet, material.MainTexture);
    }

    /// <summary>
    /// Spends three updates on each entry of Frames: the first sets the frame, the second only
    /// waits for it to be drawn, and the third reads the pixel.
    /// </summary>
    sealed class ReadBack : Behaviour
    {
        public RenderTexture? Target;
        public SpriteRenderer? Sprite;
        public readonly int[] Frames = [0, 5, 11];
        public readonly List<Color> Seen = new();
        int _frames;
        readonly MaterialPropertyBlock _block = new();

        protected override void Update()
        {
            // Returns before counting, so no step is lost while the fields are unset.
            if (Target is null || Sprite is null) return;
            // The increment happens inside the first expression, so the second subtracts 1 to use
            // the same count: at count 5, step is 1 and phase is 2.
            int step = _frames++ / 3, phase = (_frames - 1) % 3;
            if (step >= Frames.Length) return;
            if (phase == 0)
            {
                Sprite.GetPropertyBlock(_block);
                _block.SetFloat(FlipbookSheet.FrameProperty, Frames[step]);
                Sprite.SetPropertyBlock(_block);
            }
            else if (phase == 2)
            {
                // Copies the rendered image back first, since GetPixel is to see this frame's
                // result.
                Target.ReadPixels();
                Seen.Add(Target.GetPixel(32, 32));
            }
        }
    }

    [SkippableFact]
    public void The_shader_draws_the_cell_of_the_frame_set_on_the_renderer()
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        ReadBack? probe = null;
        // The scene is built only when the host starts it, so the probe is captured in a local for
        // the checks after the run.
        Scenes.Register("flipbook-test", () =>
        {
            var rt = new RenderTexture(64, 64);
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.TargetTexture = rt;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            // No frame colour is pure blue, so a sprite that is not drawn cannot pass for a frame.
            cam.BackgroundColor = Color.Blue;
            cam.FieldOfView = 60f;
            var screen = new SceneObject("Screen Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            screen.Transform.Position = new Vector3(0, 0, -100);

            Texture sheet = Sheet();
            var quad = new SceneObject("Flipbook");
            quad.Transform.Position = new Vector3(0, 0, 5);
            SpriteRenderer sprite = quad.AddComponent<SpriteRenderer>();
            // Makes the sprite 3 units wide and 2.25 high. At distance 5 it covers the centre of
            // the view, where the probe reads.
            sprite.Sprite = new Sprite(sheet, pixelsPerUnit: sheet.Width / 3f);
            sprite.SharedMaterial = FlipbookSheet.Material(sheet, Columns, Rows);
            probe = new SceneObject("Probe").AddComponent<ReadBack>();
            probe.Target = rt;
            probe.Sprite = sprite;
        });
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        // Three frames of three updates need 9, so 12 leaves some to spare.
        using (var host = new WindowHost(new HostOptions { DataDir = dir, Frames = 12, WindowWidth = 200, WindowHeight = 300 }))
        {
            host.Start("flipbook-test");
            host.Run();
        }
        Assert.NotNull(probe);
        // Compares order and number too, so a probe that ran short fails here.
        Assert.Equal(probe!.Frames.Select(FrameColour), probe.Seen);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
