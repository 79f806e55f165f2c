/*
 * Draws one sprite as a single textured quad, built by Emit from the sprite's rectangle, pivot and
 * pixels per unit. Size is the common base: the local bounds, the camera-facing bounds and the
 * quad's edges start from it. With FaceCamera set, the edges follow the view instead of the
 * object's rotation, so Bounds switches to a box that holds for any turn. Without a sprite, Emit
 * adds nothing.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// Draws a sprite in the world, in the object's XY plane facing −Z (or turned to the camera with
/// <see cref="FaceCamera"/>), sized by the sprite's pixels per unit and placed by its pivot.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    static Material? s_default;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Turn the quad to the camera (camera forward, world up) instead of the object's rotation.</summary>
    public bool FaceCamera { get; set; }

    internal override bool IsImmediate => true;
    internal override Material? FallbackMaterial => s_default ??= new Material(BuiltinShaders.UnlitTransparent, "Sprites-Default");

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size => Sprite is { } s ? s.Rect.Size / MathF.Max(s.PixelsPerUnit, 1e-6f) : Vector2.Zero;

    public override Bounds LocalBounds
    {
        get
        {
            if (Sprite is not { } s) return default;
            Vector2 size = Size;
            // The pivot is a fraction of the size: a 200x100 pixel sprite at 100 pixels per unit
            // measures 2x1, and pivot (0.5, 0) gives corners (-1, 0) and (1, 1).
            Vector2 min = -s.Pivot * size;
            return Bounds.FromMinMax(new Vector3(min, 0f), new Vector3(min + size, 0f));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            if (!FaceCamera) return base.Bounds;
            // With the pivot inside the rectangle, no corner lies further from it than the
            // diagonal, whichever way the quad turns. A 3x4 sprite at scale 1 gives r = 5.
            float r = Size.Length() * MaxAbs(Transform.LossyScale);
            return new Bounds(Transform.Position, new Vector3(2f * r));
        }
    }

    /// <summary>
    /// LocalBounds depends on the sprite alone; flips and colour don't alter it.
    /// </summary>
    internal override int LocalBoundsKey => HashCode.Combine(Sprite);

    internal override void Emit(ImmediateGeometry geometry, in CameraView view)
    {
        if (Sprite is not { } s) return;
        geometry.TextureOverride = s.Texture;
        Vector2 size = Size;
        Vector3 scale = Transform.LossyScale;
        Vector3 right, up, origin;
        if (FaceCamera)
        {
            Quaternion q = Quat.LookRotation(view.Forward, Vector3.UnitY);
            // The rotation replaces the object's matrix, so scale must be multiplied in here; the
            // other branch gets it from the matrix.
            right = Vector3.Transform(Vector3.UnitX, q) * size.X * scale.X;
            up = Vector3.Transform(Vector3.UnitY, q) * size.Y * scale.Y;
            origin = Transform.Position;
        }
        else
        {
            Matrix4x4 m = WorldMatrix;
            right = Vector3.TransformNormal(Vector3.UnitX, m) * size.X;
            up = Vector3.TransformNormal(Vector3.UnitY, m) * size.Y;
            origin = Transform.Position;
        }
        Vector3 bl = origin - right * s.Pivot.X - up * s.Pivot.Y;
        RectF uv = s.UvRect;
        // Flipping swaps texture coordinates, not corners, so the quad keeps its place and
        // winding.
        float u0 = FlipX ? uv.XMax : uv.X, u1 = FlipX ? uv.X : uv.XMax;
        float v0 = FlipY ? uv.YMax : uv.Y, v1 = FlipY ? uv.Y : uv.YMax;
        geometry.Quad(new ImmediateVertex(bl, new Vector2(u0, v0), Color),
                      new ImmediateVertex(bl + up, new Vector2(u0, v1), Color),
                      new ImmediateVertex(bl + up + right, new Vector2(u1, v1), Color),
                      new ImmediateVertex(bl + right, new Vector2(u1, v0), Color));
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
