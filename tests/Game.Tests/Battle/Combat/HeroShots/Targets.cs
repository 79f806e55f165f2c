/*
 * Supplies the shared inputs for hero shot tests: a block of stats, a damageable scene object and
 * a projectile ready to fly. Unit links its colliders to one RecordingDamageable through
 * DamageProxy components, so a test reads hits from the receiver it gets back. Launch clones the
 * hero's normal shot from the catalogue of World.Current, so a world must be current first. It
 * leaves InitProjectile to the caller.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>Stats and targets the hero shot tests share.</summary>
internal static class Targets
{
    /// <summary>damage 100: 50 to blocks, 50 to heroes, 80 direct, 20 % at the rim.</summary>
    public static HeroStats Stats(float radius = 2f, float custom = 1f, int projectiles = 1) => new()
    {
        damage = 100f,
        StruktureDamage = 50,
        HeroDamage = 50,
        DirectHeroDamage = 80,
        MinRadiusDamage = 20,
        explosionRadius = radius,
        CustomValue = custom,
        projectiles = projectiles,
        EnemeyDamageMultiplier = 1f,
    };

    /// <summary>A receiver at <paramref name="at"/> with a body collider and, when asked, a second one beside it.</summary>
    public static RecordingDamageable Unit(Vector3 at, bool twoColliders = false)
    {
        var unit = new SceneObject("Unit");
        unit.Transform.Position = at;
        RecordingDamageable receiver = unit.AddComponent<RecordingDamageable>();
        Proxy(unit, receiver);
        unit.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.8f, 0.8f);
        if (twoColliders)
        {
            // The arm spans 0.45 to 0.75 in x and the body ends at 0.4, so the two colliders stay
            // apart. Both proxies name the same receiver, which shows whether damage counts per
            // target or per collider.
            var arm = new SceneObject("Arm", unit.Transform);
            arm.Transform.LocalPosition = new Vector3(0.6f, 0f, 0f);
            Proxy(arm, receiver);
            arm.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        }
        return receiver;
    }

    static void Proxy(SceneObject on, IDamageable receiver)
    {
        DamageProxy proxy = on.AddComponent<DamageProxy>();
        proxy.damageable = receiver;
        proxy.SetExplosionSettings(false, 1f);
    }

    /// <summary>
    /// Measures the loss from maxHp, so it sums the damage since full health.
    /// </summary>
    public static float Taken(ChunkHealth chunk) => chunk.maxHp - chunk.CurrentHp;

    /// <summary>A copy of a hero shot's projectile template, handed the stats, on team 0.</summary>
    public static T Launch<T>(HeroType hero, Vector3 at, Quaternion rotation, HeroStats stats, ProjectileEffect? effect = null) where T : ProjectileImpact
    {
        ProjectileDefinition shot = ShotCatalogue.Of(World.Current).NormalShot(hero);
        SceneObject projectile = SceneObject.Instantiate(shot.projectilePrefab!, at, rotation);
        T impact = projectile.GetComponent<T>()!;
        // A passed effect replaces the one from the catalogue; null keeps the shot's own.
        impact.effect = effect ?? shot.impactEffect;
        impact.heroStats = stats;
        impact.sourceTeamIndex = 0;
        impact.sourceHeroIndex = 1;
        return impact;
    }
}
