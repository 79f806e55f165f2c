using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>
/// The part of every projectile that strikes: it holds what its shot handed it, decides which
/// contact is the impact, and runs the one impact sequence (sound, effects, the shot's damage, the
/// report to the turn, removal, shake). A projectile that hits nothing strikes where it is when its
/// lifetime ends.
/// </summary>
public partial class ProjectileImpact : Behaviour, ICollisionListener
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<PerkManager> _perkManager = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly WorldState<Volleys> _volleys = default;
    [Needs] readonly ServiceRef<IArenaEffects> _arenaEffects = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] private protected readonly WorldState<HapticFeedbackManager> m_Haptics = default;
    [Needs] private protected readonly ServiceRef<IGameOptions> m_GameOptions = default;

    public const string FX_IMPACT_CASTLE = "FX_Impact_lvl_";
    public const string FX_IMPACT_CASTLE_SMALL = "FX_Impact_small_lvl_";
    public const string FX_IMPACT_TUTORIAL = "FX_Impact_Tutorial";
    public const string FX_IMPACT_WATER = "FX_Impact_env_Water";

    // Scratch of the thread's world: each world runs on its own thread.
    [ThreadStatic] static HashSet<ChunkHealth>? s_uniqueChunks;

    /// <summary>The blocks already damaged by the explosion being computed.</summary>
    public static HashSet<ChunkHealth> UniqueChunks => s_uniqueChunks ??= new();

    [CarryOver] public AudioManager.SoundType ImpactSound = AudioManager.SoundType.CannonBall_Impact;
    [CarryOver] public AudioManager.SoundType DelayedImpactSound = AudioManager.SoundType.CannonBall_Impact;
    [CarryOver] public bool hasImpactShake;
    [CarryOver] public float impactShakeIntesity;
    [CarryOver] public ProjectileEffect? effect;
    int _sourceTeamIndex = -1;
    [CarryOver] public int sourceHeroIndex = -1;
    [CarryOver] public SceneObject? instigator;
    [CarryOver] public int damageMask = Physics.AllLayers;
    [CarryOver] public bool ignoreTriggers = true;
    [CarryOver] public bool ignoreExplosionForceFromSameEffect;
    [CarryOver] public SceneObject? impactVfxPrefab;
    [CarryOver] public List<string> castleHitVFXKeys = [FX_IMPACT_CASTLE];
    [CarryOver] public List<string> additionalFXKeys = new();
    [CarryOver] public HeroStats heroStats;
    [CarryOver] public float WindInfluence;
    [CarryOver] public float CustomShootCameraDelay;
    [CarryOver] public float CustomObserverCameraTime;
    [CarryOver] public bool igniteHitCollapseGroups;
    [CarryOver] public Vector3 shootDirection;
    [NoClone] bool _hit;
    [CarryOver] public float maxLifetimeSeconds = 6f;
    [CarryOver] public bool explodeOnLifetime = true;
    [NoClone] Routine? _lifeRoutine;
    [CarryOver] public float cached_Damage = 25f;
    int _shieldDamage;
    [CarryOver] public int SpawnedElement;
    public bool IsLastProjectileInVolley;
    [CarryOver] public bool firstHit;
    [CarryOver] public bool canInteractWithPerks = true;
    [CarryOver] public bool notifyTurnManagerOnImpact = true;
    public bool StayAliveOnContact;

    public int sourceTeamIndex
    {
        get => _sourceTeamIndex;
        set
        {
            _sourceTeamIndex = value;
            ProjectileTeamCollisionFilter.ConfigureProjectile(SceneObject, value);
        }
    }

    public bool HasHit => _hit;
    public float Cached_Damage => cached_Damage;
    public int ShieldDamage => _shieldDamage;
    public QueryTriggerInteraction QTI => ignoreTriggers ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;

    protected IShotTurn Turn => ShotTurn.Of(World);
    protected IMatchEffects? Effects => _matchEffects.Value;

    /// <summary>The match's turns and castles, for the impact effects the projectile carries.</summary>
    internal TurnManager? MatchTurns => _turnManager.Value;
    internal CastleSpawnManager? MatchCastles => _castleSpawnManager.Value;
    /// <summary>The host of routines that outlive the projectile.</summary>
    internal Volleys Volleys => _volleys.Value;

    // ---- the overridable slots ----------------------------------------------------------------

    /// <summary>The projectile ends the shot and the turn itself (one projectile, no impact hold).</summary>
    public virtual bool OwnsShotLifecycle => false;

    public virtual void InitProjectile() { }

    protected override void OnEnable()
    {
        _hit = false;
        if (maxLifetimeSeconds > 0f) _lifeRoutine = StartRoutine(Lifetime());
    }

    protected override void OnDisable()
    {
        if (_lifeRoutine is not null) StopRoutine(_lifeRoutine);
        _lifeRoutine = null;
    }

    public virtual ImpactContext BuildContext(Collider? hitCol, Vector3 point, Vector3 normal) => new()
    {
        point = point,
        normal = normal,
        shootDirection = shootDirection,
        hitCollider = hitCol,
        instigator = EngineObject.Exists(instigator) ? instigator : SceneObject,
        sourceTeamIndex = _sourceTeamIndex,
        sourceHeroIndex = sourceHeroIndex,
    };

    /// <summary>The impact sequence; runs once until <see cref="ResetHit"/>.</summary>
    public virtual void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (_hit) return;
        _hit = true;
        Effects?.PlayOneShot(ImpactSound);
        ShowImpactVfx(point);
        if (IsLastProjectileInVolley && canInteractWithPerks) _perkManager.Value?.SetPerkActive(false);
        ShowDepriFX(hitCol, point);
        StrikeWithEffect(hitCol, point, normal);
        if (notifyTurnManagerOnImpact) Turn.OnProjectileHit();
        m_Haptics.Value.TriggerVibration(m_GameOptions, 2);
        if (destoryProjecttile && !StayAliveOnContact) Destroy(SceneObject);
        if (hasImpactShake) ShakeCamera(impactShakeIntesity);
    }

    /// <summary>The middle of the impact sequence: the shot's extra effects, the match's reaction, and the
    /// carried effect's work on the impact (the first hit passes its collider on as the one struck).</summary>
    protected void StrikeWithEffect(Collider? hitCol, Vector3 point, Vector3 normal)
    {
        ShowAdditionalFX(point);
        Effects?.ReactToImpact(point);
        if (effect is null) return;
        ImpactContext ctx = BuildContext(hitCol, point, normal);
        if (firstHit) ctx.hitSpecCollider = ctx.hitCollider;
        effect.OnImpact(this, ctx);
    }

    public void OnCollisionEnter(Collision collision) => OnContact(collision);

    /// <summary>A body contact: the impact when the collider counts.</summary>
    protected virtual void OnContact(Collision collision)
    {
        if (_hit || collision.Collider is not { } other || !Counts(other)) return;
        Vector3 point = Transform.Position, normal = Vector3.UnitY;
        if (collision.ContactCount > 0)
        {
            ContactPoint contact = collision.GetContact(0);
            point = contact.Point;
            normal = contact.Normal;
        }
        TriggerImpactAndEndTurn(other, point, normal, true);
    }

    /// <summary>A contact found by the projectile's own movement or a ray.</summary>
    public virtual void OnCollisionEnterCustom(Collider? collision, bool destoryProjecttile)
    {
        if (_hit || collision is null || !Counts(collision)) return;
        Vector3 point = Transform.Position;
        Vector3 normal = NormalFrom(collision, point);
        TriggerImpactAndEndTurn(collision, point, normal, destoryProjecttile);
    }

    public void OnCollisionEnterCustomAtPoint(Collider? collision, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (_hit || collision is null || !Counts(collision)) return;
        normal = normal.LengthSquared() < 0.0001f ? NormalFrom(collision, point) : Vector3.Normalize(normal);
        TriggerImpactAndEndTurn(collision, point, normal, destoryProjecttile);
    }

    static Vector3 NormalFrom(Collider collider, Vector3 point)
    {
        Vector3 away = point - collider.ClosestPoint(point);
        return away.LengthSquared() < 0.0001f ? Vector3.UnitY : Vector3.Normalize(away);
    }

    /// <summary>The collider's layer is in the damage mask, and it is no trigger while triggers are ignored.</summary>
    public bool Counts(Collider collider) => Layers.Contains(damageMask, collider.SceneObject.Layer) && !(collider.IsTrigger && ignoreTriggers);

    public virtual void OnProjectileForked(Vector3 originalDirection, Vector3 forkedDirection) { }

    public virtual void OnMultiplyForked(Vector3 originalDirection, Vector3 forkedDirection, int forkIndex) => OnProjectileForked(originalDirection, forkedDirection);

    public virtual Vector3 GetMultiplySplitAxis(Vector3 flightDirection) => Vector3.UnitY;

    public virtual Vector3 GetMultiplyForkDirection(Vector3 originalDirection, Vector3 splitAxis, float splitAngle, int forkIndex) =>
        Vector3.Transform(originalDirection, Quat.AngleAxis(splitAngle, splitAxis));

    public virtual void OnPerkApplied(int perkType) { }

    // ---- plain operations ----------------------------------------------------------------------

    public void initCachedDamage(float originDamage, int shieldDamage)
    {
        cached_Damage = originDamage;
        _shieldDamage = shieldDamage;
    }

    public void ReduceDamage(float amount)
    {
        cached_Damage = MathF.Max(cached_Damage - amount, 0f);
        heroStats.damage = MathF.Max(heroStats.damage - amount, 0f);
    }

    public void ResetHit() => _hit = false;

    /// <summary>Marks the projectile as struck without running the impact.</summary>
    protected void MarkHit() => _hit = true;

    /// <summary>The projectile no longer strikes when its lifetime runs out.</summary>
    protected void StopLifetime()
    {
        if (_lifeRoutine is not null) StopRoutine(_lifeRoutine);
        _lifeRoutine = null;
    }

    public void TriggerImpactAndEndTurn(bool destoryProjecttile) => TriggerImpactAndEndTurn(null, Transform.Position, Vector3.UnitY, destoryProjecttile);

    public void TriggerImpactFromTrigger(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile) =>
        TriggerImpactAndEndTurn(hitCol, point, normal, destoryProjecttile);

    /// <summary>The wind's push on this projectile, as an acceleration.</summary>
    public Vector3 GetWindPower() => Turn.CurrentWind * WindInfluence;

    public CollapseGroup? GetStructureHitGroup(Collider? hitCol) => null;

    IEnumerator Lifetime()
    {
        yield return new WaitForSeconds(maxLifetimeSeconds);
        _lifeRoutine = null;
        if (explodeOnLifetime) TriggerImpactAndEndTurn(null, Transform.Position, Vector3.UnitY, true);
        else if (!StayAliveOnContact) Destroy(SceneObject);
    }
}
