using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// A projectile whose impact hands the shot on to new projectiles: the impact's sounds, effects and
/// damage run as usual, then it spawns its followers, which report to the turn themselves.
/// </summary>
public abstract class SpawnOnImpactProjectile : ProjectileImpact
{
    [Needs] readonly ServiceRef<PerkManager> _perkManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (HasHit) return;
        MarkHit();
        Effects?.PlayOneShot(ImpactSound);
        ShowImpactVfx(point);
        ShowDepriFX(hitCol, Transform.Position);
        StrikeWithEffect(hitCol, point, normal);
        if (IsLastProjectileInVolley) _perkManager.Value?.SetPerkActive(false);
        SpawnFollowers(point, normal);
        m_Haptics.Value.TriggerVibration(m_GameOptions, 2);
        if (destoryProjecttile) Destroy(SceneObject);
        if (hasImpactShake) _cameraBehavior.Value?.ShakeHit(impactShakeIntesity);
    }

    protected abstract void SpawnFollowers(Vector3 point, Vector3 normal);

    /// <summary>A follower with this projectile's side, hero, stats, mask and damages; it reports its own impact.</summary>
    protected ProjectileImpact? Spawn(SceneObject template, Vector3 at, Quaternion rotation, HeroStats stats, AudioManager.SoundType sound, bool notify)
    {
        SceneObject created = SceneObject.Instantiate(template, at, rotation);
        if (created.GetComponent<ProjectileImpact>() is not { } follower)
        {
            Destroy(created);
            return null;
        }
        follower.effect = effect;
        follower.sourceTeamIndex = sourceTeamIndex;
        follower.sourceHeroIndex = sourceHeroIndex;
        follower.instigator = instigator;
        follower.heroStats = stats;
        follower.ImpactSound = sound;
        follower.damageMask = damageMask;
        follower.ignoreTriggers = ignoreTriggers;
        follower.initCachedDamage(Cached_Damage, ShieldDamage);
        if (notify) follower.notifyTurnManagerOnImpact = true;
        return follower;
    }
}

/// <summary>The grenade: at its impact it bursts into five fragments that fan out upwards, each with
/// the grenade's damage and radius times the hero's custom value.</summary>
public sealed class GranadeOnImpactProjectile : SpawnOnImpactProjectile
{
    public const int FragmentCount = 5;

    public SceneObject? fractureProjectilePrefab;
    public float fractureFlySpeed = 35f;
    public float halfCircleAngle = 90f;
    public float fractureSpawnOffset = 0.05f;

    protected override void SpawnFollowers(Vector3 point, Vector3 normal)
    {
        Vector3 n = normal.LengthSquared() <= 1e-4f ? Vector3.UnitY : Vec.Normalize(normal);
        SpawnFractures(point + n * fractureSpawnOffset, Vector3.UnitY);
    }

    public void SpawnFractures(Vector3 point, Vector3 normal)
    {
        if (fractureProjectilePrefab is null) return;
        var group = new List<ProjectileImpact?> { this };
        Vector3 n = Vec.Normalize(normal);
        if (n.LengthSquared() <= 1e-10f) n = Vector3.UnitY;
        Vector3 t = Vector3.Cross(n, Vector3.UnitY);
        t = t.LengthSquared() < 0.001f ? Vec.Normalize(Vector3.Cross(n, Vector3.UnitX)) : Vec.Normalize(t);
        Vector3 b = Vec.Normalize(Vector3.Cross(n, t));
        HeroStats stats = heroStats;
        stats.damage = heroStats.damage * heroStats.CustomValue;
        stats.explosionRadius = heroStats.explosionRadius * heroStats.CustomValue;
        for (int i = 0; i < FragmentCount; i++)
        {
            float angle = EngineRandom.Range(-halfCircleAngle, halfCircleAngle) * Mathx.Deg2Rad;
            float r = EngineRandom.Range(0.3f, 1f);
            float j = EngineRandom.Range(-0.25f, 0.25f);
            Vector3 dir = Vec.Normalize(n + t * (r * MathF.Sin(angle)) + b * j);
            Quaternion up = Quat.FromToRotation(Vector3.UnitY, dir == Vector3.Zero ? Vector3.UnitY : dir);
            if (Spawn(fractureProjectilePrefab, point, up, stats, AudioManager.SoundType.Grenadier_Fracture, true) is not { } fragment) return;
            TimedProjectileSplit.IgnoreCollisionsWithinGroup([fragment, .. group]);
            group.Add(fragment);
            if (fragment.GetComponent<Rigidbody>() is { } fragmentBody) fragmentBody.Velocity = dir * fractureFlySpeed;
        }
    }
}

