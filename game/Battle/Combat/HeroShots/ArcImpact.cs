/*
 * Moves a shot through two phases, told apart by _travellingAfterImpact. Until a valid contact the
 * body flies on its own velocity; StartPostImpactTravel then halts it, and FixedUpdate carries it
 * on by setting positions, sweeping the box ahead before every move. The first contact, the
 * starting overlap, the sweep and the trigger callback all lead to DamageColliderOnce, whose sets
 * stop a second hit on the same target. A blocking piece rewrites the effective range and speed in
 * the middle of a sweep, so later hits and the step itself are measured against the new range.
 * Finish ends the shot from any path, and OnEnable restores the state for another flight.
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
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// An arc-shaped blade as wide as the shooter's explosion radius: it flies like a projectile until
/// its first target, then slides on in a straight line through the castle for a fixed distance,
/// damaging every block and hero its box sweeps over once, less the farther it has travelled;
/// blocking pieces (when its effect asks for occlusion) shorten the rest of the travel and slow it.
/// The turn hears of the shot when the travel ends.
/// </summary>
public sealed class ArcImpact : ProjectileImpact, ITriggerListener
{
    [Needs] readonly ServiceRef<PerkManager> _perkManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    public float colliderHeight = 1f;
    public float colliderDepth = 1f;
    public BoxCollider? arcCollider;
    public float travelDistance = 10f;
    public float impactVfxTravelDistance = 5f;
    public float occlusionDistanceExponent = 4f;
    public Transform? arcMesh;
    public float arcMeshGrowDuration = 0.5f;
    public AnimationCurve? widthCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>
    /// Keyed by block, not by collider, so a block with several colliders, or one reported by both
    /// sweep and trigger, is hurt once per shot.
    /// </summary>
    [NoClone] readonly HashSet<ChunkHealth> _damagedChunks = new();
    [NoClone] readonly HashSet<IDamageable> _damagedHeroes = new();
    /// <summary>
    /// A group that takes damage on behalf of its pieces is charged once, however many of its
    /// colliders the blade crosses.
    /// </summary>
    [NoClone] readonly HashSet<CollapseGroup> _damagedRedirectGroups = new();
    /// <summary>
    /// A blocking piece may be reported by several queries; without this set it would shorten and
    /// slow the travel again each time.
    /// </summary>
    [NoClone] readonly HashSet<DamageProxy> _occlusionAdjustedProxies = new();
    /// <summary>
    /// Both query buffers double when full and keep the larger size for later steps.
    /// </summary>
    [NoClone] RaycastHit[] _sweepHits = new RaycastHit[64];
    [NoClone] Collider[] _overlapHits = new Collider[64];
    [NoClone] Rigidbody? _projectileBody;
    [NoClone] Routine? _arcMeshGrowRoutine;
    [NoClone] bool _travellingAfterImpact, _ending, _impactVfxSpawned;
    [NoClone] Vector3 _travelDirection = Vector3.UnitZ;
    /// <summary>
    /// Working copies that occlusion shrinks during the travel. The public settings stay untouched,
    /// so OnEnable can start again from them.
    /// </summary>
    [NoClone] float _distanceTravelled, _effectiveTravelDistance, _effectiveTravelSpeed, _effectiveImpactVfxTravelDistance;

    public bool IsTravelling => _travellingAfterImpact;
    public float DistanceTravelled => _distanceTravelled;
    public float EffectiveTravelDistance => _effectiveTravelDistance;
    public float EffectiveTravelSpeed => _effectiveTravelSpeed;

    /// <summary>
    /// The collider's centre may be offset from the transform, so queries start here while movement
    /// is applied to the body's position.
    /// </summary>
    public Vector3 ArcCenter => arcCollider is not null ? Transform.TransformPoint(arcCollider.Center) : Transform.Position;
    public Quaternion ArcOrientation => Transform.Rotation;

    protected override void Awake()
    {
        _projectileBody ??= GetComponent<Rigidbody>();
        arcCollider ??= GetComponent<BoxCollider>();
    }

    /// <summary>
    /// Clears what the last flight left behind; a stale entry in the sets would make this shot pass
    /// its target without damage.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        _travellingAfterImpact = _ending = _impactVfxSpawned = false;
        _distanceTravelled = _effectiveTravelSpeed = 0f;
        _effectiveTravelDistance = travelDistance;
        _effectiveImpactVfxTravelDistance = impactVfxTravelDistance;
        _damagedChunks.Clear();
        _damagedHeroes.Clear();
        _damagedRedirectGroups.Clear();
        _occlusionAdjustedProxies.Clear();
        if (arcCollider is not null)
        {
            arcCollider.Enabled = true;
            // As a trigger the blade passes through pieces and hears of them in OnTriggerEnter
            // instead of being stopped by them.
            arcCollider.IsTrigger = true;
        }
    }

    /// <summary>
    /// The handle is cleared as well as stopped, because OnPerkApplied reads null as "the mesh is
    /// not growing".
    /// </summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (_arcMeshGrowRoutine is not null) StopRoutine(_arcMeshGrowRoutine);
        _arcMeshGrowRoutine = null;
    }

    /// <summary>
    /// The radius is half the width: 3 gives a box 6 wide. The floors keep the box from becoming
    /// flat or negative when a stat or setting is 0 or less.
    /// </summary>
    void ConfigureCollider(float halfWidth)
    {
        if (arcCollider is null) return;
        arcCollider.Size = new Vector3(2f * MathF.Max(0.01f, halfWidth), MathF.Max(0.01f, colliderHeight), MathF.Max(0.01f, colliderDepth));
    }

    /// <summary>
    /// The collider takes its full width at once, while the mesh grows from nothing; what the blade
    /// hits does not depend on the growth.
    /// </summary>
    public override void InitProjectile()
    {
        base.InitProjectile();
        ConfigureCollider(heroStats.explosionRadius);
        if (_arcMeshGrowRoutine is not null) StopRoutine(_arcMeshGrowRoutine);
        _arcMeshGrowRoutine = null;
        if (arcMesh is null) return;
        arcMesh.LocalScale = Vector3.Zero;
        _arcMeshGrowRoutine = StartRoutine(GrowArcMesh());
    }

    /// <summary>
    /// Scales the mesh by the curve's value times the radius. With a radius of 3 and a curve value
    /// of 0.5 the scale is 1.5. A duration of 0 skips the loop and shows full size at once.
    /// </summary>
    IEnumerator GrowArcMesh()
    {
        float duration = MathF.Max(0f, arcMeshGrowDuration), full = MathF.Max(0f, heroStats.explosionRadius), elapsed = 0f;
        while (duration > float.Epsilon && elapsed < duration && arcMesh is not null)
        {
            elapsed += Time.DeltaTime;
            float t = Mathx.Clamp01(elapsed / duration);
            if (widthCurve is not null) t = Mathx.Clamp01(widthCurve.Evaluate(t));
            arcMesh.LocalScale = new Vector3(MathF.Max(0f, t) * full);
            yield return null;
        }
        // Sets the exact end size, since the curve need not finish at 1.
        if (arcMesh is not null) arcMesh.LocalScale = new Vector3(full);
        _arcMeshGrowRoutine = null;
    }

    /// <summary>
    /// Decides what may start the travel or be hurt by a trigger contact: a collider that is no
    /// part of a perk and whose proxy has a block or a living hero. A proxy with just a redirect
    /// group fails here, though the sweep and overlap can still damage it.
    /// </summary>
    bool IsValidTarget(Collider? c)
    {
        if (c is null || !c.IsAlive || c.GetComponentInParent<PerkObject>() is not null || !Counts(c)) return false;
        return ExplosionOcclusionUtility.GetDamageProxy(c) is { } proxy && (proxy.chunk is not null || proxy.damageable is { IsAlive: true });
    }

    /// <summary>
    /// A valid target starts the travel, and the turn waits for Finish. Anything else, a null
    /// collider included, ends the shot at once without damage.
    /// </summary>
    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (_ending || _travellingAfterImpact || HasHit) return;
        if (IsValidTarget(hitCol)) StartPostImpactTravel(hitCol!, point, normal);
        else Finish();
    }

    /// <summary>
    /// Unlike TriggerImpactAndEndTurn, an invalid contact is ignored here and the flight goes on.
    /// </summary>
    public override void OnCollisionEnterCustom(Collider? collision, bool destoryProjecttile)
    {
        if (_ending || _travellingAfterImpact || HasHit || !IsValidTarget(collision)) return;
        (Vector3 point, Vector3 normal) = ContactOn(collision!, -Transform.Forward);
        StartPostImpactTravel(collision!, point, normal);
    }

    /// <summary>
    /// Serves both phases: in flight a contact starts the travel, and during the travel it is
    /// damaged at the distance reached so far.
    /// </summary>
    public void OnTriggerEnter(Collider other)
    {
        if (_ending || HasHit || !IsValidTarget(other)) return;
        (Vector3 point, Vector3 normal) = ContactOn(other, -_travelDirection);
        if (_travellingAfterImpact) DamageColliderOnce(other, point, normal, _distanceTravelled);
        else StartPostImpactTravel(other, point, normal);
    }

    (Vector3 Point, Vector3 Normal) ContactOn(Collider c, Vector3 fallback)
    {
        Vector3 centre = ArcCenter, point = c.ClosestPoint(centre), away = centre - point;
        // If the closest point is practically the blade's own centre, as can happen inside a
        // collider, there is no direction to normalise, so the caller's fallback is used.
        return (point, away.Length() < 0.01f ? fallback : Vector3.Normalize(away));
    }

    /// <summary>
    /// Switches from flight to travel. The order matters: direction and range must be set before
    /// any damage, because DamageColliderOnce reads them, and the first hits may already shorten
    /// the range.
    /// </summary>
    void StartPostImpactTravel(Collider contacted, Vector3 point, Vector3 normal)
    {
        // Read before the body is halted below; this speed drives the whole travel.
        float speed = _projectileBody?.Velocity.Length() ?? 0f;
        Vector3 v = _projectileBody?.Velocity ?? Vector3.Zero;
        // Takes the first usable direction: velocity, launch direction, facing, then +Z. The
        // length tests avoid normalising a zero vector.
        _travelDirection = v.LengthSquared() > 1e-4f ? Vector3.Normalize(v)
            : shootDirection.LengthSquared() > 1e-4f ? Vector3.Normalize(shootDirection)
            : Transform.Forward.LengthSquared() > 1e-4f ? Vector3.Normalize(Transform.Forward) : Vector3.UnitZ;
        // Set before damage is dealt, so a further contact cannot start the travel a second time.
        _travellingAfterImpact = true;
        _distanceTravelled = 0f;
        _effectiveTravelDistance = MathF.Max(0f, travelDistance);
        _effectiveTravelSpeed = speed;
        _effectiveImpactVfxTravelDistance = MathF.Max(0f, impactVfxTravelDistance);
        StopLifetime();
        ImpactHalt.HaltWithGravity(_projectileBody, this);
        Effects?.PlayOneShot(ImpactSound);
        ShowDepriFX(contacted, point);
        ShowAdditionalFX(point);
        Effects?.ReactToImpact(point);
        m_Haptics.Value.TriggerVibration(m_GameOptions, 2);
        if (hasImpactShake) _cameraBehavior.Value?.ShakeHit(impactShakeIntesity);
        DamageColliderOnce(contacted, point, normal, 0f);
        // Hits what already lies inside the box at distance 0; pieces farther on are left to the
        // sweeps.
        DamageCurrentArea(0f);
        SpawnImpactVfxIfReached(0f, 0f, ArcCenter);
        // With no range or no speed the blade could not advance, so the shot ends here, after its
        // contact damage has been dealt.
        if (_effectiveTravelDistance <= 1e-4f || speed <= 1e-4f) Finish();
    }

    /// <summary>
    /// One travel step: sweep, clip, spawn the effect, move. In the flight phase it returns at
    /// once.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (!_travellingAfterImpact || _ending || _projectileBody is null) return;
        float remaining = _effectiveTravelDistance - _distanceTravelled;
        if (remaining <= 1e-4f || _effectiveTravelSpeed <= 1e-4f)
        {
            Finish();
            return;
        }
        // The last step is cut to what is left: at speed 20 and a 0.02 s tick a step is 0.4, but
        // with 0.1 remaining it is 0.1.
        float step = MathF.Min(_effectiveTravelSpeed * Time.FixedDeltaTime, remaining);
        if (step <= 1e-6f)
        {
            Finish();
            return;
        }
        float old = _distanceTravelled;
        Vector3 oldCentre = ArcCenter;
        Sweep(oldCentre, step, old);
        // The sweep may have shortened the range. From 2 with a step of 0.4, a piece at 2.2 that
        // stops the blade fully leaves a step of 0.2.
        step = MathF.Min(step, MathF.Max(0f, _effectiveTravelDistance - old));
        SpawnImpactVfxIfReached(old, old + step, oldCentre);
        Vector3 target = _projectileBody.Position + _travelDirection * step;
        _projectileBody.Position = target;
        // ArcCenter reads the transform, so it is moved along with the body; otherwise the next
        // sweep could start from the old place.
        Transform.Position = target;
        _distanceTravelled += step;
        if (_distanceTravelled >= _effectiveTravelDistance - 1e-4f) Finish();
    }

    /// <summary>
    /// World-space half size of the box. Scale is taken as absolute because a mirrored object would
    /// give negative extents. Without a collider a unit cube is used.
    /// </summary>
    Vector3 HalfExtents()
    {
        if (arcCollider is null) return new Vector3(0.5f);
        Vector3 s = Transform.LossyScale;
        return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z)) * arcCollider.Size / 2f;
    }

    void Sweep(Vector3 from, float step, float oldDistance)
    {
        int count;
        // A full buffer may mean that hits were dropped, so the cast is repeated with twice the
        // room until some is left over.
        while ((count = Physics.BoxCastNonAlloc(from, HalfExtents(), _travelDirection, _sweepHits, ArcOrientation, step, damageMask, QTI)) >= _sweepHits.Length)
            _sweepHits = new RaycastHit[_sweepHits.Length * 2];
        // Nearest first, so a blocking piece shortens the range before the pieces behind it are
        // tested.
        Array.Sort(_sweepHits, 0, count, Comparer<RaycastHit>.Create((a, b) => a.Distance.CompareTo(b.Distance)));
        for (int i = 0; i < count; i++)
        {
            // The range is read again for every hit. From 2, with hits at 0.2 and 0.35, a full
            // stop at the first makes the range 2.2, and the second, at 2.35, is skipped. Sorting
            // makes the break valid.
            if (_sweepHits[i].Distance + oldDistance > _effectiveTravelDistance + 1e-4f) break;
            DamageColliderOnce(_sweepHits[i].Collider, _sweepHits[i].Point, -_travelDirection, _sweepHits[i].Distance + oldDistance);
        }
    }

    void DamageCurrentArea(float sampleDistance)
    {
        Vector3 centre = ArcCenter;
        int count;
        while ((count = Physics.OverlapBoxNonAlloc(centre, HalfExtents(), _overlapHits, ArcOrientation, damageMask, QTI)) >= _overlapHits.Length)
            _overlapHits = new Collider[_overlapHits.Length * 2];
        for (int i = 0; i < count; i++)
            if (_overlapHits[i] is { } c) DamageColliderOnce(c, c.ClosestPoint(centre), -_travelDirection, sampleDistance);
    }

    /// <summary>
    /// The common end of all hit paths. Distance along the travel, not distance from the blade's
    /// centre, sets the damage.
    /// </summary>
    public void DamageColliderOnce(Collider? target, Vector3 point, Vector3 normal, float sampleDistance)
    {
        // The blade's own colliders, and those of its children, can turn up in its queries.
        if (target is null || !target.IsAlive || target.Transform.IsChildOf(Transform)) return;
        if (ExplosionOcclusionUtility.GetDamageProxy(target) is not { } proxy) return;
        // Comes before the fall-off, so a blocking piece is itself measured against the range it
        // shortens. At 2 of 10 with half the rest kept, the range becomes 6 and the share 0.33
        // instead of 0.2.
        ApplyTravelOcclusion(proxy, sampleDistance);
        float n = _effectiveTravelDistance > 1e-4f ? Mathx.Clamp01(sampleDistance / _effectiveTravelDistance) : 1f;
        float f = Mathx.Clamp01(effect is ArcwaveEffect wave ? wave.GetDamageFalloff(n) : 1f - n);
        // Damage runs from edge to full: with 20, 100 and a factor of 0.75 it is 80.
        float edge = heroStats.GetMinRadialStructureDamage(), full = heroStats.GetStructureDamage();
        if (proxy.chunk is { } chunk)
        {
            if (_damagedChunks.Add(chunk) && chunk.IsAlive) chunk.ApplyDamage(edge + f * (full - edge), point, sourceTeamIndex, sourceHeroIndex);
        }
        else if (proxy.redirectGroup is { } group && _damagedRedirectGroups.Add(group))
            ExplosionOcclusionUtility.ApplyRedirectedStructureDamage(target, edge + f * (full - edge), point, sourceTeamIndex, sourceHeroIndex);
        // Not an else: a collider whose proxy has both a block and a hero damages both.
        if (proxy.damageable is { IsAlive: true } hero && _damagedHeroes.Add(hero))
        {
            float heroEdge = heroStats.GetMinRadiaHeroDamage(), heroFull = heroStats.GetHeroDamage();
            hero.TakeDamage(new DamageInfo(heroEdge + f * (heroFull - heroEdge), sourceTeamIndex, sourceHeroIndex, point, normal, instigator));
        }
    }

    /// <summary>
    /// Shortens the remaining travel and slows the blade once per blocking piece; does nothing
    /// unless the effect is an ArcwaveEffect with occlusion on.
    /// </summary>
    void ApplyTravelOcclusion(DamageProxy proxy, float sampleDistance)
    {
        if (effect is not ArcwaveEffect { UseOcclusion: true } || !proxy.BlocksExplosion || !_occlusionAdjustedProxies.Add(proxy)) return;
        // The share that is kept. With exponent 4 a multiplier of 0.5 keeps 1 - 0.5^4 = 0.9375, 1
        // keeps everything and 0 stops the blade at the piece.
        float k = 1f - MathF.Pow(1f - Mathx.Clamp01(proxy.ExplosionMultiplier), occlusionDistanceExponent);
        // Keeps the range from falling behind the blade. The inner Max keeps the bounds in order,
        // as Math.Clamp throws when the minimum exceeds the maximum.
        float s = Math.Clamp(sampleDistance, _distanceTravelled, MathF.Max(_distanceTravelled, _effectiveTravelDistance));
        float rest = MathF.Max(0f, _effectiveTravelDistance - s);
        // An effect point still ahead is pulled in by the same share, so a shortened travel can
        // still reach it.
        if (!_impactVfxSpawned && s < _effectiveImpactVfxTravelDistance) _effectiveImpactVfxTravelDistance = s + k * (_effectiveImpactVfxTravelDistance - s);
        _effectiveTravelSpeed *= k;
        // At 2 of 10 with 0.9375 kept, the new range is 2 + 0.9375 * 8 = 9.5.
        _effectiveTravelDistance = s + k * rest;
    }

    /// <summary>
    /// Spawns once, when the step covers the effect distance, and places it exactly there: for 5
    /// within a step from 4.8 to 5.2 it stands 0.2 ahead of the old centre.
    /// </summary>
    void SpawnImpactVfxIfReached(float from, float to, Vector3 oldCentre)
    {
        float s = MathF.Max(0f, _effectiveImpactVfxTravelDistance);
        if (_impactVfxSpawned || impactVfxPrefab is null || s < from || s > to) return;
        _impactVfxSpawned = true;
        SceneObject fx = SceneObject.Instantiate(impactVfxPrefab, oldCentre + _travelDirection * (s - from), ArcOrientation);
        Destroy(fx, 1.5f);
    }

    void Finish()
    {
        if (_ending) return;
        _travellingAfterImpact = false;
        // Set before the perk manager and the turn are told, so a call back into Finish returns at
        // once.
        _ending = true;
        MarkHit();
        // Earlier projectiles of a volley leave the perk on for those still to end.
        if (canInteractWithPerks && IsLastProjectileInVolley) _perkManager.Value?.SetPerkActive(false);
        if (notifyTurnManagerOnImpact) Turn.OnProjectileHit();
        Destroy(SceneObject);
    }

    public override void OnPerkApplied(int perkType)
    {
        if (perkType != (int)PerkType.Damage) return;
        ConfigureCollider(heroStats.explosionRadius);
        // While the mesh is growing, the routine would overwrite this scale on its next frame.
        if (arcMesh is not null && _arcMeshGrowRoutine is null) arcMesh.LocalScale = new Vector3(MathF.Max(0f, heroStats.explosionRadius));
    }

    /// <summary>
    /// Multiplied blades keep the same line; OnMultiplyForked sets one apart by its roll instead.
    /// </summary>
    public override Vector3 GetMultiplyForkDirection(Vector3 originalDirection, Vector3 splitAxis, float splitAngle, int forkIndex) => originalDirection;

    public override void OnProjectileForked(Vector3 originalDirection, Vector3 forkedDirection)
    {
        if (originalDirection.LengthSquared() < 1e-4f || forkedDirection.LengthSquared() < 1e-4f) return;
        shootDirection = Vector3.Normalize(forkedDirection);
        // Applies just the turn between the two directions, so the blade keeps its roll.
        TurnBy(Quat.FromToRotation(Vector3.Normalize(originalDirection), shootDirection));
    }

    public override void OnMultiplyForked(Vector3 originalDirection, Vector3 forkedDirection, int forkIndex)
    {
        OnProjectileForked(originalDirection, forkedDirection);
        // The blade with index 1 is rolled a quarter turn about its flight line, so it lies across
        // its unrolled siblings.
        if (forkIndex == 1 && forkedDirection.LengthSquared() >= 1e-4f) TurnBy(Quat.AngleAxis(90f, Vector3.Normalize(forkedDirection)));
    }

    void TurnBy(Quaternion by)
    {
        // Multiplying from the left turns about world axes, which is what the callers' directions
        // are given in.
        Quaternion rotation = by * Transform.Rotation;
        Transform.Rotation = rotation;
        if (_projectileBody is not null) _projectileBody.Rotation = rotation;
    }
}

/// <summary>The arc wave's data: its fall-off over the travelled distance and its occlusion switch;
/// it deals no damage of its own.</summary>
public sealed class ArcwaveEffect : ProjectileEffect
{
    public AnimationCurve? explosionFallOffCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public bool useOcclusion;

    public bool UseOcclusion => useOcclusion;

    /// <summary>
    /// Empty because ArcImpact deals the damage itself and just reads the settings here.
    /// </summary>
    public override void OnImpact(ProjectileImpact projectile, ImpactContext ctx) { }

    public float GetDamageFalloff(float normalizedDistance) => ExplosionOcclusionUtility.EvaluateFalloff(explosionFallOffCurve, normalizedDistance);
}
