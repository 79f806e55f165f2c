/*
 * Holds the proportions, colours, props and cannon of each hero as plain data and creates no scene
 * objects itself. HeroLooks.Of picks one entry by hero type, and its small helpers fill in the
 * flags that decide where a prop rides and whether it can come off. HeroUnitArt.Build reads the
 * result: it multiplies character sizes by the hero's scale and its own unit scale, makes ragdoll
 * parts or fixed decorations from the props, and passes the look on to the cannon rig. The only
 * shared state is a read-only palette, so Of can be called in any order and as often as needed.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Catalogue.Heroes;

/// <summary>
/// BodyMesh turns each value into a unit-sized mesh, which is then stretched to twice the body
/// radius across and the body height upwards. Round is therefore an egg at the default 0.72 by 1.1,
/// not a ball. Capsule is reached through the fallback arm there, so a new value without its own
/// arm would also be drawn as a capsule. Robe also moves the belt up and tightens it, because that
/// mesh narrows upwards.
/// </summary>
public enum BodyShape { Capsule, Barrel, Block, Robe, Round }

/// <summary>
/// Used twice per hero: for the character's head in the skin colour and for the gunner beside the
/// cannon in the primary colour. Round is the fallback in HeadMesh; Skull is a sphere with a jaw
/// box joined on low at the front.
/// </summary>
public enum HeadShape { Round, Cube, Skull }

/// <summary>
/// Each shape fills a 1 by 1 by 1 box before scaling, so a prop's size is its full extent and not a
/// radius. Cylinders stand along Y: a size of (0.9, 0.06, 0.9) is a thin disc, and 90 degrees about
/// X sets it upright like the BladeThrower's blade. Box is the fallback shape in PropMesh.
/// </summary>
public enum PropShape { Box, Cone, Cylinder, Sphere, Capsule }

/// <summary>
/// In the rig, Drill is drawn as a cone, Launcher as a box and the rest as cylinders, so Cannon,
/// Mortar and Rifle differ there only by length, width and colour. Staff also gets an orb in the
/// secondary colour at its tip, 2.4 times the barrel width: a width of 0.2 gives an orb of 0.48.
/// </summary>
public enum CannonKind { Cannon, Mortar, Rifle, Staff, Launcher, Drill }

/// <summary>A prop of a hero: on the head (offsets and sizes in head sizes) or on the body (in
/// hero units from the feet). A detachable prop is a ragdoll part of its own that flies off.</summary>
public readonly record struct HeroProp(string Name, PropShape Shape, Color Colour, Vector3 Offset, Vector3 Size, Vector3 Euler = default, bool OnHead = true, bool Detachable = false);

/// <summary>
/// Length and Width are used as they are in the rig; neither the hero's Scale nor the unit scale
/// touches them. The barrel starts at the pitch pivot and reaches Length along +Z, with the fire
/// point 0.2 beyond it, so a length of 2.4 puts the fire point at 2.6. Changing Length therefore
/// moves the fire point as well as the look.
/// </summary>
public readonly record struct CannonStyle(CannonKind Kind, Color Colour, float Length, float Width);

/// <summary>How one hero looks: silhouette, colours, props and cannon.</summary>
public sealed record HeroLook(BodyShape Body, HeadShape Head, Color Primary, Color Secondary, Color Skin, HeroProp[] Props, CannonStyle Cannon)
{
    /// <summary>
    /// Multiplied by the unit scale of 1.3 to size the body, head, props, hit box and preview
    /// sparks together. At 0.8 the factor is 1.04, so a body of height 1.1 stands 1.144 tall. The
    /// cannon rig keeps its size.
    /// </summary>
    public float Scale { get; init; } = 1f;
    /// <summary>
    /// The head's centre sits at this height plus 0.85 of the head radius, so the head sinks
    /// slightly into the body. Arms and belt are placed by fractions of the height and follow a
    /// change, but body props do not, as their offsets depend on scale alone.
    /// </summary>
    public float BodyHeight { get; init; } = 1.1f;
    /// <summary>
    /// Half the body's width and depth; the arms are set just outside it. The hit box is 2.6 radii
    /// wide but at least 1.1, and 2.4 radii deep but at least 1, before scaling. A slim 0.3 thus
    /// keeps the minimum box, while 0.5 widens it to 1.3 by 1.2.
    /// </summary>
    public float BodyRadius { get; init; } = 0.36f;
    /// <summary>
    /// Twice this value is the unit for the eyes and for the offsets and sizes of head props, so
    /// going from 0.3 to 0.36 makes hats and ears 20 percent larger without editing them. It also
    /// raises the top of the hit box by 1.85 times the change.
    /// </summary>
    public float HeadRadius { get; init; } = 0.3f;
    /// <summary>
    /// Room added to the hit box above the bare head. With the defaults the top is 1.1 + 0.3 * 1.85
    /// + 0.2 = 1.855 before scaling. Props do not count: the FireMage's flame is centred at about
    /// 2.195, above the box.
    /// </summary>
    public float HitboxExtra { get; init; } = 0.2f;
}

/// <summary>The look of every hero type.</summary>
public static class HeroLooks
{
    /// <summary>
    /// These colours are shared between heroes, so editing one changes every look that names it.
    /// HeroMaterial caches by colour value, so parts of equal colour also share a material.
    /// </summary>
    static readonly Color s_skin = Color.FromBytes(236, 196, 160);
    static readonly Color s_tan = Color.FromBytes(196, 142, 100);
    /// <summary>
    /// Also the colour that Of mixes into a hero's own colour to get its darker shade, so a change
    /// here reaches the Cannoneer's belt and arms too.
    /// </summary>
    static readonly Color s_dark = Color.FromBytes(52, 48, 58);
    /// <summary>
    /// Not only metal props: Voltrin, IronGuy and Templar use it as their skin, so it colours their
    /// heads.
    /// </summary>
    static readonly Color s_iron = Color.FromBytes(150, 156, 166);
    static readonly Color s_gold = Color.FromBytes(240, 196, 60);
    /// <summary>
    /// Also the Cannoneer's moustache and the Dryad's secondary colour, not just wooden gear.
    /// </summary>
    static readonly Color s_wood = Color.FromBytes(130, 86, 50);
    /// <summary>
    /// Serves as the skin of the heroes with a skull head, and of the PlagueDoctor, as well as for
    /// horns and tusks.
    /// </summary>
    static readonly Color s_bone = Color.FromBytes(236, 232, 214);
    static readonly Color s_white = Color.FromBytes(244, 244, 248);
    /// <summary>
    /// As the Dryad's primary colour it also tints that hero's gunner and preview sparks.
    /// </summary>
    static readonly Color s_leaf = Color.FromBytes(70, 160, 70);

    /// <summary>
    /// A head prop centred on the head that becomes a ragdoll part with its own body and is listed
    /// among the detachables. The y offset is in head diameters from the head's centre, so 0.5 is
    /// the crown. The Cannoneer's helmet, at 0.32 and 0.55 high, spans 0.045 to 0.595 and so covers
    /// the upper half of the head.
    /// </summary>
    static HeroProp Hat(string name, PropShape shape, Color colour, float y, Vector3 size, Vector3 euler = default) =>
        new(name, shape, colour, new Vector3(0f, y, 0f), size, euler, OnHead: true, Detachable: true);

    /// <summary>
    /// A fixed head prop: the record's defaults place it on the head and keep it attached, so it
    /// moves with the head and gets no body of its own. The face looks along +Z and a round head's
    /// surface lies 0.5 from its centre. The moustache at z 0.46, 0.1 deep, reaches 0.51 and just
    /// shows; much further back it would vanish inside the head.
    /// </summary>
    static HeroProp Head(string name, PropShape shape, Color colour, Vector3 at, Vector3 size, Vector3 euler = default) =>
        new(name, shape, colour, at, size, euler);

    /// <summary>
    /// A fixed prop that rides on the body. Turning OnHead off also changes the unit: offset and
    /// size are multiplied by the hero's scale and not by the head diameter, so HeadRadius has no
    /// effect here. Negative z is the back, where the quiver and cape hang.
    /// </summary>
    static HeroProp Body(string name, PropShape shape, Color colour, Vector3 at, Vector3 size, Vector3 euler = default) =>
        new(name, shape, colour, at, size, euler, OnHead: false);

    /// <summary>
    /// The default length and width serve the fallback look alone; every listed hero passes both.
    /// </summary>
    static CannonStyle Gun(CannonKind kind, Color colour, float length = 2.2f, float width = 0.55f) => new(kind, colour, length, width);

    /// <summary>
    /// Builds a new record and props array on each call and caches nothing; HeroUnitArt.Template
    /// avoids repeated work by registering the finished unit. A type without an arm still gets a
    /// complete look, so the result is never null.
    /// </summary>
    public static HeroLook Of(HeroType hero)
    {
        // An arm may use this as primary, secondary, skin or accent, or not at all. IceMan,
        // Pirate, Thor, Athena and Templar name fixed colours instead, so a new catalogue colour
        // does not alter their looks.
        Color own = CatalogueArt.HeroColor(hero);
        // Moves each channel 45 percent of the way to the dark tone: a red of 200 becomes 200 -
        // 0.45 * 148, about 133. Only the Cannoneer and the fallback use it.
        Color deep = Color.Lerp(own, s_dark, 0.45f);
        // Each arm gives body, head, primary, secondary and skin, then props, then cannon; the
        // three colours share a type, so swapping them still compiles. Secondary colours the belt,
        // arms and cannon base, and skin the head. Braces after the constructor replace default
        // proportions. A one-number size is equal on all axes. Left and right pairs flip the sign
        // of x and, where tilted, of the Z angle. Each Hat comes off separately, so the Cowboy's
        // brim and crown are two ragdoll parts. A hero type added without an arm falls to the last
        // one: a plain capsule with no props.
        return hero switch
        {
            HeroType.Cannoneer => new(BodyShape.Barrel, HeadShape.Round, own, deep, s_skin,
                [Hat("Helmet", PropShape.Sphere, s_iron, 0.32f, new(1.05f, 0.55f, 1.05f)), Head("Moustache", PropShape.Box, s_wood, new(0f, -0.18f, 0.46f), new(0.55f, 0.1f, 0.1f))],
                Gun(CannonKind.Cannon, s_dark, 2.4f, 0.7f)),
            HeroType.Archer => new(BodyShape.Capsule, HeadShape.Round, own, s_leaf, s_skin,
                [Hat("Hood", PropShape.Cone, s_leaf, 0.45f, new(1.1f, 0.9f, 1.1f), new(-15f, 0f, 0f)), Body("Quiver", PropShape.Cylinder, s_wood, new(0f, 0.85f, -0.4f), new(0.25f, 0.7f, 0.25f), new(20f, 0f, 0f))],
                Gun(CannonKind.Rifle, s_wood, 2.8f, 0.3f)) { BodyRadius = 0.3f },
            HeroType.GoblinEngineer => new(BodyShape.Round, HeadShape.Round, own, s_iron, Color.FromBytes(120, 190, 80),
                [Head("EarL", PropShape.Cone, Color.FromBytes(120, 190, 80), new(-0.55f, 0.1f, 0f), new(0.3f, 0.6f, 0.2f), new(0f, 0f, 70f)), Head("EarR", PropShape.Cone, Color.FromBytes(120, 190, 80), new(0.55f, 0.1f, 0f), new(0.3f, 0.6f, 0.2f), new(0f, 0f, -70f)), Hat("Goggles", PropShape.Cylinder, s_gold, 0.2f, new(1.05f, 0.2f, 1.05f))],
                Gun(CannonKind.Launcher, s_iron, 1.8f, 0.6f)) { Scale = 0.8f, HeadRadius = 0.36f },
            HeroType.FireMage => new(BodyShape.Robe, HeadShape.Round, own, Color.FromBytes(255, 140, 30), s_skin,
                [Hat("WizardHat", PropShape.Cone, Color.FromBytes(200, 40, 30), 0.7f, new(1.1f, 1.3f, 1.1f)), Head("Flame", PropShape.Sphere, Color.FromBytes(255, 170, 40), new(0f, 1.4f, 0f), new(0.35f))],
                Gun(CannonKind.Staff, Color.FromBytes(150, 40, 20), 2.4f, 0.2f)) { BodyRadius = 0.45f },
            HeroType.PlagueDoctor => new(BodyShape.Robe, HeadShape.Round, s_dark, own, s_bone,
                [Head("Beak", PropShape.Cone, s_bone, new(0f, -0.05f, 0.7f), new(0.35f, 0.8f, 0.35f), new(90f, 0f, 0f)), Hat("TopHat", PropShape.Cylinder, s_dark, 0.62f, new(0.8f, 0.6f, 0.8f))],
                Gun(CannonKind.Mortar, own, 1.6f, 0.7f)) { BodyRadius = 0.42f },
            HeroType.BladeThrower => new(BodyShape.Capsule, HeadShape.Round, own, s_iron, s_tan,
                [Hat("Bandana", PropShape.Cylinder, Color.FromBytes(200, 30, 50), 0.25f, new(1.05f, 0.25f, 1.05f)), Body("Blade", PropShape.Cylinder, s_iron, new(0f, 0.8f, -0.4f), new(0.9f, 0.06f, 0.9f), new(90f, 0f, 0f))],
                Gun(CannonKind.Launcher, s_iron, 1.6f, 0.9f)),
            HeroType.BirdBomber => new(BodyShape.Round, HeadShape.Round, own, Color.FromBytes(255, 200, 40), own,
                [Head("Beak", PropShape.Cone, Color.FromBytes(255, 170, 30), new(0f, -0.05f, 0.6f), new(0.35f, 0.5f, 0.35f), new(90f, 0f, 0f)), Hat("Crest", PropShape.Cone, Color.FromBytes(230, 60, 40), 0.6f, new(0.3f, 0.6f, 0.5f))],
                Gun(CannonKind.Mortar, s_wood, 1.4f, 0.8f)) { HeadRadius = 0.34f },
            HeroType.MoleDrill => new(BodyShape.Round, HeadShape.Round, Color.FromBytes(120, 90, 70), own, Color.FromBytes(230, 170, 170),
                [Hat("MinerHelmet", PropShape.Sphere, s_gold, 0.3f, new(1.05f, 0.5f, 1.05f)), Head("Lamp", PropShape.Cylinder, s_white, new(0f, 0.4f, 0.45f), new(0.25f, 0.15f, 0.25f), new(90f, 0f, 0f))],
                Gun(CannonKind.Drill, s_iron, 2f, 0.9f)) { Scale = 0.85f },
            HeroType.Astromancer => new(BodyShape.Robe, HeadShape.Round, Color.FromBytes(40, 40, 110), own, s_skin,
                [Hat("StarHat", PropShape.Cone, Color.FromBytes(60, 60, 150), 0.75f, new(1.1f, 1.4f, 1.1f), new(-10f, 0f, 10f)), Head("Star", PropShape.Sphere, s_gold, new(0.15f, 1.45f, 0f), new(0.3f))],
                Gun(CannonKind.Staff, s_gold, 2.6f, 0.18f)) { BodyRadius = 0.45f },
            HeroType.IceMan => new(BodyShape.Block, HeadShape.Cube, Color.FromBytes(170, 220, 250), s_white, Color.FromBytes(200, 235, 255),
                [Hat("IceCrown", PropShape.Cone, Color.FromBytes(120, 200, 255), 0.6f, new(0.4f, 0.7f, 0.4f))],
                Gun(CannonKind.Cannon, Color.FromBytes(120, 200, 255), 2.2f, 0.6f)) { BodyRadius = 0.42f, Scale = 1.1f },
            HeroType.Skull => new(BodyShape.Robe, HeadShape.Skull, Color.FromBytes(96, 70, 50), own, s_bone,
                [Hat("Horns", PropShape.Box, s_bone, 0.45f, new(1.3f, 0.15f, 0.15f)), Head("EyeGlow", PropShape.Sphere, Color.FromBytes(120, 255, 120), new(0f, 0.08f, 0.42f), new(0.2f))],
                Gun(CannonKind.Mortar, s_bone, 1.8f, 0.65f)),
            HeroType.Pirate => new(BodyShape.Capsule, HeadShape.Round, Color.FromBytes(150, 30, 30), s_dark, s_tan,
                [Hat("Tricorne", PropShape.Cone, s_dark, 0.4f, new(1.5f, 0.4f, 1.1f)), Head("EyePatch", PropShape.Box, s_dark, new(0.3f, 0.12f, 0.46f), new(0.22f, 0.22f, 0.05f)), Body("Hook", PropShape.Cone, s_iron, new(0.55f, 0.35f, 0.1f), new(0.15f, 0.3f, 0.15f), new(180f, 0f, 0f))],
                Gun(CannonKind.Cannon, s_gold, 2.6f, 0.6f)),
            HeroType.Thor => new(BodyShape.Block, HeadShape.Round, Color.FromBytes(60, 90, 170), Color.FromBytes(200, 40, 40), s_skin,
                [Hat("WingedHelm", PropShape.Sphere, s_iron, 0.3f, new(1.05f, 0.55f, 1.05f)), Head("WingL", PropShape.Box, s_white, new(-0.55f, 0.35f, 0f), new(0.1f, 0.4f, 0.3f), new(0f, 0f, 25f)), Head("WingR", PropShape.Box, s_white, new(0.55f, 0.35f, 0f), new(0.1f, 0.4f, 0.3f), new(0f, 0f, -25f)), Head("Beard", PropShape.Cone, Color.FromBytes(230, 140, 40), new(0f, -0.45f, 0.25f), new(0.6f, 0.55f, 0.4f), new(180f, 0f, 0f))],
                Gun(CannonKind.Launcher, s_iron, 1.6f, 1f)) { Scale = 1.15f, BodyRadius = 0.45f },
            HeroType.Grenadier => new(BodyShape.Barrel, HeadShape.Round, Color.FromBytes(80, 110, 60), own, s_skin,
                [Hat("Bearskin", PropShape.Cylinder, s_dark, 0.55f, new(0.95f, 0.9f, 0.95f)), Body("Grenade", PropShape.Sphere, s_dark, new(0.45f, 0.5f, 0.3f), new(0.3f))],
                Gun(CannonKind.Mortar, Color.FromBytes(80, 110, 60), 1.5f, 0.85f)),
            HeroType.Rokan => new(BodyShape.Block, HeadShape.Cube, Color.FromBytes(130, 120, 110), own, Color.FromBytes(150, 140, 130),
                [Head("Brow", PropShape.Box, Color.FromBytes(100, 92, 85), new(0f, 0.3f, 0.4f), new(1.1f, 0.25f, 0.35f)), Body("Boulder", PropShape.Sphere, Color.FromBytes(120, 110, 100), new(0f, 1.0f, -0.4f), new(0.7f))],
                Gun(CannonKind.Mortar, Color.FromBytes(110, 100, 90), 1.6f, 1f)) { Scale = 1.25f, BodyRadius = 0.5f },
            HeroType.Athena => new(BodyShape.Robe, HeadShape.Round, s_white, s_gold, s_skin,
                [Hat("Crest", PropShape.Box, Color.FromBytes(200, 40, 40), 0.55f, new(0.15f, 0.5f, 1.1f)), Hat("Helm", PropShape.Sphere, s_gold, 0.25f, new(1.05f, 0.6f, 1.05f)), Body("Shield", PropShape.Cylinder, s_gold, new(-0.5f, 0.7f, 0.15f), new(0.8f, 0.08f, 0.8f), new(0f, 0f, 90f))],
                Gun(CannonKind.Rifle, s_gold, 3f, 0.25f)),
            HeroType.Cowboy => new(BodyShape.Capsule, HeadShape.Round, Color.FromBytes(170, 110, 60), own, s_tan,
                [Hat("Brim", PropShape.Cylinder, Color.FromBytes(120, 70, 40), 0.38f, new(1.8f, 0.08f, 1.8f)), Hat("Crown", PropShape.Cylinder, Color.FromBytes(120, 70, 40), 0.55f, new(0.9f, 0.4f, 0.9f)), Head("Scarf", PropShape.Cone, Color.FromBytes(200, 40, 40), new(0f, -0.5f, 0.1f), new(0.8f, 0.3f, 0.8f), new(180f, 0f, 0f))],
                Gun(CannonKind.Rifle, s_dark, 2.6f, 0.35f)),
            HeroType.CopyCat => new(BodyShape.Round, HeadShape.Round, own, s_white, own,
                [Head("EarL", PropShape.Cone, own, new(-0.3f, 0.5f, 0f), new(0.3f, 0.4f, 0.2f)), Head("EarR", PropShape.Cone, own, new(0.3f, 0.5f, 0f), new(0.3f, 0.4f, 0.2f)), Body("Tail", PropShape.Capsule, own, new(0f, 0.4f, -0.5f), new(0.15f, 0.9f, 0.15f), new(-50f, 0f, 0f)), Hat("Mask", PropShape.Box, s_dark, 0.08f, new(0.9f, 0.18f, 0.2f))],
                Gun(CannonKind.Launcher, own, 1.6f, 0.7f)) { Scale = 0.85f, HeadRadius = 0.34f },
            HeroType.Orc => new(BodyShape.Block, HeadShape.Round, Color.FromBytes(120, 80, 50), s_iron, Color.FromBytes(100, 150, 70),
                [Head("TuskL", PropShape.Cone, s_bone, new(-0.2f, -0.3f, 0.42f), new(0.1f, 0.3f, 0.1f)), Head("TuskR", PropShape.Cone, s_bone, new(0.2f, -0.3f, 0.42f), new(0.1f, 0.3f, 0.1f)), Hat("SpikedHelm", PropShape.Cone, s_iron, 0.45f, new(0.9f, 0.6f, 0.9f))],
                Gun(CannonKind.Cannon, Color.FromBytes(90, 70, 50), 2f, 0.9f)) { Scale = 1.2f, BodyRadius = 0.5f },
            HeroType.StarPrincess => new(BodyShape.Robe, HeadShape.Round, Color.FromBytes(240, 150, 200), s_gold, s_skin,
                [Hat("Tiara", PropShape.Cone, s_gold, 0.5f, new(0.35f, 0.45f, 0.2f)), Head("Hair", PropShape.Sphere, Color.FromBytes(250, 220, 120), new(0f, 0.05f, -0.2f), new(1.15f, 1.1f, 1f))],
                Gun(CannonKind.Staff, Color.FromBytes(250, 200, 230), 2.3f, 0.2f)) { Scale = 0.95f },
            HeroType.VampireHunter => new(BodyShape.Capsule, HeadShape.Round, Color.FromBytes(36, 30, 70), Color.FromBytes(150, 20, 30), s_skin,
                [Hat("WideHat", PropShape.Cylinder, s_dark, 0.4f, new(1.6f, 0.08f, 1.6f)), Hat("HatTop", PropShape.Cylinder, s_dark, 0.6f, new(0.8f, 0.45f, 0.8f)), Body("Cape", PropShape.Box, Color.FromBytes(150, 20, 30), new(0f, 0.75f, -0.38f), new(0.8f, 1.1f, 0.06f), new(8f, 0f, 0f))],
                Gun(CannonKind.Rifle, s_iron, 2.6f, 0.4f)),
            HeroType.Tsuki => new(BodyShape.Capsule, HeadShape.Round, own, s_dark, s_skin,
                [Hat("Kasa", PropShape.Cone, Color.FromBytes(210, 180, 120), 0.45f, new(1.8f, 0.45f, 1.8f)), Body("Katana", PropShape.Box, s_iron, new(0.35f, 0.6f, -0.35f), new(0.06f, 1.2f, 0.1f), new(0f, 0f, 30f))],
                Gun(CannonKind.Launcher, Color.FromBytes(180, 30, 40), 2f, 0.45f)) { BodyRadius = 0.3f },
            HeroType.Zahra => new(BodyShape.Robe, HeadShape.Round, Color.FromBytes(230, 190, 90), own, s_tan,
                [Hat("Turban", PropShape.Sphere, s_white, 0.35f, new(1.1f, 0.6f, 1.1f)), Head("Jewel", PropShape.Sphere, own, new(0f, 0.4f, 0.5f), new(0.18f))],
                Gun(CannonKind.Staff, s_gold, 2.4f, 0.2f)),
            HeroType.Revenant => new(BodyShape.Robe, HeadShape.Skull, Color.FromBytes(80, 90, 110), Color.FromBytes(120, 230, 210), s_bone,
                [Hat("Cowl", PropShape.Cone, Color.FromBytes(60, 70, 90), 0.4f, new(1.2f, 1.1f, 1.2f)), Body("Lantern", PropShape.Sphere, Color.FromBytes(120, 255, 220), new(0.5f, 0.5f, 0.2f), new(0.28f))],
                Gun(CannonKind.Mortar, Color.FromBytes(80, 90, 110), 1.8f, 0.7f)),
            HeroType.Voltrin => new(BodyShape.Block, HeadShape.Cube, s_iron, Color.FromBytes(255, 230, 40), s_iron,
                [Hat("AntennaL", PropShape.Cylinder, Color.FromBytes(255, 230, 40), 0.7f, new(0.08f, 0.6f, 0.08f), new(0f, 0f, 20f)), Hat("AntennaR", PropShape.Cylinder, Color.FromBytes(255, 230, 40), 0.7f, new(0.08f, 0.6f, 0.08f), new(0f, 0f, -20f)), Head("Visor", PropShape.Box, Color.FromBytes(80, 220, 255), new(0f, 0.05f, 0.46f), new(0.8f, 0.2f, 0.1f))],
                Gun(CannonKind.Launcher, Color.FromBytes(255, 230, 40), 2f, 0.5f)),
            HeroType.Shroom => new(BodyShape.Barrel, HeadShape.Round, Color.FromBytes(240, 230, 210), Color.FromBytes(200, 50, 50), Color.FromBytes(240, 230, 210),
                [Hat("Cap", PropShape.Sphere, Color.FromBytes(210, 40, 40), 0.35f, new(2f, 0.9f, 2f)), Hat("Spot", PropShape.Sphere, s_white, 0.8f, new(0.35f, 0.15f, 0.35f))],
                Gun(CannonKind.Mortar, Color.FromBytes(210, 40, 40), 1.4f, 0.8f)) { Scale = 0.9f, BodyRadius = 0.3f },
            HeroType.IronGuy => new(BodyShape.Block, HeadShape.Cube, Color.FromBytes(110, 115, 125), Color.FromBytes(230, 120, 30), s_iron,
                [Head("Slit", PropShape.Box, s_dark, new(0f, 0.05f, 0.5f), new(0.7f, 0.1f, 0.05f)), Body("ShoulderL", PropShape.Sphere, s_iron, new(-0.5f, 1.1f, 0f), new(0.45f)), Body("ShoulderR", PropShape.Sphere, s_iron, new(0.5f, 1.1f, 0f), new(0.45f))],
                Gun(CannonKind.Cannon, Color.FromBytes(230, 120, 30), 2.4f, 0.75f)) { Scale = 1.2f, BodyRadius = 0.48f },
            HeroType.Dryad => new(BodyShape.Robe, HeadShape.Round, s_leaf, s_wood, Color.FromBytes(170, 210, 140),
                [Hat("LeafCrown", PropShape.Sphere, Color.FromBytes(60, 190, 80), 0.45f, new(1.3f, 0.5f, 1.3f)), Head("Blossom", PropShape.Sphere, Color.FromBytes(250, 150, 200), new(0.35f, 0.6f, 0.2f), new(0.25f))],
                Gun(CannonKind.Staff, s_wood, 2.4f, 0.25f)),
            HeroType.Dwarf => new(BodyShape.Barrel, HeadShape.Round, own, s_iron, s_skin,
                [Hat("Horned", PropShape.Sphere, s_iron, 0.3f, new(1.05f, 0.55f, 1.05f)), Head("HornL", PropShape.Cone, s_bone, new(-0.55f, 0.35f, 0f), new(0.15f, 0.45f, 0.15f), new(0f, 0f, 45f)), Head("HornR", PropShape.Cone, s_bone, new(0.55f, 0.35f, 0f), new(0.15f, 0.45f, 0.15f), new(0f, 0f, -45f)), Head("Beard", PropShape.Cone, Color.FromBytes(200, 110, 40), new(0f, -0.5f, 0.3f), new(0.8f, 0.8f, 0.45f), new(180f, 0f, 0f))],
                Gun(CannonKind.Cannon, s_gold, 1.8f, 0.8f)) { Scale = 0.85f, BodyRadius = 0.44f },
            HeroType.Cultist => new(BodyShape.Robe, HeadShape.Round, Color.FromBytes(90, 30, 110), Color.FromBytes(160, 60, 200), s_dark,
                [Hat("PointedHood", PropShape.Cone, Color.FromBytes(70, 20, 90), 0.5f, new(1.2f, 1.3f, 1.2f)), Head("Eyes", PropShape.Box, Color.FromBytes(200, 120, 255), new(0f, 0.05f, 0.48f), new(0.6f, 0.08f, 0.05f))],
                Gun(CannonKind.Staff, Color.FromBytes(120, 40, 150), 2.4f, 0.22f)),
            HeroType.Templar => new(BodyShape.Block, HeadShape.Cube, Color.FromBytes(214, 206, 186), Color.FromBytes(200, 30, 40), s_iron,
                [Hat("GreatHelm", PropShape.Cylinder, s_iron, 0.1f, new(1.05f, 1.05f, 1.05f)), Head("Cross", PropShape.Box, Color.FromBytes(200, 30, 40), new(0f, 0f, 0.54f), new(0.12f, 0.6f, 0.05f)), Body("Tabard", PropShape.Box, Color.FromBytes(200, 30, 40), new(0f, 0.75f, 0.42f), new(0.22f, 0.8f, 0.05f))],
                Gun(CannonKind.Rifle, s_iron, 2.8f, 0.45f)) { Scale = 1.1f, BodyRadius = 0.44f },
            HeroType.DragonQueen => new(BodyShape.Robe, HeadShape.Round, Color.FromBytes(40, 120, 90), s_gold, s_skin,
                [Hat("Crown", PropShape.Cylinder, s_gold, 0.5f, new(0.8f, 0.3f, 0.8f)), Body("WingL", PropShape.Box, Color.FromBytes(40, 120, 90), new(-0.55f, 1f, -0.35f), new(0.8f, 0.9f, 0.05f), new(0f, 30f, 20f)), Body("WingR", PropShape.Box, Color.FromBytes(40, 120, 90), new(0.55f, 1f, -0.35f), new(0.8f, 0.9f, 0.05f), new(0f, -30f, -20f))],
                Gun(CannonKind.Launcher, Color.FromBytes(200, 60, 30), 2.2f, 0.7f)) { Scale = 1.1f },
            _ => new(BodyShape.Capsule, HeadShape.Round, own, deep, s_skin, [], Gun(CannonKind.Cannon, s_dark)),
        };
    }
}
