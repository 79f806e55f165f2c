using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Catalogue.Castle;

/// <summary>
/// The shared materials of the castles: a neutral set the piece templates carry, and per team (blue
/// for the player, red for the opponent) the material of every <see cref="TeamMaterialKey"/>. Blocks
/// of one key share one material, so a whole castle draws in a few instanced batches.
/// </summary>
public static class CastlePalette
{
    // The looks built for one run's world (a new run builds its own).
    sealed class Built
    {
        internal readonly Dictionary<(int Team, TeamMaterialKey Key), Material> Materials = new();
        internal readonly Dictionary<(Texture Texture, float Smoothness), Material> Surfaces = new();
        internal Texture? StoneTexture;
        internal Texture? WoodTexture;
        internal Texture? ClothTexture;
    }

    static Built Looks => World.Current.Services.GetOrAdd<Built>();

    /// <summary>Team −1 is the neutral set of the templates.</summary>
    public static Material Get(int team, TeamMaterialKey key)
    {
        int side = team < 0 ? -1 : team == 0 ? 0 : 1;
        if (Looks.Materials.TryGetValue((side, key), out Material? material)) return material;
        // Every key's colour is a tint of a white surface of its texture and shine, so the blocks of
        // all keys on one surface draw in one batch, the colour per block.
        float smoothness = key is TeamMaterialKey.Banner or TeamMaterialKey.StoneIvory or TeamMaterialKey.StoneSmooth ? 0.35f : 0.12f;
        material = Material.Tinted(Surface(TextureOf(key), smoothness), ColorOf(side, key), $"Castle {(side < 0 ? "Neutral" : side == 0 ? "Blue" : "Red")} {key}");
        Looks.Materials[(side, key)] = material;
        return material;
    }

    static Material Surface(Texture texture, float smoothness)
    {
        if (Looks.Surfaces.TryGetValue((texture, smoothness), out Material? surface)) return surface;
        surface = new Material(BuiltinShaders.Lit, $"Castle {texture.Name} {smoothness:0.##}") { MainTexture = texture };
        surface.SetFloat("_Smoothness", smoothness);
        Looks.Surfaces[(texture, smoothness)] = surface;
        return surface;
    }

    /// <summary>A team's materials for every key, as a castle hands them to its coloured pieces.</summary>
    public static List<MaterialMapping> TeamMaterials(int team) =>
        Enum.GetValues<TeamMaterialKey>().Select(key => new MaterialMapping(key, Get(team, key))).ToList();

    /// <summary>The colour of brick debris of a team: levels up to 3, 4 to 6, and 7 on.</summary>
    public static Material Debris(int team, int tier) =>
        Get(team, tier switch { 0 => TeamMaterialKey.Stone, 1 => TeamMaterialKey.StoneDark, _ => TeamMaterialKey.StoneBright });

    /// <summary>Fills a castle's team materials and debris colours.</summary>
    public static void Apply(CastleContainerObject castle, int team)
    {
        castle.teamMaterials = TeamMaterials(team);
        castle.blueMaterial = Debris(0, 0);
        castle.blueBlackMaterial = Debris(0, 1);
        castle.blueBrightMaterial = Debris(0, 2);
        castle.redMaterial = Debris(1, 0);
        castle.redBlackMaterial = Debris(1, 1);
        castle.redBrightMaterial = Debris(1, 2);
    }

    static Color ColorOf(int side, TeamMaterialKey key)
    {
        // Team keys carry the side's hue; the others are shared stone, wood and trim.
        (Color blue, Color red, Color neutral) = key switch
        {
            TeamMaterialKey.Stone => (Rgb(96, 134, 214), Rgb(206, 96, 82), Rgb(160, 160, 166)),
            TeamMaterialKey.StoneDark => (Rgb(52, 72, 138), Rgb(132, 46, 44), Rgb(96, 96, 104)),
            TeamMaterialKey.StoneBright => (Rgb(170, 196, 246), Rgb(246, 178, 160), Rgb(214, 214, 220)),
            TeamMaterialKey.Roof => (Rgb(40, 86, 214), Rgb(212, 48, 36), Rgb(120, 70, 50)),
            TeamMaterialKey.Banner => (Rgb(36, 110, 240), Rgb(228, 40, 44), Rgb(200, 200, 200)),
            TeamMaterialKey.StoneSmooth => (Rgb(176, 186, 204), Rgb(204, 182, 176), Rgb(190, 190, 194)),
            TeamMaterialKey.StoneSmoothDark => (Rgb(84, 90, 108), Rgb(104, 84, 84), Rgb(92, 92, 98)),
            TeamMaterialKey.Pillar => (Rgb(150, 156, 170), Rgb(170, 152, 148), Rgb(156, 156, 160)),
            _ => (Color.Clear, Color.Clear, Color.Clear),
        };
        if (blue.A > 0f) return side < 0 ? neutral : side == 0 ? blue : red;
        return key switch
        {
            TeamMaterialKey.StoneFlat => Rgb(146, 142, 136),
            TeamMaterialKey.Wood => Rgb(132, 88, 52),
            TeamMaterialKey.StoneBlack => Rgb(40, 40, 46),
            TeamMaterialKey.StoneSmoothBlack => Rgb(58, 58, 64),
            TeamMaterialKey.StoneIvory => Rgb(238, 226, 192),
            _ => Rgb(160, 160, 160),
        };
    }

    static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    static Texture TextureOf(TeamMaterialKey key) => key switch
    {
        TeamMaterialKey.Wood => Looks.WoodTexture ??= MakeWood(),
        TeamMaterialKey.Banner => Looks.ClothTexture ??= MakeCloth(),
        _ => Looks.StoneTexture ??= MakeStone(),
    };

    /// <summary>One stone face per texture square: a mottled face inside a darker mortar edge.</summary>
    static Texture MakeStone() => Painted(32, "Castle Stone", (x, y, n) =>
    {
        int edge = Math.Min(Math.Min(x, n - 1 - x), Math.Min(y, n - 1 - y));
        float noise = Mathx.PerlinNoise(x * 0.31f + 3.1f, y * 0.29f + 7.7f) * 0.16f - 0.08f;
        float v = edge == 0 ? 0.62f : edge == 1 ? 0.8f : 0.97f + noise;
        if (edge >= 2 && y > n - 6) v += 0.04f;
        return new Color(v, v, v);
    });

    static Texture MakeWood() => Painted(32, "Castle Wood", (x, y, _) =>
    {
        float grain = Mathx.PerlinNoise(x * 0.08f, y * 0.9f) * 0.3f;
        float v = (y % 8 == 0 ? 0.68f : 0.86f) + grain;
        return new Color(v, v, v);
    });

    static Texture MakeCloth() => Painted(16, "Castle Cloth", (x, y, _) =>
    {
        bool stripe = x is >= 6 and <= 9 && y > 2;
        float v = stripe ? 1f : 0.82f;
        return stripe ? new Color(1f, 0.86f, 0.35f) : new Color(v, v, v);
    });

    /// <summary>A square bilinear texture of side <paramref name="n"/>, each pixel from <paramref name="pixel"/> (x, y, n), row by row.</summary>
    static Texture Painted(int n, string name, Func<int, int, int, Color> pixel)
    {
        var t = new Texture(n, n, name) { Filter = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                t.SetPixel(x, y, pixel(x, y, n));
        t.Apply();
        return t;
    }
}
