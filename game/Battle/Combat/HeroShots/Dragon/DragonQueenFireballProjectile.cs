/*
 * Carries one ball of the dragon's attack from launch to removal. The dragon calls Initialize to
 * hand over its team, stats, effect and velocity; Step then runs each physics tick to handle pause
 * and lifetime. While _owner is set, disabling the ball reports it finished to the dragon, which
 * is how the attack learns that the ball is gone. A lightning ball can spawn a second ball as its
 * strike, registered with the same dragon; CancelFlight removes a ball without any report.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

/// <summary>
/// A ball the dragon fires: it flies straight without gravity, never reports to the turn (the dragon
/// does), freezes with the turn's pause, and is gone without striking after its lifetime. A lightning
/// ball calls a strike down onto the point it hits.
/// </summary>
public sealed class DragonQueenFireballProjectile : ProjectileImpact
{
    public DragonQueenElement element = DragonQueenElement.Fire;
    public AudioManager.SoundType shotSound = AudioManager.SoundType.DragonQueen_Fire_Shot;
    public AudioManager.SoundType impactSound = AudioManager.SoundType.DragonQueen_Fire_Impact;
    public bool igniteCells;
    public SceneObject? lightningStrikePrefab;
    public float lightningSpawnHeight = 14f;
    public float lightningFallSpeed = 10f;
    public Vector3 lightningSpawnOffset = new(0f, 0f, -2f);
    public float damageMultiplier = 1f;
    public float explosionRadiusMultiplier = 1f;
    public int shotsPerFlight = 2;
    public float flightSlowdownSeconds = 2f;

    [NoClone] DragonQueenProjectile? _owner;
    [NoClone] Rigidbody? _body;
    [NoClone] float _age;
    [NoClone] bool _paused;
    [NoClone] Vector3 _pausedVelocity;
    [NoClone] bool _isLightningStrike;
    [Needs(Optional = true), NoClone] TurnManager? _turns = null;

    public DragonQueenElement Element => element;
    public AudioManager.SoundType ShotSound => shotSound;
    public bool IgniteCells => igniteCells;
    public int ShotsPerFlight => Math.Max(1, shotsPerFlight);
    public float FlightSlowdownSeconds => MathF.Max(0f, flightSlowdownSeconds);
    public bool IsLightningStrike => _isLightningStrike;
    public DragonQueenProjectile? Owner => _owner;
    public float Age => _age;

    protected override void OnEnable()
    {
        ResetHit();
        _age = 0f;
        canInteractWithPerks = false;
        notifyTurnManagerOnImpact = false;
        _body = GetComponent<Rigidbody>();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_owner is null) return;
        DragonQueenProjectile finished = _owner;
        // Cleared before the call, so a ball reports at most once for each Initialize, even if the
        // callback leads back here.
        _owner = null;
        finished.FireballFinished(this);
    }

    public void Initialize(DragonQueenProjectile dragon, Vector3 velocity)
    {
        _owner = dragon;
        sourceTeamIndex = dragon.sourceTeamIndex;
        sourceHeroIndex = dragon.sourceHeroIndex;
        instigator = dragon.instigator;
        HeroStats stats = dragon.heroStats;
        // Negative multipliers count as 0, so scaling cannot turn the dragon's damage or radius
        // negative.
        stats.damage *= MathF.Max(0f, damageMultiplier);
        stats.explosionRadius *= MathF.Max(0f, explosionRadiusMultiplier);
        heroStats = stats;
        damageMask = dragon.damageMask;
        effect = dragon.effect;
        ignoreTriggers = dragon.ignoreTriggers;
        // Off during the explosion; DragonQueenImpactEffect turns it on afterwards for the one
        // struck cell when the ball ignites.
        igniteHitCollapseGroups = false;
        ImpactSound = impactSound;
        ignoreExplosionForceFromSameEffect = true;
        initCachedDamage(stats.damage, stats.ShieldDamagePerProjectile);
        _body ??= GetComponent<Rigidbody>();
        if (_body is null) return;
        _body.UseGravity = false;
        _body.Velocity = velocity;
        _body.CollisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
    }

    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    public void Step(float dt)
    {
        if (_turns is { IsTurnPaused: true })
        {
            // Only the first paused tick stores the velocity; later ones return early, because by
            // then the body is kinematic and no longer holds the flight speed.
            if (_paused || _body is null) return;
            _paused = true;
            _pausedVelocity = _body.Velocity;
            _body.IsKinematic = true;
            return;
        }
        if (_paused && _body is not null)
        {
            _paused = false;
            // The body must be dynamic again before it gets its velocity back.
            _body.IsKinematic = false;
            _body.Velocity = _pausedVelocity;
        }
        // Reached only outside a pause, so paused time does not use up the lifetime, which is at
        // least 0.1 s.
        _age += dt;
        if (_age >= MathF.Max(0.1f, maxLifetimeSeconds)) Destroy(SceneObject);
    }

    /// <summary>A lightning ball's follow-up: a strike that falls from above onto the impact point.</summary>
    public void SpawnLightningStrike(Vector3 impactPoint)
    {
        // A strike never calls another strike, and the dragon can refuse follow-ups through
        // CanSpawnFollowUp.
        if (_isLightningStrike || element != DragonQueenElement.Lightning || lightningStrikePrefab is null || _owner is not { CanSpawnFollowUp: true } dragon) return;
        // The Z offset is mirrored by side: the default -2 stays -2 for team 0 and becomes +2 for
        // the other team.
        Vector3 offset = lightningSpawnOffset with { Z = sourceTeamIndex == 0 ? lightningSpawnOffset.Z : -lightningSpawnOffset.Z };
        Vector3 start = impactPoint + offset + Vector3.UnitY * lightningSpawnHeight;
        SceneObject created = SceneObject.Instantiate(lightningStrikePrefab, start, Quat.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        created.SetActive(true);
        if (created.GetComponent<DragonQueenFireballProjectile>() is not { } strike) return;
        // With the defaults the strike starts 14 above the impact and falls at 10 without gravity,
        // so it is back at impact height after 1.4 s.
        strike.Initialize(dragon, -Vector3.UnitY * lightningFallSpeed);
        strike._isLightningStrike = true;
        HeroStats stats = strike.heroStats;
        // Replaces the stats that Initialize derived from the dragon: damage comes from this
        // ball's CustomValue, and the radius is the one this ball already scaled. The damage cache
        // has to be filled again to match.
        stats.damage = heroStats.CustomValue;
        stats.explosionRadius = heroStats.explosionRadius;
        strike.heroStats = stats;
        strike.initCachedDamage(stats.damage, stats.ShieldDamagePerProjectile);
        dragon.RegisterFireball(strike);
    }

    /// <summary>Removed by its flight: no strike.</summary>
    public void CancelFlight()
    {
        // Cleared before deactivation, so OnDisable finds no owner and does not report back to the
        // dragon that is cancelling it.
        _owner = null;
        MarkHit();
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
