/*
 * Turns a castle's spline into a flight measured by distance and steers the dragon onto its start.
 * DragonFollowSpline gives world positions for a fraction from 0 to 1; DragonFlightPath samples
 * such a function once, in its constructor, so a route that moves later does not change an
 * existing path. DragonApproachFlight covers the way to the entrance: its owner calls Advance with
 * the frame time and reads Position and Direction until IsComplete.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Ai.Tactics;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

/// <summary>One of the dragon's flight routes beside a castle: a spline whose knots lie in this object's space.</summary>
public sealed class DragonFollowSpline : Behaviour, IFlightRoute
{
    public Spline? spline;

    public Spline? Spline => spline;

    public int KnotCount => spline?.Count ?? 0;

    public Vector3 GetSplineStart() => GetPositionOnSpline(0f);

    public Vector3 GetSplineEnd() => GetPositionOnSpline(1f);

    /// <summary>
    /// Without a spline this yields the object's own position, since the local zero point is
    /// transformed.
    /// </summary>
    public Vector3 GetPositionOnSpline(float t) =>
        Transform.TransformPoint(spline?.Evaluate(Math.Clamp(t, 0f, 1f)) ?? Vector3.Zero);
}

/// <summary>A route sampled into an arc-length table: position and heading at a travelled distance.</summary>
public sealed class DragonFlightPath
{
    readonly Vector3[] _positions;
    /// <summary>
    /// Entry i is the distance travelled up to _positions[i]. The values never decrease, which the
    /// binary search in Position relies on.
    /// </summary>
    readonly float[] _distances;

    public DragonFlightPath(Func<float, Vector3> evaluate, int samples)
    {
        samples = Math.Max(2, samples);
        _positions = new Vector3[samples + 1];
        _distances = new float[samples + 1];
        for (int i = 0; i <= samples; i++)
        {
            // With 128 samples, i = 64 asks for fraction 0.5; the last index asks for exactly 1,
            // so the route's end is included.
            _positions[i] = evaluate(i / (float)samples);
            if (i > 0) _distances[i] = _distances[i - 1] + Vector3.Distance(_positions[i], _positions[i - 1]);
        }
    }

    public float Length => _distances[^1];

    public Vector3 Position(float distance)
    {
        distance = Math.Clamp(distance, 0f, Length);
        int found = Array.BinarySearch(_distances, distance);
        if (found >= 0) return _positions[found];
        // A miss returns the complement of the first larger entry. For distances 0, 2, 5 and a
        // request of 3, k is 2 and t is (3 - 2) / 3, a third of the way along the second segment.
        int k = Math.Clamp(~found, 1, _distances.Length - 1);
        float span = _distances[k] - _distances[k - 1];
        // Coinciding samples have no span, and dividing by it would give NaN.
        float t = span == 0f ? 0f : Math.Clamp((distance - _distances[k - 1]) / span, 0f, 1f);
        return Vector3.Lerp(_positions[k - 1], _positions[k], t);
    }

    public Vector3 Direction(float distance)
    {
        // Takes the chord across 0.4 units. At either end Position clamps, so the chord shrinks to
        // 0.2 but keeps its heading.
        Vector3 d = Position(distance + 0.2f) - Position(distance - 0.2f);
        return d.LengthSquared() <= 1e-4f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>A launch to the left of the line towards the castle takes the left route.</summary>
    public static bool UseLeftSpline(Vector3 launchDirection, Vector3 directionToCastle)
    {
        // For a castle straight along +Z this is +X, so a launch with X = -0.2 goes left. A launch
        // dead on the line gives 0 and goes right.
        Vector3 right = NormalizeOrZero(Vector3.Cross(Vector3.UnitY, directionToCastle));
        return Vector3.Dot(launchDirection, right) < 0f;
    }

    internal static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }
}

/// <summary>The steering from the muzzle onto the start of the route: the dragon leaves along its launch
/// heading and turns onto the line to the entrance within the blend time, never overshooting.</summary>
public sealed class DragonApproachFlight
{
    readonly Vector3 _launchDirection;
    readonly Vector3 _entrance;
    readonly float _speed;
    readonly float _blendSeconds;
    float _elapsed;

    public Vector3 Position { get; private set; }
    public Vector3 Direction { get; private set; }
    public bool IsComplete { get; private set; }

    public DragonApproachFlight(Vector3 start, Vector3 launchDirection, Vector3 entrance, float speed, float blendSeconds)
    {
        Position = start;
        this._entrance = entrance;
        // The floor keeps the dragon moving even with a zero or negative speed.
        this._speed = MathF.Max(speed, 0.01f);
        this._blendSeconds = MathF.Max(blendSeconds, 0f);
        if (launchDirection.LengthSquared() > 1e-4f) this._launchDirection = Vector3.Normalize(launchDirection);
        else
        {
            Vector3 toEntrance = entrance - start;
            this._launchDirection = toEntrance.LengthSquared() >= 1e-4f ? Vector3.Normalize(toEntrance) : Vector3.UnitZ;
        }
        Direction = this._launchDirection;
    }

    public void Advance(float deltaTime)
    {
        if (deltaTime <= 0f || IsComplete) return;
        float d = Vector3.Distance(Position, _entrance);
        if (d <= 0.01f)
        {
            IsComplete = true;
            Position = _entrance;
            return;
        }
        Vector3 toEntrance = (_entrance - Position) / d;
        float w = 1f;
        if (_blendSeconds > 0f)
        {
            float t = Math.Clamp(_elapsed / _blendSeconds, 0f, 1f);
            // Smoothstep easing: a quarter of the blend time gives a weight of about 0.16, half
            // gives 0.5, so the turn starts and ends gently.
            w = 3f * t * t - 2f * t * t * t;
        }
        Vector3 blend = _launchDirection + (toEntrance - _launchDirection) * w;
        // Opposite headings cancel out halfway through the blend; the line to the entrance then
        // takes over.
        Vector3 dir = blend.LengthSquared() <= 1e-4f ? toEntrance : Vector3.Normalize(blend);
        Direction = dir;
        // Arrival needs both reach and a heading within about 2.6 degrees of the entrance, so the
        // dragon does not snap there sideways while still turning.
        if (d <= _speed * deltaTime && Vector3.Dot(toEntrance, dir) >= 0.999f)
        {
            IsComplete = true;
            Position = _entrance;
        }
        else Position += dir * MathF.Min(_speed * deltaTime, d);
        // Counted after the move, so with a blend time the first step follows the launch heading
        // exactly.
        _elapsed += deltaTime;
    }
}
