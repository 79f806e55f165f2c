using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// Ray, sphere and box casts and sphere and box overlaps against the colliders' physics poses.
/// Casts that start inside (or overlapping) a collider do not report it. "All" results come in the
/// order the colliders' shapes were made, whatever the tree's layout, so a replayed run sees them in
/// the same order. Every filter goes by the collider's layer and its trigger flag.
/// </summary>
internal sealed class PhysicsQueries
{
    // Casts at least this long search the whole world (callers pass float.MaxValue for "no limit").
    const float UnboundedDistance = 1e6f;

    readonly PhysicsSystem _system;
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<RaycastHit> _hits = new();
    readonly List<Collider> _colliders = new();
    readonly HashSet<Collider> _seen = new(ReferenceEqualityComparer.Instance);
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    int _mask;
    QueryTriggerInteraction _triggers;
    Predicate<RaycastHit>? _acceptHit;
    Vector3 _sweepDir;

    public PhysicsQueries(PhysicsSystem system)
    {
        _system = system;
        _rayPre = proxy => Accept(proxy, out _);
        _rayPost = static result => result.Lambda > 0f;
        _sweepPre = proxy => Accept(proxy, out _);
        _sweepPost = result => result.Lambda > 0f && (_acceptHit is null || TakesSweepHit(result));
    }

    DynamicTree Tree => _system.JWorld.DynamicTree;

    static readonly Comparison<IDynamicTreeProxy> s_byShape = static (a, b) => ShapeIdOf(a).CompareTo(ShapeIdOf(b));

    static ulong ShapeIdOf(IDynamicTreeProxy proxy) => proxy is Shape shape ? shape.ShapeId : 0;

    /// <summary>The tree's candidates come in the order of its layout, which Jitter's hashing makes
    /// differ from process to process; sorted they come in the same order every run.</summary>
    internal static void SortCandidates(List<IDynamicTreeProxy> candidates)
    {
        if (candidates.Count > 1) candidates.Sort(s_byShape);
    }

    void QueryCandidates(in JBoundingBox box)
    {
        _candidates.Clear();
        Tree.Query(_candidates, box);
        SortCandidates(_candidates);
    }

    bool Accept(IDynamicTreeProxy proxy, out Collider collider)
    {
        collider = null!;
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        if (body.ColliderOf(shape) is not { } c) return false;
        if ((_mask & (1 << c.Layer)) == 0) return false;
        if (c.IsTrigger && _triggers == QueryTriggerInteraction.Ignore) return false;
        collider = c;
        return true;
    }

    void Begin(int mask, QueryTriggerInteraction triggers)
    {
        _mask = mask;
        _triggers = triggers;
    }

    static bool Direction(Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = JitterMath.NormalizeOrZero(direction);
        return unit != Vector3.Zero && maxDistance > 0f && JitterMath.IsFinite(unit);
    }

    // ---- rays --------------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Direction(direction, maxDistance, out Vector3 dir) || !JitterMath.IsFinite(origin)) return false;
        Begin(mask, triggers);
        JVector o = origin.ToJ(), d = dir.ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Tree.RayCast(o, d, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : Tree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (found && proxy is not null && Accept(proxy, out Collider c))
            hit = new RaycastHit { Point = origin + dir * lambda, Normal = JitterMath.NormalizeOrZero(normal.ToNumerics()), Distance = lambda, Collider = c };
        else found = false;
        if (_system.DebugEnabled) RecordRay(origin, dir, maxDistance, found, hit.Point);
        return found;
    }

    /// <summary>Every collider the ray passes into (its nearest hit each), into <paramref name="results"/> or <see cref="_hits"/>.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, Span<RaycastHit> results, bool unlimited)
    {
        _hits.Clear();
        if (!Direction(direction, maxDistance, out Vector3 dir) || !JitterMath.IsFinite(origin)) return 0;
        Begin(mask, triggers);
        JVector o = origin.ToJ(), d = dir.ToJ();
        _candidates.Clear();
        Tree.Query(_candidates, o, d);
        SortCandidates(_candidates);
        int count = 0;
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (!unlimited && count >= results.Length) break;
            if (!Accept(proxy, out Collider c)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!shape.RayCast(o, d, out JVector normal, out float lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            var hit = new RaycastHit { Point = origin + dir * lambda, Normal = JitterMath.NormalizeOrZero(normal.ToNumerics()), Distance = lambda, Collider = c };
            count = AddHit(hit, results, count, unlimited);
        }
        if (_system.DebugEnabled) RecordRay(origin, dir, maxDistance, false, default);
        return count;
    }

    /// <summary>Adds a hit, keeping only the nearest one per collider (a mesh collider has many shapes).</summary>
    int AddHit(in RaycastHit hit, Span<RaycastHit> results, int count, bool unlimited)
    {
        if (hit.Collider.m_Shapes.Count > 1)
        {
            for (int i = 0; i < count; i++)
            {
                ref RaycastHit existing = ref unlimited ? ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hits)[i] : ref results[i];
                if (!ReferenceEquals(existing.Collider, hit.Collider)) continue;
                if (hit.Distance < existing.Distance) existing = hit;
                return count;
            }
        }
        if (unlimited) _hits.Add(hit);
        else results[count] = hit;
        return count + 1;
    }

