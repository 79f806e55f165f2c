/*
 * Turns a list of points into a textured ribbon of quads, rebuilt each time it is emitted. Emit
 * moves the points into world space in a scratch buffer, closes the loop if asked, and hands them
 * to BuildStrip, which widens each point sideways and joins neighbours with quads in the
 * ImmediateGeometry. The bounds come from the same points and widths, so a change to how width is
 * worked out must be made in both places.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

public enum LineAlignment { View, TransformZ }

public enum LineTextureMode { Stretch, Tile, DistributePerSegment, RepeatPerSegment }

/// <summary>
/// A strip through points, facing the camera (or the object's Z axis). Width runs from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> (or along <see cref="WidthCurve"/>) times
/// <see cref="WidthMultiplier"/>; colour from <see cref="StartColor"/> to <see cref="EndColor"/>
/// (or along <see cref="ColorGradient"/>). With <see cref="LineTextureMode.Tile"/> the texture
/// repeats once per world unit, scaled by the material's texture scale.
/// </summary>
public sealed class LineRenderer : Renderer
{
    static Material? s_default;
    Vector3[] _positions = [];
    int _count;
    /// <summary>
    /// Holds the world-space points during Emit. It only grows, so it can be longer than the
    /// current line and must be sliced to the point count.
    /// </summary>
    [NoClone] Vector3[] _scratch = [];

    public int PositionCount
    {
        get => _count;
        set
        {
            // Negative counts become zero. Growth at least doubles the array, so going from 4 to 5
            // points allocates 8; shrinking keeps the array and the old points in it.
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _count = value;
        }
    }

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public float WidthMultiplier { get; set; } = 1f;
    public AnimationCurve? WidthCurve { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public Gradient? ColorGradient { get; set; }
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends,
        // including stale slots past the count.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {_count} points.");
        return _positions[index];
    }

    /// <summary>Replaces the points (the count becomes their number).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length of points; returns the point count.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        // A short destination gets only the first points, yet the full count is returned, so a
        // caller can tell that some were left out.
        _positions.AsSpan(0, Math.Min(_count, destination.Length)).CopyTo(destination);
        return _count;
    }

    internal override bool IsImmediate => true;
    internal override Material? FallbackMaterial => s_default ??= new Material(BuiltinShaders.UnlitTransparent, "Default-Line");

    public override Bounds LocalBounds => ComputeBounds(Matrix4x4.Identity);

    public override Bounds Bounds => ComputeBounds(UseWorldSpace ? Matrix4x4.Identity : WorldMatrix);

    Bounds ComputeBounds(in Matrix4x4 m)
    {
        if (_count == 0) return new Bounds(UseWorldSpace ? Vector3.Zero : Transform.Position, Vector3.Zero);
        Vector3 mn = Vector3.Transform(_positions[0], m), mx = mn;
        for (int i = 1; i < _count; i++)
        {
            Vector3 p = Vector3.Transform(_positions[i], m);
            mn = Vector3.Min(mn, p);
            mx = Vector3.Max(mx, p);
        }
        // The strip reaches half its width to either side of the points. Widths 0.1 and 0.3 with
        // multiplier 2 pad by 0.3; curve keys below can only raise that.
        float pad = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * MathF.Abs(WidthMultiplier) * 0.5f;
        if (WidthCurve is { Length: > 0 } curve)
            foreach (Keyframe k in curve.Keys) pad = MathF.Max(pad, MathF.Abs(k.Value * WidthMultiplier) * 0.5f);
        return Bounds.FromMinMax(mn - new Vector3(pad), mx + new Vector3(pad));
    }

    internal override void Emit(ImmediateGeometry geometry, in CameraView view)
    {
        // Closing needs at least three points and repeats the first at the end: 4 points become 5,
        // giving 4 quads.
        int n = _count + (Loop && _count > 2 ? 1 : 0);
        if (n < 2) return;
        if (_scratch.Length < n) _scratch = new Vector3[n];
        Matrix4x4 m = UseWorldSpace ? Matrix4x4.Identity : WorldMatrix;
        for (int i = 0; i < _count; i++) _scratch[i] = Vector3.Transform(_positions[i], m);
        if (n > _count) _scratch[_count] = _scratch[0];
        Vector3? normal = Alignment == LineAlignment.TransformZ ? Transform.Forward : null;
        BuildStrip(_scratch.AsSpan(0, n), view, normal, this, geometry);
    }

    float WidthAt(float t) => WidthMultiplier * (WidthCurve is { Length: > 0 } c ? c.Evaluate(t) : StartWidth + (EndWidth - StartWidth) * t);

    Color ColorAt(float t) => ColorGradient?.Evaluate(t) ?? Color.Lerp(StartColor, EndColor, t);

    /// <summary>Quads along <paramref name="points"/>: each point is widened across the line,
    /// perpendicular to the line and to the view direction (or to <paramref name="fixedNormal"/>).</summary>
    internal static void BuildStrip(ReadOnlySpan<Vector3> points, in CameraView view, Vector3? fixedNormal, LineRenderer style, ImmediateGeometry geometry)
    {
        int n = points.Length;
        // The total length is needed before the main pass, because width and colour follow
        // distance, not index.
        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float travelled = 0f;
        Vector3 lastSide = Vector3.UnitY;
        ImmediateVertex prevLow = default, prevHigh = default;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) travelled += Vector3.Distance(points[i - 1], points[i]);
            // Points at distances 0, 1 and 4 get t of 0, 0.25 and 1. When all points coincide the
            // index is used instead, which needs at least two points.
            float t = total > 0f ? travelled / total : i / (float)(n - 1);
            Vector3 p = points[i];
            // Spans both neighbours, so a corner's side is perpendicular to their average
            // direction; the two ends have one neighbour only.
            Vector3 tangent = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            Vector3 facing = fixedNormal ?? (view.Orthographic ? -view.Forward : view.Position - p);
            Vector3 side = Vector3.Cross(tangent, facing);
            // The cross product vanishes when the line runs straight at the camera or the
            // neighbours coincide. Normalising it would give NaN, so the previous side is kept.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : lastSide;
            lastSide = side;
            float half = style.WidthAt(t) * 0.5f;
            float u = style.TextureMode switch
            {
                LineTextureMode.Tile => travelled,
                LineTextureMode.RepeatPerSegment => i,
                LineTextureMode.DistributePerSegment => i / (float)(n - 1),
                _ => t,
            };
            Color c = style.ColorAt(t);
            var low = new ImmediateVertex(p - side * half, new Vector2(u, 0f), c);
            var high = new ImmediateVertex(p + side * half, new Vector2(u, 1f), c);
            // Reusing the previous point's pair makes adjacent quads share an edge without gaps; n
            // points give n - 1 quads.
            if (i > 0) geometry.Quad(prevLow, prevHigh, high, low);
            prevLow = low;
            prevHigh = high;
        }
    }
}
