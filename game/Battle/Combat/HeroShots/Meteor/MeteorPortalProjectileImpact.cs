using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Meteor;

/// <summary>
/// The astromancer's projectile: it deals no damage where it lands but opens a portal in the sky above
/// the point, which rains the shooter's meteors onto the area around it.
/// </summary>
public sealed class MeteorPortalProjectileImpact : ProjectileImpact
{
    [Needs] readonly ServiceRef<PerkManager> _perkManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    public SceneObject? portalPrefab;
    public float portalHeight = 8f;
    public SceneObject? meteorPrefab;
    public float meteorFallSpeedMin = 16f;
    public float meteorFallSpeedMax = 24f;
    public float portalLifetime = 4f;
    public bool destroyProjectileOnImpact = true;

    [NoClone] bool _opened;

    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (_opened) return;
        _opened = true;
        Turn.OnProjectileHit();
        Effects?.PlayOneShot(ImpactSound);
        ShowImpactVfx(point);
        if (IsLastProjectileInVolley) _perkManager.Value?.SetPerkActive(false);
        ShowDepriFX(hitCol, Transform.Position);
        ShowAdditionalFX(point);
        if (portalPrefab is not null && meteorPrefab is not null)
        {
            float z = point.Z + (sourceTeamIndex == 0 ? -1.5f : 1.5f);
            SceneObject portal = SceneObject.Instantiate(portalPrefab, new Vector3(point.X, portalHeight, z), Quaternion.Identity);
            portal.SetActive(true);
            portal.GetComponent<MeteorPortalRain>()?.Init(this, meteorPrefab, heroStats.projectiles, sourceTeamIndex, sourceHeroIndex, heroStats,
                EngineObject.Exists(instigator) ? instigator : SceneObject, point, portalLifetime, heroStats.CustomValue,
                meteorFallSpeedMin, meteorFallSpeedMax, heroStats.damage, effect, Turn.CurrentShotSerial);
        }
        m_Haptics.Value.TriggerVibration(m_GameOptions, 2);
        _cameraBehavior.Value?.ShakeHit(0.1f);
        Effects?.PlayOneShot(AudioManager.SoundType.Astromancer_MeteorExplosion);
        if (destroyProjectileOnImpact) Destroy(SceneObject);
    }

    /// <summary>The portal is done; nothing waits for it.</summary>
    public void NotifyPortalSequenceFinished() { }
}

/// <summary>One meteor: a straight fall at its drawn speed, then the ordinary impact with the shot's damage.
/// Its impact counts for the turn only while the shot that opened its portal is still the current one.</summary>
public sealed class MeteorImpactProjectile : ProjectileImpact
{
    public float moveSpeed = 20f;
    public bool rotateToMovement = true;
    /// <summary>Radius of the sweep that finds what the meteor flies into.</summary>
    public float castRadius = 0.5f;
    [NoClone] Vector3 _moveDirection;
    [NoClone] bool _initialized;
    [NoClone] int _shotSerial = -1;

    public Vector3 MoveDirection => _moveDirection;

    public void InitializeMeteor(Vector3 direction, float speed, int sourceTeam, int sourceHero, SceneObject? meteorInstigator, HeroStats stats,
        float damage, ProjectileEffect? impactEffect, int openingShotSerial = -1)
    {
        effect = impactEffect;
        _moveDirection = direction.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(direction);
        moveSpeed = speed;
        sourceTeamIndex = sourceTeam;
        sourceHeroIndex = sourceHero;
        instigator = meteorInstigator;
        heroStats = stats;
        initCachedDamage(damage, stats.ShieldDamagePerProjectile);
        _shotSerial = openingShotSerial;
        _initialized = true;
    }

    protected override void Update()
    {
        if (!_initialized || HasHit) return;
        float step = moveSpeed * Time.DeltaTime;
        if (step > 0f && Physics.SphereCast(Transform.Position, castRadius, _moveDirection, out RaycastHit hit, step, damageMask, QTI) && hit.Collider is { } struck)
        {
            OnCollisionEnterCustomAtPoint(struck, hit.Point, hit.Normal, true);
            if (HasHit) return;
        }
        Transform.Position += _moveDirection * step;
        if (rotateToMovement && _moveDirection.LengthSquared() > 0.0001f) Transform.Rotation = Quat.LookRotation(_moveDirection, Vector3.UnitY);
    }

    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        // A meteor still falling after its turn moved on must not count as the next shot's impact.
        if (_shotSerial >= 0 && _shotSerial != Turn.CurrentShotSerial) notifyTurnManagerOnImpact = false;
        base.TriggerImpactAndEndTurn(hitCol, point, normal, destoryProjecttile);
    }
}
