using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>What stands around the castles of an arena.</summary>
public enum ArenaProp { Tree, Pine, SnowPine, AutumnTree, DeadTree, Palm, Cactus, Rock, Mesa, IceSpike, LavaRock, Mushroom, Crystal, StandingStone, Haystack, Reed }

/// <summary>One arena's look: sky, light, fog, ground, the props and banners around the field,
/// water where it has some, its wind particles and whether sheep graze there.</summary>
public sealed record ArenaLook
{
    public required string Name { get; init; }
    public Color SkyTop { get; init; } = new(0.28f, 0.47f, 0.78f);
    public Color Haze { get; init; } = new(0.72f, 0.80f, 0.88f);
    public Color Ambient { get; init; } = new(0.42f, 0.44f, 0.50f);
    public Color Light { get; init; } = new(1f, 0.95f, 0.86f);
    public Vector3 SunAngles { get; init; } = new(48f, -30f, 0f);
    public float FogStart { get; init; } = 45f;
    public float FogEnd { get; init; } = 140f;
    public Color Ground { get; init; } = new(0.36f, 0.56f, 0.27f);
    public Color GroundAccent { get; init; } = new(0.46f, 0.66f, 0.30f);
    /// <summary>The main props, scattered around the field; a few of <see cref="Extra"/> among them.</summary>
    public ArenaProp Prop { get; init; } = ArenaProp.Tree;
    public ArenaProp? Extra { get; init; }
    public int PropCount { get; init; } = 44;
    public Color Banner { get; init; } = new(0.85f, 0.2f, 0.2f);
    /// <summary>Water colour, or none. Lava counts as water that glows.</summary>
    public Color? Water { get; init; }
    public WaterShape WaterShape { get; init; } = WaterShape.River;
    /// <summary>0 leaves, 1 weed, 2 snow, 3 lava; anything else shows no wind particles.</summary>
    public int WindType { get; init; } = 0;
    public bool Sheep { get; init; }
    public string ImpactKey { get; init; } = EffectLooks.GrassImpact;
}

public enum WaterShape { River, Lake, Sea, Pools }
