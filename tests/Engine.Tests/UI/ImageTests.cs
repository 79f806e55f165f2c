/*
 * Checks the geometry an image generates for its fill, slicing and aspect modes, and how a
 * material changes the drawn mesh. Tests start from Square, change the image's properties and read
 * Mesh again, which reflects the current settings. Area and Bounds reduce that mesh to numbers
 * that can be worked out by hand from the rect. The last test compares Mesh with MeshForDrawing,
 * where a material effect is applied.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.Tests.UI;

public sealed class ImageTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly Canvas _canvas = UiScene.Canvas("c");
    public void Dispose() => _ui.Dispose();

    UiImage Square(float size = 100f)
    {
        UiImage image = UiScene.Box(_canvas, "img", 0f, 0f, size, size);
        return image;
    }

    /// <summary>Area covered by the mesh's triangles.</summary>
    static float Area(UiMesh mesh)
    {
        // Sums half the cross product of two edges for each triangle. The absolute value makes
        // winding irrelevant, overlapping triangles count twice, and z is ignored.
        float area = 0f;
        for (int i = 0; i + 2 < mesh.Indices.Count; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[i]].Position, b = mesh.Vertices[mesh.Indices[i + 1]].Position, c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    static (Vector2 Min, Vector2 Max) Bounds(UiMesh mesh)
    {
        // Starts inverted so that the first vertex replaces both ends; a mesh without vertices
        // would return these extremes.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (UiVertex v in mesh.Vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }
        return (min, max);
    }

    /// <summary>
    /// With a fill of 0.3 on a 100 pixel square, the left fill covers x 0 to 30 and the right one
    /// 70 to 100; vertical fills do the same in y.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0f, 0f, 30f, 100f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 70f, 0f, 100f, 100f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Bottom, 0f, 0f, 100f, 30f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0f, 70f, 100f, 100f)]
    public void LinearFills_CoverTheirShareFromTheChosenEdge(FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        UiImage image = Square();
        // A pivot at the corner makes local coordinates run from 0 to 100, so positions can be
        // compared with the table directly.
        image.RectTransform.Pivot = Vector2.Zero;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.3f;
        var (min, max) = Bounds(image.Mesh);
        Maths.Approx.Equal(new Vector2(x0, y0), min, 1e-3f);
        Maths.Approx.Equal(new Vector2(x1, y1), max, 1e-3f);
        // The texture is cut the same way, not squeezed.
        foreach (UiVertex v in image.Mesh.Vertices) Maths.Approx.Equal(new Vector2(v.Position.X, v.Position.Y) / 100f, v.Uv, 1e-5f);
    }

    /// <summary>
    /// Eighths are used because there the share of the angle equals the share of the area: each 45
    /// degree step from the top cuts a triangle of 50 × 50 / 2 = 1250, an eighth of 10000. At other
    /// amounts the two differ.
    /// </summary>
    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.375f, false)]
    [InlineData(0.625f, true)]
    [InlineData(0.875f, false)]
    public void RadialFill_AtEighths_CoversThatShareOfTheSquare(float amount, bool clockwise)
    {
        UiImage image = Square();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = (int)Origin360.Top;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        Assert.Equal(amount * 100f * 100f, Area(image.Mesh), 1);
    }

    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.7f, false)]
    public void RadialFill_EndsAtItsShareOfAFullTurn(float amount, bool clockwise)
    {
        UiImage image = Square();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = (int)Origin360.Top;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        // Relies on the mesh ending with the vertex on the closing edge of the fill. Subtracting
        // the centre (50, 50) turns it into a direction.
        Vector3 end = image.Mesh.Vertices[^1].Position - new Vector3(50f, 50f, 0f);
        float degrees = MathF.Atan2(end.Y, end.X) * Mathx.Rad2Deg;
        // The top is 90 degrees and clockwise counts down: 0.4 ends at 90 - 144 = -54.
        // Counterclockwise, 0.7 ends at 90 + 252 = 342, while Atan2 gives -18; DeltaAngle treats
        // the two as equal.
        Assert.Equal(0f, Mathx.DeltaAngle(90f + (clockwise ? -1f : 1f) * amount * 360f, degrees), 2);
    }

    [Theory]
    [InlineData(true, 1f)]    // clockwise from the top: the top-right quarter
    [InlineData(false, -1f)]  // the other way: the top-left quarter
    public void RadialFill_StartsAtTheTop_AndTurnsTheChosenWay(bool clockwise, float side)
    {
        UiImage image = Square();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = (int)Origin360.Top;
        image.FillClockwise = clockwise;
        image.FillAmount = 0.25f;
        foreach (UiVertex v in image.Mesh.Vertices)
        {
            Assert.True(v.Position.Y - 50f >= -1e-3f);
            // Multiplying by side mirrors the check, so one condition serves both directions. The
            // small tolerance admits vertices lying on the centre lines.
            Assert.True((v.Position.X - 50f) * side >= -1e-3f);
        }
    }

    [Fact]
    public void Sliced_KeepsCornersAtBorderSize_AndShrinksThemInSmallRects()
    {
        var texture = new Texture(40, 40);
        // A border of 10 on a 40 pixel texture puts the inner cuts at UV 10 / 40 = 0.25 and 30 /
        // 40 = 0.75, while in the 200 pixel rect they stay 10 pixels from the edges.
        var sprite = new Sprite(texture, border: new Vector4(10f, 10f, 10f, 10f));
        UiImage image = Square(200f);
        image.RectTransform.Pivot = Vector2.Zero;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        UiMesh mesh = image.Mesh;
        // Nine patches with four vertices of their own; without the centre, eight remain.
        Assert.Equal(9 * 4, mesh.VertexCount);
        Assert.Contains(mesh.Vertices, v => v.Position == new Vector3(10f, 10f, 0f) && v.Uv == new Vector2(0.25f, 0.25f));
        Assert.Contains(mesh.Vertices, v => v.Position == new Vector3(190f, 190f, 0f) && v.Uv == new Vector2(0.75f, 0.75f));

        image.FillCenter = false;
        Assert.Equal(8 * 4, image.Mesh.VertexCount);
        // The borders need 20 pixels but only 10 are there, so both shrink by half and meet at x =
        // 5. The area is then the full 10 × 200, even though the centre is not drawn.
        image.RectTransform.SizeDelta = new Vector2(10f, 200f);   // narrower than both borders
        Assert.Contains(image.Mesh.Vertices, v => v.Position.X == 5f);
        Assert.Equal(2000f, Area(image.Mesh), 1);   // the empty middle has no width left
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteInside_AlignedByThePivot()
    {
        var sprite = new Sprite(new Texture(200, 100));
        UiImage image = Square();
        image.RectTransform.Pivot = Vector2.Zero;
        image.Sprite = sprite;
        image.PreserveAspect = true;
        // A 2:1 sprite in a 100 by 100 rect becomes 100 by 50. Pivot 0 puts it at the bottom;
        // pivot 0.5 centres it, and also moves the local origin to the middle, hence -25 to 25.
        Assert.Equal((new Vector2(0f, 0f), new Vector2(100f, 50f)), Bounds(image.Mesh));
        image.RectTransform.Pivot = new Vector2(0.5f);
        Assert.Equal((new Vector2(-50f, -25f), new Vector2(50f, 25f)), Bounds(image.Mesh));
    }

    [Fact]
    public void WithoutASprite_AnImageDrawsTheWhiteFallback_AndReportsNoPreferredSize()
    {
        UiImage image = Square();
        Assert.Same(Sprite.White, image.ActiveSprite);
        Assert.Same(Texture.White, image.MainTexture);
        // The fallback sprite is drawn, but its size must not feed into layout, so the preferred
        // width is 0.
        Assert.Equal(0f, image.PreferredWidth);
        image.Sprite = new Sprite(new Texture(64, 32), pixelsPerUnit: 50f);
        Assert.Equal(128f, image.PreferredWidth);   // 64 sprite pixels at half the reference pixels per unit
    }

    [Fact]
    public void MaterialCopies_AreIndependent_AndTheirEffectShapesTheDrawnMeshOnly()
    {
        var shared = new UiMaterial("HealthBar", new KeepLeftShare()).WithFloat("_Health_Amount", 1f);
        UiImage a = Square(), b = Square();
        a.Material = shared;
        // Copied through the constructor, so the next SetFloat changes this copy and leaves the
        // shared material, which "a" still uses, at 1.
        b.Material = new UiMaterial(shared) { Name = shared.Name + " (Instance)" };
        b.Material.SetFloat("_Health_Amount", 0.25f);
        Assert.Equal(1f, shared.GetFloat("_Health_Amount"));
        Assert.Equal(100f, Bounds(a.MeshForDrawing()).Max.X - Bounds(a.MeshForDrawing()).Min.X, 3);
        Assert.Equal(25f, Bounds(b.MeshForDrawing()).Max.X - Bounds(b.MeshForDrawing()).Min.X, 3);
        // The effect narrowed the drawn mesh to 0.25 × 100 = 25 pixels, yet the image's own mesh
        // must stay at 100.
        Assert.Equal(100f, Bounds(b.Mesh).Max.X - Bounds(b.Mesh).Min.X, 3);
    }

    /// <summary>
    /// Pulls vertices beyond the kept share back to its right edge: at 0.25 on a 100 pixel rect
    /// starting at 0, x = 100 becomes 25. Vertices are moved, not removed, and their UVs stay, so a
    /// texture would be squeezed and not cut.
    /// </summary>
    sealed class KeepLeftShare : IUiMaterialEffect
    {
        public void Apply(UiMesh mesh, Graphic graphic, UiMaterial material)
        {
            // Measured from the rect's left edge and not from 0, so the result holds for any
            // pivot.
            float left = graphic.RectTransform.Rect.XMin, width = graphic.RectTransform.Rect.Width * material.GetFloat("_Health_Amount");
            for (int i = 0; i < mesh.Vertices.Count; i++)
            {
                UiVertex v = mesh.Vertices[i];
                v.Position.X = MathF.Min(v.Position.X, left + width);
                mesh.Vertices[i] = v;
            }
        }
    }
}
