/*
 * Crops a four-vertex quad by clamping its corners to ClipRect and shifting their UVs at the
 * quad's own texture rate. ModifyMesh works in three passes: ClipRect's bounds in local space, the
 * quad's bounds and UV rate, then the rewrite of each vertex. OnRectSizeChanged marks the
 * graphic's vertices dirty when the size changes.
 */
using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>Cuts a quad to another rectangle, keeping its texture in place: cropped, not squeezed.</summary>
public sealed class UIClipToRect : UiBehaviour, IMeshModifier
{
    public RectTransform? ClipRect;

    public void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled || ClipRect is null || mesh.VertexCount != 4) return;
        if (GetComponent<RectTransform>() is not { } own) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        ClipRect.GetWorldCorners(corners);
        Vector2 clipMin = new(float.MaxValue), clipMax = new(float.MinValue);
        foreach (Vector3 corner in corners)
        {
            // The vertices are in this object's local space, so the clip corners are brought there
            // first; min and max then give an axis-aligned box, even if ClipRect is rotated
            // relative to it.
            Vector3 local = own.Transform.InverseTransformPoint(corner);
            clipMin = Vector2.Min(clipMin, new Vector2(local.X, local.Y));
            clipMax = Vector2.Max(clipMax, new Vector2(local.X, local.Y));
        }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (UiVertex v in mesh.Vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }
        Vector2 size = max - min;
        // A flat quad leaves here, before its size is used as a divisor.
        if (size.X <= float.Epsilon || size.Y <= float.Epsilon) return;
        // Each edge has two vertices weighted by half, so span is the mean UV at the max edge
        // minus that at the min edge. U from 0.2 to 0.8 over 100 units gives 0.6, or 0.006 per
        // unit; a corner moved in by 10 shifts its U by 0.06.
        Vector2 span = Vector2.Zero;
        foreach (UiVertex v in mesh.Vertices)
        {
            span.X += (OnMax(v.Position.X, max.X) ? 0.5f : -0.5f) * v.Uv.X;
            span.Y += (OnMax(v.Position.Y, max.Y) ? 0.5f : -0.5f) * v.Uv.Y;
        }
        Vector2 perUnit = span / size;
        for (int i = 0; i < 4; i++)
        {
            UiVertex v = mesh.Vertices[i];
            Vector2 before = new(v.Position.X, v.Position.Y);
            Vector2 clamped = Vector2.Clamp(before, clipMin, clipMax);
            v.Uv += perUnit * (clamped - before);
            v.Position = new Vector3(clamped, v.Position.Z);
            mesh.Vertices[i] = v;
        }
    }

    static bool OnMax(float value, float max) =>
        MathF.Abs(max - value) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(value), MathF.Abs(max)), 8f * float.Epsilon);

    protected override void OnRectSizeChanged() => GetComponent<Graphic>()?.SetVerticesDirty();
}
