using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>Loose blocks and a cell of them on a headless host, without a castle.</summary>
internal static class Blocks
{
    /// <summary>A row of finalised blocks of <paramref name="hp"/> under one collapse group, initialised.</summary>
    public static (CollapseGroup Group, ChunkHealth[] Chunks) Cell(int count, float hp)
    {
        MatchLayers.Ensure();
        var root = new SceneObject("Cell");
        root.Transform.Position = new Vector3(0f, 0f, 0f);
        CollapseGroup group = root.AddComponent<CollapseGroup>();
        var chunks = new ChunkHealth[count];
        for (int i = 0; i < count; i++) chunks[i] = Block(root.Transform, new Vector3(i * 1.1f, 0.5f, 0f), hp, group);
        group.InitializeGroup(0, CastleSlotPosition.MiddleMiddle, 0);
        return (group, chunks);
    }

    public static ChunkHealth Block(Transform? parent, Vector3 position, float hp, CollapseGroup? group = null)
    {
        MatchLayers.Ensure();
        var part = new SceneObject("Block", parent);
        part.Transform.Position = position;
        part.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(1f);
        part.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit, "Brick") { Color = new Color(0.5f, 0.6f, 0.9f) };
        part.AddComponent<BoxCollider>().Size = Vector3.One;
        CastleElement.initializeDestruction(part.Transform, hp, group);
        return part.GetComponent<ChunkHealth>()!;
    }
}
