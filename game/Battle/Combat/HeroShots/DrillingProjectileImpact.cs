/*
 * Moves a shot through flight, drilling and an optional delay before its explosion, with
 * _drilling, _exploding and the inherited HasHit marking where it stands. Update follows the
 * flight direction until a contact reaches StartDrilling through the base class; from then on
 * FixedUpdate moves the drill by hand. Each physics step probes the sphere at the head first, and
 * only when nothing alive is there does the drill advance and sweep the stretch it covered.
 * Process deals the damage for the probe and the sweep and reports block heights to _height, whose
 * result SetPose uses as Y. BeginExplosion ends the drilling and leads to TriggerImpactAndEndTurn.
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

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// A drill: it flies like a ball until it touches the castle, then bores on horizontally, grinding
/// every block and hero in front of its head once per damage tick, standing still while anything
/// alive is in reach, following the height of the blocks around it and throwing broken blocks out
/// of its way; after its depth (or its time limit) it explodes with the shot's effect.
/// </summary>
public sealed class DrillingProjectileImpact : DrillImpactBase
{
    public float drillMoveSpeed = 8f;
    public float autoExplodeAfterImpactDuration = 5f;
    public float drillStructureDamageMultiplier = 1f;
    public float drillHeroDamageMultiplier = 1f;
    public float damageTickInterval = 0.2f;
    public float chunkHeightInfluence = 0.35f;
    public float heightAdjustSpeed = 0.75f;
    public float unsupportedHeightLoss = 0.35f;
    public int groundMask;
    public float groundClearance = 0.25f;
    public float groundProbeStartHeight = 10f;
    public float groundProbeDistance = 30f;
    public float deadChunkExplosionRadius = 2f;
    public float forwardBias = 0.25f;
    public float drillDamageRadius = 0.6f;

    /// <summary>
    /// Targets already hit in the current damage pass. A block with several colliders is found
    /// several times, and a failed Add keeps it from being damaged again.
    /// </summary>
    [NoClone, CarryOver] readonly HashSet<ChunkHealth> _damagedChunks = new();
    [NoClone, CarryOver] readonly HashSet<IDamageable> _damagedHeroes = new();
    [NoClone] readonly BlockHeightFollower _height = new();
    [NoClone, CarryOver] bool _drilling, _exploding;
    [NoClone, CarryOver] Vector3 _drillDirection = Vector3.UnitZ, _drillStartPosition;
    /// <summary>
    /// _damageTickTimer counts down, and zero means that the next step may deal damage.
    /// </summary>
    [NoClone, CarryOver] float _distanceTravelled, _timeSinceImpact, _damageTickTimer;
    [NoClone] readonly RaycastHit[] _sweep = new RaycastHit[64];

    public bool IsDrilling => _drilling;
    public bool IsExploding => _exploding;
    public float DistanceTravelled => _distanceTravelled;
    public Vector3 DrillDirection => _drillDirection;

    /// <summary>
    /// The point from which reach is measured; without a living check point it is the drill's own
    /// position.
    /// </summary>
    Vector3 Head => drillCheckPoint is { } p && p.IsAlive ? p.Position : Transform.Position;

    protected override void OnEnable()
    {
        base.OnEnable();
        FindParts();
        // An empty mask counts as not set and becomes the single bit of the ground layer.
        if (groundMask == 0) groundMask = 1 << Layers.NameToLayer(MatchLayers.GroundName);
        _drilling = _exploding = false;
        _damagedChunks.Clear();
        _damagedHeroes.Clear();
        _height.BeginStep();
        _timeSinceImpact = _damageTickTimer = 0f;
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        if (mainCollider is not null) mainCollider.Enabled = true;
        ShowFlying();
    }

    protected override void Update()
    {
        if (HasHit || _drilling || _exploding) return;
        // The squared limit of 1e-4 is a speed of 0.01; below it the velocity gives no usable
        // direction, so the aim is taken, and failing that the last direction stays.
        if (rb is not null && rb.Velocity.LengthSquared() > 1e-4f) _lastMoveDir = Vector3.Normalize(rb.Velocity);
        else if (shootDirection.LengthSquared() > 1e-4f) _lastMoveDir = Vector3.Normalize(shootDirection);
        if (!rotateToMovement) return;
        Quaternion look = Quat.LookRotation(_lastMoveDir, Vector3.UnitY);
        // A body driven by physics is turned through the body; otherwise the transform is turned
        // directly.
        if (rb is { IsKinematic: false }) rb.MoveRotation(look);
        else Transform.Rotation = look;
    }

    private protected override bool IgnoresContacts => HasHit || _drilling || _exploding;

    private protected override Vector3 NormalWithoutContact => -_lastMoveDir;

    private protected override void StartDrilling(Collider contacted, Vector3 point, Vector3 normal)
    {
        // Drilling is horizontal, so each candidate loses its vertical part. A shot falling
        // straight down flattens to zero and falls through to the aim, then to the forward axis,
        // then to +Z, so the direction is never zero when SetPose builds a rotation from it.
        _drillDirection = Flat(_lastMoveDir);
        if (_drillDirection == Vector3.Zero) _drillDirection = Flat(shootDirection);
        if (_drillDirection == Vector3.Zero) _drillDirection = Flat(Transform.Forward);
        if (_drillDirection == Vector3.Zero) _drillDirection = Vector3.UnitZ;
        _lastMoveDir = _drillDirection;
        _drilling = true;
        GetComponent<ProjectileFlightJitter>()?.StopJitter();
        StopLifetime();
        // The height must be set before the clamp and before SetPose, which takes Y from _height
        // and not from the position it is given.
        _height.Reset(Transform.Position.Y);
        ClampAboveGround();
        _distanceTravelled = _timeSinceImpact = _damageTickTimer = 0f;
        _drillStartPosition = Transform.Position;
        ImpactHalt.HaltWithGravity(rb, this);
        // With the collider off, blocks no longer stop the body; targets are found by overlap and
        // sweep queries instead.
        if (mainCollider is not null) mainCollider.Enabled = false;
        SetPose(Transform.Position);
        ShowDrilling();

        BeginHeightSample();
        _damagedChunks.Clear();
        _damagedHeroes.Clear();
        // The touched collider goes first, with its real contact point and normal. ProcessArea
        // then keeps the sets, so the same block is not hit a second time at the head.
        bool alive = Process(contacted, point, normal, true);
        alive |= ProcessArea(true, false);
        // If nothing alive was met the timer stays at zero, and the first fixed step can damage at
        // once.
        if (alive) _damageTickTimer = damageTickInterval;
        UpdateHeight(0f);
    }

    protected override void FixedUpdate()
    {
        if (!_drilling || HasHit || _exploding) return;
        float dt = Time.FixedDeltaTime;
        _timeSinceImpact += dt;
        // A limit of zero or less switches the time limit off, leaving only the depth to end the
        // drilling.
        if (autoExplodeAfterImpactDuration > 0f && _timeSinceImpact >= autoExplodeAfterImpactDuration)
        {
            BeginExplosion();
            return;
        }
        float remaining = drillDepth - _distanceTravelled;
        if (remaining <= 0f)
        {
            BeginExplosion();
            return;
        }
        BeginHeightSample();
        if (_damageTickTimer > 0f) _damageTickTimer = MathF.Max(0f, _damageTickTimer - dt);
        bool tick = _damageTickTimer <= 0f;
        // The probe runs on steps without a damage tick too, just to learn whether something alive
        // blocks the way. A target killed by this very tick still counts as alive, so the drill
        // moves on in a later step at the earliest.
        if (ProcessArea(tick, tick))
        {
            if (tick) _damageTickTimer = damageTickInterval;
            UpdateHeight(dt);
            SetPose(Transform.Position);
            return;
        }

        // The way is free, so no waiting time is carried over to the next target.
        _damageTickTimer = 0f;
        // The last step is cut to the depth left: at speed 8 and a step of 0.02 s the drill moves
        // 0.16, but only 0.1 if 0.1 remains.
        float d = MathF.Min(drillMoveSpeed * dt, remaining);
        // Read before the move, so that the sweep starts where the head was.
        Vector3 before = Head;
        SetPose(Transform.Position + _drillDirection * d);
        _distanceTravelled += d;
        BeginHeightSample();
        if (Sweep(before, d)) _damageTickTimer = damageTickInterval;
        UpdateHeight(dt);
        SetPose(Transform.Position);
        // The tolerance absorbs rounding in the summed distance, which could otherwise leave a
        // tiny extra step.
        if (_distanceTravelled >= drillDepth - 0.0001f || d >= remaining - 0.0001f) BeginExplosion();
    }

    /// <summary>
    /// Horizontal unit direction, or zero when less than 0.01 is left: (3, -4, 0) gives (1, 0, 0),
    /// while (0.005, -1, 0) gives zero.
    /// </summary>
    static Vector3 Flat(Vector3 v) => new Vector3(v.X, 0f, v.Z) is var f && f.Length() >= 0.01f ? Vector3.Normalize(f) : Vector3.Zero;

    void BeginHeightSample() => _height.BeginStep();

    bool ProcessArea(bool damage, bool clearTickSets)
    {
        if (clearTickSets)
        {
            _damagedChunks.Clear();
            _damagedHeroes.Clear();
        }
        Vector3 head = Head;
        int count = Physics.OverlapSphereNonAlloc(head, drillDamageRadius, _overlap, damageMask, QueryTriggerInteraction.Ignore);
        bool alive = false;
        for (int i = 0; i < count; i++)
            if (_overlap[i] is { } c) alive |= Process(c, c.ClosestPoint(head), -_drillDirection, damage);
        return alive;
    }

    /// <summary>
    /// Damages what lies between the old and the new head position, then what surrounds the new
    /// one. Both share one cleared pair of sets, so a target found by both is hit once.
    /// </summary>
    bool Sweep(Vector3 from, float distance)
    {
        _damagedChunks.Clear();
        _damagedHeroes.Clear();
        bool alive = false;
        int count = Physics.SphereCastNonAlloc(from, drillDamageRadius, _drillDirection, _sweep, distance, damageMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < count; i++)
            if (_sweep[i].Collider is { } c) alive |= Process(c, _sweep[i].Point, -_drillDirection, true);
        alive |= ProcessArea(true, false);
        return alive;
    }

    /// <summary>
    /// Returns whether the collider belongs to something that was alive before this hit. With
    /// damage false it still reports the block's height but harms nothing.
    /// </summary>
    bool Process(Collider? collider, Vector3 point, Vector3 normal, bool damage)
    {
        if (collider is null || !collider.IsAlive || collider.Transform.IsChildOf(Transform)) return false;
        if (ExplosionOcclusionUtility.GetDamageProxy(collider) is not { } proxy) return false;
        bool alive = false;
        if (proxy.chunk is { } chunk && chunk.IsAlive && chunk.CurrentHp > 0f)
        {
            alive = true;
            _height.Touch(chunk, collider.Bounds.Center.Y);
            // Add runs only when damage is due, so a mere probe does not mark the block as hit.
            if (damage && _damagedChunks.Add(chunk))
            {
                chunk.ApplyDamage(heroStats.GetStructureDamage() * drillStructureDamageMultiplier, point, sourceTeamIndex, sourceHeroIndex);
                ShowDepriFX(collider, point, drillVFX, true);
                if (chunk.CurrentHp <= 0f) Eject(chunk, point);
            }
        }
        if (proxy.damageable is { IsAlive: true } hero)
        {
            alive = true;
            if (damage && _damagedHeroes.Add(hero))
                hero.TakeDamage(new DamageInfo(heroStats.GetHeroDamage() * drillHeroDamageMultiplier, sourceTeamIndex, sourceHeroIndex, point, normal, instigator));
        }
        return alive;
    }

    void Eject(ChunkHealth chunk, Vector3 point)
    {
        if (chunk.GetComponent<Rigidbody>() is not { IsKinematic: false } body || !body.IsAlive) return;
        // The centre lies forwardBias ahead of the contact, so a body behind that centre is pushed
        // back and one beyond it forward.
        body.AddExplosionForce(deadChunkEjectForce, point + _drillDirection * forwardBias, deadChunkExplosionRadius, verticalBias, ForceMode.Impulse);
        body.AddTorque(EngineRandom.InsideUnitSphere * deadChunkTorque, ForceMode.Impulse);
    }

    void UpdateHeight(float dt)
    {
        _height.Follow(dt, chunkHeightInfluence, heightAdjustSpeed, unsupportedHeightLoss);
        ClampAboveGround();
    }

    void ClampAboveGround() =>
        _height.KeepAboveGround(Transform.Position, groundMask, groundClearance, groundProbeStartHeight, groundProbeDistance);

    /// <summary>
    /// Uses only X and Z of the given position. Transform and body get the same pose, so neither
    /// lags behind the other.
    /// </summary>
    void SetPose(Vector3 position)
    {
        var pose = new Vector3(position.X, _height.Height, position.Z);
        Quaternion look = Quat.LookRotation(_drillDirection, Vector3.UnitY);
        Transform.SetPositionAndRotation(pose, look);
        if (rb is not null)
        {
            rb.Position = pose;
            rb.Rotation = look;
        }
    }

    /// <summary>
    /// The first of time limit and depth to arrive wins. Clearing _drilling stops FixedUpdate,
    /// while _exploding keeps contacts ignored during the delay.
    /// </summary>
    void BeginExplosion()
    {
        if (_exploding || HasHit) return;
        _drilling = false;
        _exploding = true;
        drillingLoopVfx?.Stop();
        if (explodeDelayAfterDrill > 0f) StartRoutine(DelayedExplosion());
        else Explode();
    }

    IEnumerator DelayedExplosion()
    {
        yield return new WaitForSeconds(explodeDelayAfterDrill);
        Explode();
    }

    void Explode() => TriggerImpactAndEndTurn(null, Transform.Position, -_drillDirection, true);

    public override void CopyRuntimeStateTo(ProjectileImpact? target)
    {
        base.CopyRuntimeStateTo(target);
        // The follower is marked NoClone without CarryOver, so its state is handed over here
        // explicitly.
        if (target is DrillingProjectileImpact drill) _height.CopyTo(drill._height);
    }
}
