using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Performance;

namespace Bastionfray.Game.Battle.Catalogue.Castle;

/// <summary>How a part of a castle piece takes damage.</summary>
public enum CastlePartKind
{
    /// <summary>A block with the structure health of the piece's level.</summary>
    Block,
    /// <summary>A block whose breaking brings its whole cell down.</summary>
    Support,
    /// <summary>Decoration: a block of 1 hit point.</summary>
    Decor,
    /// <summary>Not breakable: the piece builder hands it to the cell as structure.</summary>
    Structure,
}

/// <summary>
/// Builds one castle piece template from boxes: every part a child with a shared box mesh, a
/// team-coloured material, a box collider and its mass; breakable parts are listed on the piece's
/// <see cref="CastleElement"/>. Wooden parts are tagged <see cref="BurnableTag"/>.
/// </summary>
public sealed class CastlePieceBuilder
{
    public const string BurnableTag = "Burnable";
    const float Gap = 0.04f;
    const float Density = 1.4f;

    // The meshes built for one run's world (a new run builds its own).
    sealed class Built
    {
        internal readonly Dictionary<(int, int, int, int), Mesh> Meshes = new();
        internal readonly Dictionary<string, Mesh> Compounds = new(StringComparer.Ordinal);
    }

    static Built Cache => World.Current.Services.GetOrAdd<Built>();

    readonly CastleElement? _element;
    int _count;

    public CastlePieceBuilder(string name, bool breakable = true)
    {
        Root = new SceneObject(name);
        if (breakable) _element = Root.AddComponent<CastleElement>();
    }

    public SceneObject Root { get; }

    public int PartCount => _count;

    /// <summary>Adds a box part with its centre and size in the piece's own space.</summary>
    public Transform Box(Vector3 centre, Vector3 size, TeamMaterialKey key, CastlePartKind kind = CastlePartKind.Block, Quaternion? rotation = null)
    {
        _count++;
        var part = new SceneObject($"{kind}_{_count}", Root.Transform);
        part.Transform.LocalPosition = centre;
        if (rotation is { } r) part.Transform.LocalRotation = r;
        Vector3 shown = Vector3.Max(size - new Vector3(Gap), size * 0.5f);
        part.AddComponent<MeshFilter>().SharedMesh = BoxMesh(shown, _count + (int)(centre.X * 7f + centre.Y * 13f));
        MeshRenderer renderer = part.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = CastlePalette.Get(-1, key);
        part.AddComponent<ColoredTeamItem>().materialKey = key;
        part.AddComponent<BoxCollider>().Size = shown;
        part.AddComponent<CastleElementData>().SetData(Math.Clamp(size.X * size.Y * size.Z * Density, 0.3f, 5f), false);
        if (key == TeamMaterialKey.Wood)
        {
            part.Tag = BurnableTag;
            part.AddComponent<Burnable>().Enabled = false;
        }
        Register(part, kind);
        return part.Transform;
    }

    void Register(SceneObject part, CastlePartKind kind)
    {
        switch (kind)
        {
            case CastlePartKind.Block:
                _element?.destructionObjects.Add(part.Transform);
                break;
            case CastlePartKind.Support:
                _element?.destructionObjects.Add(part.Transform);
                part.AddComponent<ChunkHealth>().isSupportChunk = true;
                break;
            case CastlePartKind.Decor:
                _element?.NoLife_destructionObjects.Add(part.Transform);
                // The lightweight castle leaves its decoration out of the picture; it still collides.
                part.GetComponent<MeshRenderer>()!.HiddenUnderGlobalKeyword = PerformanceModeSettings.ShaderKeyword;
                break;
        }
    }

