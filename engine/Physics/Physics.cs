/*
 * Static front door to the current PhysicsSystem: it keeps no state of its own and passes
 * settings, collision filters and scene queries on to that system. Single-hit casts return a bool
 * and an out hit. The array forms run an unlimited query with an empty span and then collect what
 * the query object gathered, while the NonAlloc forms write into the caller's span. Casts skip the
 * "Ignore Raycast" layer by default, whereas overlaps test all layers.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Physics;

/// <summary>
/// World-wide physics: gravity and filtering settings, the explicit transform sync, and the scene
/// queries. Queries test the colliders where the physics has them: moved transforms count after the
/// next step or <see cref="SyncTransforms"/>. A cast that starts inside a collider does not report
/// that collider. Results of the "All" and "NonAlloc" forms come in no particular order (sort them
/// by distance when order matters); a full buffer keeps whichever hits came first. Main thread only.
/// </summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set, one bit per layer. A narrower mask is built by or-ing bits: layers 3 and 5
    /// give (1 &lt;&lt; 3) | (1 &lt;&lt; 5) = 40.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but "Ignore Raycast": the default mask of the casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>
    /// Looked up again at each use, not cached, so calls follow PhysicsSystem.Current when it
    /// changes. Code that needs two calls on the same system must hold on to what it got, as the
    /// array queries below do.
    /// </summary>
    static PhysicsSystem System => PhysicsSystem.Current;

    /// <summary>
    /// These settings belong to the current system; a reference kept by the caller does not move
    /// along to another one.
    /// </summary>
    public static PhysicsSettings Settings => System.Settings;

    public static Vector3 Gravity
    {
        get => System.Settings.Gravity;
        // Writes straight into the current system's settings, so it has the same effect as setting
        // Settings.Gravity.
        set => System.Settings.Gravity = value;
    }

    /// <summary>
    /// Passing false for ignore lifts an earlier exclusion, so one method serves both directions.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => System.Settings.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => System.Settings.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        // Both colliders are checked before the system is touched, so a null argument changes no
        // filter and the exception names the parameter at fault.
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        System.IgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => System.GetIgnoreCollision(collider1, collider2);

    /// <summary>Moves every body whose transform changed to its transform now, rather than at the next step.</summary>
    public static void SyncTransforms() => System.SyncTransforms();

    // ---- rays ------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.Raycast(origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>The nearest hit of the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.Raycast(origin, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>One hit for every collider the ray enters.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        // Held in a local so that the query and the LastHits call go to the same object. LastHits
        // hands back what the latest query gathered, so no other query may run on q between the
        // two lines.
        PhysicsQueries q = System.Queries;
        // With unlimited set, the empty span is not a limit of zero hits: there is no caller
        // buffer, and the hits are fetched from q afterwards.
        q.RaycastAll(origin, direction, maxDistance, layerMask, triggers, Span<RaycastHit>.Empty, unlimited: true);
        return q.LastHits();
    }

    /// <summary>
    /// The length of results caps the hits kept, because unlimited is false; the caller owns the
    /// span and can reuse it from call to call.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.RaycastAll(origin, direction, maxDistance, layerMask, triggers, results, unlimited: false);

    /// <summary>
    /// Unpacks the ray and calls the vector overload, so both forms share one path and the same
    /// defaults. The direction is handed on as the ray holds it.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Goes through the vector form above, and so also replaces the hits that LastHits would
    /// return.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, triggers);

    // ---- sphere casts ----------------------------------------------------------------------

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>The nearest hit of the sphere that <paramref name="accept"/> takes; the hits behind it cost nothing.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, Predicate<RaycastHit> accept,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        // The overload without a predicate leaves that argument out, so a null here is refused as
        // a caller's mistake, not taken as a cast without a filter.
        ArgumentNullException.ThrowIfNull(accept);
        return System.Queries.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out hit, accept);
    }

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        PhysicsQueries q = System.Queries;
        // Fills the query object's gathered hits, which the next line must read before another
        // query runs.
        q.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers, Span<RaycastHit>.Empty, unlimited: true);
        return q.LastHits();
    }

    /// <summary>
    /// Same sweep as SphereCastAll, but the hits go into the caller's span and stop at its length.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers, results, unlimited: false);

    // ---- box casts -------------------------------------------------------------------------

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.BoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers, out hit);

    /// <summary>
    /// Half extents are measured from the centre: a box 2 wide, 1 high and 4 deep is (1, 0.5, 2).
    /// The orientation has no default, so an axis-aligned box needs Quaternion.Identity.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        PhysicsQueries q = System.Queries;
        // One query object serves rays, spheres and boxes, so the query and the read below must
        // stay together here too.
        q.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers, Span<RaycastHit>.Empty, unlimited: true);
        return q.LastHits();
    }

    /// <summary>
    /// The orientation comes after the buffer here but after the direction in BoxCastAll; mind the
    /// order when switching between the two forms.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<RaycastHit> results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers, results, unlimited: false);

    // ---- overlaps --------------------------------------------------------------------------

    /// <summary>Every collider touching the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        // Overlaps yield colliders, not hits, so the result is read through LastColliders, again
        // from the same query object and before another query.
        PhysicsQueries q = System.Queries;
        q.OverlapSphere(center, radius, layerMask, triggers, Span<Collider>.Empty, unlimited: true);
        return q.LastColliders();
    }

    /// <summary>
    /// The mask defaults to all layers, so colliders on "Ignore Raycast" are found here although
    /// the casts pass them by; give DefaultRaycastLayers to match the casts.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Span<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.OverlapSphere(center, radius, layerMask, triggers, results, unlimited: false);

    /// <summary>Every collider touching the box of half size <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        // Same pairing as in OverlapSphere: q must be the object that ran the query, or
        // LastColliders would answer for a different one.
        PhysicsQueries q = System.Queries;
        q.OverlapBox(center, halfExtents, orientation, layerMask, triggers, Span<Collider>.Empty, unlimited: true);
        return q.LastColliders();
    }

    /// <summary>
    /// A span shorter than the number of touching colliders keeps just those that fit, in no set
    /// order, so size it for the crowded case or use OverlapBox.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Span<Collider> results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        System.Queries.OverlapBox(center, halfExtents, orientation, layerMask, triggers, results, unlimited: false);
}