/// <summary>A holder that drops a lightning bolt onto a point from above; the bolt deals the hero's
/// custom value as its damage.</summary>
public abstract class LightningDropProjectile : SpawnOnImpactProjectile
{
    public SceneObject? lightningProjectilePrefab;
    public float lightningSpawnHeight = 14f;
    public float lightningFallSpeed = 35f;
    public Vector3 lightningSpawnOffset;

    /// <summary>The depth of the appearance point beside the impact point, for the shooting side.</summary>
    protected abstract float SpawnDepth(int team);

    /// <summary>The bolt reports its own impact to the turn; else it reports as its template says.</summary>
    protected abstract bool BoltNotifiesTurn { get; }

    protected override void SpawnFollowers(Vector3 point, Vector3 normal) => SpawnLightning(point);

    public ProjectileImpact? SpawnLightning(Vector3 point)
    {
        if (lightningProjectilePrefab is null) return null;
        Vector3 at = point + new Vector3(lightningSpawnOffset.X, lightningSpawnOffset.Y, SpawnDepth(sourceTeamIndex)) + Vector3.UnitY * lightningSpawnHeight;
        HeroStats stats = heroStats;
        stats.damage = heroStats.CustomValue;
        ProjectileImpact? bolt = Spawn(lightningProjectilePrefab, at, Quat.LookRotation(-Vector3.UnitY, Vector3.UnitZ), stats, AudioManager.SoundType.Thor_Lightning, BoltNotifiesTurn);
        if (bolt?.GetComponent<Rigidbody>() is { } boltBody) boltBody.Velocity = -Vector3.UnitY * lightningFallSpeed;
        return bolt;
    }
}

/// <summary>At its impact a lightning bolt falls onto the impact point from above.</summary>
public sealed class LightningStrikeOnImpactProjectile : LightningDropProjectile
{
    /// <summary>The offset is the player's side's; the other side's depth is mirrored.</summary>
    protected override float SpawnDepth(int team) => team == 0 ? lightningSpawnOffset.Z - 1f : -lightningSpawnOffset.Z + 1f;

    protected override bool BoltNotifiesTurn => true;
}

/// <summary>The thunder god's ultimate strike: his ultimate fills the holder and drops its bolt onto
/// an enemy hero; the offset is not mirrored for the other side.</summary>
public sealed class UltimateLightningStrikeProjectile : LightningDropProjectile
{
    protected override float SpawnDepth(int team) => team == 0 ? lightningSpawnOffset.Z - 1f : lightningSpawnOffset.Z + 1f;

    protected override bool BoltNotifiesTurn => false;
}

/// <summary>The vampire hunter's shot: before its impact it heals every hero of its side by the
/// hero's custom value.</summary>
public sealed class VampireHunterProjectile : ProjectileImpact
{
    [Needs] readonly ServiceRef<IShotHud> _shotHud = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (HasHit) return;
        LifeSteal();
        base.TriggerImpactAndEndTurn(hitCol, point, normal, destoryProjecttile);
    }

    public void LifeSteal()
    {
        _shotHud.Value?.PlaySpellSupportEffect(SpellId.Heal);
        int amount = (int)heroStats.CustomValue;
        if (_castleSpawnManager.Value is not { } spawner) return;
        foreach (HeroContainer hero in spawner.GetHeroList(sourceTeamIndex))
            if (EngineObject.Exists(hero)) hero.Heal(amount);
    }
}
