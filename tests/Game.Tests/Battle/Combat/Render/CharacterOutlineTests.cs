/*
 * Tests how hero bounds become screen regions for the outline pass and how renderers are marked
 * for it. The region tests project boxes through one fixed camera into rectangles in 0 to 1 screen
 * units, which merge when they touch or grow too many. The marking tests share one registration
 * service between heroes, because a renderer's layer bit may only go when its last holder lets go.
 * The final test joins both halves by asking the pass itself which regions it would draw.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Render;

namespace Bastionfray.Game.Tests.Battle.Combat.Render;

/// <summary>The character passes' screen regions and the counted marking of hero renderers.</summary>
public sealed class CharacterOutlineTests : IDisposable
{
    readonly GameFixture _game = new("CharacterOutline");

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The camera sits at the origin with no rotation, so a box with positive z lies in front of
    /// it. The near and far planes of 0.3 and 100 in the projection must match the ones passed in
    /// Regions.
    /// </summary>
    static readonly Matrix4x4 s_view = CameraProjection.View(Vector3.Zero, Quaternion.Identity);
    static readonly Matrix4x4 s_projection = CameraProjection.Perspective(60f, 1f, 0.3f, 100f);

    /// <summary>
    /// Adds the boxes in turn to one list, on a screen of 1000 by 1000 pixels with a padding of 2.
    /// </summary>
    static List<RectF> Regions(params Bounds[] boxes)
    {
        var regions = new List<RectF>();
        foreach (Bounds b in boxes) CharacterOutlineRegions.AddBounds(regions, b, s_view, s_projection, 0.3f, 100f, 1000, 1000, 2f);
        return regions;
    }

    static Bounds Box(float x, float y, float z, float size = 1f) => new(new Vector3(x, y, z), new Vector3(size));

    [Fact]
    public void Touching_boxes_merge_into_one_region_and_separate_ones_stay_apart()
    {
        // Boxes of size 1 centred at -0.5 and 0.5 share the face at x = 0, whereas those at -4 and
        // 4 leave a gap 7 wide.
        Assert.Single(Regions(Box(-0.5f, 0f, 10f), Box(0.5f, 0f, 10f)));
        Assert.Equal(2, Regions(Box(-4f, 0f, 10f), Box(4f, 0f, 10f)).Count);
    }

    [Fact]
    public void A_seventeenth_separate_region_merges_all_of_them_into_one_covering_every_box()
    {
        var regions = new List<RectF>();
        // Each rectangle is 0.02 wide and starts 0.06 after the last, so gaps of 0.04 keep all
        // sixteen apart.
        for (int i = 0; i < 16; i++) CharacterOutlineRegions.AddMerged(regions, new RectF(i * 0.06f, 0.5f, 0.02f, 0.02f));
        Assert.Equal(16, regions.Count);
        // This one touches none of the others but exceeds the limit, so everything collapses into
        // one rectangle: x from 0 to 0.92 and y from 0.5 to 0.92.
        CharacterOutlineRegions.AddMerged(regions, new RectF(0.1f, 0.9f, 0.02f, 0.02f));
        RectF all = Assert.Single(regions);
        Assert.Equal(0f, all.XMin, 5);
        Assert.Equal(15 * 0.06f + 0.02f, all.XMax, 5);
        Assert.Equal(0.5f, all.YMin, 5);
        Assert.Equal(0.92f, all.YMax, 5);
    }

    [Theory]
    [InlineData(0f, true)]     // reaches in front of the near plane: the whole screen
    [InlineData(150f, false)]  // beyond the far plane: nothing
    public void Boxes_at_the_depth_limits_cover_the_whole_screen_or_nothing(float z, bool whole)
    {
        // With size 2, the box at z = 0 reaches from -1 to 1 and so crosses the near plane at 0.3,
        // while the one at 150 starts at 149, past the far plane at 100.
        List<RectF> regions = Regions(Box(0f, 0f, z, 2f));
        if (whole) Assert.Equal(new RectF(0f, 0f, 1f, 1f), Assert.Single(regions));
        else Assert.Empty(regions);
    }

    [Fact]
    public void The_region_is_widened_by_the_padding_in_pixels()
    {
        RectF tight = Assert.Single(Regions(Box(0f, 0f, 10f)));
        var padded = new List<RectF>();
        CharacterOutlineRegions.AddBounds(padded, Box(0f, 0f, 10f), s_view, s_projection, 0.3f, 100f, 1000, 1000, 6f);
        // Padding of 6 instead of 2 moves each edge by 4 pixels of 1000, or 0.004. The upper bound
        // leaves about one more pixel for rounding.
        Assert.InRange(tight.XMin - padded[0].XMin, 0.0039f, 0.0051f);
        Assert.InRange(padded[0].YMax - tight.YMax, 0.0039f, 0.0051f);
    }

    static MeshRenderer Renderer(uint mask = 1)
    {
        var so = new SceneObject("Part");
        so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(1f);
        MeshRenderer r = so.AddComponent<MeshRenderer>();
        r.RenderingLayerMask = mask;
        return r;
    }

    [Fact]
    public void A_shared_renderer_stays_marked_until_both_heroes_let_go_and_one_marked_before_keeps_its_bit()
    {
        MeshRenderer shared = Renderer();
        MeshRenderer premarked = Renderer(1 | CharacterOutlineTargets.RenderingLayer);
        var first = new CharacterOutlineTargets();
        var second = new CharacterOutlineTargets();
        // The list repeats one renderer and holds a null, yet only two renderers are registered.
        // The repeat must not count as a second hold, or one Clear would not release it.
        first.SetRenderers(World.Current.Services.GetOrAdd<CharacterOutlineRegistrations>(), [shared, premarked, shared, null]);
        second.SetRenderers(World.Current.Services.GetOrAdd<CharacterOutlineRegistrations>(), [shared]);
        Assert.Equal(2, first.RegisteredRenderers.Count);
        Assert.True(World.Current.Services.GetOrAdd<CharacterOutlineRegistrations>().HasOutlinedRenderers);

        first.Clear();
        // The second hero still holds the shared renderer, so its bit stays until that hero clears
        // too and the mask returns to 1.
        Assert.NotEqual(0u, shared.RenderingLayerMask & CharacterOutlineTargets.RenderingLayer);
        second.Clear();
        Assert.Equal(1u, shared.RenderingLayerMask);
        // This bit was set before any hero registered the renderer, so clearing leaves it in
        // place.
        Assert.Equal(1u | CharacterOutlineTargets.RenderingLayer, premarked.RenderingLayerMask);
        Assert.False(World.Current.Services.GetOrAdd<CharacterOutlineRegistrations>().HasOutlinedRenderers);
    }

    [Fact]
    public void The_outline_pass_draws_nothing_without_marked_renderers_or_width_and_everything_when_unlimited()
    {
        var outline = new CharacterOutlineRendererFeature(World.Current.Services.GetOrAdd<CharacterOutlineRegistrations>());
        outline.Create();
        Assert.NotNull(outline.pass);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var output = new Vector4[CharacterOutlineRegions.MaxRegions];
        Assert.Equal(0, outline.CollectRegions(camera, output));

        var hero = new CharacterOutlineTargets();
        hero.SetRenderers(World.Current.Services.GetOrAdd<CharacterOutlineRegistrations>(), [Renderer()]);
        // Without the limit to character bounds, one marked renderer is enough for a single region
        // over the whole screen, wherever that renderer stands.
        outline.settings.limitToCharacterBounds = false;
        Assert.Equal(1, outline.CollectRegions(camera, output));
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), output[0]);
        // A width of zero draws nothing, even though a renderer is still marked.
        outline.settings.width = 0f;
        Assert.Equal(0, outline.CollectRegions(camera, output));
    }
}
