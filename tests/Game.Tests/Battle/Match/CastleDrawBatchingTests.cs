/*
 * Builds two castles, or single castle pieces at two levels, and checks how far their meshes and
 * materials are shared for drawing. The first two tests count a probe camera's draw calls, write
 * to the shared meshes or materials so that they are drawn on their own, and count again. The
 * saving is the difference between the two counts, so the first count must come before the writes.
 * The theory needs no built castle: it compares piece meshes by reference and by content.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue.Castle;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>A castle's blocks of every size are drawn in one batch per material and shade.</summary>
public sealed class CastleDrawBatchingTests : IDisposable
{
    readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void CastleBlocks_OfManySizes_TakeADrawPerMaterialAndShade_NotPerSize()
    {
        _match.BuildCastles("1 1 1 / 1 3 1 / 1 2 1", "1 1 1 / 1 3 1 / 1 2 1");
        // Waits up to 600 more frames after the build, until every renderer of the player's castle
        // is enabled; a block still hidden would distort the draw counts below.
        Assert.True(_match.RunUntil(() => _match.Player.GetComponentsInChildren<Renderer>().All(r => r.Enabled), 600), "did not happen: _match.Player.GetComponentsInChildren<Renderer>().All(r => r.Enabled)");
        // The comparison with true drops renderers that have no mesh filter or no mesh, because
        // the null-conditional chain then gives null.
        MeshRenderer[] boxes = _match.Player.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.SceneObject.GetComponent<MeshFilter>()?.SharedMesh?.Name.StartsWith("Castle Box ", StringComparison.Ordinal) == true).ToArray();
        int sizes = boxes.Select(b => b.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!).Distinct().Count();
        int materials = boxes.Select(b => b.SharedMaterial).Distinct().Count();
        // Guards the fixture rather than the renderer: with 4 materials it takes at least 13 box
        // sizes, otherwise batching by size and by material would give counts too close to tell
        // apart.
        Assert.True(sizes > 3 * materials, $"the fixture has {sizes} box meshes for {materials} materials");
        // The null-forgiving marks check nothing at run time; the next assertion is what proves
        // that each box has a draw shape.
        Mesh[] shapes = boxes.Select(b => b.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.DrawShape!).ToArray();
        Assert.All(shapes, Assert.NotNull);
        Assert.InRange(shapes.Distinct().Count(), 1, 3);

        var cameraObject = new SceneObject("Probe Camera");
        cameraObject.Transform.Position = new Vector3(9f, 38f, -66f);
        // The view direction is target minus position, (-9, -38, 75), so the camera must be placed
        // before its rotation is worked out.
        cameraObject.Transform.Rotation = Quat.LookRotation(new Vector3(0f, 0f, 9f) - cameraObject.Transform.Position);
        Camera camera = cameraObject.AddComponent<Camera>();
        int withShapes = RenderStats.CountDrawCalls(camera);
        // The same castles with every box drawn at its own size would take a batch per size.
        foreach (Mesh mesh in boxes.Select(b => b.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!).Distinct()) mesh.SetColors(mesh.Colors);
        // The loop wrote each mesh's own colours back, so the boxes look as before and only their
        // grouping into draws differs from the first count.
        int bySize = RenderStats.CountDrawCalls(camera);
        // Integer division sets the margin: with 13 sizes, 13 / 2 is 6, so sharing has to save at
        // least 7 draw calls.
        Assert.True(withShapes < bySize - sizes / 2, $"{withShapes} draw calls with shared shapes, {bySize} by size");
    }

    [Fact]
    public void Both_castles_blocks_of_every_colour_on_one_surface_share_a_draw_and_keep_their_colours()
    {
        _match.BuildCastles("1 1 1 / 1 3 1 / 1 2 1", "1 1 1 / 1 3 1 / 1 2 1");
        Assert.True(_match.RunUntil(() => _match.Player.GetComponentsInChildren<Renderer>().All(r => r.Enabled), 600), "did not happen: _match.Player.GetComponentsInChildren<Renderer>().All(r => r.Enabled)");
        // Pins a different stone colour for each team, so a shared draw can't be had by giving
        // both castles the same colour.
        Assert.Equal(Color.FromBytes(96, 134, 214), CastlePalette.Get(0, TeamMaterialKey.Stone).Color);
        Assert.Equal(Color.FromBytes(206, 96, 82), CastlePalette.Get(1, TeamMaterialKey.Stone).Color);
        // Gathers the distinct materials of both castles, since the sharing under test crosses
        // teams. A renderer without a material would throw at the name check.
        Material[] used = new[] { _match.Player, _match.Enemy }.SelectMany(c => c.GetComponentsInChildren<MeshRenderer>())
            .Select(r => r.SharedMaterial!).Where(m => m.Name.StartsWith("Castle ", StringComparison.Ordinal)).Distinct().ToArray();
        Assert.True(used.Length >= 8, $"the fixture's castles use {used.Length} castle materials");

        var cameraObject = new SceneObject("Probe Camera");
        cameraObject.Transform.Position = new Vector3(9f, 38f, -66f);
        cameraObject.Transform.Rotation = Quat.LookRotation(new Vector3(0f, 0f, 9f) - cameraObject.Transform.Position);
        Camera camera = cameraObject.AddComponent<Camera>();
        int shared = RenderStats.CountDrawCalls(camera);
        // A material changed on its own is drawn as itself again: a batch per colour.
        foreach (Material m in used) m.SetFloat("_Metallic", 0f);
        int perColour = RenderStats.CountDrawCalls(camera);
        // Here the bound is inclusive: with 8 materials, the count per colour must be at least 4
        // above the shared one.
        Assert.True(shared + used.Length / 2 <= perColour, $"{shared} draw calls with shared surfaces, {perColour} with a batch per colour");
    }

    /// <summary>
    /// The last value applies to every mesh pair of the two pieces. A false row therefore demands
    /// that each pair differs, not just one of them.
    /// </summary>
    [Theory]
    [InlineData(CastlePieceType.Pillar, 0, 1, true)]
    [InlineData(CastlePieceType.Pillar, 0, 8, true)]
    [InlineData(CastlePieceType.Merlons, 5, 6, true)]
    [InlineData(CastlePieceType.Merlons, 5, 9, false)]
    [InlineData(CastlePieceType.BaseSupport, 2, 3, true)]
    [InlineData(CastlePieceType.BaseSupport, 5, 6, false)]
    public void Parts_of_one_shape_in_several_levels_share_a_mesh_so_they_draw_in_one_batch(CastlePieceType type, int level, int other, bool same)
    {
        Mesh[] a = CompoundMeshes(CastlePieceArt.Build(type, level).Root), b = CompoundMeshes(CastlePieceArt.Build(type, other).Root);
        Assert.NotEmpty(a);
        // Meshes are paired by index below, which needs equal counts and the same order of parts
        // at both levels.
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++)
        {
            Assert.Equal(same, ReferenceEquals(a[i], b[i]));
            // Together with the reference check this rules out two mistakes: equal geometry held
            // in two separate meshes, and a false row whose meshes differ only as objects.
            Assert.Equal(same, a[i].Vertices.SequenceEqual(b[i].Vertices) && a[i].Colors.SequenceEqual(b[i].Colors));
        }
    }

    /// <summary>
    /// Leaves out meshes that have a draw shape of their own and those named with the "Castle "
    /// prefix, because they are not the compound meshes compared here.
    /// </summary>
    static Mesh[] CompoundMeshes(SceneObject piece) =>
        piece.GetComponentsInChildren<MeshFilter>().Select(f => f.SharedMesh!).Where(m => m.DrawShape is null && !m.Name.StartsWith("Castle ", StringComparison.Ordinal)).ToArray();
}
