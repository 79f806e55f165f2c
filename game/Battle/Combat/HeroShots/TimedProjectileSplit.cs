/*
 * Waits a set time after the projectile is enabled, then makes copies of it through
 * DuplicateProjectile and gives each a new direction. SplitRoutine does the waiting and calls
 * Split, which finishes a circle or fan in one call but hands a star fall to StarFallSplitRoutine,
 * which spreads the copies over several waits. Two flags gate the timer and Split, and each copy
 * is suppressed as soon as it is made, so its own timer cannot split it again. _splitRoutine holds
 * whichever routine is pending, so OnDisable and SuppressSplit can stop either one.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

public enum ProjectileSplitType
{
    /// <summary>
    /// Also the fallback: Split treats a value that is neither a fan nor a star fall as a circle.
    /// </summary>
    CircleSplit = 0,
    FanSplit = 1,
    StarFallSplit = 2,
}

/// <summary>
/// A fixed time after launch the projectile splits: into a ring or a fan of copies (and vanishes
/// without an impact), or it sheds copies one after another that fall towards the enemy castle
/// while it flies on. Copies never split again.
/// </summary>
public sealed class TimedProjectileSplit : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public float splitDelaySeconds = 1f;
    public bool useHeroStatsProjectileCount = true;
    public int projectileCountAfterSplit = 3;
    /// <summary>
    /// In degrees. A circle tilts each copy this far off the flight line; a fan spreads from minus
    /// to plus this angle.
    /// </summary>
    public float splitHalfAngle = 10f;
    public ProjectileSplitType splitType = ProjectileSplitType.CircleSplit;
    public float splitSpeedMultiplier = 1f;
    public Vector3 splitAxis = Vector3.UnitY;
    public bool ignoreSplitGroupCollisions = true;
    public bool clearAngularVelocity = true;
    public float timeBetweenSplits = 0.4f;
    public Vector3 baseSplitDirection = -Vector3.UnitY;

    /// <summary>
    /// Neither flag is ever set back to false, so re-enabling the object after a split starts no
    /// second timer.
    /// </summary>
    [NoClone] bool _splitTriggered, _splitSuppressed;
    [NoClone] ProjectileImpact? _projectile;
    [NoClone] Rigidbody? _rigidbody;
    [NoClone] Routine? _splitRoutine;

    public bool HasAlreadySplit => _splitTriggered || _splitSuppressed;

    protected override void Awake()
    {
        _projectile = GetComponent<ProjectileImpact>();
        _rigidbody = GetComponent<Rigidbody>();
    }

    protected override void OnEnable()
    {
        // Disabling drops the pending wait, so enabling again before the split starts the full
        // delay over.
        if (!HasAlreadySplit) _splitRoutine = StartRoutine(SplitRoutine());
    }

    protected override void OnDisable()
    {
        // A star fall stopped here loses its remaining copies, because _splitTriggered stays true
        // and OnEnable will not restart it.
        if (_splitRoutine is not null) StopRoutine(_splitRoutine);
        _splitRoutine = null;
    }

    public void SuppressSplit()
    {
        _splitTriggered = _splitSuppressed = true;
        if (_splitRoutine is not null) StopRoutine(_splitRoutine);
        _splitRoutine = null;
    }

    IEnumerator SplitRoutine()
    {
        if (splitDelaySeconds > 0f) yield return new WaitForSeconds(splitDelaySeconds);
        else yield return null;
        // Must be cleared before Split, which may store the star fall routine in the same field;
        // clearing it afterwards would lose the handle needed to stop that routine.
        _splitRoutine = null;
        Split();
    }

    public void Split()
    {
        if (HasAlreadySplit) return;
        // Set before the checks below, so a projectile that has already hit or is too slow still
        // uses up its only split.
        _splitTriggered = true;
        if (_projectile is not { } source || _rigidbody is not { } body || source.HasHit) return;
        // Hero stats may give a single copy (0 becomes 1), while the fixed count is raised to at
        // least 2.
        int count = useHeroStatsProjectileCount ? Math.Max(source.heroStats.projectiles, 1) : Math.Max(projectileCountAfterSplit, 2);
        if (splitType == ProjectileSplitType.StarFallSplit)
        {
            _splitRoutine = StartRoutine(StarFallSplitRoutine(count));
            return;
        }
        float speed = body.Velocity.Length();
        // Avoids dividing by a speed near zero; the projectile then flies on unsplit.
        if (speed <= 0.001f) return;
        Vector3 flight = body.Velocity / speed;

        // Copies are gathered before they are aimed because the angles depend on how many succeed:
        // if 5 are wanted and 4 are kept, a circle steps by 90 degrees, not 72.
        var kept = new List<ProjectileImpact>(count);
        for (int i = 0; i < count; i++)
        {
            if (source.DuplicateProjectile(Transform.Position, Transform.Rotation, Transform.Parent) is not { } copy) continue;
            copy.GetComponent<TimedProjectileSplit>()?.SuppressSplit();
            copy.IsLastProjectileInVolley = false;
            if (copy.GetComponent<Rigidbody>() is null) Destroy(copy.SceneObject);
            else kept.Add(copy);
        }
        // Without a usable copy the original must stay, or the shot would vanish.
        if (kept.Count == 0) return;
        // The mark moves to one copy only, the last kept, since the original that carried it is
        // about to be destroyed.
        if (source.IsLastProjectileInVolley) kept[^1].IsLastProjectileInVolley = true;

        Vector3 axis = GetValidSplitAxis(flight);
        for (int i = 0; i < kept.Count; i++)
        {
            Vector3 d = splitType == ProjectileSplitType.FanSplit ? GetFanSplitDirection(i, kept.Count, flight, axis) : GetCircleSplitDirection(i, kept.Count, flight);
            Rigidbody copyBody = kept[i].GetComponent<Rigidbody>()!;
            copyBody.Velocity = d * speed * splitSpeedMultiplier;
            if (clearAngularVelocity) copyBody.AngularVelocity = Vector3.Zero;
            kept[i].OnProjectileForked(flight, d);
            kept[i].shootDirection = d;
        }
        if (ignoreSplitGroupCollisions)
        {
            // The original is in the group too, because the copies start at its position.
            var group = new List<ProjectileImpact?> { source };
            group.AddRange(kept);
            IgnoreCollisionsWithinGroup(group);
        }
        DestroyOriginalWithoutImpact();
    }

    /// <summary>
    /// Drops the copies one by one from wherever the original is at that moment, with its current
    /// speed. With 5 copies and 0.4 seconds between them there are four waits, 1.6 seconds in all.
    /// The original keeps its own last-in-volley mark, so no copy receives it.
    /// </summary>
    IEnumerator StarFallSplitRoutine(int splitCount)
    {
        var group = new List<ProjectileImpact?> { _projectile };
        Transform? castle = GetEnemyCastleTransform();
        for (int index = 0; index < splitCount; index++)
        {
            // Checked again each round because the original may hit something or be destroyed
            // during the wait, which ends the series.
            if (_projectile is not { IsAlive: true } source || _rigidbody is not { IsAlive: true } body || source.HasHit) break;
            float speed = body.Velocity.Length();
            if (speed <= 0.001f) break;
            Vector3 direction = GetStarFallSplitDirection(castle);
            if (source.DuplicateProjectile(Transform.Position, Transform.Rotation, Transform.Parent) is { } copy)
            {
                copy.GetComponent<TimedProjectileSplit>()?.SuppressSplit();
                copy.IsLastProjectileInVolley = false;
                if (copy.GetComponent<Rigidbody>() is not { } copyBody) Destroy(copy.SceneObject);
                else
                {
                    copy.Transform.Rotation = GetRotationForDirection(direction);
                    if (copy.GetComponent<ScaledGravity>() is { } gravity) gravity.RotateInMoveDirection = true;
                    copyBody.Velocity = direction * speed * splitSpeedMultiplier;
                    if (clearAngularVelocity) copyBody.AngularVelocity = Vector3.Zero;
                    copy.OnProjectileForked(body.Velocity / speed, direction);
                    copy.shootDirection = direction;
                    group.Add(copy);
                    // Repeated for the whole group after each addition so that the newest copy is
                    // paired with all earlier ones.
                    if (ignoreSplitGroupCollisions) IgnoreCollisionsWithinGroup(group);
                }
            }
            if (index < splitCount - 1)
            {
                if (timeBetweenSplits > 0f) yield return new WaitForSeconds(timeBetweenSplits);
                else yield return null;
            }
        }
        _splitRoutine = null;
    }

    /// <summary>
    /// Expects a unit flight vector. Turning flight around an axis parallel to it changes nothing,
    /// so an axis within about 2.6 degrees of the flight line is replaced by a perpendicular one.
    /// For example, flight (0,-1,0) with axis Y gives (0,0,1).
    /// </summary>
    public Vector3 GetValidSplitAxis(Vector3 flight)
    {
        Vector3 a = splitAxis.LengthSquared() <= 1e-4f ? Vector3.UnitY : Vec.Normalize(splitAxis);
        if (MathF.Abs(Vector3.Dot(flight, a)) <= 0.999f) return a;
        Vector3 c = Vector3.Cross(flight, Vector3.UnitX);
        return c.LengthSquared() <= 1e-4f ? Vec.Normalize(Vector3.Cross(flight, Vector3.UnitZ)) : Vec.Normalize(c);
    }

    /// <summary>
    /// Takes the part of splitAxis perpendicular to flight (or of Y, then X, if that vanishes),
    /// turns it around flight and tilts flight towards it. Four copies turn by 0, 90, 180 and 270
    /// degrees; a half angle of 10 gives about 0.985 of flight plus 0.174 of the turned vector.
    /// </summary>
    public Vector3 GetCircleSplitDirection(int index, int count, Vector3 flight)
    {
        Vector3 p = Perpendicular(splitAxis, flight);
        if (p.LengthSquared() <= 1e-4f) p = Perpendicular(Vector3.UnitY, flight);
        if (p.LengthSquared() <= 1e-4f) p = Perpendicular(Vector3.UnitX, flight);
        float turn = count < 2 ? 0f : index * 360f / count;
        Vector3 v = Vector3.Transform(Vec.Normalize(p), Quat.AngleAxis(turn, flight));
        float half = splitHalfAngle * Mathx.Deg2Rad;
        return Vec.Normalize(flight * MathF.Cos(half) + v * MathF.Sin(half));
    }

    static Vector3 Perpendicular(Vector3 v, Vector3 flight) =>
        flight.LengthSquared() < float.Epsilon ? v : v - flight * (Vector3.Dot(v, flight) / flight.LengthSquared());

    public Vector3 GetFanSplitDirection(int index, int count, Vector3 flight, Vector3 axis)
    {
        // Three copies with a half angle of 10 get -10, 0 and 10 degrees; a single copy gets +10.
        // The float cast prevents integer division.
        float angle = count < 2 ? splitHalfAngle : Mathx.Clamp01(index / (float)(count - 1)) * 2f * splitHalfAngle - splitHalfAngle;
        return Vec.Normalize(Vector3.Transform(flight, Quat.AngleAxis(angle, axis)));
    }

    public Vector3 GetStarFallSplitDirection(Transform? enemyCastle)
    {
        Vector3 b = baseSplitDirection.LengthSquared() <= 1e-4f ? -Vector3.UnitY : Vec.Normalize(baseSplitDirection);
        if (enemyCastle is null) return b;
        Vector3 t = enemyCastle.Position - Transform.Position;
        if (t.LengthSquared() <= 1e-4f) return b;
        t = Vec.Normalize(t);
        // The sum of two unit vectors points midway between them: down (0,-1,0) and castle (1,0,0)
        // give about (0.71,-0.71,0). If they cancel out, the castle direction wins.
        Vector3 s = b + t;
        return s.LengthSquared() <= 1e-4f ? t : Vec.Normalize(s);
    }

    public static Quaternion GetRotationForDirection(Vector3 direction)
    {
        if (direction.LengthSquared() <= 1e-4f) return Quaternion.Identity;
        Vector3 d = Vec.Normalize(direction);
        // An up vector parallel to the view direction defines no rotation, so near-vertical
        // directions use Z as up.
        return Quat.LookRotation(d, MathF.Abs(Vector3.Dot(d, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY);
    }

    Transform? GetEnemyCastleTransform()
    {
        // Without a valid team or a castle manager the result is null, and the star fall uses its
        // base direction alone.
        if (_projectile is not { sourceTeamIndex: >= 0 } p || _castleSpawnManager.Value is not { } spawner) return null;
        return spawner.GetCastleContainerObject(p.sourceTeamIndex == 0 ? 1 : 0)?.Transform;
    }

    public static void IgnoreCollisionsWithinGroup(IReadOnlyList<ProjectileImpact?> projectiles)
    {
        var colliders = new List<Collider[]>(projectiles.Count);
        // Null or dead entries become empty arrays, so they pair with nothing. Four live
        // projectiles give six pairs.
        foreach (ProjectileImpact? p in projectiles)
            colliders.Add(p is not null && p.IsAlive ? p.SceneObject.GetComponentsInChildren<Collider>(true).ToArray() : []);
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
                foreach (Collider a in colliders[i])
                    foreach (Collider b in colliders[j])
                        Physics.IgnoreCollision(a, b);
    }

    void DestroyOriginalWithoutImpact()
    {
        // Collisions go off before Destroy so that the original cannot strike anything on its way
        // out.
        if (_rigidbody is not null) _rigidbody.DetectCollisions = false;
        foreach (Collider c in SceneObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        Destroy(SceneObject);
    }
}
