/*
 * Checks that UIClipToRect trims both the positions and the texture coordinates of a graphic's
 * mesh. The test lays two 100 by 100 images on one canvas, uses the first as the clip for the
 * second, runs a frame and reads the second one's vertices. AssertBox reduces the vertices to
 * their bounding box, and Near compares the boxes with a small tolerance.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>A graphic's quad cut to another rectangle keeps its texture in place.</summary>
public sealed class ClipToRectTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// In the first case the clip spans x from -100 to 0 and the quad from -50 to 50, so -50 to 0
    /// remains: the left half, with u from 0 to 0.5. The last case covers the quad exactly and must
    /// change nothing.
    /// </summary>
    [Theory]
    // clip offset from the quad's centre; expected mesh box and texture box (min x, min y, max x, max y)
    [InlineData(-50f, 0f, -50f, -50f, 0f, 50f, 0f, 0f, 0.5f, 1f)]
    [InlineData(50f, 0f, 0f, -50f, 50f, 50f, 0.5f, 0f, 1f, 1f)]
    [InlineData(0f, 50f, -50f, 0f, 50f, 50f, 0f, 0.5f, 1f, 1f)]
    [InlineData(0f, 0f, -50f, -50f, 50f, 50f, 0f, 0f, 1f, 1f)]
    public void AQuadPartlyOutsideTheClipKeepsOnlyItsInsidePart_WithTheSameTexture(
        float clipX, float clipY, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        RectTransform root = Canvas.CreateRoot("Clip").RectTransform;
        UiImage clip = UiBuild.Image(root.Transform, "Window", Color.White);
        UiBuild.Place(clip.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(clipX, clipY));
        UiImage quad = UiBuild.Image(root.Transform, "Quad", Color.White);
        UiBuild.Place(quad.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        quad.SceneObject.AddComponent<UIClipToRect>().ClipRect = clip.RectTransform;
        _game.Frame();

        List<UiVertex> vertices = quad.Mesh.Vertices;
        // The boxes below would not notice extra vertices inside them, so the count is checked
        // separately.
        Assert.Equal(4, vertices.Count);
        AssertBox((x0, y0, x1, y1), vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));
        AssertBox((u0, v0, u1, v1), vertices.Select(v => v.Uv));

        // Without the cut the whole quad is back.
        quad.GetComponent<UIClipToRect>()!.Enabled = false;
        // No frame runs after the component is disabled, so reading Mesh must already give the
        // uncut quad.
        AssertBox((-50f, -50f, 50f, 50f), quad.Mesh.Vertices.Select(v => new Vector2(v.Position.X, v.Position.Y)));
    }

    /// <summary>
    /// Only the extremes are compared, so the order of the vertices does not matter.
    /// </summary>
    static void AssertBox((float X0, float Y0, float X1, float Y1) expected, IEnumerable<Vector2> points)
    {
        Vector2[] p = [.. points];
        Assert.Equal(expected, (p.Min(q => q.X), p.Min(q => q.Y), p.Max(q => q.X), p.Max(q => q.Y)), new Near());
    }

    sealed class Near : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) < 1e-3f && Math.Abs(a.Item2 - b.Item2) < 1e-3f
            && Math.Abs(a.Item3 - b.Item3) < 1e-3f && Math.Abs(a.Item4 - b.Item4) < 1e-3f;

        /// <summary>
        /// Two boxes within the tolerance may differ in their bits, so a constant is the simple way
        /// to give equal boxes equal hashes.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
