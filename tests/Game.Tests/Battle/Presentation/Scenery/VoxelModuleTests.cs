using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.SceneSetup;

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
        // Every face turns its front outwards, along its normal, so the block is drawn from outside.
        int[] tris = module.Mesh.GetTriangles();
        ReadOnlySpan<Vector3> v = module.Mesh.Vertices, n = module.Mesh.Normals;
        for (int t = 0; t < tris.Length; t += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]), n[tris[t]]) > 0f, $"triangle {t / 3} faces inwards");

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
        // Off the voxels' diagonals: a ray exactly along an edge two triangles share meets neither.
        Assert.True(tester.Carve(new Vector3(2.13f, 3.07f, 0f), new Vector3(0f, 0f, 1f)));
        Assert.True(module.Mesh!.VertexCount > 8192, "a carved hole adds the faces inside it");
    }

    static int Solid(VoxelModule module)
    {
        int solid = 0;
        for (int z = 0; z < module.sizeZ; z++)
            for (int y = 0; y < module.sizeY; y++)
                for (int x = 0; x < module.sizeX; x++)
                    solid += module.GetVoxel(x, y, z);
        return solid;
    }

    [Fact]
    public void In_the_voxel_scene_each_right_click_bores_deeper_where_the_view_centre_meets_the_block()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        VoxelScene.Build();
        _game.Frame(2);
        VoxelModule module = SceneObject.FindFirstObjectByType<VoxelModule>()!;
        Camera camera = Camera.Main!;
        var removed = new List<int>();
        var depth = new List<float>();
        for (int click = 0; click < 3; click++)
        {
            int before = Solid(module);
            input.Press(new Vector2(10f, 10f), MouseButton.Right);
            _game.Frame();
            input.Release(MouseButton.Right);
            _game.Frame();
            removed.Add(before - Solid(module));
            Assert.True(Physics.Raycast(camera.Transform.Position, camera.Transform.Forward, out RaycastHit hit, 200f), $"click {click}: the view meets nothing");
            depth.Add(hit.Distance);
        }
        Assert.All(removed, r => Assert.True(r > 0, "a click carved nothing"));
        Assert.True(depth[2] > depth[1] && depth[1] > depth[0], $"the view met the block at {string.Join(", ", depth)}: no deeper each click");
        // A left click carves nothing.
        int solid = Solid(module);
        input.Press(new Vector2(10f, 10f));
        _game.Frame();
        Assert.Equal(solid, Solid(module));
    }

    /// <summary>From each side of the default block (4 by 6 by 4 m from the origin).</summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    public void A_ray_from_outside_stops_at_the_near_face_and_meets_it_from_outside(float x, float y, float z)
    {
        Module();
        var d = new Vector3(x, y, z);
        var centre = new Vector3(2f, 3f, 2f);
        Assert.True(Physics.Raycast(centre - d * 20f + new Vector3(0.13f, 0.17f, 0.11f), d, out RaycastHit hit, 200f), "the block stops no ray");
        Vector3 near = centre - d * new Vector3(2f, 3f, 2f);
        Assert.Equal(Vector3.Dot(near, d), Vector3.Dot(hit.Point, d), 3);
        Assert.Equal(-d, hit.Normal);
    }
}
