/*
 * Connects hero types with their ultimates in three steps. Load reads the table from hero type to
 * class name, Add turns such a name into a component on the hero's object, and Arm fills in the
 * prefabs, ammunition and impact effects that the component needs. Arm works on the component that
 * Add returned, so it comes after it. A new ultimate class needs an arm in Add, and a case in Arm
 * only if it brings its own looks or shots.
 */
using System.Text.Json;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Ultimates;

/// <summary>Which ultimate each hero carries, as "catalogue/ultimates.json" names it ("None": none).</summary>
public static class UltimateClasses
{
    public const string File = "catalogue/ultimates.json";

    /// <summary>
    /// Builds the map from the text that loadText returns for the catalogue path. Missing text
    /// counts as an empty object, and a JSON null as an empty table, so both give an empty map.
    /// Class names are not checked here; Add returns null for one it does not know.
    /// </summary>
    public static Dictionary<HeroType, string> Load(Func<string, string?> loadText)
    {
        var map = new Dictionary<HeroType, string>();
        try
        {
            // A key that does not parse as a HeroType is skipped without a log entry, and the
            // remaining entries still load. Parsing is case-sensitive.
            foreach (var (hero, name) in JsonSerializer.Deserialize<Dictionary<string, string>>(loadText(File) ?? "{}") ?? [])
                if (Enum.TryParse(hero, out HeroType type)) map[type] = name;
        }
        catch (JsonException e)
        {
            // Malformed JSON fails before the first entry is stored, so the caller gets an empty
            // map and not a partial one.
            Log.Error(File + " could not be read: " + e.Message);
        }
        return map;
    }

    /// <summary>Adds the named ultimate to a hero's object; nothing for "None" or an unknown name.</summary>
    public static Ultimate? Add(SceneObject hero, string name) => name switch
    {
        nameof(ArcherUltimate) => hero.AddComponent<ArcherUltimate>(),
        nameof(BladeThrowerUltimate) => hero.AddComponent<BladeThrowerUltimate>(),
        nameof(CannoneerUltimate) => hero.AddComponent<CannoneerUltimate>(),
        nameof(GrenadeLadyUltimate) => hero.AddComponent<GrenadeLadyUltimate>(),
        nameof(GoblinUltimate) => hero.AddComponent<GoblinUltimate>(),
        nameof(FireMageUltimate) => Typed(hero.AddComponent<FireMageUltimate>(), UltimateType.DMG),
        nameof(CloudUltimate) => hero.AddComponent<CloudUltimate>(),
        nameof(RokanUltimate) => Typed(hero.AddComponent<RokanUltimate>(), UltimateType.DMG),
        nameof(MoleDrillUltimate) => Typed(hero.AddComponent<MoleDrillUltimate>(), UltimateType.Heal),
        nameof(PirateUltimate) => Typed(hero.AddComponent<PirateUltimate>(), UltimateType.DMG),
        nameof(BirdBomberUltimate) => Typed(hero.AddComponent<BirdBomberUltimate>(), UltimateType.Heal),
        nameof(AstromancerUltimate) => Typed(hero.AddComponent<AstromancerUltimate>(), UltimateType.Shield),
        nameof(SkeletonUltimate) => Typed(hero.AddComponent<SkeletonUltimate>(), UltimateType.Shield),
        nameof(IceGolemUltimate) => Typed(hero.AddComponent<IceGolemUltimate>(), UltimateType.DMG),
        nameof(ThorUltimate) => Typed(hero.AddComponent<ThorUltimate>(), UltimateType.DMG),
        _ => null,
    };

    /// <summary>Gives an ultimate on a hero template the looks and shots it brings.</summary>
    public static void Arm(Ultimate ultimate, HeroType hero, SpellBook.Looks looks, World world)
    {
        // Takes the hero's catalogued ultimate shot, or builds a substitute if there is none, and
        // puts the trigger in front of its impact effect. The definition is changed in place.
        ProjectileDefinition? Ammo(UltimateTriggerEffect trigger)
        {
            if (ShotCatalogue.Of(world).UltimateAmmo(hero) is not { } ammo) ammo = SpellLooks.Shot(hero, "UltimateShot_" + hero, 35f);
            // The existing effect must be stored in the trigger first; with these two lines
            // swapped, the trigger would hold itself as its inner effect.
            trigger.inner = ammo.impactEffect;
            ammo.impactEffect = trigger;
            return ammo;
        }
        // Types without a case here need no extra set-up and pass through unchanged.
        switch (ultimate)
        {
            case CloudUltimate cloud:
                cloud.smokePrefab = looks.Smoke;
                break;
            case PirateUltimate pirate:
                pirate.pirateShipPrefab = looks.Ship;
                pirate.enterRight = true;
                break;
            case IceGolemUltimate ice:
                ice.Tornado = looks.Tornado;
                ice.IceSlotEffect = looks.Ice;
                ice.ultimateAmmo = Ammo(new IceGolemUltimateEffect());
                break;
            case RokanUltimate rokan:
                // May be null, in which case the ultimate keeps the cannon's ordinary ammunition.
                rokan.ultimateAmmo = ShotCatalogue.Of(world).UltimateAmmo(hero);
                break;
            case ThorUltimate thor:
                thor.UltimatePrefab = ThorStrike(hero);
                thor.ProjEffect = new HighExplosiveEffect { name = "Explosion_ThorStrike_" + hero };
                thor.ultimateAmmo = ShotCatalogue.Of(world).UltimateAmmo(hero) ?? SpellLooks.Shot(hero, "UltimateShot_" + hero, 35f);
                // Unlike the ice golem's trigger, this replaces the shot's own impact effect and
                // does not wrap it.
                thor.ultimateAmmo.impactEffect = new ThorUltHighExplosiveEffect { name = "Explosion_ThorUltimate_" + hero };
                break;
        }
    }

    /// <summary>The holder of the thunder god's strike: the flash where it strikes and the bolt it drops.</summary>
    static SceneObject ThorStrike(HeroType hero) => Templates.Get("ThorUltimateStrike_" + hero, () =>
    {
        // The hero is part of the name and of the template key because the bolt prefab below is
        // made for that hero.
        var root = new SceneObject("ThorUltimateStrike_" + hero);
        SpellLooks.Lightning(root.Transform);
        UltimateLightningStrikeProjectile strike = root.AddComponent<UltimateLightningStrikeProjectile>();
        // The strike object only holds the flash; the bolt is a separate prefab that it refers to.
        strike.lightningProjectilePrefab = HeroShotTemplates.LightningBolt(hero);
        strike.maxLifetimeSeconds = 0f;
        return root;
    });

    /// <summary>
    /// Overrides the base default of Buff after the component is created, and returns the same
    /// component so that the call fits in a switch arm. The type selects the screen tint when the
    /// ultimate is used.
    /// </summary>
    static Ultimate Typed(Ultimate ultimate, UltimateType type)
    {
        ultimate.ultimateType = type;
        return ultimate;
    }
}
