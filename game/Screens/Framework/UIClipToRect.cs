/*
 * Crops a four-vertex quad by pulling its corners inside another rectangle and shifting their
 * texture coordinates in proportion. LateUpdate compares the graphic's size and the clip box with
 * the last ones seen and marks the vertices dirty only on a difference; ModifyMesh makes the cut
 * when the mesh is rebuilt. Enabling and disabling mark them dirty too, so the cut comes and goes
 * with the component.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// Cuts a graphic's quad to another rectangle, cropping the texture rather than squeezing it.
/// The cut is redone when the graphic's size or its place against the rectangle changes.
/// </summary>
public sealed class UIClipToRect : Behaviour, IMeshModifier
{
    public RectTransform? ClipRect;

    [NoClone] Graphic? _graphic;
    [NoClone] Vector2 _lastSize;
    [NoClone] Vector4 _lastBox;

    protected override void Awake() => _graphic = GetComponent<Graphic>();

    protected override void OnEnable() => _graphic?.SetVerticesDirty();

    protected override void OnDisable() => _graphic?.SetVerticesDirty();

    protected override void LateUpdate()
    {
        if (_graphic is null || ClipRect is null) return;
        Vector2 size = _graphic.RectTransform.Rect.Size;
        Vector4 box = ClipBox(_graphic.Transform, ClipRect);
        if (size == _lastSize && box == _lastBox) return;
        _lastSize = size;
        _lastBox = box;
        _graphic.SetVerticesDirty();
    }

    public void ModifyMesh(UiMesh mesh)
    {
        // Other vertex counts pass through uncut, because the sums below rely on two corners per
        // side.
        if (!IsActiveAndEnabled || ClipRect is null || mesh.VertexCount != 4) return;
        Vector4 clip = ClipBox(Transform, ClipRect);
        List<UiVertex> vertices = mesh.Vertices;

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (UiVertex v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }
        Vector2 size = max - min;
        if (size.X <= float.Epsilon || size.Y <= float.Epsilon) return;

        Vector2 span = Vector2.Zero;
        foreach (UiVertex v in vertices)
        {
            // Two corners share each side, so their halves add up to that side's coordinate, and
            // the span is the far side minus the near one. For x from 0 to 100 and u from 0 to 1,
            // perUnit is 0.01; a clip at 80 moves the right corners by -20 and their u to 0.8.
            span.X += OnMaxSide(v.Position.X, max.X) ? v.Uv.X * 0.5f : -v.Uv.X * 0.5f;
            span.Y += OnMaxSide(v.Position.Y, max.Y) ? v.Uv.Y * 0.5f : -v.Uv.Y * 0.5f;
        }
        Vector2 perUnit = span / size;

        for (int i = 0; i < vertices.Count; i++)
        {
            UiVertex v = vertices[i];
            var before = new Vector2(v.Position.X, v.Position.Y);
            var clamped = new Vector2(Math.Clamp(before.X, clip.X, clip.Z), Math.Clamp(before.Y, clip.Y, clip.W));
            v.Position = new Vector3(clamped, v.Position.Z);
            v.Uv += perUnit * (clamped - before);
            vertices[i] = v;
        }
    }

    /// <summary>
    /// The tolerance grows with the coordinate, about 0.0001 at 100; the tiny floor keeps the
    /// strict comparison true when both values are 0.
    /// </summary>
    static bool OnMaxSide(float position, float maximum) =>
        MathF.Abs(maximum - position) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(position), MathF.Abs(maximum)), 8f * float.Epsilon);

    /// <summary>The clip rectangle in <paramref name="space"/>'s local units: min x, min y, max x, max y.</summary>
    static Vector4 ClipBox(Transform space, RectTransform clip)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        clip.GetWorldCorners(corners);
        // The box encloses all four corners, so a clip rectangle turned against this space cuts by
        // its upright bounds.
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (Vector3 corner in corners)
        {
            Vector3 local = space.InverseTransformPoint(corner);
            box = new Vector4(MathF.Min(box.X, local.X), MathF.Min(box.Y, local.Y), MathF.Max(box.Z, local.X), MathF.Max(box.W, local.Y));
        }
        return box;
    }
}
