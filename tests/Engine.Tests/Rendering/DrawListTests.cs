/*
 * Checks how DrawList turns the scene's renderers into instanced batches and sorted transparent
 * items, and how meshes are split, merged or drawn as a scaled shape underneath it. Tests place
 * boxes with Block, which adds them to the live scene, so Build finds them through
 * RenderSystem.Current.Renderers rather than by argument. The fixture, the camera and the box mesh
 * are made anew for each test case, since xUnit constructs the class per case. Build makes a new
 * list on each call and so shows no reuse; tests about kept batches hold one DrawList over rising
 * frame numbers instead.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Rendering;

public sealed class DrawListTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order and before the constructor body, so the engine
    /// exists before the box mesh and the camera's scene object are made.
    /// </summary>
    readonly EngineFixture _engine = new();
    readonly Camera _camera;
    /// <summary>
    /// Shared by the blocks so that material alone decides their batches. It reaches 0.5 from its
    /// origin on each side, which the bounds checked below rely on, and editing its vertices
    /// changes all blocks that still use it.
    /// </summary>
    readonly Mesh _box = Meshes.Box(1f);

    public DrawListTests()
    {
        var so = new SceneObject("Camera");
        _camera = so.AddComponent<Camera>();
        // The unrotated camera looks along +z. From z = -120 with a far plane of 500 it sees no
        // further than z = 380, so blocks at -150 and 900 fall outside while those near the origin
        // are inside.
        so.Transform.Position = new Vector3(0, 0, -120);
        _camera.FarClipPlane = 500f;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The returned renderer is for further set-up only: creating it is enough for the next Build
    /// to consider it. Callers that need another mesh replace the filter's SharedMesh afterwards.
    /// </summary>
    MeshRenderer Block(Vector3 at, Material material, int layer = 0)
    {
        var so = new SceneObject("Block") { Layer = layer };
        so.Transform.Position = at;
        so.AddComponent<MeshFilter>().SharedMesh = _box;
        MeshRenderer r = so.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Starts from an empty DrawList, so a result never depends on an earlier call. With no
    /// override and a layer mask of 0, renderers keep their own materials and are not filtered by
    /// rendering layer.
    /// </summary>
    DrawList Build(Material? overrideMaterial = null, uint renderingLayers = 0)
    {
        var list = new DrawList();
        list.Build(RenderSystem.Current.Renderers, CameraView.Of(_camera), 1, overrideMaterial, renderingLayers);
        return list;
    }

    [Fact]
    public void DrawRotation_TurnsWhatIsDrawnAboutTheOrigin_WhileTheTransformStays()
    {
        // A post one unit tall standing on the object's origin, turned a quarter about z: it lies along -x.
        Mesh post = Meshes.Combine([new CombineInstance(_box, Matrix4x4.CreateTranslation(0f, 0.5f, 0f))]);
        MeshRenderer r = Block(new Vector3(10f, 0f, 0f), new Material(BuiltinShaders.Lit));
        // Block gave the object the centred box, which would look much the same after a quarter
        // turn. The post is off-centre, so the turn shows in its bounds.
        r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = post;
        Transform t = r.Transform;
        Assert.Equal(1f, r.Bounds.Max.Y, 4);
        // Taken before the turn so that an unchanged number proves DrawRotation does not count as
        // a change to the transform.
        int version = t.Version;

        r.DrawRotation = Quat.Euler(0f, 0f, 90f);

        Assert.Equal(version, t.Version);
        Assert.Equal(Quaternion.Identity, t.Rotation);
        // The post filled x 9.5 to 10.5 and y 0 to 1. Turned about its origin at x = 10, its
        // length runs from x = 10 down to 9 and its half width of 0.5 becomes its height.
        Assert.Equal(9f, r.Bounds.Min.X, 4);
        Assert.Equal(0.5f, r.Bounds.Max.Y, 4);
        Assert.True(Vector3.Distance(new Vector3(9f, 0f, 0f), Vector3.Transform(new Vector3(0f, 1f, 0f), r.WorldMatrix)) < 1e-4f, "the post's top is drawn where the turn takes it");

        // Setting the identity must bring back the upright bounds, so the turn is replaced and not
        // added to the last one.
        r.DrawRotation = Quaternion.Identity;
        Assert.Equal(1f, r.Bounds.Max.Y, 4);
    }

    [Fact]
    public void Blocks_sharing_a_material_are_one_instanced_batch_each()
    {
        // Eight separate materials on one shader: batches must split by material, not by shader.
        Material[] palette = Enumerable.Range(0, 8).Select(i => new Material(BuiltinShaders.Lit, $"M{i}")).ToArray();
        // Places a 40 by 10 by 10 grid, with x from -20 to 19 and y and z from 0 to 9. Materials
        // repeat every 8 blocks, so each gets 4000 / 8 = 500.
        for (int i = 0; i < 4000; i++)
            Block(new Vector3(i % 40 - 20, i / 40 % 10, i / 400), palette[i % 8]);
        DrawList list = Build();
        Assert.Equal(8, list.Batches.Count);
        Assert.All(list.Batches, b => Assert.Equal(500, b.Count));
        Assert.Equal(4000, list.DrawnRenderers);
        // Compared as sets because the order of the batches is not what this test fixes.
        Assert.Equal(palette.ToHashSet(), list.Batches.Select(b => b.Material).ToHashSet());
    }

    [Fact]
    public void OpaqueBatches_AndTheirInstances_GoFrontToBack_WithinAShader()
    {
        var far = new Material(BuiltinShaders.Lit, "Far");
        var near = new Material(BuiltinShaders.Lit, "Near");
        var unlit = new Material(BuiltinShaders.Unlit, "Unlit");
        // Added out of depth order, so the sorted result cannot come from the order of creation.
        foreach (float z in new[] { 30f, 0f, 60f }) Block(new Vector3(0, 0, z), near);
        // The far block at z = 10 lies between the near blocks. The near batch still goes first
        // because its closest instance, at z = 0, is closer; neither its first added block (30)
        // nor its average (30) would put it there.
        Block(new Vector3(0, 0, 10), far);
        Block(new Vector3(0, 0, -100), unlit);
        DrawList list = Build();

        MeshBatch[] lit = list.Batches.Where(b => b.Material.Shader == near.Shader).ToArray();
        Assert.Equal([near, far], lit.Select(b => b.Material));
        // Instance matrices are stored transposed for the GPU, which moves the z translation from
        // M43 to M34. Only the first Count entries are read as instances.
        Assert.Equal([0f, 30f, 60f], lit[0].Transforms.Take(lit[0].Count).Select(m => m.M34));
        // Shaders stay together: the nearer unlit block does not split the lit batches.
        int unlitAt = list.Batches.FindIndex(b => b.Material == unlit);
        // The order between shaders is left open, so both ends are accepted; only a place between
        // the two lit batches fails.
        Assert.True(unlitAt == 0 || unlitAt == list.Batches.Count - 1);
    }

    [Fact]
    public void Hidden_renderers_are_left_out()
    {
        var m = new Material(BuiltinShaders.Lit);
        // The one block that should be drawn. Those after it each break a single condition, so a
        // count above 1 means that one of the conditions is not applied.
        Block(Vector3.Zero, m);
        Block(Vector3.Zero, m, layer: 9);
        Block(Vector3.Zero, m).ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        Block(Vector3.Zero, m).ForceRenderingOff = true;
        Block(Vector3.Zero, m).Enabled = false;
        Block(Vector3.Zero, m).SceneObject.SetActive(false);
        // Behind the camera at z = -120; the next block lies past the far limit at z = 380.
        Block(new Vector3(0, 0, -150), m);
        Block(new Vector3(0, 0, 900), m);
        // Clears bit 9 alone, so layer 9 is culled while the default layer 0 stays visible.
        _camera.CullingMask = ~(1 << 9);
        DrawList list = Build();
        Assert.Equal(1, list.DrawnRenderers);
        Assert.Equal(1, list.InstanceCount);
    }

    [Fact]
    public void MeshesDrawnAsOneShape_ShareABatch_EachScaledToItsSize_UnlessTheSurfaceGrowsInMeshUnits()
    {
        var stone = new Material(BuiltinShaders.Lit, "Stone");
        var grown = new Material(BuiltinShaders.Lit, "Grown");
        // A growth measured in mesh units would be stretched by the instance's scale: 0.1 on the
        // unit box would become 0.4 along a side scaled by 4. Such a material must therefore keep
        // each box's own mesh.
        grown.SetFloat("_Grow", 0.1f);
        Mesh unit = Meshes.Box(1f);
        var sizes = new[] { new Vector3(2f, 1f, 0.5f), new Vector3(1f, 3f, 1f), new Vector3(0.25f, 0.25f, 4f) };
        for (int i = 0; i < sizes.Length; i++)
        {
            Mesh sized = Meshes.Box(sizes[i]);
            // Declares that this mesh equals the unit box scaled by its size on each axis, which
            // lets the list draw the unit box with a scaled matrix.
            sized.DrawAs(unit, sizes[i]);
            Block(new Vector3(i * 6f, 0f, 0f), stone).SceneObject.GetComponent<MeshFilter>()!.SharedMesh = sized;
            Block(new Vector3(i * 6f, 8f, 0f), grown).SceneObject.GetComponent<MeshFilter>()!.SharedMesh = sized;
        }

        DrawList list = Build();
        MeshBatch shared = Assert.Single(list.Batches, b => b.Material == stone);
        Assert.Equal(sizes.Length, shared.Count);
        // The same three meshes under the growing material give three batches, against one for
        // stone.
        Assert.Equal(sizes.Length, list.Batches.Count(b => b.Material == grown));
        // Each instance puts the unit box's corner where the sized box has its own.
        foreach (Matrix4x4 gpu in shared.Transforms.Take(shared.Count))
        {
            // Undoes the GPU transpose so that Vector3.Transform and Translation, which expect the
            // offset in the fourth row, read it correctly.
            Matrix4x4 world = Matrix4x4.Transpose(gpu);
            // Blocks stand 6 apart on x, so the offset gives back the index whatever the instance
            // order: x = 12 is box 2.
            int i = (int)MathF.Round(world.Translation.X / 6f);
            // The unit corner (0.5, 0.5, 0.5) must land at the block's centre plus half its size,
            // which for box 0 is (1, 0.5, 0.25).
            Assert.True(Vector3.Distance(new Vector3(i * 6f, 0f, 0f) + sizes[i] * 0.5f, Vector3.Transform(new Vector3(0.5f), world)) < 1e-4f, $"box {i}");
        }

        // A change to the mesh forgets the shape: it is no longer the scaled box.
        Mesh first = Meshes.Box(sizes[0]);
        first.DrawAs(unit, sizes[0]);
        first.SetVertices(first.Vertices.ToArray().Select(v => v * 2f).ToArray());
        Assert.Null(first.DrawShape);
        // A scale of zero on any axis would flatten the shape, so a single zero is enough for the
        // call to be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => first.DrawAs(unit, new Vector3(1f, 0f, 1f)));
    }

    [Fact]
    public void TintedCopies_BatchAsTheSharedMaterial_UntilEitherChanges()
    {
        var white = new Material(BuiltinShaders.Lit, "White");
        Material red = Material.Tinted(white, Color.Red), green = Material.Tinted(white, Color.Green);
        // Half transparent, unlike the other tints, and expected to keep a batch of its own.
        Material seeThrough = Material.Tinted(white, new Color(1f, 0f, 0f, 0.5f));
        Assert.Equal(Color.Red, red.Color);
        foreach (Material m in new[] { red, green, seeThrough, white }) Block(Vector3.Zero, m);

        // Red, green and white itself make the batch of 3; the see-through copy makes the 1.
        // Counts are sorted from high to low, so batch order does not matter.
        Assert.Equal([3, 1], Build().Batches.Select(b => b.Count).Order().Reverse());
        // The joined batch carries the base material, not one of the copies, and Tinted tells that
        // its instances have their own colours.
        Assert.Single(Build().Batches, b => b.Material == white && b.Tinted);

        // Red now differs from white by more than its colour, so it leaves the batch: green and
        // white make 2, with red and the see-through copy alone.
        red.SetFloat("_CTRL", 1f);
        Assert.Equal([2, 1, 1], Build().Batches.Select(b => b.Count).Order().Reverse());
        // Changing the base parts it from green too, since the copy keeps the old smoothness. The
        // four blocks then need four batches.
        white.SetFloat("_Smoothness", 0.9f);
        Assert.Equal(4, Build().Batches.Count);
    }

    [Fact]
    public void DrawCallCount_LeavesOutKeywordHiddenDetail_AndCountsFullScreenPasses()
    {
        var plain = new Material(BuiltinShaders.Lit, "Plain");
        var trim = new Material(BuiltinShaders.Lit, "Trim");
        Block(Vector3.Zero, plain);
        // Tied to a keyword that is still off, so the block counts at first.
        Block(Vector3.One, trim).HiddenUnderGlobalKeyword = "_LIGHT";
        var config = new RenderConfig("WithPass");
        config.Features.Add(new FullScreenPassFeature("Tint", new Material(BuiltinShaders.ScreenTint)));
        // An inactive feature must add nothing to the count.
        config.Features.Add(new FullScreenPassFeature("Off", new Material(BuiltinShaders.ScreenTint)) { IsActive = false });
        RenderPipeline.Current = config;

        // Two blocks with different materials and one active full screen pass make 3. Turning the
        // keyword on hides the trim block and leaves 2.
        Assert.Equal(3, RenderStats.CountDrawCalls(_camera));
        Shader.EnableKeyword("_LIGHT");
        Assert.Equal(2, RenderStats.CountDrawCalls(_camera));
        // The list counts renderers only, so the full screen pass is missing here: 1 against the 2
        // draw calls.
        Assert.Equal(1, Build().DrawnRenderers);
        Shader.DisableKeyword("_LIGHT");
        Assert.Equal(2, Build().DrawnRenderers);
    }

    [Fact]
    public void Extra_materials_are_extra_passes_and_transparent_ones_sort_back_to_front()
    {
        var opaque = new Material(BuiltinShaders.Lit);
        var glow = new Material(BuiltinShaders.Unlit);
        var glass = new Material(BuiltinShaders.LitTransparent);
        MeshRenderer twoPass = Block(Vector3.Zero, opaque);
        // The second material draws the same renderer again, giving one renderer two batches.
        twoPass.AddMaterial(glow);
        MeshRenderer near = Block(new Vector3(0, 0, -10), glass);
        MeshRenderer far = Block(new Vector3(0, 0, 10), glass);
        DrawList list = Build();
        // The ordering key puts glow last whatever the list did, so this checks which batches
        // exist and not their order.
        Assert.Equal([opaque, glow], list.Batches.Select(b => b.Material).OrderBy(m => m == glow));
        // From z = -120 the far block is 130 away and the near one 110. The farther goes first so
        // that the nearer blends over it, although it was created later.
        Assert.Equal([far, near], list.Transparent.Select(t => (MeshRenderer)t.Renderer));
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below, which has no default: an
    /// unmatched name changes nothing and would pass without testing its change. Only "nothing" is
    /// meant to have no case.
    /// </summary>
    public static TheoryData<string> KeptChanges => new()
    {
        "nothing", "move a block", "move the parent of a block", "turn a block's drawing", "turn the camera", "turn the camera round", "move the camera", "slide the camera", "cull by layer",
        "give a block another material", "change a shared material's colour", "change a tinted copy", "give a block a property block",
        "take the property block away", "swap a block's mesh", "edit the shared mesh", "draw a mesh as another shape",
        "hide a block", "hide detail under a keyword", "move a block to a hidden layer", "disable a block", "destroy a block",
        "add a block", "make a block transparent", "pick by rendering layer",
    };

    /// <summary>
    /// Builds one list until it can reuse its work, makes a single change, then requires the same
    /// output as a list that has never been built. A new kind of cached state needs a new entry
    /// here and a matching case.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptChanges))]
    public void A_list_kept_between_builds_draws_what_a_fresh_one_draws_after_a_change(string change)
    {
        var stone = new Material(BuiltinShaders.Lit, "Stone");
        var wood = new Material(BuiltinShaders.Lit, "Wood");
        Material red = Material.Tinted(stone, Color.Red);
        var glass = new Material(BuiltinShaders.LitTransparent, "Glass");
        var parent = new SceneObject("Parent");
        var blocks = new List<MeshRenderer>();
        // Blocks stand 4 to a row in 3 rows, taking stone, wood and the tinted red in turn, so
        // there are four of each and the tinted ones can share with stone.
        for (int i = 0; i < 12; i++) blocks.Add(Block(new Vector3(i % 4 * 3f - 4f, i / 4 * 2f, i % 3), (i % 3) switch { 0 => stone, 1 => wood, _ => red }));
        // The next lines give single blocks a parent, a second transparent material, a mesh drawn
        // as a scaled box and a pick layer, so those paths are already in the kept list before the
        // change.
        blocks[5].Transform.SetParent(parent.Transform, true);
        blocks[7].AddMaterial(glass);
        Mesh sized = Meshes.Box(new Vector3(2f, 1f, 1f));
        sized.DrawAs(_box, new Vector3(2f, 1f, 1f));
        blocks[8].SceneObject.GetComponent<MeshFilter>()!.SharedMesh = sized;
        blocks[9].RenderingLayerMask = 256;
        Block(new Vector3(0f, 0f, -200f), wood);   // behind the camera

        var kept = new DrawList();
        var picked = new List<Renderer>();
        // Writes all that a build yields as text, in list order, so a difference in order fails as
        // well as one in content. Hash codes tell matrices and renderers apart within this run
        // only. The picked list is shared between calls, so equal texts also require Build to
        // empty it first.
        string Snapshot(DrawList list, int frame)
        {
            list.Build(RenderSystem.Current.Renderers, CameraView.Of(_camera), frame, picked: picked, pickMask: 256);
            var text = new System.Text.StringBuilder();
            foreach (MeshBatch b in list.Batches)
            {
                text.Append($"{b.Material.Name}/{b.MeshName}/{b.Count}/{b.Tinted}/{b.Block is not null}:");
                for (int k = 0; k < b.Count; k++) text.Append(b.Transforms[k].GetHashCode()).Append(',');
                text.Append('\n');
            }
            foreach (TransparentItem t in list.Transparent) text.Append($"{t.Renderer.Name}#{t.Renderer.GetHashCode()}/{t.Material.Name}/{t.SubMesh}/{t.DistanceSquared}/{t.Queue}/{t.SortingOrder}\n");
            text.Append($"drawn {list.DrawnRenderers}, picked {string.Join(",", picked.Select(r => r.GetHashCode()))}");
            return text.ToString();
        }
        // The first build fills the list and the second, with nothing changed, gives it the chance
        // to reuse what it kept.
        Snapshot(kept, 1);
        Snapshot(kept, 2);

        MeshRenderer one = blocks[4];
        switch (change)
        {
            case "move a block": one.Transform.Position += new Vector3(0.5f, 0.25f, -3f); break;
            case "move the parent of a block": parent.Transform.Position = new Vector3(1f, 2f, 3f); break;
            case "turn a block's drawing": one.DrawRotation = Quat.Euler(0f, 30f, 0f); break;
            case "turn the camera": _camera.Transform.Rotation = Quat.Euler(0f, 8f, 0f); break;
            // Facing -z, the camera loses the blocks around the origin and finds the one at z =
            // -200, 80 in front of it, which the kept list has not drawn before.
            case "turn the camera round": _camera.Transform.Rotation = Quat.Euler(0f, 180f, 0f); break;
            case "move the camera": _camera.Transform.Position = new Vector3(3f, 1f, -6f); break;
            case "slide the camera": _camera.Transform.Position += new Vector3(15f, 0f, 0f); break;
            // Blocks are on layer 0 by default, so this empties the view.
            case "cull by layer": _camera.CullingMask = ~(1 << 0); break;
            case "give a block another material": one.SharedMaterial = wood; break;
            case "change a shared material's colour": stone.Color = Color.Green; break;
            case "change a tinted copy": red.SetFloat("_Smoothness", 0.7f); break;
            case "give a block a property block":
                var block = new MaterialPropertyBlock();
                block.SetColor("_Color", Color.Blue);
                one.SetPropertyBlock(block);
                break;
            case "take the property block away":
                var first = new MaterialPropertyBlock();
                first.SetColor("_Color", Color.Blue);
                one.SetPropertyBlock(first);
                // Lets the kept list build with the property block in place; without this step
                // there would be nothing for the removal to undo.
                Snapshot(kept, 3);
                one.SetPropertyBlock(null);
                break;
            case "swap a block's mesh": one.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = Meshes.Sphere(0.5f); break;
            case "edit the shared mesh": _box.SetVertices(_box.Vertices.ToArray().Select(v => v * 1.5f).ToArray()); break;
            case "draw a mesh as another shape":
                Mesh tall = Meshes.Box(new Vector3(1f, 3f, 1f));
                tall.DrawAs(_box, new Vector3(1f, 2f, 1f));
                one.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = tall;
                // Builds with the first scale, so that the second DrawAs changes only the scale of
                // a shape the list already knows.
                Snapshot(kept, 3);
                tall.DrawAs(_box, new Vector3(1f, 3f, 1f));
                break;
            case "hide a block": one.ForceRenderingOff = true; break;
            case "hide detail under a keyword":
                one.HiddenUnderGlobalKeyword = "_LIGHT";
                // Builds while the keyword is still off, so that switching it on is the only
                // change since the last build.
                Snapshot(kept, 3);
                Shader.EnableKeyword("_LIGHT");
                break;
            case "move a block to a hidden layer": one.SceneObject.Layer = 9; _camera.CullingMask = ~(1 << 9); break;
            case "disable a block": one.Enabled = false; break;
            case "destroy a block": EngineObject.Destroy(one.SceneObject); break;
            case "add a block": Block(new Vector3(1f, 1f, 1f), stone); break;
            case "make a block transparent": one.AddMaterial(glass); break;
            case "pick by rendering layer": one.RenderingLayerMask = 256; break;
        }

        // The fresh list uses the same frame number as the kept one, so a difference can come only
        // from what was kept.
        string expected = Snapshot(new DrawList(), 10);
        Assert.Equal(expected, Snapshot(kept, 10));
        // A second build without a change must repeat the result, which catches a list that is
        // right just after a change but stores it wrongly.
        Assert.Equal(expected, Snapshot(kept, 11));
    }

    [Fact]
    public void A_renderer_with_a_property_block_draws_on_its_own()
    {
        var m = new Material(BuiltinShaders.Lit);
        Block(Vector3.Zero, m);
        Block(Vector3.One, m);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        // Same mesh and material as the other two, so only the property block can part it from
        // them: counts of 2 and 1.
        Block(Vector3.UnitX, m).SetPropertyBlock(block);
        DrawList list = Build();
        Assert.Equal(2, list.Batches.Count);
        Assert.Equal([1, 2], list.Batches.Select(b => b.Count).Order());
        Assert.Equal(Color.Red.ToVector4(), list.Batches.Single(b => b.Block is not null).Block!.Values[Shader.PropertyToID("_Color")]);
    }

    [Fact]
    public void Batches_of_destroyed_renderers_are_let_go_so_their_meshes_and_materials_can_be_freed()
    {
        var kept = new Material(BuiltinShaders.Lit, "Kept");
        Block(Vector3.Zero, kept);
        var gone = new List<MeshRenderer>();
        for (int i = 0; i < 6; i++)
        {
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", Color.Red);
            MeshRenderer r = Block(new Vector3(i, 1, 0), new Material(BuiltinShaders.Lit, $"Gone{i}"));
            r.SetPropertyBlock(block);
            // Shares the material but has no property block, so each of the six turns yields two
            // batches.
            gone.Add(Block(new Vector3(i, 2, 0), r.SharedMaterial!));
            gone.Add(r);
        }
        var list = new DrawList();
        list.Build(RenderSystem.Current.Renderers, CameraView.Of(_camera), 1);
        // Six turns of two batches each, plus the kept block's one.
        Assert.Equal(13, list.Batches.Count);
        foreach (MeshRenderer r in gone) EngineObject.Destroy(r.SceneObject);

        // Runs two full sweep intervals after the renderers are gone, leaving time for unused
        // batches to be noticed and dropped.
        for (int frame = 2; frame < 2 + DrawList.SweepInterval * 2; frame++)
            list.Build(RenderSystem.Current.Renderers, CameraView.Of(_camera), frame);
        Assert.Equal(kept, list.Batches.Single().Material);
        // Batches lists only what is drawn now; this counts what the list still holds on to, and a
        // held batch would keep its mesh and material alive.
        Assert.Equal(1, list.CachedBatches);
    }

    /// <summary>
    /// Each row gives a property, its value in a new Lit material and another value for one
    /// renderer, so a leak to the neighbour shows as a changed number.
    /// </summary>
    [Theory]
    [InlineData("_Damaged", 0f, 0.6f)]

    [InlineData("_CTRL", 0f, 1f)]
    [InlineData("_Grow", 0f, 0.05f)]
    [InlineData("_Alpha", 1f, 0.3f)]
    [InlineData("_ShieldHealth", 1f, 0.25f)]
    public void A_block_changes_one_renderers_game_property_and_not_its_neighbours(string property, float byDefault, float value)
    {
        var shared = new Material(BuiltinShaders.Lit);
        Assert.True(shared.HasProperty(property));
        MeshRenderer hit = Block(Vector3.Zero, shared), neighbour = Block(Vector3.UnitX, shared);
        var block = new MaterialPropertyBlock();
        // Reads the renderer's present values before adding two, because setting a block
        // afterwards replaces what the renderer had.
        hit.GetPropertyBlock(block);
        block.SetFloat(property, value);
        block.SetColor("_BrickColor", Color.Red);
        hit.SetPropertyBlock(block);

        DrawList list = Build();
        int id = Shader.PropertyToID(property);
        MeshBatch own = list.Batches.Single(b => b.Block is not null);
        MeshBatch other = list.Batches.Single(b => b.Block is null);
        Assert.Equal(1, own.Count);
        Assert.Equal(value, own.Block!.GetFloat(id));
        Assert.Equal(Color.Red, own.Block.GetColor("_BrickColor"));
        Assert.Equal(1, other.Count);
        Assert.Equal(byDefault, other.Material.GetFloat(id));
        Assert.Equal(Color.White, other.Material.GetColor("_BrickColor"));
        // The same object, not merely an equal one: overriding a property must not clone the
        // material for either renderer.
        Assert.Same(shared, own.Material);
        Assert.Same(shared, hit.SharedMaterial);
        Assert.Same(shared, neighbour.SharedMaterial);
    }

    [Fact]
    public void A_mask_pass_takes_only_renderers_on_its_rendering_layer_from_those_the_camera_picked()
    {
        var m = new Material(BuiltinShaders.Lit);
        var mask = new Material(BuiltinShaders.MaskWrite);
        MeshRenderer marked = Block(Vector3.Zero, m);
        // Has bit 256 among others, which is enough: the layers are tested for a shared bit, not
        // for equality. The 512 block shares none.
        marked.RenderingLayerMask = 1 | 256;
        Block(Vector3.One, m);
        Block(new Vector3(2f, 0f, 0f), m).RenderingLayerMask = 512;
        Block(new Vector3(0f, 0f, 900f), m).RenderingLayerMask = 256;
        MeshRenderer hidden = Block(new Vector3(3f, 0f, 0f), m);
        // On the right layer but seen only by shadows, so neither the mask pass nor the picking
        // may take it.
        hidden.RenderingLayerMask = 256;
        hidden.ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        DrawList list = Build(mask, 256);
        Assert.Equal(1, list.InstanceCount);
        Assert.Same(mask, list.Batches.Single().Material);

        // The camera's own list picks what a mask pass may draw, so the pass need not look through all.
        var picked = new List<Renderer>();
        // This is an ordinary build without an override: pickMask fills the extra list and does
        // not limit what is drawn.
        new DrawList().Build(RenderSystem.Current.Renderers, CameraView.Of(_camera), 1, picked: picked, pickMask: 256);
        Assert.Equal([marked], picked);
        var fromPicked = new DrawList();
        fromPicked.Build(picked, CameraView.Of(_camera), 1, mask, 256);
        // Building from the one picked renderer must give the same batches as searching through
        // all five.
        Assert.Equal(list.Batches.Select(b => (b.Material, b.Count)), fromPicked.Batches.Select(b => (b.Material, b.Count)));
    }

    [Fact]
    public void Big_meshes_split_into_parts_the_gpu_can_index()
    {
        Mesh grid = Meshes.Plane(10f, 10f, 300);
        // Guards the set-up: a grid that fitted in one draw would make the checks below pass
        // without a split.
        Assert.True(grid.VertexCount > Mesh.MaxVerticesPerDraw);
        MeshChunk[] parts = grid.GetChunks(0);
        Assert.True(parts.Length >= 2);
        Assert.All(parts, p => Assert.True(p.Positions.Length <= Mesh.MaxVerticesPerDraw));
        // Equal index totals rule out repeated triangles, which the set comparison below could not
        // see.
        Assert.Equal(grid.GetTriangles().Length, parts.Sum(p => p.Indices.Length));
        // Every triangle survives with the same corners.
        var expected = Corners(grid.Vertices.ToArray(), grid.GetTriangles());
        // Each part's indices point into its own Positions, so corners are compared as positions
        // and not as index numbers.
        var actual = parts.SelectMany(p => Corners(p.Positions, p.Indices.Select(i => (int)i).ToArray())).ToHashSet();
        Assert.True(expected.SetEquals(actual));
    }

    /// <summary>
    /// Turns a triangle list into a set of corner positions. The corners keep their order, so a
    /// triangle with reversed winding counts as different. The index count must be a multiple of 3.
    /// </summary>
    static HashSet<(Vector3, Vector3, Vector3)> Corners(Vector3[] v, int[] tris)
    {
        var set = new HashSet<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < tris.Length; i += 3) set.Add((v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]));
        return set;
    }

    [Fact]
    public void Static_batching_merges_parts_that_share_a_material_into_one_draw()
    {
        var stone = new Material(BuiltinShaders.Lit, "Stone");
        var wood = new Material(BuiltinShaders.Lit, "Wood");
        var root = new SceneObject("Tower");
        root.Transform.Position = new Vector3(5, 0, 0);
        // Blocks are placed in world space and then parented, so the stones stand at x = 5, the
        // root's own x, with y from 0 to 5.
        for (int i = 0; i < 6; i++) Block(new Vector3(5, i, 0), stone).Transform.SetParent(root.Transform);
        Block(new Vector3(5, 7, 0), wood).Transform.SetParent(root.Transform);
        MeshRenderer[] merged = StaticBatching.Combine(root);
        // Six stones become one renderer; the single wood block has nothing to merge with and is
        // not in the result.
        Assert.Single(merged);
        Assert.Equal("Combined Stone", merged[0].Name);
        DrawList list = Build();
        // The merged stone and the wood block. A higher count would mean that the source stones
        // are still drawn beside their merged copy.
        Assert.Equal(2, list.InstanceCount);
        // The bounds span the lowest stone's bottom at -0.5 to the highest one's top at 5.5,
        // showing that the parts kept their world places and the wood at y = 7 was left out.
        Assert.Equal(new Vector3(4.5f, -0.5f, -0.5f), merged[0].Bounds.Min);
        Assert.Equal(new Vector3(5.5f, 5.5f, 0.5f), merged[0].Bounds.Max);
    }
}