    /// <summary>One part made of several boxes: one body, one mesh, a collider per box.</summary>
    public Transform Compound(string name, IReadOnlyList<(Vector3 Centre, Vector3 Size)> boxes, TeamMaterialKey key, CastlePartKind kind)
    {
        _count++;
        var part = new SceneObject($"{name}_{_count}", Root.Transform);
        var pieces = new List<CombineInstance>(boxes.Count);
        var shape = new System.Text.StringBuilder(name);
        float volume = 0f;
        foreach (var (centre, size) in boxes)
        {
            Vector3 shown = Vector3.Max(size - new Vector3(Gap), size * 0.5f);
            pieces.Add(new CombineInstance(BoxMesh(shown, pieces.Count), Matrix4x4.CreateTranslation(centre)));
            shape.Append(System.Globalization.CultureInfo.InvariantCulture, $"|{centre.X:R},{centre.Y:R},{centre.Z:R},{shown.X:R},{shown.Y:R},{shown.Z:R}");
            BoxCollider collider = part.AddComponent<BoxCollider>();
            collider.Center = centre;
            collider.Size = shown;
            volume += size.X * size.Y * size.Z;
        }
        // Parts of the same shape in several levels share one mesh, so they draw in one batch.
        if (!Cache.Compounds.TryGetValue(shape.ToString(), out Mesh? mesh))
            Cache.Compounds[shape.ToString()] = mesh = Meshes.Combine(pieces, name: name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = CastlePalette.Get(-1, key);
        part.AddComponent<ColoredTeamItem>().materialKey = key;
        part.AddComponent<CastleElementData>().SetData(Math.Clamp(volume * Density, 0.3f, 20f), false);
        Register(part, kind);
        return part.Transform;
    }

    /// <summary>A banner between <paramref name="min"/> and <paramref name="max"/> on the piece's front
    /// (+Z) face. It hangs from its top edge, turned half about Z so its local +Y points down, and
    /// swings out from the wall as the wind blows outward.</summary>
    public Transform Banner(Vector3 min, Vector3 max, TeamMaterialKey key)
    {
        Vector3 size = max - min;
        var top = new Vector3((min.X + max.X) * 0.5f, max.Y, (min.Z + max.Z) * 0.5f);
        // Local axes: x across, y down the cloth, z out of the wall.
        return Swinging(top, new Vector3(size.X, size.Y, size.Z), Quat.Euler(0f, 0f, 180f), key, 0f, 60f);
    }

    /// <summary>A flag of <paramref name="length"/> along +X from the pole at <paramref name="poleEdge"/>,
    /// <paramref name="height"/> high; it swings about the pole both ways with the wind.</summary>
    public Transform PoleFlag(Vector3 poleEdge, float length, float height, float thickness, TeamMaterialKey key) =>
        // Local axes: x down the pole, y along the cloth, z across it; the swing about x turns it round the pole.
        Swinging(poleEdge, new Vector3(height, length, thickness), Quat.Euler(0f, 0f, -90f), key, -50f, 50f);

    /// <summary>A decoration part whose box lies along its local +Y from the pivot, with a wind sway.</summary>
    Transform Swinging(Vector3 pivot, Vector3 localSize, Quaternion rotation, TeamMaterialKey key, float minSwing, float maxSwing)
    {
        Transform part = Box(pivot, localSize, key, CastlePartKind.Decor, rotation);
        BoxCollider collider = part.SceneObject.GetComponent<BoxCollider>()!;
        Vector3 shown = collider.Size;
        var along = Matrix4x4.CreateTranslation(0f, shown.Y * 0.5f, 0f);
        part.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = Meshes.Combine([new CombineInstance(Meshes.Box(shown), along)], name: "Castle Banner");
        collider.Center = new Vector3(0f, shown.Y * 0.5f, 0f);
        BannerBounceSway sway = part.SceneObject.AddComponent<BannerBounceSway>();
        sway.minRotation = sway.minRotation with { X = minSwing };
        sway.maxRotation = sway.maxRotation with { X = maxSwing };
        return part;
    }

    /// <summary>A box given by its lower and upper corners.</summary>
    public Transform Span(Vector3 min, Vector3 max, TeamMaterialKey key, CastlePartKind kind = CastlePartKind.Block) =>
        Box((min + max) * 0.5f, max - min, key, kind);

    /// <summary>Box meshes shared by size, in three slight shades so a wall does not look flat.</summary>
    static Mesh BoxMesh(Vector3 size, int salt)
    {
        int shade = Math.Abs(salt) % 3;
        var key = ((int)MathF.Round(size.X * 1000f), (int)MathF.Round(size.Y * 1000f), (int)MathF.Round(size.Z * 1000f), shade);
        if (Cache.Meshes.TryGetValue(key, out Mesh? mesh)) return mesh;
        float k = shade switch { 0 => 1f, 1 => 0.93f, _ => 1.05f };
        var shading = new Color(k, k, k);
        mesh = Meshes.Combine([new CombineInstance(Meshes.Box(size), Matrix4x4.Identity, shading)], name: $"Castle Box {size.X:0.##}x{size.Y:0.##}x{size.Z:0.##}");
        // Every size and shade is drawn as the one unit box, so a castle takes a draw per material;
        // the tint is the shade as the vertex colours hold it (in bytes).
        if (!Cache.Meshes.TryGetValue(s_unitBoxKey, out Mesh? unit))
            Cache.Meshes[s_unitBoxKey] = unit = Meshes.Combine([new CombineInstance(Meshes.Box(Vector3.One), Matrix4x4.Identity, Color.White)], name: "Castle Box");
        mesh.DrawAs(unit, size, Color.FromBytes(shading.R8, shading.G8, shading.B8));
        Cache.Meshes[key] = mesh;
        return mesh;
    }

    static readonly (int, int, int, int) s_unitBoxKey = (0, 0, 0, -1);
}
