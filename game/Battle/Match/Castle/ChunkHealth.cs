/*
 * Carries a castle block from building to debris. Awake holds the body still through
 * EnterBuildMode, and until FinalizeBuild has recorded the rest pose and base material, both
 * damage paths return without effect. After that ApplyDamage lowers the hit points and
 * ForceBreakOff drops them to 0; both lead to BreakOff, which hands the body to physics, schedules
 * the freeze check and registers the block in the DebrisField shared through _debris. The freeze,
 * nudge, tint and turn-count methods of this partial class work on the same private state.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>
/// One breakable block of a castle cell: hit points, a rigid body that stays kinematic until the
/// block breaks off, the darkening tint of a damaged block and the glow of a defended one. Every
/// change of the hit points is reported to the cell's <see cref="CollapseGroup"/>. Broken blocks
/// fall as debris, freeze again once at rest and are removed a few turns later.
/// </summary>
public sealed partial class ChunkHealth : Behaviour
{
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly WorldState<DebrisField> _debris = default;

    public const string DamagedProperty = "_Damaged";
    public const string MetallicProperty = "_Metallic";
    /// <summary>
    /// Searched in this order; a defended tint recolours the first property the material has and
    /// leaves the others.
    /// </summary>
    public static readonly string[] ColorProperties = ["_BrickColor", "_BaseColor", "_Color"];
    public static readonly Color DefenseBuffColor = new(1.35f, 1.1f, 0.35f, 1f);
    public const int TintBuckets = 8;

    public float maxHp = 60f;
    public Renderer[] renderers = [];
    public bool isSupportChunk;
    /// <summary>
    /// Health fraction at or below which the block counts as damaged: with 60 hit points, from 33
    /// downward.
    /// </summary>
    public float damagedThreshold01 = 0.55f;
    public Rigidbody? rb;
    public CollapseGroup? group;
    public string shadowLayerName = MatchLayers.ShadowCasterName;
    public string debrisLayerName = MatchLayers.DebrisName;
    public float breakImpulse = 3f;
    public float breakTorque = 2f;
    public float breakUpwardBias = 0.6f;
    public bool disableDamageAfterBreak = true;
    public float maxSecondsSinceBrokenOffForSound = 2f;
    public float debrisCollisionGlobalCooldown = 0.15f;
    public float debrisCollisionPerChunkCooldown = 0.2f;
    public float minDebrisCollisionImpulse = 1.2f;
    public float minDebrisCollisionVelocity = 1.5f;
    public bool ignoreDebrisVsDebris = true;
    public float debrisSoundGracePeriodAfterBreak = 0.15f;
    public float freezeAfterBreakSeconds = 8f;
    /// <summary>
    /// World distance from the rest position below which a broken block counts as stuck and is
    /// pushed again instead of frozen.
    /// </summary>
    public float minEscapeDistance = 0.25f;
    public int maxUnstickAttempts = 3;
    public float unstickRetryDelay = 1f;
    public float unstickImpulseMultiplier = 1.5f;
    public float minNudgeDamage = 3f;
    public float nudgeCooldown = 0.5f;
    /// <summary>
    /// Impulse grows with damage up to maxNudgeImpulse: 40 damage gives 2, and from 80 damage on it
    /// stays at 4.
    /// </summary>
    public float nudgeImpulsePerDamage = 0.05f;
    public float maxNudgeImpulse = 4f;
    public float nudgeSettleSeconds = 2.5f;
    /// <summary>
    /// Bounds the wait for a block that keeps moving: 20 deferrals of 0.5 s, so about 10 s of
    /// retries before it is frozen in motion. A nudge starts the count again.
    /// </summary>
    public int maxFreezeDeferrals = 20;
    public float freezeRetryDelay = 0.5f;
    public bool disableCollisionsUntilFinalized = true;
    public int destroyAfterTurnsBroken = 4;
    public bool onlyTrackIfOnDebrisLayer = true;

    public event Action<ChunkHealth, float, float>? OnHealthChanged;
    public event Action<ChunkHealth>? OnChunkDied;

    [NoClone] float _hp;
    [NoClone] bool _initialized;
    [NoClone] bool _buildFinalized;
    [NoClone] bool _brokenOff;
    [NoClone] bool _damagedApplied;
    [NoClone] bool _isFrozenDebris;
    [NoClone] bool _registeredAsDebris;
    [NoClone] Vector3 _restLocalPos;
    [NoClone] Quaternion _restLocalRot = Quaternion.Identity;
    [NoClone] Vector3 _restWorldPos;
    [NoClone] Vector3 _breakDirection = Vector3.UnitY;
    [NoClone] float _breakForceMultiplier = 1f;
    [NoClone] int _unstickAttempts;
    [NoClone] int _freezeDeferrals;
    [NoClone] int _turnsBroken;
    [NoClone] int _defenseBuffCount;
    /// <summary>
    /// Far in the past, so that cooldowns measured from these times have already run out at the
    /// start of a match.
    /// </summary>
    [NoClone] float _brokenTime = -999f;
    [NoClone] float _lastNudgeTime = -999f;
    [NoClone] float _lastDebrisCollisionSoundTime = -999f;
    [NoClone] Material? _baseMaterial;
    /// <summary>
    /// -1 matches no bucket, so the next ApplyDamagedTint cannot take its early return and sets the
    /// material.
    /// </summary>
    [NoClone] int _lastTintBucket = -1;
    [NoClone] bool _lastTintDefended;
    [NoClone] Action? _freeze;

    public float CurrentHp => _hp;
    public bool IsBrokenOff => _brokenOff;
    public bool IsBuildFinalized => _buildFinalized;
    public bool IsFrozenDebris => _isFrozenDebris;
    public bool IsDamaged => _damagedApplied;
    /// <summary>
    /// The setter changes the count without touching the material; AdjustDefenseBuffTint does both.
    /// </summary>
    public int DefenseBuffCount { get => _defenseBuffCount; set => _defenseBuffCount = Math.Max(0, value); }
    public bool HasLeftRestPose => Vector3.Distance(Transform.Position, _restWorldPos) >= minEscapeDistance;
    /// <summary>
    /// -1 when the block has no living group, which damage tracking then receives as the owner.
    /// </summary>
    public int OwnerTeamIndex => group is not null && group.IsAlive ? group.TeamIndex : -1;
    public Vector3 RestLocalPosition => _restLocalPos;
    public Quaternion RestLocalRotation => _restLocalRot;

    /// <summary>Turns after which a broken block is removed; 0 or less keeps it.</summary>
    public int DestroyAfterTurnsBroken { get => destroyAfterTurnsBroken; set => destroyAfterTurnsBroken = value; }

    /// <summary>The tint bucket the block shows now (0 undamaged, 1 to 7 darker and darker).</summary>
    public int TintBucket => _lastTintBucket;

    /// <summary>The shared material the block shows when undamaged.</summary>
    public Material? BaseMaterial => _baseMaterial;

    /// <summary>
    /// The divisor is at least 1, so a maximum of 0 yields 0 instead of NaN.
    /// </summary>
    float Health01 => Math.Clamp(_hp / MathF.Max(maxHp, 1f), 0f, 1f);

    protected override void Awake()
    {
        EnsureInitialized();
        if (!_buildFinalized) EnterBuildMode();
    }

    protected override void OnEnable()
    {
        EnsureInitialized();
        if (!_buildFinalized)
        {
            EnterBuildMode();
            return;
        }
        // A broken block that is enabled again with no check pending gets a new one; otherwise
        // nothing would bring it to rest and it would stay a moving body.
        if (_brokenOff && !_isFrozenDebris && freezeAfterBreakSeconds > 0f && !IsInvoking(Freeze)) Invoke(Freeze, freezeAfterBreakSeconds);
    }

    protected override void OnDestroy()
    {
        _debris.Value.Chunks.Remove(this);
        OnHealthChanged = null;
        OnChunkDied = null;
    }

    /// <summary>
    /// Created once and reused, so Invoke, IsInvoking and CancelInvoke all refer to the same
    /// callback.
    /// </summary>
    Action Freeze => _freeze ??= TryFreeze;

    /// <summary>The hit points start at the maximum unless they were set already.</summary>
    public void EnsureInitialized()
    {
        // InitHealth sets the flag as well, so hit points given before Awake are not overwritten
        // here.
        if (_initialized) return;
        _initialized = true;
        _hp = MathF.Max(maxHp, 0f);
    }

    /// <summary>Kinematic, without gravity, asleep and (while building) without collisions.</summary>
    public void EnterBuildMode()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is null) return;
        rb.IsKinematic = true;
        rb.UseGravity = false;
        // Keeps half-built blocks from pushing one another; FinalizeBuild turns collisions back
        // on.
        if (disableCollisionsUntilFinalized) rb.DetectCollisions = false;
        rb.Sleep();
    }

    public void InitHealth(float newMaxHp) => InitHealth(newMaxHp, newMaxHp, true);

    /// <summary>
    /// With resetState false just the hit points and maximum change, and break, tint and buff state
    /// stay, which is what the group's health multipliers rely on. With true the block also forgets
    /// damage, buffs, timers and its debris registration. Neither form raises OnHealthChanged, so
    /// the caller must keep the group's totals right.
    /// </summary>
    public void InitHealth(float newMaxHp, float startHp, bool resetState)
    {
        _initialized = true;
        maxHp = MathF.Max(newMaxHp, 0f);
        _hp = Math.Clamp(startHp, 0f, maxHp);
        if (!resetState) return;
        _defenseBuffCount = 0;
        _damagedApplied = false;
        _brokenOff = false;
        _isFrozenDebris = false;
        _unstickAttempts = 0;
        _freezeDeferrals = 0;
        _brokenTime = _lastNudgeTime = _lastDebrisCollisionSoundTime = -999f;
        CancelInvoke(Freeze);
        _turnsBroken = 0;
        UnregisterDebris();
        _lastTintBucket = -1;
        if (FirstRenderer is { } r && _baseMaterial is not null) r.SharedMaterial = _baseMaterial;
        // Worked out afresh from the new values: 50 of 100 is 0.5, at or below 0.55, so the block
        // starts damaged and shows bucket 2. A block starting at 0 is not marked.
        _damagedApplied = (maxHp <= 0f ? 0f : _hp / maxHp) <= damagedThreshold01 && _hp > 0f;
        if (_buildFinalized) ApplyDamagedTint();
    }

    /// <summary>Ends the build mode: the block rests where it stands and takes damage from now on.</summary>
    public void FinalizeBuild(CollapseGroup? collapseGroup)
    {
        EnsureInitialized();
        rb ??= GetComponent<Rigidbody>();
        // A group assigned earlier wins over the argument.
        group ??= collapseGroup;
        if (renderers.Length == 0) renderers = SceneObject.GetComponentsInChildren<Renderer>(true);
        // The body must match the transform before the rest pose is stored, or it could later
        // start its fall from an old position.
        SyncRigidbodyToTransform();
        _restLocalPos = Transform.LocalPosition;
        _restLocalRot = Transform.LocalRotation;
        _restWorldPos = Transform.Position;
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.DetectCollisions = true;
            rb.Interpolation = RigidbodyInterpolation.None;
            rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            rb.Sleep();
        }
        // Read before ApplyDamagedTint swaps the material, because later tints are derived from
        // this one.
        _baseMaterial = FirstRenderer?.SharedMaterial;
        _buildFinalized = true;
        ApplyDamagedTint();
    }

    /// <summary>The one way damage reaches a block. <paramref name="sourceHeroIndex"/> −1 means no hero.</summary>
    public void ApplyDamage(float amount, Vector3 hitPoint, int sourceTeamIndex, int sourceHeroIndex)
    {
        EnsureInitialized();
        // Written as a negated comparison so that NaN is rejected together with zero and negative
        // amounts.
        if (!(amount > 0f) || !_buildFinalized) return;
        if (_brokenOff && disableDamageAfterBreak)
        {
            Nudge(amount, hitPoint);
            return;
        }
        if (_hp <= 0f) return;
        float old = _hp;
        _hp = MathF.Max(old - amount, 0f);
        // Tracks the hit points really lost: 25 damage on a block with 10 left counts as 10.
        if (sourceHeroIndex >= 0 && _matchFlow.Value?.LevelTracking is { } tracking)
            tracking.TrackDamage(sourceTeamIndex, sourceHeroIndex, OwnerTeamIndex, old - _hp, true);
        // Raised before BreakOff, so listeners learn of the lost health ahead of OnChunkDied.
        OnHealthChanged?.Invoke(this, old, _hp);
        // Latches: scaling the health up later does not clear it, only a resetting InitHealth
        // does.
        if (!_damagedApplied && Health01 <= damagedThreshold01) _damagedApplied = true;
        if (_hp <= 0f) BreakOff(hitPoint, 1f);
        ApplyDamagedTint();
    }

    /// <summary>Sets the hit points to 0 and breaks the block off at once (a falling cell, an earthquake).</summary>
    public void ForceBreakOff(Vector3 hitPoint, float forceMultiplier)
    {
        if (!_buildFinalized || _brokenOff) return;
        // A block already at 0 raises no second health event, but still breaks off. Unlike
        // ApplyDamage, this path credits no hero.
        if (_hp > 0f)
        {
            float old = _hp;
            _hp = 0f;
            OnHealthChanged?.Invoke(this, old, 0f);
        }
        BreakOff(hitPoint, forceMultiplier);
        ApplyDamagedTint();
    }

    /// <summary>Puts the body back on the object's pose.</summary>
    public void SyncRigidbodyToTransform()
    {
        if (rb is null || !rb.IsAlive) return;
        rb.Position = Transform.Position;
        rb.Rotation = Transform.Rotation;
    }

    public void AdjustDefenseBuffTint(int change)
    {
        // Counts buffs, so with two overlapping ones the glow stays until both have been taken
        // away.
        _defenseBuffCount = Math.Max(_defenseBuffCount + change, 0);
        ApplyDamagedTint();
    }

    // ---- breaking off --------------------------------------------------------------------------

    void BreakOff(Vector3 hitPoint, float forceMultiplier)
    {
        if (_brokenOff || !_buildFinalized) return;
        // Set before the event and the collapse request below, since either may come back to this
        // block through ForceBreakOff; the nested call then returns at once.
        _brokenOff = true;
        _isFrozenDebris = false;
        _unstickAttempts = 0;
        _freezeDeferrals = 0;
        _lastDebrisCollisionSoundTime = -999f;
        _brokenTime = Time.GameTime;
        OnChunkDied?.Invoke(this);
        int shadowLayer = Layers.NameToLayer(shadowLayerName);
        // Blocks on the shadow layer vanish instead of becoming debris. They have already reported
        // their death, but request no collapse even if they are support chunks.
        if (shadowLayer >= 0 && SceneObject.Layer == shadowLayer)
        {
            Destroy(SceneObject);
            return;
        }
        if (isSupportChunk && group is not null && group.IsAlive) group.RequestCollapse(hitPoint, true);
        // The requested collapse may have destroyed this block, and the steps below need a living
        // object.
        if (!IsAlive) return;
        int debrisLayer = Layers.NameToLayer(debrisLayerName);
        if (debrisLayer >= 0) SceneObject.Layer = debrisLayer;
        if (rb is not null && rb.IsAlive)
        {
            rb.Interpolation = RigidbodyInterpolation.None;
            rb.CollisionDetectionMode = CollisionDetectionMode.Discrete;
            SyncRigidbodyToTransform();
            rb.DetectCollisions = true;
            // Must precede the impulses, because a kinematic body does not react to forces.
            rb.IsKinematic = false;
            rb.UseGravity = true;
            _breakForceMultiplier = MathF.Max(forceMultiplier, 0f);
            _breakDirection = BreakDirection(hitPoint);
            rb.AddForce(_breakDirection * (breakImpulse * _breakForceMultiplier), ForceMode.Impulse);
            rb.AddTorque(EngineRandom.InsideUnitSphere * (breakTorque * _breakForceMultiplier), ForceMode.Impulse);
        }
        // The random extra spreads the checks of blocks that broke in the same frame.
        if (freezeAfterBreakSeconds > 0f && SceneObject.ActiveInHierarchy) Invoke(Freeze, freezeAfterBreakSeconds + EngineRandom.Value);
        ListenForDebrisSounds();
        // Comes after the layer change, because registration can require the block to be on the
        // debris layer.
        RegisterDebris();
    }

    /// <summary>From the hit point to the centre of mass, never downward, lifted by the upward bias.</summary>
    Vector3 BreakDirection(Vector3 hitPoint)
    {
        Vector3 centre = rb is not null && rb.IsAlive ? rb.WorldCenterOfMass : Transform.Position;
        Vector3 d = centre - hitPoint;
        // A hit from above must not drive the block down into the castle. With centre (2, 1, 0)
        // and hit (0, 3, 0), d becomes (2, 0, 0), then (1, 0.6, 0) with the bias, and about (0.86,
        // 0.51, 0) once normalized.
        d.Y = MathF.Max(d.Y, 0f);
        // A hit at, or straight above, the centre leaves no usable direction, so the block goes
        // straight up.
        if (d.LengthSquared() < 0.0001f) return Vector3.UnitY;
        d = NormalizeOrZero(d) + Vector3.UnitY * breakUpwardBias;
        return d.LengthSquared() < 0.0001f ? Vector3.UnitY : NormalizeOrZero(d);
    }

    /// <summary>
    /// Dividing a zero vector by its length would give NaN, which would then reach the physics body
    /// as a force.
    /// </summary>
    static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length <= 0.00001f ? Vector3.Zero : v / length;
    }
}
