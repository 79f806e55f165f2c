/*
 * Holds the looks of the arenas as plain data, one ArenaLook per arena.
 * ArenaAssetManager.CreateDefault walks the list once, copies the colours, fog and wind type into
 * its own lists and has ArenaTemplates.Build turn each look into scenery. An entry's position is
 * therefore the arena index that LoadArena takes. Build also seeds its random layout from that
 * position, so moving an entry changes both when the arena is reached and where its props stand.
 * Appending at the end leaves the existing arenas as they are.
 */
namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>The fifteen arenas, in the order a player reaches them.</summary>
public static class ArenaLooks
{
    /// <summary>
    /// An entry names just what differs from ArenaLook's defaults. The first sets a name, sheep and
    /// an extra prop, so it keeps the default 44 trees, leaf wind, fog from 45 to 140 and no water.
    /// Haze serves twice, as the sky's horizon and as the fog colour, which lets the far ground
    /// fade into the sky. WindType 4 matches no wind effect, so the desert and the mushroom glade
    /// show none, while 3 in the volcano also makes its water glow. WaterShape matters only where
    /// Water has a colour.
    /// </summary>
    public static readonly IReadOnlyList<ArenaLook> All =
    [
        new() { Name = "Green Meadow", Sheep = true, Extra = ArenaProp.Rock },
        new()
        {
            Name = "Golden Fields", Ground = new(0.62f, 0.55f, 0.26f), GroundAccent = new(0.74f, 0.64f, 0.30f),
            SkyTop = new(0.36f, 0.55f, 0.85f), Haze = new(0.90f, 0.86f, 0.72f), Light = new(1f, 0.90f, 0.72f),
            Prop = ArenaProp.Haystack, Extra = ArenaProp.Tree, PropCount = 26, Banner = new(0.2f, 0.35f, 0.8f), Sheep = true,
        },
        new()
        {
            Name = "Riverside", Ground = new(0.30f, 0.52f, 0.30f), GroundAccent = new(0.40f, 0.60f, 0.34f),
            SkyTop = new(0.34f, 0.56f, 0.82f), Haze = new(0.70f, 0.82f, 0.86f),
            Water = new(0.22f, 0.48f, 0.70f), WaterShape = WaterShape.River, Prop = ArenaProp.Tree, Extra = ArenaProp.Reed,
            WindType = 1, Banner = new(0.95f, 0.75f, 0.2f), Sheep = true,
        },
        new()
        {
            Name = "Pine Forest", Ground = new(0.22f, 0.38f, 0.22f), GroundAccent = new(0.30f, 0.44f, 0.24f),
            SkyTop = new(0.30f, 0.45f, 0.62f), Haze = new(0.62f, 0.72f, 0.72f), Ambient = new(0.36f, 0.40f, 0.42f),
            Prop = ArenaProp.Pine, Extra = ArenaProp.Rock, PropCount = 52, FogStart = 35f, FogEnd = 120f, Banner = new(0.9f, 0.5f, 0.1f),
        },
        new()
        {
            Name = "Desert Dunes", Ground = new(0.84f, 0.70f, 0.45f), GroundAccent = new(0.92f, 0.78f, 0.52f),
            SkyTop = new(0.25f, 0.55f, 0.90f), Haze = new(0.96f, 0.88f, 0.70f), Light = new(1f, 0.92f, 0.75f), Ambient = new(0.55f, 0.50f, 0.42f),
            Prop = ArenaProp.Cactus, Extra = ArenaProp.Rock, PropCount = 24, WindType = 4, Banner = new(0.6f, 0.15f, 0.55f),
        },
        new()
        {
            Name = "Red Canyon", Ground = new(0.70f, 0.38f, 0.22f), GroundAccent = new(0.78f, 0.46f, 0.28f),
            SkyTop = new(0.42f, 0.48f, 0.78f), Haze = new(0.95f, 0.70f, 0.52f), Light = new(1f, 0.78f, 0.58f), SunAngles = new(28f, -50f, 0f),
            Prop = ArenaProp.Mesa, Extra = ArenaProp.Cactus, PropCount = 18, WindType = 1, Banner = new(0.15f, 0.55f, 0.6f),
        },
        new()
        {
            Name = "Snowy Peaks", Ground = new(0.78f, 0.84f, 0.93f), GroundAccent = new(0.97f, 0.98f, 1f),
            SkyTop = new(0.45f, 0.60f, 0.85f), Haze = new(0.86f, 0.90f, 0.96f), Light = new(0.95f, 0.97f, 1f), Ambient = new(0.55f, 0.58f, 0.66f),
            Prop = ArenaProp.SnowPine, Extra = ArenaProp.Rock, PropCount = 44, WindType = 2, Banner = new(0.1f, 0.3f, 0.75f),
        },
        new()
        {
            Name = "Frozen Lake", Ground = new(0.78f, 0.86f, 0.94f), GroundAccent = new(0.88f, 0.93f, 0.98f),
            SkyTop = new(0.35f, 0.50f, 0.75f), Haze = new(0.80f, 0.88f, 0.95f), Light = new(0.88f, 0.94f, 1f), Ambient = new(0.50f, 0.56f, 0.66f),
            Water = new(0.42f, 0.68f, 0.88f), WaterShape = WaterShape.Lake, Prop = ArenaProp.IceSpike, Extra = ArenaProp.SnowPine,
            WindType = 2, Banner = new(0.55f, 0.2f, 0.7f),
        },
        new()
        {
            Name = "Murky Swamp", Ground = new(0.28f, 0.32f, 0.18f), GroundAccent = new(0.36f, 0.38f, 0.20f),
            SkyTop = new(0.36f, 0.42f, 0.36f), Haze = new(0.52f, 0.58f, 0.44f), Light = new(0.85f, 0.90f, 0.70f), Ambient = new(0.36f, 0.40f, 0.32f),
            FogStart = 25f, FogEnd = 100f, Water = new(0.20f, 0.30f, 0.18f), WaterShape = WaterShape.Pools,
            Prop = ArenaProp.DeadTree, Extra = ArenaProp.Reed, PropCount = 38, WindType = 1, Banner = new(0.8f, 0.75f, 0.3f),
        },
        new()
        {
            Name = "Volcano", Ground = new(0.22f, 0.18f, 0.17f), GroundAccent = new(0.32f, 0.24f, 0.20f),
            SkyTop = new(0.22f, 0.08f, 0.10f), Haze = new(0.58f, 0.30f, 0.20f), Light = new(1f, 0.70f, 0.50f), Ambient = new(0.50f, 0.36f, 0.32f),
            SunAngles = new(35f, 20f, 0f), FogStart = 45f, FogEnd = 135f, Water = new(1f, 0.42f, 0.08f), WaterShape = WaterShape.River,
            Prop = ArenaProp.LavaRock, Extra = ArenaProp.DeadTree, PropCount = 28, WindType = 3, Banner = new(0.95f, 0.85f, 0.2f),
        },
        new()
        {
            Name = "Autumn Woods", Ground = new(0.50f, 0.42f, 0.22f), GroundAccent = new(0.62f, 0.44f, 0.20f),
            SkyTop = new(0.40f, 0.52f, 0.74f), Haze = new(0.88f, 0.78f, 0.64f), Light = new(1f, 0.86f, 0.66f), SunAngles = new(34f, -40f, 0f),
            Prop = ArenaProp.AutumnTree, Extra = ArenaProp.Haystack, PropCount = 40, Banner = new(0.25f, 0.5f, 0.25f),
        },
        new()
        {
            Name = "Sunny Coast", Ground = new(0.90f, 0.82f, 0.58f), GroundAccent = new(0.95f, 0.88f, 0.64f),
            SkyTop = new(0.18f, 0.52f, 0.92f), Haze = new(0.70f, 0.86f, 0.96f), Light = new(1f, 0.97f, 0.88f), FogStart = 70f, FogEnd = 210f,
            Water = new(0.12f, 0.55f, 0.78f), WaterShape = WaterShape.Sea, Prop = ArenaProp.Palm, Extra = ArenaProp.Rock, PropCount = 22,
            WindType = 1, Banner = new(0.95f, 0.45f, 0.55f),
        },
        new()
        {
            Name = "Mushroom Glade", Ground = new(0.34f, 0.26f, 0.42f), GroundAccent = new(0.42f, 0.32f, 0.50f),
            SkyTop = new(0.30f, 0.22f, 0.50f), Haze = new(0.70f, 0.56f, 0.80f), Light = new(0.95f, 0.85f, 1f), Ambient = new(0.46f, 0.38f, 0.54f),
            Prop = ArenaProp.Mushroom, Extra = ArenaProp.Crystal, PropCount = 36, WindType = 4, Banner = new(0.3f, 0.85f, 0.6f),
        },
        new()
        {
            Name = "Moonlit Moor", Ground = new(0.16f, 0.22f, 0.26f), GroundAccent = new(0.20f, 0.27f, 0.30f),
            SkyTop = new(0.04f, 0.06f, 0.16f), Haze = new(0.20f, 0.26f, 0.40f), Light = new(0.62f, 0.70f, 0.95f), Ambient = new(0.26f, 0.30f, 0.42f),
            SunAngles = new(55f, 30f, 0f), FogStart = 30f, FogEnd = 120f, Water = new(0.10f, 0.16f, 0.30f), WaterShape = WaterShape.Lake,
            Prop = ArenaProp.StandingStone, Extra = ArenaProp.DeadTree, PropCount = 26, WindType = 1, Banner = new(0.9f, 0.9f, 0.95f),
        },
        new()
        {
            Name = "Crystal Heights", Ground = new(0.78f, 0.74f, 0.86f), GroundAccent = new(0.86f, 0.82f, 0.92f),
            SkyTop = new(0.55f, 0.45f, 0.80f), Haze = new(0.98f, 0.86f, 0.70f), Light = new(1f, 0.90f, 0.78f), Ambient = new(0.56f, 0.52f, 0.62f),
            SunAngles = new(30f, 10f, 0f), Prop = ArenaProp.Crystal, Extra = ArenaProp.StandingStone, PropCount = 30, WindType = 2,
            Banner = new(0.95f, 0.75f, 0.1f),
        },
    ];
}
