/*
 * Runs the saw in two phases chosen by _cuttingState: a flight driven by physics and a cut moved
 * by code. Step steers the flight until OnContact or OnCollisionEnterCustom accepts a collider and
 * calls StartCutting, which fixes the heading, makes the blade a trigger and deals the first
 * damage. From then on Step goes to CuttingStep, which moves the blade, checks a box along and at
 * the end of the move, and passes what it finds to DamageColliderOnce. Damage, occlusion and
 * height share sets and distances that OnEnable resets, and FinishCutting ends the cut when the
 * effective distance is used up. InitProjectile must run before the flight steps, since it picks
 * the axis they push along.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Saw;

/// <summary>
/// The blade thrower's spinning saw: it flies pushed back and forth along its axis, and on touching a
/// valid surface turns into a cutter that slides along its last horizontal heading, damaging every
/// block and unit it sweeps through once. Pieces that block explosions slow it and shorten the cut;
/// the cut follows the height of the blocks, sinks over gaps and stays above the ground.
/// </summary>
public sealed class SawbladeProjectile : ProjectileImpact, ITriggerListener
{
    public AnimationCurve? animationCurves = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public Vector3[]? LineAxies;
    public float timeMax = 1f;
    public float curveImpact = 1f;
    public float forceCorrection = 8f;
    public float rotationAdaptionSpeed = 360f;
    public float minVelocityForFacing = 0.2f;
    public Transform? visualRoot;
    public float spinDegreesPerSecond = 1440f;
    public Vector3 localSpinAxis = Vector3.UnitZ;
    public float cuttingDistance = 10f;
    public float speed = 7f;
    public Vector3 cuttingBoxHalfExtents = new(0.8f, 0.8f, 0.25f);
    public float occlusionDistanceExponent = 4f;
    public int cuttingDebrisFxCount = 5;
    public float chunkHeightInfluence = 0.35f;
    public float heightAdjustSpeed = 0.75f;
    public float unsupportedHeightLoss = 0.35f;
    public int groundMask;
    public float groundClearance = 0.25f;
    public float groundProbeStartHeight = 10f;
    public float groundProbeDistance = 30f;
    public ParticleSystem? CuttingEffect;
    public BoxCollider? bladeCollider;

    /// <summary>
    /// These three sets hold for the whole cut, not for one step, because the sweep, the overlap
    /// and the trigger can report the same collider again and again. They are cleared in OnEnable,
    /// not in StartCutting.
    /// </summary>
    [NoClone] readonly HashSet<ChunkHealth> _damagedChunks = new();
    [NoClone] readonly HashSet<IDamageable> _damagedHeroes = new();
    [NoClone] readonly HashSet<DamageProxy> _distanceAdjustedProxies = new();
    [NoClone] readonly BlockHeightFollower _height = new();
    [NoClone] Rigidbody? _rb;
    [NoClone] bool _cuttingState, _ending;
    [NoClone] float _moveTime, _visualSpinAngle;
    [NoClone] Vector3 _selectedLineAxisLocal, _selectedMovementAxisWorld;
    [NoClone] Quaternion _selectedAxisOffsetLocal = Quaternion.Identity;
    [NoClone] Vector3 _lastFlightDirection = Vector3.UnitZ, _cuttingDirection = Vector3.UnitZ;
    [NoClone] float _distanceTravelled, _effectiveCuttingDistance, _effectiveCuttingSpeed;
    /// <summary>
    /// Infinity means that no debris effect is due; StartCutting puts in the first real distance.
    /// </summary>
    [NoClone] float _nextDebrisFxDistance = float.PositiveInfinity;
    /// <summary>
    /// The buffers are reused to avoid allocating in each physics step, and their lengths cap how
    /// many results one query can return: 32 for the sweep and 64 for the overlap.
    /// </summary>
    readonly RaycastHit[] _sweepHits = new RaycastHit[32];
    readonly Collider[] _overlaps = new Collider[64];

    public bool IsCutting => _cuttingState;
    public float DistanceTravelled => _distanceTravelled;
    public float EffectiveCuttingDistance => _effectiveCuttingDistance;
    public float EffectiveCuttingSpeed => _effectiveCuttingSpeed;
    public float CuttingHeight => _height.Height;
    public Vector3 CuttingDirection => _cuttingDirection;
    public Vector3 SelectedMovementAxisWorld => _selectedMovementAxisWorld;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        bladeCollider ??= GetComponent<BoxCollider>();
        if (visualRoot is null && Transform.ChildCount > 0) visualRoot = Transform.GetChild(0);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // State is reset on enable, so a blade that is switched on again starts a new flight with
        // nothing marked as damaged.
        _moveTime = _visualSpinAngle = _distanceTravelled = 0f;
        _cuttingState = _ending = false;
        _effectiveCuttingDistance = cuttingDistance;
        _effectiveCuttingSpeed = speed;
        _nextDebrisFxDistance = float.PositiveInfinity;
        _damagedChunks.Clear();
        _damagedHeroes.Clear();
        _distanceAdjustedProxies.Clear();
        _height.BeginStep();
        _rb ??= GetComponent<Rigidbody>();
        bladeCollider ??= GetComponent<BoxCollider>();
        // A mask of 0 counts as not set and is replaced by the ground layer, so 0 cannot be used
        // to switch the ground check off.
        if (groundMask == 0) groundMask = Layers.GetMask(MatchLayers.GroundName);
        if (bladeCollider is not null)
        {
            // The collider is solid in flight so that touching a surface gives a contact;
            // StartCutting turns it into a trigger later.
            bladeCollider.Enabled = true;
            bladeCollider.IsTrigger = false;
        }
    }

    public override void InitProjectile()
    {
        Vector3 axis = Vector3.UnitX;
        if (LineAxies is { Length: > 0 } axes)
        {
            // The spawn index is clamped to the list: with three axes, index 5 takes the last one
            // and -1 takes the first. A near-zero axis falls back to X, because normalizing it
            // would give no usable direction.
            axis = axes[Math.Clamp(SpawnedElement, 0, axes.Length - 1)];
            if (axis.LengthSquared() < 0.0001f) axis = Vector3.UnitX;
        }
        _selectedLineAxisLocal = Vector3.Normalize(axis);
        Vector3 world = Vector3.Transform(_selectedLineAxisLocal, Transform.Rotation);
        _selectedMovementAxisWorld = world.LengthSquared() < 0.0001f ? Transform.Right : Vector3.Normalize(world);
        // This rotation brings the chosen local axis onto local up. Applied before a level look
        // rotation, it leaves that axis pointing straight up whatever the heading, in flight and
        // in the cut alike.
        _selectedAxisOffsetLocal = Quat.FromToRotation(_selectedLineAxisLocal, Vector3.UnitY);
        if (_rb is not null) _rb.AngularVelocity = Vector3.Zero;
        _lastFlightDirection = Transform.Forward;
        if (visualRoot is not null) visualRoot.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        if (visualRoot is null) return;
        Vector3 axis = localSpinAxis.LengthSquared() <= 0.0001f ? Vector3.UnitZ : Vector3.Normalize(localSpinAxis);
        // Only the visual child spins, so the body's rotation stays free for steering and for
        // orienting the cutting box. At 1440 degrees per second it makes four turns a second.
        _visualSpinAngle += spinDegreesPerSecond * Time.DeltaTime;
        visualRoot.LocalRotation = Quat.AngleAxis(_visualSpinAngle, axis);
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step: the flight, or the cut once it began.</summary>
    public void Step(float dt)
    {
        // _ending stops any step after FinishCutting. The cutting branch comes before the HasHit
        // test, which applies to the flight alone.
        if (_rb is null || _ending) return;
        if (_cuttingState)
        {
            CuttingStep(dt);
            return;
        }
        if (HasHit) return;
        Vector3 v = _rb.Velocity;
        // The heading is remembered at each flight step because the cut needs it after the
        // contact, when the velocity may already have changed. A body at rest falls back to the
        // shoot direction.
        if (v.LengthSquared() > 0.0001f) _lastFlightDirection = Vector3.Normalize(v);
        else if (shootDirection.LengthSquared() > 0.0001f) _lastFlightDirection = Vector3.Normalize(shootDirection);
        if (timeMax > 0f)
        {
            _moveTime += dt;
            // The remainder makes the push repeat every timeMax seconds: with timeMax 1, a flight
            // time of 1.25 gives phase 0.25.
            float phase = Math.Clamp(_moveTime % timeMax, 0f, timeMax) / timeMax;
            // Subtracting the curve's start value makes each cycle begin with a target of zero.
            // Without a curve the phase itself is used.
            float c = animationCurves is { } curve ? curve.Evaluate(phase) - curve.Evaluate(0f) : phase;
            float target = c * curveImpact;
            float current = Vector3.Dot(v, _selectedMovementAxisWorld);
            // The force is proportional to the gap between the target and current speed along the
            // axis, so it fades as they meet and leaves the other directions alone. With target
            // 0.25, current 0 and correction 8, the acceleration is 2.
            _rb.AddForce((_selectedMovementAxisWorld * target - _selectedMovementAxisWorld * current) * forceCorrection, ForceMode.Acceleration);
        }
        Vector3 h = v with { Y = 0f };
        // Below the minimum speed the velocity gives no steady heading, so the present forward
        // direction is used; if that has no horizontal part either, the rotation is left
        // unchanged.
        if (h.Length() < minVelocityForFacing) h = Transform.Forward with { Y = 0f };
        if (h.LengthSquared() < 0.0001f) return;
        Quaternion goal = Quaternion.Normalize(Quat.LookRotation(Vector3.Normalize(h), Vector3.UnitY) * _selectedAxisOffsetLocal);
        _rb.Rotation = Quat.RotateTowards(_rb.Rotation, goal, rotationAdaptionSpeed * dt);
    }

    bool IsValid(Collider? collider) => collider is not null && collider.IsAlive && Counts(collider);

    protected override void OnContact(Collision collision)
    {
        if (_cuttingState || _ending || HasHit || collision.Collider is not { } other || !IsValid(other)) return;
        (Vector3 point, Vector3 normal) = ImpactContact.Of(collision, Transform.Position, -Transform.Forward);
        StartCutting(other, point, normal);
    }

    public override void OnCollisionEnterCustom(Collider? collision, bool destoryProjecttile)
    {
        if (_cuttingState || _ending || HasHit || !IsValid(collision)) return;
        Vector3 point = collision!.ClosestPoint(Transform.Position);
        // This path has no contact normal, so one is built from the surface point towards the
        // blade. When the two coincide there is no direction to take, and backwards is used.
        Vector3 away = Transform.Position - point;
        StartCutting(collision, point, away.LengthSquared() < 0.0001f ? -Transform.Forward : Vector3.Normalize(away));
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    public void StartCutting(Collider? collider, Vector3 point, Vector3 normal)
    {
        // The cut runs level, so only horizontal parts count. A blade falling straight down has
        // none, and the search goes on to the shoot direction, then the forward direction, then Z.
        Vector3 d = Flat(_lastFlightDirection);
        if (d.LengthSquared() < 0.0001f) d = Flat(shootDirection);
        if (d.LengthSquared() < 0.0001f) d = Flat(Transform.Forward);
        if (d.LengthSquared() < 0.0001f) d = Vector3.UnitZ;
        _cuttingDirection = d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        _cuttingState = true;
        _distanceTravelled = 0f;
        _effectiveCuttingDistance = cuttingDistance;
        _effectiveCuttingSpeed = speed;
        // The struck piece shortens the cut before the debris spacing is worked out below.
        // DamageColliderOnce meets the same proxy again later, but the set stops a second
        // reduction.
        if (ExplosionOcclusionUtility.GetDamageProxy(collider) is { } proxy) ApplyFlightDistanceOcclusion(proxy);
        Vector3 position = _rb?.Position ?? Transform.Position;
        // The height must be set before SetCuttingPose, which takes Y from _height and ignores the
        // Y of the position it is given.
        _height.Reset(position.Y);
        KeepAboveGround(position);
        StopLifetime();
        ImpactHalt.Halt(_rb);
        // As a trigger the blade passes through blocks instead of being stopped by them, and new
        // overlaps arrive in OnTriggerEnter.
        if (bladeCollider is not null) bladeCollider.IsTrigger = true;
        SetCuttingPose(position);
        Effects?.PlayOneShot(ImpactSound);
        ShowDepriFX(collider, point, castleHitVFXKeys, true);
        // Effects are spaced evenly over the cut: a distance of 10 with 5 effects gives one every
        // 2 units. A count or distance of zero switches them off.
        _nextDebrisFxDistance = cuttingDebrisFxCount > 0 && _effectiveCuttingDistance > 0f ? _effectiveCuttingDistance / cuttingDebrisFxCount : float.PositiveInfinity;
        if (CuttingEffect is { IsPlaying: false } particles) particles.Play();
        BeginHeightSample();
        // The struck collider is damaged directly, with its real contact point and normal, before
        // the overlap could reach it with computed ones.
        DamageColliderOnce(collider, point, normal);
        DamageCurrentArea();
        ApplySampledHeight(0f);
    }

    void SetCuttingPose(Vector3 position)
    {
        Vector3 p = position with { Y = _height.Height };
        Quaternion rotation = _cuttingDirection.LengthSquared() > 0.0001f
            ? Quaternion.Normalize(Quat.LookRotation(_cuttingDirection, Vector3.UnitY) * _selectedAxisOffsetLocal)
            : Quaternion.Identity;
        Transform.Position = p;
        Transform.Rotation = rotation;
        if (_rb is not null)
        {
            _rb.Position = p;
            _rb.Rotation = rotation;
        }
    }

    void CuttingStep(float dt)
    {
        float remaining = _effectiveCuttingDistance - _distanceTravelled;
        if (remaining <= 0f)
        {
            FinishCutting();
            return;
        }
        // The last step is cut to what remains, so the blade does not overshoot. At speed 7 and a
        // dt of 0.02 a step is 0.14 units, but only 0.05 if that is all that is left.
        float step = MathF.Min(_effectiveCuttingSpeed * dt, remaining);
        Vector3 old = Transform.Position;
        Vector3 next = old + _cuttingDirection * step;
        SetCuttingPose(next);
        // The step is counted before any damage, so a blocking piece found now shortens only the
        // distance still ahead.
        _distanceTravelled += step;
        BeginHeightSample();
        // The sweep starts from the old position and covers the whole step, which catches thin
        // pieces lying between the two poses.
        int hits = Physics.BoxCastNonAlloc(old, cuttingBoxHalfExtents, _cuttingDirection, _sweepHits, Transform.Rotation, step, damageMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < hits; i++) DamageColliderOnce(_sweepHits[i].Collider, _sweepHits[i].Point, -_cuttingDirection);
        DamageCurrentArea();
        ApplySampledHeight(dt);
        // The height has just changed, so the pose is written a second time to apply the new Y in
        // this same step.
        SetCuttingPose(next);
        // The second test uses the remaining distance from before the move, so rounding in the
        // running total cannot leave a tiny extra step.
        if (_distanceTravelled >= _effectiveCuttingDistance - 0.0001f || step >= remaining - 0.0001f) FinishCutting();
    }

    void BeginHeightSample() => _height.BeginStep();

    void DamageCurrentArea()
    {
        // Finds what the box covers at its present pose. When the cut starts there is no sweep, so
        // this is how neighbours of the struck collider are reached.
        int count = Physics.OverlapBoxNonAlloc(Transform.Position, cuttingBoxHalfExtents, _overlaps, Transform.Rotation, damageMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
            if (_overlaps[i] is { } c) DamageColliderOnce(c, c.ClosestPoint(Transform.Position), -_cuttingDirection);
    }

    /// <summary>The cut height follows the blocks touched this step, sinks where there are none, and stays above the ground.</summary>
    void ApplySampledHeight(float dt)
    {
        _height.Follow(dt, chunkHeightInfluence, heightAdjustSpeed, unsupportedHeightLoss);
        // The ground limit comes after Follow, so it applies to the height that has just been
        // moved.
        KeepAboveGround(Transform.Position);
    }

    void KeepAboveGround(Vector3 position) =>
        _height.KeepAboveGround(position, groundMask, groundClearance, groundProbeStartHeight, groundProbeDistance);

    public void OnTriggerEnter(Collider other)
    {
        // In flight, triggers are ignored, because there the cut has to begin through a contact.
        if (!_cuttingState || _ending) return;
        DamageColliderOnce(other, other.ClosestPoint(Transform.Position), -_cuttingDirection);
    }

    /// <summary>Damages the collider's block and unit, each once over the whole cut.</summary>
    public void DamageColliderOnce(Collider? collider, Vector3 point, Vector3 normal)
    {
        // The blade's own child colliders are skipped, since the box surrounds the blade and could
        // return them.
        if (collider is null || !collider.IsAlive || collider.Transform.IsChildOf(Transform)) return;
        if (ExplosionOcclusionUtility.GetDamageProxy(collider) is not { } proxy) return;
        ApplyFlightDistanceOcclusion(proxy);
        // The height sample is taken before the damage and also for blocks hit earlier, so a block
        // that is touched again still guides the blade.
        if (proxy.chunk is { } chunk) _height.Touch(chunk, collider.Bounds.Center.Y);
        // Comparing the counts shows whether either branch damaged a new block; a hit on a unit
        // alone brings no debris.
        int before = _damagedChunks.Count;
        if (effect is SawBladeEffect saw) saw.ApplyCuttingHit(this, proxy, point, normal, _damagedChunks, _damagedHeroes);
        else
        {
            if (proxy.chunk is { IsAlive: true } c && _damagedChunks.Add(c)) c.ApplyDamage(heroStats.GetStructureDamage(), point, sourceTeamIndex, sourceHeroIndex);
            if (proxy.damageable is { IsAlive: true } hero && _damagedHeroes.Add(hero))
                hero.TakeDamage(new DamageInfo(heroStats.GetHeroDamage(), sourceTeamIndex, sourceHeroIndex, point, normal, instigator));
        }
        if (_damagedChunks.Count > before) TryDebrisEffect(collider, point);
    }

    /// <summary>Each new blocking piece leaves (1 − k) of the remaining cut and of the speed.</summary>
    public void ApplyFlightDistanceOcclusion(DamageProxy proxy)
    {
        if (!proxy.blocksExplosion || !_distanceAdjustedProxies.Add(proxy)) return;
        // With multiplier 0.5 and exponent 4, k is 0.0625, so speed 7 becomes 6.5625 and a
        // remaining 10 becomes 9.375. A multiplier of 1 changes nothing; 0 or a negative value
        // gives k = 1, which leaves no distance and ends the cut.
        float k = proxy.explosionMultiplier < 0f ? 1f : MathF.Pow(1f - Math.Clamp(proxy.explosionMultiplier, 0f, 1f), occlusionDistanceExponent);
        _effectiveCuttingSpeed *= 1f - k;
        _effectiveCuttingDistance = _distanceTravelled + MathF.Max(0f, _effectiveCuttingDistance - _distanceTravelled) * (1f - k);
    }

    void TryDebrisEffect(Collider collider, Vector3 point)
    {
        if (_distanceTravelled + 0.0001f < _nextDebrisFxDistance) return;
        ShowDepriFX(collider, point, castleHitVFXKeys, true);
        // The spacing is worked out again from the present effective distance, so effects move
        // closer together once the cut has been shortened.
        float next = cuttingDebrisFxCount >= 1 ? _effectiveCuttingDistance / cuttingDebrisFxCount : 0f;
        _nextDebrisFxDistance = next > 0f ? _distanceTravelled + next : float.PositiveInfinity;
    }

    public void FinishCutting()
    {
        if (_ending || HasHit) return;
        // Setting the flag first makes later steps, contacts and triggers return early, so the
        // turn is notified and the object destroyed once.
        _ending = true;
        MarkHit();
        CuttingEffect?.Stop();
        if (notifyTurnManagerOnImpact) Turn.OnProjectileHit();
        Destroy(SceneObject);
    }

    public override void OnProjectileForked(Vector3 originalDirection, Vector3 forkedDirection)
    {
        // A fork in flight turns the push axis, shoot direction and remembered heading by the same
        // rotation, so they keep their angles to each other, and it restarts the push cycle. Once
        // cutting, the heading is fixed and the call is ignored.
        if (_cuttingState || originalDirection.LengthSquared() < 0.0001f || forkedDirection.LengthSquared() < 0.0001f) return;
        Quaternion r = Quat.FromToRotation(Vector3.Normalize(originalDirection), Vector3.Normalize(forkedDirection));
        _selectedMovementAxisWorld = Vector3.Normalize(Vector3.Transform(_selectedMovementAxisWorld, r));
        shootDirection = Vector3.Transform(shootDirection, r);
        _lastFlightDirection = Vector3.Transform(_lastFlightDirection, r);
        _moveTime = 0f;
    }
}
