/*
 * Checks that a raw image maps the chosen part of its texture onto its whole rect, and that the
 * static clipboard round-trips text and refuses writes from other threads.
 */
using System.Numerics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.Tests.UI;

public sealed class RawImageTests : IDisposable
{
    readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_raw_image_shows_the_part_of_its_texture_its_uv_rect_picks()
    {
        Canvas canvas = UiScene.Canvas("preview");
        RawImage image = UiScene.Rect(canvas, "hero", 10f, 20f, 300f, 400f).SceneObject.AddComponent<RawImage>();
        Assert.Same(Texture.White, image.MainTexture);
        var target = new RenderTexture(128, 256);
        image.Texture = target;
        image.UvRect = new RectF(0.25f, 0f, 0.5f, 1f);

        Assert.Same(target, image.MainTexture);
        UiMesh mesh = image.Mesh;
        Assert.Equal(4, mesh.VertexCount);
        // The smallest and largest U + V pick out two opposite corners of the quad. The UV rect is
        // x, y, width, height, so the far corner is 0.25 + 0.5 = 0.75 across.
        Assert.Equal(new Vector2(0.25f, 0f), mesh.Vertices.MinBy(v => v.Uv.X + v.Uv.Y).Uv);
        Assert.Equal(new Vector2(0.75f, 1f), mesh.Vertices.MaxBy(v => v.Uv.X + v.Uv.Y).Uv);
        Assert.Equal(300f, mesh.Vertices.Max(v => v.Position.X) - mesh.Vertices.Min(v => v.Position.X), 3);
    }

    [Fact]
    public void The_clipboard_gives_back_what_was_copied_on_the_main_thread_only()
    {
        Assert.Equal("", Clipboard.Text);
        Clipboard.Text = "a1b2c3-player-id";
        Assert.Equal("a1b2c3-player-id", Clipboard.Text);
        Clipboard.Text = null!;
        Assert.Equal("", Clipboard.Text);

        Exception? offThread = null;
        // The exception is caught inside the worker, because one left unhandled on a thread would
        // end the test process. Join must finish before offThread is read.
        var worker = new Thread(() => offThread = Record.Exception(() => Clipboard.Text = "x"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(offThread);
    }
}
