using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Presentation.Scenery;

namespace Bastionfray.Game.Tests.Battle.Presentation.Scenery;

public sealed class VoxelModuleTests : IDisposable
{
    readonly GameFixture _game = new("VoxelModuleTests");

    public void Dispose() => _game.Dispose();

    VoxelModule Module(bool fill = true, Vector3 at = default)
    {
        var so = new SceneObject("Voxels");
        so.Transform.Position = at;
        var module = so.AddComponent<VoxelModule>();
        module.fillOnStart = fill;
        _game.Frame();
        return module;
    }

    [Fact]
    public void A_full_grid_builds_only_its_outer_faces_and_a_single_voxel_builds_six()
    {
        VoxelModule module = Module();
        Assert.Equal(8192, module.Mesh!.VertexCount);
        Assert.Equal(12288, module.Mesh.TriangleIndexCount);
        Assert.Equal(12288, module.GetComponent<MeshCollider>()!.Triangles.Length);

        module.ClearAll();
        module.SetVoxel(3, 5, 7, 1);
        module.Rebuild();
        Assert.Equal(24, module.Mesh.VertexCount);
        Assert.Equal(36, module.Mesh.TriangleIndexCount);
        Assert.Equal(new Vector3(0.75f, 1.25f, 1.75f), module.Mesh.Bounds.Min);
    }

    public static TheoryData<Vector3, float, int> Carves => new()
    {
        { new Vector3(-5f, -5f, -5f), 1f, 0 },                  // wholly outside
        { new Vector3(0.125f, 0.125f, 0.125f), 0.1f, 1 },        // smaller than half a voxel: only the one whose centre it holds
        { new Vector3(0.2f, 0.2f, 0.2f), 0.05f, 0 },             // ... and none when no centre lies in it
        { new Vector3(2f, 3f, 2f), 0.3f, 8 },                    // the eight voxels around a grid corner
    };

    [Theory]
    [MemberData(nameof(Carves))]
    public void A_carve_empties_the_voxels_whose_centres_lie_in_the_sphere(Vector3 point, float radius, int removed)
    {
        VoxelModule module = Module();
        int before = module.Mesh!.Version;
        module.CarveSphere(point, radius);
        int solid = 0;
        for (int z = 0; z < module.sizeZ; z++)
            for (int y = 0; y < module.sizeY; y++)
                for (int x = 0; x < module.sizeX; x++)
                    solid += module.GetVoxel(x, y, z);
        Assert.Equal(16 * 24 * 16 - removed, solid);
        Assert.NotEqual(before, module.Mesh.Version);
    }

    [Fact]
    public void The_tester_carves_the_module_it_hits_and_nothing_else()
    {
        VoxelModule module = Module(at: new Vector3(0f, 0f, 10f));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(20f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 10f, 10f);
        var tester = new SceneObject("Tester").AddComponent<VoxelCarveTester>();
        _game.Frame(2);

        Assert.False(tester.Carve(new Vector3(10f, 1f, 0f), new Vector3(1f, 0f, 0f)));
        Assert.True(tester.Carve(new Vector3(2.1f, 3.1f, 0f), new Vector3(0f, 0f, 1f)));
        Assert.True(module.Mesh!.VertexCount > 8192, "a carved hole adds the faces inside it");
    }
}
