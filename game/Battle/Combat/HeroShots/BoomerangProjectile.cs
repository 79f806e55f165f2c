/*
 * Flies a projectile along a computed out-and-back curve instead of letting physics carry it.
 * OnEnable clears the flight state, and the first FixedUpdate calls BeginFlight, which turns the
 * launch velocity into an origin, a direction, a side, a distance and two leg durations.
 * FixedUpdate then has MoveAlongArc sweep a sphere to the next PathPoint and pass what it meets to
 * ApplyContact, which deals damage, runs perks and lets a shield end the flight. FinishFlight
 * reports to the turn and destroys the object. The shared _ending flag stops movement and
 * contacts, so it is checked again after calls that may set it.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// A boomerang: from its first physics step it flies a kinematic out-and-back path past the enemy
/// castle, bent sideways by the wind, damaging every block and hero it touches once; the turn hears
/// of the shot only when the flight is over (back home, out of time, or stopped by a shield).
/// </summary>
public sealed class BoomerangProjectile : ProjectileImpact
{
    [Needs] readonly ServiceRef<EnvironmentManager> _environmentManager = default;
    [Needs] readonly ServiceRef<PerkManager> _perkManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    /// <summary>
    /// Chooses how far past the enemy castle the turning point lies: a fixed overshoot, or one
    /// taken from how long the shot was held, between outwardDistanceMin and outwardDistanceMax.
    /// </summary>
    public bool useFixedDistance = true;
    public float fixedDistance = 5f;
    public float outwardDistanceMin = -7.5f;
    public float outwardDistanceMax = 7.5f;
    public float maxArcWidth = 7f;
    public Transform? visualRoot;
    public Vector3 localSpinAxis = Vector3.UnitY;
    public float spinDegreesPerSecond = 1080f;
    /// <summary>
    /// Fraction of the return leg after which the camera stops following. With legs of 0.5 s each
    /// and 0.5 here, that is 0.5 + 0.5 * 0.5 = 0.75 s into the flight.
    /// </summary>
    public float followBackPercent = 0.5f;
    public float cameraReturnDuration = 0.6f;
    public float fxTimeInterval = 0.1f;

    /// <summary>
    /// Holds the chunks, damageables, perks and shields already dealt with. Several colliders can
    /// lead to one target, so the once-per-flight rule is kept on the target and not on the
    /// collider.
    /// </summary>
    [NoClone, CarryOver] readonly HashSet<object> _hitTargets = new();
    /// <summary>
    /// Colliders with nothing left to hit. This set is a shortcut that spares the component lookups
    /// when later sweeps meet the same collider; _hitTargets keeps the actual damage rule.
    /// </summary>
    [NoClone, CarryOver] readonly HashSet<Collider> _completedContacts = new();
    [NoClone] RaycastHit[] _castHits = new RaycastHit[64];
    [NoClone] Collider[] _overlapHits = new Collider[64];
    [NoClone] Rigidbody? _body;
    [NoClone] SphereCollider? _sphere;
    [Needs(Optional = true), NoClone] TurnManager? _turns = null;
    [Needs(Optional = true), NoClone] CastleSpawnManager? _spawner = null;
    [NoClone, CarryOver] Vector3 _origin, _direction, _side;
    [NoClone, CarryOver] float _outwardDuration, _returnDuration, _elapsed, _distance, _currentFxTimeInterval;
    [NoClone] float _currentArcWidth;
    [NoClone, CarryOver] bool _initialized, _returning, _damageAbsorbed, _cameraFollowStopped;
    /// <summary>
    /// Set when the flight must stop; from then on FixedUpdate and ApplyContact return at once.
    /// </summary>
    [NoClone] bool _ending;

    public bool IsEnding => _ending;
    public float Distance => _distance;
    public float OutwardDuration => _outwardDuration;
    public Vector3 Origin => _origin;
    public Vector3 Side => _side;
    public float ArcWidth => _currentArcWidth;

    protected override void OnEnable()
    {
        ResetHit();
        _cameraFollowStopped = _initialized = _returning = _ending = _damageAbsorbed = false;
        _elapsed = _distance = 0f;
        _hitTargets.Clear();
        _completedContacts.Clear();
        _body = GetComponent<Rigidbody>();
        _sphere = GetComponent<SphereCollider>();
        if (_body is not null)
        {
            // The body stays dynamic until BeginFlight, which reads the launch velocity from it.
            // Gravity is off so that it cannot bend that velocity before the first physics step.
            _body.IsKinematic = false;
            _body.UseGravity = false;
        }
        if (_sphere is not null) _sphere.Enabled = false;
        if (GetComponent<ScaledGravity>() is { } gravity) gravity.Enabled = false;
    }

    protected override void Update()
    {
        // Spins the visual child alone, so the path and the hit queries are unaffected. At 1080
        // degrees per second it makes three turns a second. A near-zero axis is skipped because it
        // cannot be normalized.
        if (visualRoot is not null && localSpinAxis.LengthSquared() > 0.001f)
            visualRoot.LocalRotation *= Quat.AngleAxis(spinDegreesPerSecond * Time.DeltaTime, Vector3.Normalize(localSpinAxis));
        _currentFxTimeInterval += Time.DeltaTime;
    }

    protected override void FixedUpdate()
    {
        if (_ending) return;
        if (!_initialized) BeginFlight();
        float t = _elapsed + Time.FixedDeltaTime;
        // The step that crosses the turning point is split in two: first to the exact far end,
        // then on to t. A single sweep would cut the corner and miss targets near the tip.
        if (!_returning && t >= _outwardDuration)
        {
            MoveAlongArc(_outwardDuration);
            _returning = true;
            if (_ending) return;
        }
        // The time is capped at the end of the return leg, because beyond it the sine in PathPoint
        // turns negative and would carry the boomerang behind its origin.
        MoveAlongArc(MathF.Min(t, _outwardDuration + _returnDuration));
        _elapsed = t;
        if (_ending) return;
        if (!_cameraFollowStopped && t >= _outwardDuration + _returnDuration * followBackPercent)
        {
            _cameraFollowStopped = true;
            // The camera is left alone when the turn already belongs to another team.
            if (_turns is { } turns && turns.CurrentTeamIndex == sourceTeamIndex)
                _cameraBehavior.Value?.ReturnProjectileCameraToShotDirection(cameraReturnDuration);
        }
        if (t >= _outwardDuration + _returnDuration || (maxLifetimeSeconds > 0f && t >= maxLifetimeSeconds)) FinishFlight();
    }

    public void BeginFlight()
    {
        HeroContainer? hero = _turns?.GetCurrentHeroContainer();
        int team = hero?.m_teamIndex ?? sourceTeamIndex;
        CastleContainerObject? enemy = _spawner?.GetCastleContainerObject(team == 0 ? 1 : 0);
        float hold = hero?.cannonRig?.GetComponent<ShootingHold>()?.NormalizedValue ?? 0f;
        // With the default limits, a hold of 0 gives -7.5, 0.5 gives 0 and 1 gives 7.5. A castle
        // 20 away and a hold of 0.25 therefore give 20 - 3.75 = 16.25. The result is kept at 1 or
        // more, also when no enemy castle is found.
        float overshoot = useFixedDistance ? fixedDistance : outwardDistanceMin + Mathx.Clamp01(hold) * (outwardDistanceMax - outwardDistanceMin);
        Vector3 from = hero?.cannonRig?.Transform.Position ?? Transform.Position;
        float reach = enemy is not null ? Vector3.Distance(from, enemy.Transform.Position) : 0f;
        _distance = MathF.Max(reach + overshoot, 1f);

        Vector3 v = _body?.Velocity ?? Vector3.Zero;
        float speed = v.Length();
        _direction = v.LengthSquared() > 0.001f ? Vec.Normalize(v) : Transform.Forward;
        // The sideways axis is level and square to the shot. A vertical shot is parallel to up and
        // leaves no such axis, so the transform's right is the fallback.
        _side = Vec.Normalize(Vector3.Cross(Vector3.UnitY, _direction));
        if (_side.LengthSquared() < 0.001f) _side = Transform.Right;

        float factor = 0f;
        float w = 0f;
        if (_environmentManager.Value is { } environment)
        {
            // Only the part of the wind that blows across the shot bends the path. With w = -3 and
            // a maximum of 6, the factor is 0.5 and the arc width 3.5; the negative sign then
            // flips _side, so the arc leans with the wind either way.
            w = Vector3.Dot(environment.GetWindDirection(), _side);
            float m = environment.MinMaxWindPower().Max;
            factor = m <= 1e-4f ? 0f : Mathx.Clamp01(MathF.Abs(w) / m);
        }
        _currentArcWidth = factor * maxArcWidth;
        if (w < 0f) _side = -_side;

        _origin = _body?.Position ?? Transform.Position;
        float s = MathF.Max(speed, 1f);
        // Both legs take distance divided by launch speed, so 25 units at speed 50 take 0.5 s
        // each. The floors on speed and duration keep a standing launch from dividing by zero,
        // here and in Phase.
        _outwardDuration = _returnDuration = MathF.Max(_distance / s, 0.05f);
        if (_body is not null)
        {
            // The velocity was read above and can now be cleared. From here the position is
            // written by MoveAlongArc, so gravity, the sphere collider and the curve movement must
            // not act on the body as well.
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
            _body.UseGravity = false;
            _body.IsKinematic = true;
        }
        if (_sphere is not null) _sphere.Enabled = false;
        if (GetComponent<ScaledGravity>() is { } gravity) gravity.Enabled = false;
        if (GetComponent<ProjectileCurveMovement>() is { } curve) curve.Enabled = false;
        _initialized = true;
    }

    /// <summary>
    /// Maps flight time to 0 to 0.5 on the way out and 0.5 to 1 on the way back. With legs of 0.4
    /// s, time 0.2 gives 0.25 and time 0.6 gives 0.75. It needs the durations from BeginFlight,
    /// since they are divisors.
    /// </summary>
    float Phase(float time) => time <= _outwardDuration ? time * 0.5f / _outwardDuration : 0.5f + (time - _outwardDuration) * 0.5f / _returnDuration;

    /// <summary>The point of the path at <paramref name="time"/>.</summary>
    public Vector3 PathPoint(float time)
    {
        // The forward part is sin(pi * p): 0 at launch, full distance at p = 0.5 and 0 again at p
        // = 1. The sideways part is lopsided: 0 at p = 0.25, one arc width at 0.5 and about 1.41
        // at 0.75, so the way back swings wider than the way out.
        float p = Phase(time);
        float s = MathF.Sin(MathF.PI * p);
        return _origin + _direction * (s * _distance) + _side * (s * (MathF.Sin(-2f * MathF.PI * p) + 1f) * _currentArcWidth);
    }

    void MoveAlongArc(float time)
    {
        Vector3 target = PathPoint(time);
        Vector3 position = _body?.Position ?? Transform.Position;
        Vector3 delta = target - position;
        // A step shorter than a thousandth of a unit has no usable direction, so it is dropped and
        // shootDirection keeps its last value.
        if (delta.LengthSquared() < 1e-6f) return;
        Vector3 step = Vec.Normalize(delta);
        shootDirection = step;
        float radius = MathF.Max(heroStats.explosionRadius, 0f);
        if (_sphere is not null)
        {
            Vector3 scale = Transform.LossyScale;
            float largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            // The local radius is divided by the largest axis scale so that the sphere has the
            // blast radius in world units: a radius of 2 at scale 4 is stored as 0.5.
            _sphere.Radius = largest <= float.Epsilon ? 0f : radius / largest;
        }
        int count;
        // A completely filled buffer may have cut off further hits, so it is doubled and the query
        // repeated until there is room to spare. The larger buffer is kept for later steps.
        while ((count = Physics.SphereCastNonAlloc(position, radius, step, _castHits, delta.Length(), damageMask, QueryTriggerInteraction.Collide)) >= _castHits.Length)
            _castHits = new RaycastHit[_castHits.Length * 2];
        // Contacts are handled nearest first, so a shield that absorbs the shot protects what
        // stands behind it. Only the first count entries are sorted; the rest are left from
        // earlier queries.
        Array.Sort(_castHits, 0, count, HitDistanceComparer.Instance);
        for (int i = 0; i < count; i++)
        {
            ApplyContact(_castHits[i].Collider, _castHits[i].Point, _castHits[i].Normal, false);
            if (_ending) return;
        }
        // A second query at the end point picks up colliders that the sweep did not report. It
        // gives no contact point or normal, so the sphere's centre and the reversed travel
        // direction are passed, and ApplyContact looks for the closest point.
        while ((count = Physics.OverlapSphereNonAlloc(target, radius, _overlapHits, damageMask, QueryTriggerInteraction.Collide)) >= _overlapHits.Length)
            _overlapHits = new Collider[_overlapHits.Length * 2];
        for (int i = 0; i < count; i++)
        {
            ApplyContact(_overlapHits[i], target, -step, true);
            if (_ending) return;
        }
        if (_body is not null) _body.Position = target;
        Transform.Position = target;
    }

    /// <summary>A contact only damages; the flight goes on.</summary>
    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (hitCol is not null) ApplyContact(hitCol, point, normal, false);
    }

    public void ApplyContact(Collider? collider, Vector3 point, Vector3 normal, bool findClosestPoint)
    {
        if (collider is null || !collider.IsAlive || _ending || _damageAbsorbed || _completedContacts.Contains(collider)) return;
        int layer = SceneObject.Layer;
        // The queries filter by damageMask alone, so the layer exclusions are applied here, along
        // with the boomerang's own colliders and those of its instigator.
        if (collider.Transform.IsChildOf(Transform) || (collider.ExcludeLayers & (1 << layer)) != 0
            || Physics.GetIgnoreLayerCollision(collider.SceneObject.Layer, layer)
            || (instigator is not null && collider.Transform.IsChildOf(instigator.Transform))) return;

        // Perks and shields are handled before the ignoreTriggers test, which would otherwise drop
        // those whose colliders are triggers.
        if (collider.GetComponentInParent<PerkObject>() is { } perk)
        {
            _completedContacts.Add(collider);
            if (!_hitTargets.Add(perk)) return;
            // A Multiply perk is given a moving body: the velocity is distance over leg time,
            // which is the launch speed unless a floor applied. If the perk takes the hit, _ending
            // stops this flight without FinishFlight; otherwise the body returns to kinematic
            // flight.
            if (perk.perkType == PerkType.Multiply && _body is not null)
            {
                _body.IsKinematic = false;
                _body.Velocity = shootDirection * _distance / MathF.Max(_outwardDuration, 0.05f);
            }
            if (perk.TryHitProjectile(this) && perk.perkType == PerkType.Multiply) _ending = true;
            else if (!_ending && _body is not null)
            {
                _body.Velocity = Vector3.Zero;
                _body.IsKinematic = true;
            }
            return;
        }
        if (collider.GetComponentInParent<HeroContainer>() is { } own && own.m_teamIndex == sourceTeamIndex) return;
        if (collider.GetComponentInParent<ShieldBehavior>() is { } shield)
        {
            _completedContacts.Add(collider);
            if (!_hitTargets.Add(shield)) return;
            _damageAbsorbed = shield.OnCollisionEnterProj(this, false);
            if (_damageAbsorbed) FinishFlight();
            return;
        }
        if (collider.IsTrigger && ignoreTriggers) return;
        if (ExplosionOcclusionUtility.GetDamageProxy(collider) is not { } proxy) return;
        if (!HasUnhitTarget(proxy))
        {
            _completedContacts.Add(collider);
            return;
        }
        if (findClosestPoint) point = collider.ClosestPoint(point);
        bool dealt = false;
        // One collider can stand for a chunk and a damageable together. Both are tried, with
        // structure damage for the first and hero damage for the second, and Add returns false for
        // one already hit.
        if (proxy.chunk is { } chunk && _hitTargets.Add(chunk))
        {
            chunk.ApplyDamage(heroStats.GetStructureDamage(), point, sourceTeamIndex, sourceHeroIndex);
            dealt = true;
        }
        if (proxy.damageable is { IsAlive: true } target && _hitTargets.Add(target))
        {
            target.TakeDamage(new DamageInfo(heroStats.GetHeroDirectDamage(), sourceTeamIndex, sourceHeroIndex, point, normal, instigator));
            dealt = true;
        }
        if (!HasUnhitTarget(proxy)) _completedContacts.Add(collider);
        if (!dealt) return;
        Effects?.PlayOneShot(ImpactSound);
        // The sound plays for each damaging contact, but the visuals and shake wait until more
        // than fxTimeInterval has passed since they were last shown, so a dense row of blocks does
        // not stack them.
        if (_currentFxTimeInterval <= fxTimeInterval) return;
        ShowImpactVfx(point);
        ShowDepriFX(collider, point);
        ShowAdditionalFX(point);
        if (hasImpactShake) _cameraBehavior.Value?.ShakeHit(impactShakeIntesity);
        _currentFxTimeInterval = 0f;
    }

    bool HasUnhitTarget(DamageProxy proxy) =>
        (proxy.chunk is { } chunk && !_hitTargets.Contains(chunk)) || (proxy.damageable is { } target && !_hitTargets.Contains(target));

    void FinishFlight()
    {
        // Both flags are needed to skip, because _ending alone can be set without the hit having
        // been reported.
        if (_ending && HasHit) return;
        _ending = true;
        MarkHit();
        if (IsLastProjectileInVolley) _perkManager.Value?.SetPerkActive(false);
        if (notifyTurnManagerOnImpact) Turn.OnProjectileHit();
        Destroy(SceneObject);
    }

    public override void CopyRuntimeStateTo(ProjectileImpact? target)
    {
        base.CopyRuntimeStateTo(target);
        if (target is not BoomerangProjectile copy) return;
        // A copy flies the rest of its path without the sideways arc.
        copy._ending = false;
        // Zero width removes the sideways term from PathPoint, leaving a straight run out and back
        // along _direction.
        copy._currentArcWidth = 0f;
        if (_initialized && copy.GetComponent<Rigidbody>() is { } copyBody)
        {
            copyBody.UseGravity = false;
            copyBody.IsKinematic = true;
        }
        if (copy.GetComponent<SphereCollider>() is { } copySphere) copySphere.Enabled = false;
    }

    public override void OnProjectileForked(Vector3 originalDirection, Vector3 forkedDirection)
    {
        if (!_initialized || originalDirection.LengthSquared() < 1e-4f || forkedDirection.LengthSquared() < 1e-4f) return;
        Quaternion r = Quat.FromToRotation(Vector3.Normalize(originalDirection), Vector3.Normalize(forkedDirection));
        _direction = Vec.Normalize(Vector3.Transform(_direction, r));
        _side = Vec.Normalize(Vector3.Transform(_side, r));
        // The phase is kept and the origin is solved backwards, so the turned path passes through
        // the present position without a jump. At p = 0.25 with distance 20 and no arc, the origin
        // lies 14.1 behind along the new direction; the fork returns there, not to the launch
        // point.
        float p = Phase(_elapsed);
        float s = MathF.Sin(MathF.PI * p);
        Vector3 position = _body?.Position ?? Transform.Position;
        _origin = position - _direction * (s * _distance) - _side * (s * (MathF.Sin(-2f * MathF.PI * p) + 1f) * _currentArcWidth);
        if (_body is not null)
        {
            _body.Velocity = Vector3.Zero;
            _body.IsKinematic = true;
        }
    }

    sealed class HitDistanceComparer : IComparer<RaycastHit>
    {
        public static readonly HitDistanceComparer Instance = new();

        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}
