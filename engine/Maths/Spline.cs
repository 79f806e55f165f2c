using System.Numerics;

namespace Bastionfray.Engine.Maths;

/// <summary>
/// A Catmull-Rom curve through its knots, open or closed into a loop. Positions and tangents are taken
/// at t in [0, 1] over the whole curve, each segment between neighbouring knots getting an equal share of t.
/// Arc length comes from a table built on first use and rebuilt after any change.
/// </summary>
public sealed class Spline
{
    const int SamplesPerSegment = 32;

    readonly List<Vector3> _knots;
    bool _closed;
    float[]? _distances;

    public Spline(IEnumerable<Vector3> knots, bool closed = false)
    {
        _knots = new List<Vector3>(knots);
        _closed = closed;
    }

    public int Count => _knots.Count;

    public Vector3 this[int index]
    {
        get => _knots[index];
        set
        {
            _knots[index] = value;
            _distances = null;
        }
    }

    /// <summary>When true the curve runs on from the last knot back to the first, and t wraps.</summary>
    public bool Closed
    {
        get => _closed;
        set
        {
            _closed = value;
            _distances = null;
        }
    }

    public void Add(Vector3 knot)
    {
        _knots.Add(knot);
        _distances = null;
    }

    int SegmentCount => _knots.Count < 2 ? 0 : _closed ? _knots.Count : _knots.Count - 1;

    public Vector3 Evaluate(float t)
    {
        if (_knots.Count == 0) return Vector3.Zero;
        if (_knots.Count == 1) return _knots[0];
        Segment(t, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float s);
        return 0.5f * (2f * p1 + (p2 - p0) * s + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (s * s) + (3f * p1 - p0 - 3f * p2 + p3) * (s * s * s));
    }

    /// <summary>Derivative of the position with respect to t (not normalised; its length is the speed along the curve per unit t).</summary>
    public Vector3 EvaluateTangent(float t)
    {
        if (_knots.Count < 2) return Vector3.Zero;
        Segment(t, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float s);
        Vector3 d = 0.5f * ((p2 - p0) + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (2f * s) + (3f * p1 - p0 - 3f * p2 + p3) * (3f * s * s));
        return d * SegmentCount;
    }

    public float Length
    {
        get
        {
            float[] table = Distances();
            return table[^1];
        }
    }

    /// <summary>The t at which the curve has covered <paramref name="distance"/> from its start, clamped to
    /// the length (wrapped round a closed curve).</summary>
    public float TAtDistance(float distance)
    {
        float[] table = Distances();
        float length = table[^1];
        if (length <= 0f) return 0f;
        distance = _closed ? Mathx.Repeat(distance, length) : Mathx.Clamp(distance, 0f, length);

        int hi = Array.BinarySearch(table, distance);
        if (hi >= 0) return (float)hi / (table.Length - 1);
        hi = Math.Min(~hi, table.Length - 1);
        int lo = hi - 1;
        float span = table[hi] - table[lo];
        float f = span > 0f ? (distance - table[lo]) / span : 0f;
        return (lo + f) / (table.Length - 1);
    }

    public Vector3 EvaluateAtDistance(float distance) => Evaluate(TAtDistance(distance));

    void Segment(float t, out Vector3 p0, out Vector3 p1, out Vector3 p2, out Vector3 p3, out float s)
    {
        int segments = SegmentCount;
        t = _closed ? Mathx.Repeat(t, 1f) : Mathx.Clamp01(t);
        float u = t * segments;
        int i = Math.Min((int)u, segments - 1);
        s = u - i;
        p0 = Knot(i - 1);
        p1 = Knot(i);
        p2 = Knot(i + 1);
        p3 = Knot(i + 2);
    }

    Vector3 Knot(int i)
    {
        int n = _knots.Count;
        if (_closed) return _knots[((i % n) + n) % n];
        // Past either end, mirror the neighbouring knot so the curve starts and ends on its knots.
        if (i < 0) return 2f * _knots[0] - _knots[1];
        if (i >= n) return 2f * _knots[n - 1] - _knots[n - 2];
        return _knots[i];
    }

    float[] Distances()
    {
        if (_distances != null) return _distances;
        int segments = SegmentCount;
        if (segments == 0) return _distances = new float[1];

        int samples = segments * SamplesPerSegment;
        var table = new float[samples + 1];
        double total = 0;
        float step = 1f / samples;
        // Three-point Gauss-Legendre on the speed over each step.
        const float g = 0.7745967f;
        for (int k = 0; k < samples; k++)
        {
            float mid = (k + 0.5f) * step, half = 0.5f * step;
            double speed = 5.0 / 9.0 * EvaluateTangent(mid - g * half).Length()
                + 8.0 / 9.0 * EvaluateTangent(mid).Length()
                + 5.0 / 9.0 * EvaluateTangent(mid + g * half).Length();
            total += speed * half;
            table[k + 1] = (float)total;
        }
        return _distances = table;
    }
}
