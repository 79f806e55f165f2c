/*
 * Builds the spell definitions in code, together with the scene objects they rely on. Build first
 * makes a holder and an inactive set of look templates, then one effect component for each spell,
 * wires the templates and shots into the effects that need them, and last returns the table of
 * definitions. The order matters, as effects take references to finished templates and definitions
 * take references to finished effects. The local functions Effect and Define keep the object names
 * and field wiring uniform.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Core.Catalogue.CatalogueArt;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>
/// The twelve spells as the game ships them: icon, stat type, mana, casts per match, rarity, and the
/// effect object with its looks. Effects and looks live under one holder beneath the catalogue.
/// </summary>
public static class SpellBook
{
    /// <summary>
    /// Passed to Icon for every spell, so the whole set is drawn at one size.
    /// </summary>
    public const int IconSize = 64;

    /// <summary>The looks the spells and the ultimates share.</summary>
    public sealed record Looks(SceneObject Smoke, SceneObject GroundSmoke, SceneObject Tornado, SceneObject Ice, SceneObject Bolt, SceneObject Ship);

    /// <summary>
    /// For callers that need the definitions but not the shared looks; it builds the same objects.
    /// </summary>
    public static SpellDefinition[] Build(Transform parent) => Build(parent, out _);

    /// <summary>
    /// Each call creates a new holder with its own effects and looks under the parent, so a second
    /// call adds a second set rather than returning the first.
    /// </summary>
    public static SpellDefinition[] Build(Transform parent, out Looks shared)
    {
        var holder = new SceneObject("SpellEffects", parent);
        var looks = new SceneObject("SpellLooks", holder.Transform);
        // Switched off before any template is added, so that the templates stay inactive while the
        // effects instantiate copies of them. A component such as FrozenCell registers itself in
        // OnEnable, which a live template would do as well.
        looks.SetActive(false);
        Transform l = looks.Transform;
        // The castle smoke loops because it has to last as long as its buff; the ground smoke
        // below does not.
        SceneObject smoke = SpellLooks.Smoke(l, "SmokeCloud", new Color(0.82f, 0.84f, 0.88f, 0.85f), loop: true);
        SceneObject groundSmoke = SpellLooks.Smoke(l, "GroundSmoke", new Color(0.55f, 0.45f, 0.35f, 0.8f), loop: false);
        SceneObject tornado = SpellLooks.Tornado(l), ice = SpellLooks.Ice(l), bolt = SpellLooks.Lightning(l);
        // The ship is built with its own cannonball shot, so that shot is created first, as an
        // argument.
        SceneObject ship = SpellLooks.Ship(l, SpellLooks.Shot(HeroType.Pirate, "ShipCannonball", 30f));
        // The record holds the very templates wired into the spells below, not copies, so changing
        // one of them affects its spell too.
        shared = new Looks(smoke, groundSmoke, tornado, ice, bolt, ship);

        // Puts each effect on an object of its own directly under the holder, outside the inactive
        // looks, so it stays active. The type set here chooses the screen tint and goes to the
        // activation banner. Define receives the type separately, so the two must be kept equal by
        // hand.
        T Effect<T>(SpellId id, SpellStatType type) where T : SpellEffect, new()
        {
            T effect = new SceneObject("Spell_" + id, holder.Transform).AddComponent<T>();
            effect.spellType = type;
            return effect;
        }

        // The id names the icon as well as the spell. Nothing here checks that the effect belongs
        // to the id, so each row below has to pair them correctly.
        SpellDefinition Define(SpellId id, SpellStatType type, SpellEffect effect, int mana, int casts, SpellRarity rarity, bool isBuff,
            string label, Color colour, Shape shape) => new()
        {
            id = id,
            icon = Icon(label, colour, shape, IconSize, "Spell_" + id),
            spellStatType = type,
            manaCost = mana,
            maxCasts = casts,
            effect = effect,
            rartiy = rarity,
            isBuff = isBuff,
        };

        // Fields not set here keep the defaults of their class, such as a fallback of 25 for the
        // heal and 10 for the freeze.
        var heal = Effect<SpellEffectHeal>(SpellId.Heal, SpellStatType.Heal);
        var shield = Effect<SpellEffectShield>(SpellId.Shield, SpellStatType.Shield);
        var freeze = Effect<SpellEffectFreeze>(SpellId.Freeze, SpellStatType.Damage);
        freeze.Tornado = tornado;
        freeze.IceSlotEffect = ice;
        var lightning = Effect<SpellEffectLightning>(SpellId.Lightning, SpellStatType.Damage);
        lightning.UltimatePrefab = bolt;
        lightning.strikeShot = SpellLooks.Shot(HeroType.Thor, "LightningStrike", 45f);
        var arrows = Effect<SpellEffectArrowBarrage>(SpellId.ArrowBarrage, SpellStatType.Damage);
        arrows.projectileDefinition = SpellLooks.Shot(HeroType.Archer, "BarrageArrow", 25f);
        var quake = Effect<SpellEffectEarthquake>(SpellId.Earthquake, SpellStatType.Damage);
        quake.groundSmokePrefab = groundSmoke;
        // The type is DamageReduction because the effect negates its value and puts it on the
        // opponent's damage.
        var smokeCloud = Effect<SpellEffectSmokeCloud>(SpellId.SmokeCloud, SpellStatType.DamageReduction);
        smokeCloud.smokePrefab = smoke;
        var pirate = Effect<SpellEffectPirateShip>(SpellId.PirateShip, SpellStatType.Damage);
        pirate.pirateShipPrefab = ship;
        pirate.enterRight = true;

        // After the effect, a row gives mana and then casts: Heal costs 1 and may be cast twice,
        // PirateShip costs 3 and may be cast once. The isBuff flag is true for the five effects
        // that derive from BuffSpellEffect. Ids must be unique, since SpellCatalog keeps the first
        // of two equal ids and only logs a warning for the next.
        return
        [
            Define(SpellId.Heal, SpellStatType.Heal, heal, 1, 2, SpellRarity.Common, false, "+", new Color(0.35f, 0.85f, 0.4f), Shape.Circle),
            Define(SpellId.Shield, SpellStatType.Shield, shield, 1, 2, SpellRarity.Common, false, "S", new Color(0.35f, 0.6f, 0.95f), Shape.Shield),
            Define(SpellId.Freeze, SpellStatType.Damage, freeze, 2, 1, SpellRarity.Epic, false, "F", new Color(0.6f, 0.88f, 1f), Shape.Hexagon),
            Define(SpellId.Lightning, SpellStatType.Damage, lightning, 2, 1, SpellRarity.Rare, false, "L", new Color(1f, 0.85f, 0.25f), Shape.Star),
            Define(SpellId.ArrowBarrage, SpellStatType.Damage, arrows, 1, 2, SpellRarity.Uncommon, false, "A", new Color(0.75f, 0.55f, 0.3f), Shape.Diamond),
            Define(SpellId.Earthquake, SpellStatType.Damage, quake, 2, 1, SpellRarity.Epic, false, "E", new Color(0.6f, 0.42f, 0.25f), Shape.Square),
            Define(SpellId.SmokeCloud, SpellStatType.DamageReduction, smokeCloud, 1, 1, SpellRarity.Uncommon, true, "SC", new Color(0.7f, 0.72f, 0.78f), Shape.Circle),
            Define(SpellId.PirateShip, SpellStatType.Damage, pirate, 3, 1, SpellRarity.Legendary, false, "P", new Color(0.2f, 0.35f, 0.6f), Shape.Hexagon),
            Define(SpellId.Trajectory, SpellStatType.ExplosionRadius, Effect<SpellEffectTrajectory>(SpellId.Trajectory, SpellStatType.ExplosionRadius),
                1, 1, SpellRarity.Common, true, "T", new Color(0.95f, 0.95f, 0.55f), Shape.Diamond),
            Define(SpellId.XRay, SpellStatType.Damage, Effect<SpellEffectXRay>(SpellId.XRay, SpellStatType.Damage),
                1, 1, SpellRarity.Rare, true, "X", new Color(0.95f, 0.3f, 0.35f), Shape.Circle),
            Define(SpellId.BuffNextShot, SpellStatType.Damage, Effect<SpellEffectBuffNextShot>(SpellId.BuffNextShot, SpellStatType.Damage),
                1, 2, SpellRarity.Uncommon, true, "B", new Color(1f, 0.55f, 0.2f), Shape.Star),
            Define(SpellId.DamageBuff, SpellStatType.Damage, Effect<SpellEffectDamageBuff>(SpellId.DamageBuff, SpellStatType.Damage),
                2, 1, SpellRarity.Rare, true, "D", new Color(0.9f, 0.25f, 0.2f), Shape.Shield),
        ];
    }
}