    public RaycastHit[] LastHits() => _hits.ToArray();

    // ---- sweeps ------------------------------------------------------------------------------

    /// <summary>The nearest hit of the sphere; with <paramref name="accept"/>, the nearest it takes, the tree searched
    /// nearest first, so the hits behind the one taken are never swept.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit,
        Predicate<RaycastHit>? accept = null)
    {
        hit = default;
        if (!Direction(direction, maxDistance, out Vector3 dir) || !(radius > 0f)) return false;
        Begin(mask, triggers);
        _acceptHit = accept;
        _sweepDir = dir;
        JVector o = origin.ToJ(), d = dir.ToJ();
        bool found;
        IDynamicTreeProxy? proxy;
        JVector onHit, normal;
        float lambda;
        try
        {
            found = float.IsPositiveInfinity(maxDistance)
                ? Tree.SweepCastSphere(radius, o, d, _sweepPre, _sweepPost, out proxy, out _, out onHit, out normal, out lambda)
                : Tree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out onHit, out normal, out lambda);
        }
        finally { _acceptHit = null; }
        found = found && proxy is not null && Accept(proxy, out Collider c) && SetSweepHit(out hit, c, onHit, normal, dir, lambda);
        if (_system.DebugEnabled) RecordSweep(origin, dir, maxDistance, found ? hit.Distance : float.NaN, radius, Vector3.Zero, Quaternion.Identity);
        return found;
    }

    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int mask, QueryTriggerInteraction triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Direction(direction, maxDistance, out Vector3 dir) || !ValidHalfExtents(halfExtents)) return false;
        Begin(mask, triggers);
        JVector h = Vector3.Abs(halfExtents).ToJ(), o = center.ToJ(), d = dir.ToJ();
        JQuaternion q = Quaternion.Normalize(orientation).ToJ();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? Tree.SweepCastBox(h, q, o, d, _sweepPre, _sweepPost, out IDynamicTreeProxy? proxy, out _, out JVector onHit, out JVector normal, out float lambda)
            : Tree.SweepCastBox(h, q, o, d, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out onHit, out normal, out lambda);
        found = found && proxy is not null && Accept(proxy, out Collider c) && SetSweepHit(out hit, c, onHit, normal, dir, lambda);
        if (_system.DebugEnabled) RecordSweep(center, dir, maxDistance, found ? hit.Distance : float.NaN, 0f, Vector3.Abs(halfExtents), orientation);
        return found;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, Span<RaycastHit> results, bool unlimited)
    {
        _hits.Clear();
        if (!Direction(direction, maxDistance, out Vector3 dir) || !(radius > 0f)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        int count = SweepAll(ref sphere, Quaternion.Identity, origin, new Vector3(radius), dir, maxDistance, mask, triggers, results, unlimited);
        if (_system.DebugEnabled) RecordSweep(origin, dir, maxDistance, float.NaN, radius, Vector3.Zero, Quaternion.Identity);
        return count;
    }

    public int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int mask, QueryTriggerInteraction triggers, Span<RaycastHit> results, bool unlimited)
    {
        _hits.Clear();
        if (!Direction(direction, maxDistance, out Vector3 dir) || !ValidHalfExtents(halfExtents)) return 0;
        Vector3 h = Vector3.Abs(halfExtents);
        var box = SupportPrimitives.CreateBox(h.ToJ());
        orientation = Quaternion.Normalize(orientation);
        Vector3 reach = new WorldFrame(Vector3.Zero, orientation, Vector3.One).RotatedExtents(h);
        int count = SweepAll(ref box, orientation, center, reach, dir, maxDistance, mask, triggers, results, unlimited);
        if (_system.DebugEnabled) RecordSweep(center, dir, maxDistance, float.NaN, 0f, h, orientation);
        return count;
    }

    int SweepAll<T>(ref T support, Quaternion orientation, Vector3 origin, Vector3 reach, Vector3 dir, float maxDistance, int mask,
        QueryTriggerInteraction triggers, Span<RaycastHit> results, bool unlimited) where T : struct, ISupportMappable
    {
        Begin(mask, triggers);
        JBoundingBox box;
        if (!(maxDistance < UnboundedDistance))
        {
            box = JBoundingBox.LargeBox;
        }
        else
        {
            Vector3 end = origin + dir * maxDistance;
            box = new JBoundingBox((Vector3.Min(origin, end) - reach).ToJ(), (Vector3.Max(origin, end) + reach).ToJ());
        }
        QueryCandidates(box);
        JQuaternion q = orientation.ToJ();
        JVector o = origin.ToJ(), d = dir.ToJ();
        var path = new SweptPath(origin, dir, maxDistance, reach);
        int count = 0;
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (!unlimited && count >= results.Length) break;
            if (!Accept(proxy, out Collider c)) continue;
            var shape = (RigidBodyShape)proxy;
            if (!path.MayTouch(proxy.WorldBoundingBox)) continue;
            if (!shape.Sweep(support, q, o, d, out _, out JVector onHit, out JVector normal, out float lambda)) continue;
            if (!(lambda > 0f) || lambda > maxDistance || !SetSweepHit(out RaycastHit hit, c, onHit, normal, dir, lambda)) continue;
            count = AddHit(hit, results, count, unlimited);
        }
        return count;
    }

    /// <summary>
    /// The box a sweep's path covers is most of the world for a long diagonal cast; only the shapes
    /// whose bounds, grown by the swept shape's reach, lie across the path itself can be struck, so
    /// the exact sweep is spent on those alone.
    /// </summary>
    readonly struct SweptPath
    {
        // Grows the bounds a little past the exact sweep's own tolerance, so a grazing hit is never skipped.
        const float Slack = 1e-3f;

        readonly Vector3 _origin, _inverseDir, _reach;
        readonly float _length;
        readonly bool _unbounded;

        public SweptPath(Vector3 origin, Vector3 dir, float maxDistance, Vector3 reach)
        {
            _origin = origin;
            _inverseDir = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
            _reach = reach + new Vector3(Slack);
            _length = maxDistance + Slack;
            _unbounded = !(maxDistance < UnboundedDistance);
        }

        /// <summary>The segment crosses the grown bounds (a slab test; a zero direction component keeps its slab only when the origin is inside it).</summary>
        public bool MayTouch(in JBoundingBox bounds)
        {
            if (_unbounded) return true;
            Vector3 min = bounds.Min.ToNumerics() - _reach, max = bounds.Max.ToNumerics() + _reach;
            float enter = 0f, leave = _length;
            return Slab(_origin.X, _inverseDir.X, min.X, max.X, ref enter, ref leave)
                && Slab(_origin.Y, _inverseDir.Y, min.Y, max.Y, ref enter, ref leave)
                && Slab(_origin.Z, _inverseDir.Z, min.Z, max.Z, ref enter, ref leave);
        }

        static bool Slab(float origin, float inverse, float min, float max, ref float enter, ref float leave)
        {
            if (float.IsInfinity(inverse)) return origin >= min && origin <= max;
            float a = (min - origin) * inverse, b = (max - origin) * inverse;
            if (a > b) (a, b) = (b, a);
            if (a > enter) enter = a;
            if (b < leave) leave = b;
            return enter <= leave;
        }
    }

    bool TakesSweepHit(in DynamicTree.SweepCastResult result) =>
        result.Entity is { } proxy && Accept(proxy, out Collider c) && SetSweepHit(out RaycastHit hit, c, result.PointB, result.Normal, _sweepDir, result.Lambda)
        && _acceptHit!(hit);

    static bool SetSweepHit(out RaycastHit hit, Collider c, JVector onHit, JVector normal, Vector3 dir, float lambda)
    {
        Vector3 n = JitterMath.NormalizeOrZero(normal.ToNumerics());
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit { Point = onHit.ToNumerics(), Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    static bool ValidHalfExtents(Vector3 h) => JitterMath.IsFinite(h) && MathF.Abs(h.X) > 0f && MathF.Abs(h.Y) > 0f && MathF.Abs(h.Z) > 0f;

    // ---- overlaps ----------------------------------------------------------------------------

    public int OverlapSphere(Vector3 center, float radius, int mask, QueryTriggerInteraction triggers, Span<Collider> results, bool unlimited)
    {
        _colliders.Clear();
        if (!(radius > 0f) || !JitterMath.IsFinite(center)) return 0;
        var sphere = SupportPrimitives.CreateSphere(radius);
        int count = OverlapAll(ref sphere, Quaternion.Identity, center, new Vector3(radius), mask, triggers, results, unlimited);
        if (_system.DebugEnabled) DebugShapes.Sphere(_system.DebugCastLines, center, Quaternion.Identity, radius, PhysicsDebug.CastColor);
        return count;
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction triggers, Span<Collider> results, bool unlimited)
    {
        _colliders.Clear();
        if (!ValidHalfExtents(halfExtents) || !JitterMath.IsFinite(center)) return 0;
        Vector3 h = Vector3.Abs(halfExtents);
        orientation = Quaternion.Normalize(orientation);
        var box = SupportPrimitives.CreateBox(h.ToJ());
        Vector3 reach = new WorldFrame(Vector3.Zero, orientation, Vector3.One).RotatedExtents(h);
        int count = OverlapAll(ref box, orientation, center, reach, mask, triggers, results, unlimited);
        if (_system.DebugEnabled) DebugShapes.Box(_system.DebugCastLines, center, orientation, h, PhysicsDebug.CastColor);
        return count;
    }

    int OverlapAll<T>(ref T support, Quaternion orientation, Vector3 center, Vector3 reach, int mask,
        QueryTriggerInteraction triggers, Span<Collider> results, bool unlimited) where T : struct, ISupportMappable
    {
        Begin(mask, triggers);
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        QueryCandidates(box);
        _seen.Clear();
        JQuaternion q = orientation.ToJ();
        JVector p = center.ToJ();
        int count = 0;
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (!unlimited && count >= results.Length) break;
            if (!Accept(proxy, out Collider c)) continue;
            var shape = (RigidBodyShape)proxy;
            if (c.m_Shapes.Count > 1 && _seen.Contains(c)) continue;
            JQuaternion shapeOrientation = shape.RigidBody.Orientation;
            JVector shapePosition = shape.RigidBody.Position;
            if (!NarrowPhase.Overlap(support, shape, q, shapeOrientation, p, shapePosition)) continue;
            if (c.m_Shapes.Count > 1) _seen.Add(c);
            if (unlimited) _colliders.Add(c);
            else results[count] = c;
            count++;
        }
        return count;
    }

    public Collider[] LastColliders() => _colliders.ToArray();

    // ---- debug records -----------------------------------------------------------------------

    void RecordRay(Vector3 origin, Vector3 dir, float maxDistance, bool hit, Vector3 point)
    {
        List<PhysicsDebugLine> lines = _system.DebugCastLines;
        Vector3 end = origin + dir * MathF.Min(maxDistance, 1000f);
        if (hit)
        {
            lines.Add(new PhysicsDebugLine(origin, point, PhysicsDebug.HitColor));
            DebugShapes.Cross(lines, point, 0.1f, PhysicsDebug.HitColor);
        }
        else lines.Add(new PhysicsDebugLine(origin, end, PhysicsDebug.CastColor));
    }

    void RecordSweep(Vector3 origin, Vector3 dir, float maxDistance, float hitDistance, float radius, Vector3 half, Quaternion orientation)
    {
        List<PhysicsDebugLine> lines = _system.DebugCastLines;
        bool hit = !float.IsNaN(hitDistance);
        float length = hit ? hitDistance : MathF.Min(maxDistance, 1000f);
        Vector3 end = origin + dir * length;
        Color color = hit ? PhysicsDebug.HitColor : PhysicsDebug.CastColor;
        lines.Add(new PhysicsDebugLine(origin, end, color));
        if (radius > 0f)
        {
            DebugShapes.Sphere(lines, origin, Quaternion.Identity, radius, PhysicsDebug.CastColor);
            DebugShapes.Sphere(lines, end, Quaternion.Identity, radius, color);
        }
        else
        {
            DebugShapes.Box(lines, origin, orientation, half, PhysicsDebug.CastColor);
            DebugShapes.Box(lines, end, orientation, half, color);
        }
    }
}
