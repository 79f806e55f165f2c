/*
 * Switches a shot between flight and a locked drilling pose until its time or depth is used up. A
 * contact reaches StartDrilling through the base class, which freezes the body, stores the pose
 * and starts DrillRoutine; that routine calls Tick at intervals and returns to flight through
 * ResumeFlight when a tick damages no block, so a later contact can start the cycle again. Update
 * counts down the active time in both phases and checks the distance in flight. Explode takes
 * effect once, scales the damage and triggers the impact, and DrillDamageEffectOld holds the
 * matching direct and radial damage.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// The older drill: it locks in place at a contact and grinds an oriented box at fixed intervals,
/// flies on whenever the box holds no block any more, and explodes when its active time (counted
/// from the first contact) runs out or it is farther than its depth from the first contact; the
/// explosion's damage is multiplied by the hero's custom value.
/// </summary>
public sealed class DrillingProjectileImpactOld : DrillImpactBase
{
    public const float ResumeSpeed = 8f;

    public float totalDrillTime = 3.5f;
    public float damageInterval = 0.2f;
    public float backwardBias = 1.25f;
    public float lateralBias = 0.9f;
    public Vector3 drillBoxHalfExtents = new(0.4f, 0.4f, 0.8f);
    public Transform? drillBoxRotationSource;
    public bool stickToImpactPoint = true;
    public float surfaceOffset = 0.02f;

    /// <summary>
    /// ResumeFlight clears _drilling and _hasLockedPose only; _hadWallContact and
    /// _hasStartedActiveTimer stay set until the next OnEnable, so time and depth are counted over
    /// all drilling phases together.
    /// </summary>
    [NoClone, CarryOver] bool _drilling, _hasLockedPose, _cachedUseGravity, _cachedIsKinematic, _hasStartedActiveTimer, _hadWallContact;
    [NoClone] bool _exploded;
    [NoClone] Routine? _drillRoutine;
    [NoClone, CarryOver] Vector3 _lockedDrillPosition, _startDrillPosition;
    [NoClone, CarryOver] Quaternion _lockedDrillRotation = Quaternion.Identity;
    [NoClone, CarryOver] RigidbodyConstraints _cachedConstraints;
    /// <summary>
    /// Set in OnEnable and not refilled by later contacts.
    /// </summary>
    [NoClone, CarryOver] float _remainingActiveTime;
    [NoClone] readonly HashSet<ChunkHealth> _uniqueChunks = new();
    [NoClone] readonly HashSet<IDamageable> _uniqueDamageables = new();

    public bool IsDrilling => _drilling;
    public float RemainingActiveTime => _remainingActiveTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        FindParts();
        _drilling = _hasLockedPose = _hasStartedActiveTimer = _hadWallContact = _exploded = false;
        _remainingActiveTime = totalDrillTime;
        if (rb is not null)
        {
            // The body's settings must be saved before StartDrilling freezes it, because
            // ResumeFlight puts these values back.
            _cachedUseGravity = rb.UseGravity;
            _cachedConstraints = rb.Constraints;
            _cachedIsKinematic = rb.IsKinematic;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        ShowFlying();
    }

    protected override void Update()
    {
        if (HasHit || _exploded) return;
        // The time also runs during resumed flight: of 3.5 s, one second of drilling and half a
        // second of flying leave 2 s.
        if (_hasStartedActiveTimer)
        {
            _remainingActiveTime -= Time.DeltaTime;
            if (_remainingActiveTime <= 0f)
            {
                Explode(Transform.Position, -_lastMoveDir);
                return;
            }
        }
        if (_drilling)
        {
            HoldPose();
            return;
        }
        // A nearly still body keeps the previous direction, which also steers the resumed flight.
        if (rb is not null && rb.Velocity.LengthSquared() > 1e-4f) _lastMoveDir = Vector3.Normalize(rb.Velocity);
        if (rotateToMovement) Transform.Rotation = Quat.LookRotation(_lastMoveDir, Vector3.UnitY);
        // Reached only in flight, as drilling returns above. The distance is a straight line from
        // the first contact point, not the length of the path.
        if (_hadWallContact && Vector3.Distance(Transform.Position, _startDrillPosition) > drillDepth) Explode(Transform.Position, -_lastMoveDir);
    }

    /// <summary>
    /// Sets the pose once more after Update, so that movement made in between does not show.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_drilling) HoldPose();
    }

    void HoldPose()
    {
        if (!_hasLockedPose) return;
        Transform.SetPositionAndRotation(_lockedDrillPosition, _lockedDrillRotation);
    }

    private protected override bool IgnoresContacts => HasHit || _drilling || _exploded;

    private protected override Vector3 NormalWithoutContact => Vector3.UnitY;

    private protected override void StartDrilling(Collider contacted, Vector3 point, Vector3 normal)
    {
        // Only the first contact sets the starting point; later ones keep it, so the depth limit
        // spans the whole shot.
        if (!_hadWallContact)
        {
            _hadWallContact = true;
            _startDrillPosition = point;
        }
        _hasStartedActiveTimer = true;
        _drilling = true;
        StopLifetime();
        if (rb is not null) rb.Constraints = RigidbodyConstraints.FreezeAll;
        ImpactHalt.Halt(rb);
        // The collider is off while locked and comes back on in ResumeFlight, which lets the next
        // block be touched.
        if (mainCollider is not null) mainCollider.Enabled = false;
        Vector3 dir = _lastMoveDir.LengthSquared() > 1e-4f ? Vector3.Normalize(_lastMoveDir) : Transform.Forward;
        // The drill backs off from the surface against its direction: travelling along +Z to a
        // contact at z = 10 with an offset of 0.02, it locks at z = 9.98.
        _lockedDrillPosition = stickToImpactPoint ? point - dir * surfaceOffset : Transform.Position;
        _lockedDrillRotation = Quat.LookRotation(dir, Vector3.UnitY);
        _hasLockedPose = true;
        HoldPose();
        ShowDrilling();
        // Keeps a single drilling routine running, so that ticks are not dealt twice per interval.
        if (_drillRoutine is not null) StopRoutine(_drillRoutine);
        _drillRoutine = StartRoutine(DrillRoutine(point, normal));
    }

    IEnumerator DrillRoutine(Vector3 contactPoint, Vector3 contactNormal)
    {
        float t = 0f;
        while (t < _remainingActiveTime)
        {
            HoldPose();
            // The first tick comes at once on contact, before any waiting. Blocks alone decide
            // whether drilling goes on; a hero in the box does not hold the drill.
            if (!Tick())
            {
                // Cleared before the flight resumes, so the next contact does not try to stop a
                // routine that has ended.
                _drillRoutine = null;
                ResumeFlight();
                yield break;
            }
            foreach (string key in drillVFX) Effects?.SpawnFromPool(key, contactPoint);
            yield return new WaitForSeconds(damageInterval);
            t += damageInterval;
        }
        _drillRoutine = null;
        if (_remainingActiveTime > 0f)
        {
            ResumeFlight();
            yield break;
        }
        if (explodeDelayAfterDrill > 0f)
        {
            drillingLoopVfx?.Stop();
            yield return new WaitForSeconds(explodeDelayAfterDrill);
        }
        Explode(contactPoint, contactNormal);
    }

    /// <summary>One grind of the box; true when it damaged a block.</summary>
    public bool Tick()
    {
        // Without a living check point there is no box to test; the false result sends the drill
        // back into flight.
        if (drillCheckPoint is null || !drillCheckPoint.IsAlive) return false;
        _uniqueChunks.Clear();
        _uniqueDamageables.Clear();
        // The box takes its rotation from the separate source if one is set, otherwise from the
        // drill itself.
        Quaternion orientation = (drillBoxRotationSource ?? Transform).Rotation;
        Vector3 centre = drillCheckPoint.Position;
        int count = Physics.OverlapBoxNonAlloc(centre, drillBoxHalfExtents, _overlap, orientation, damageMask, QueryTriggerInteraction.Ignore);
        bool hit = false;
        Vector3 forward = Transform.Forward;
        for (int i = 0; i < count; i++)
        {
            if (_overlap[i] is not { } c || !c.IsAlive || c.Transform.IsChildOf(Transform)) continue;
            // Several colliders may lead to the same parent block; the set lets it be damaged once
            // per tick. A block already in the set does not set hit again, but it did so when it
            // was added.
            if (c.GetComponentInParent<ChunkHealth>() is { } chunk && chunk.IsAlive && _uniqueChunks.Add(chunk))
            {
                // Block damage carries -1 for team and hero, while the hero damage below carries
                // the shooter's indices.
                chunk.ApplyDamage(heroStats.GetStructureDamage(), centre, -1, -1);
                hit = true;
                if (chunk.CurrentHp <= 0f && chunk.GetComponent<Rigidbody>() is { IsKinematic: false } body)
                {
                    // Offset of the block from the box centre without its part along the drill:
                    // with forward +Z, (1, 0, 2) becomes (1, 0, 0).
                    Vector3 sideways = body.WorldCenterOfMass - centre;
                    sideways -= forward * Vector3.Dot(sideways, forward);
                    // Throws the block back, outwards and slightly up. With forward +Z, sideways
                    // +X and weights 1.25, 0.9 and 0.15 the sum (0.9, 0.15, -1.25) normalizes to
                    // about (0.58, 0.10, -0.81), so deadChunkEjectForce alone sets the strength.
                    Vector3 push = Vec.Normalize(-forward * backwardBias + Vec.Normalize(sideways) * lateralBias + Vector3.UnitY * verticalBias);
                    body.AddForce(push * deadChunkEjectForce, ForceMode.Impulse);
                    body.AddTorque(EngineRandom.InsideUnitSphere * deadChunkTorque, ForceMode.Impulse);
                    chunk.SceneObject.SetActive(false);
                }
            }
            if (c.GetComponentInParent<IDamageable>() is { IsAlive: true } target && _uniqueDamageables.Add(target))
                target.TakeDamage(new DamageInfo(heroStats.GetHeroDamage(), sourceTeamIndex, sourceHeroIndex, Vector3.Zero, Vector3.Zero, instigator));
        }
        return hit;
    }

    /// <summary>
    /// Undoes what StartDrilling did to body, collider and looks, then sends the drill on in its
    /// last direction.
    /// </summary>
    void ResumeFlight()
    {
        _drilling = false;
        _hasLockedPose = false;
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.UseGravity = _cachedUseGravity;
            rb.Constraints = _cachedConstraints;
            rb.IsKinematic = _cachedIsKinematic;
            rb.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        }
        if (mainCollider is not null) mainCollider.Enabled = true;
        movingVisualRoot?.SetActive(true);
        drillingVisualRoot?.SetActive(false);
        drillingLoopVfx?.Stop();
        Vector3 dir = _lastMoveDir.LengthSquared() > 1e-4f ? Vector3.Normalize(_lastMoveDir) : Transform.Forward;
        // A small step forward, copied to the body below, so that flight does not restart from
        // exactly the locked position.
        Transform.Position += dir * 0.05f;
        if (rb is not null)
        {
            rb.Position = Transform.Position;
            // The speed is ResumeSpeed whatever it was before the contact, since halting the body
            // lost the old velocity.
            rb.Velocity = dir * ResumeSpeed;
        }
    }

    void Explode(Vector3 point, Vector3 normal)
    {
        // Both Update and DrillRoutine can end the shot. The guard lets one through, which also
        // keeps the damage from being multiplied twice.
        if (_exploded || HasHit) return;
        _exploded = true;
        _drilling = false;
        drillingLoopVfx?.Stop();
        // Must come before the impact is triggered, because the effect reads these stats: damage
        // 100 with a custom value of 1.5 explodes with 150.
        heroStats.damage *= heroStats.CustomValue;
        TriggerImpactAndEndTurn(null, point, normal, true);
    }
}

/// <summary>The older drill's explosion: the drill has already multiplied its damage; blocks are
/// credited to no side, and only the directly hit damageable takes hero damage.</summary>
public sealed class DrillDamageEffectOld : ExplosionProjectileEffect
{
    public bool explodeAtEnd = true;
    public bool excludeDirectFromRadius = true;
    public float explosionForce = 8f;
    public float upwardModifier = 0.15f;

    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx)
    {
        HeroStats stats = projectile.heroStats;
        DamageProxy? direct = ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider);
        if (explodeAtEnd)
        {
            ChunkHealth? hit = direct?.chunk;
            if (hit is not null && hit.IsAlive) hit.ApplyDamage(stats.GetStructureDamage(), ctx.point, -1, -1);
            ProjectileImpact.UniqueChunks.Clear();
            // Entering the directly hit block beforehand makes the radius loop skip it; with the
            // option off it can take direct and radial damage.
            if (hit is not null && excludeDirectFromRadius) ProjectileImpact.UniqueChunks.Add(hit);
            float r = stats.explosionRadius;
            // A radius of zero leaves just the direct hit, and the check also protects the
            // division d / r.
            if (r > 0f)
            {
                Vector3 origin = GetOcclusionPoint(ctx.point, ctx.normal, r);
                Collider[] found = GetExplosionOverlapResults(OverlapCapacity);
                int count = Physics.OverlapSphereNonAlloc(ctx.point, r, found, projectile.damageMask, projectile.QTI);
                float full = stats.GetStructureDamage(), edge = stats.GetMinRadialStructureDamage();
                for (int i = 0; i < count; i++)
                {
                    if (found[i] is not { } c || !c.IsAlive) continue;
                    float d = Vector3.Distance(ctx.point, c.ClosestPoint(ctx.point));
                    if (ExplosionOcclusionUtility.GetDamageProxy(c)?.chunk is { } chunk && ProjectileImpact.UniqueChunks.Add(chunk) && d <= r && chunk.IsAlive)
                    {
                        float f = Mathx.Clamp01(GetExplosionFallOff(Mathx.Clamp01(d / r)));
                        // The falloff f blends from edge damage at 0 to full damage at 1, and
                        // occlusion scales the result: full 100, edge 20 and f 0.5 give 60, and a
                        // multiplier of 0.5 makes it 30.
                        chunk.ApplyDamage(GetOcclusionMultiplier(origin, c, projectile.damageMask, r) * (edge + (full - edge) * f), ctx.point, -1, -1);
                    }
                    // Tested after the damage and apart from the block set, so the directly hit
                    // block and loose bodies that are no blocks are pushed too.
                    if (c.AttachedRigidbody is { IsKinematic: false } body && body.IsAlive)
                        body.AddExplosionForce(explosionForce, ctx.point, r, upwardModifier, ForceMode.Impulse);
                }
            }
        }
        // Outside the explodeAtEnd branch, so the direct hero hit happens even with the explosion
        // switched off.
        if (direct?.damageable is { IsAlive: true } hero)
            hero.TakeDamage(new DamageInfo(stats.GetHeroDamage(), ctx.sourceTeamIndex, ctx.sourceHeroIndex, ctx.point, ctx.normal, ctx.instigator));
    }

    /// <summary>
    /// Applies the given tick damage unchanged, in full to the block and in full to the damageable
    /// of the hit collider, if each is alive.
    /// </summary>
    public override void OnDamageTick(ProjectileImpact projectile, ImpactContext ctx, float tickDamage)
    {
        if (ExplosionOcclusionUtility.GetDamageProxy(ctx.hitCollider)?.chunk is { IsAlive: true } chunk) chunk.ApplyDamage(tickDamage, ctx.point, -1, -1);
        if (ctx.hitCollider?.GetComponentInParent<IDamageable>() is { IsAlive: true } target)
            target.TakeDamage(new DamageInfo(tickDamage, ctx.sourceTeamIndex, ctx.sourceHeroIndex, ctx.point, ctx.normal, ctx.instigator));
    }
}
