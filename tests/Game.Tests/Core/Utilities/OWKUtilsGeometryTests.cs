/*
 * Covers the geometry helpers of OWKUtils with small hand-checked shapes, then its debug drawing
 * and child search. The pure calculations need no set-up; the last two tests create a GameFixture
 * because they use the engine's line list and scene objects.
 */
using System.Drawing;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Utilities;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Tests.Core.Utilities;

public class OWKUtilsGeometryTests
{
    /// <summary>
    /// The rectangle's Y axis is the world's z axis, so the floor area is x 0 to 10 and z 4 to 14,
    /// and the result's y is 0. For example (-4, 9, 20) clamps to (0, 0, 14).
    /// </summary>
    [Theory]
    [InlineData(5, 3, 6, 5, 0, 6)]
    [InlineData(-4, 9, 20, 0, 0, 14)]
    [InlineData(99, -9, -1, 10, 0, 4)]
    public void Closest_point_in_a_floor_rectangle_is_clamped_and_on_the_floor(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), OWKUtils.GetClosestPointInRect(new RectangleF(0, 4, 10, 10), new Vector3(x, y, z)));

    /// <summary>
    /// Both end corners count as inside; leaving the range on one axis is enough to be outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 2, 3, true)]
    [InlineData(0.5f, 1, 1, true)]
    [InlineData(1.01f, 1, 1, false)]
    [InlineData(0.5f, -0.01f, 1, false)]
    public void Boxes_include_their_bounds(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, OWKUtils.IsInsideBox(new Vector3(x, y, z), Vector3.Zero, new Vector3(1, 2, 3)));

    [Fact]
    public void Rectangle_centres_and_corners()
    {
        Vector3[] corners = [new(0, 0, 1), new(0, 2, 1), new(4, 2, 1), new(4, 0, 1)];
        Assert.Equal(new Vector3(2, 1, 1), OWKUtils.getRectTransformWorldCenter(corners));
        Assert.Equal(new Vector3(4, 2, 1), OWKUtils.getRectTransformCorner(corners, 2));
        // Four corners have indices 0 to 3, so index 4 answers zero instead of throwing.
        Assert.Equal(Vector3.Zero, OWKUtils.getRectTransformCorner(corners, 4));

        var world = Matrix4x4.CreateTranslation(10, 20, 0);
        Assert.Equal(new Vector3(10, 20, 0), OWKUtils.GetWorldCenter(new Vector2(4, 2), new Vector2(0.5f, 0.5f), world));
        // With the pivot at the lower corner, the centre lies half the size away: (10 + 2, 20 +
        // 1). With a centred pivot it is the translation itself.
        Assert.Equal(new Vector3(12, 21, 0), OWKUtils.GetWorldCenter(new Vector2(4, 2), Vector2.Zero, world));
    }

    [Fact]
    public void DebugCross_IsSixUnitRays_ColouredByAxis()
    {
        using var game = new GameFixture();
        var p = new Vector3(3, 4, 5);
        OWKUtils.DrawDebugCross(p);
        // Color is the engine type through the alias above; System.Drawing, imported for
        // RectangleF, has a Color too.
        var green = new Color(0f, 1f, 0f, 1f);
        var blue = new Color(0f, 0f, 1f, 1f);
        var red = new Color(1f, 0f, 0f, 1f);
        // The comparison is ordered: the y pair, then z, then x, each with its positive ray first.
        Assert.Equal(
            [(p, p + Vector3.UnitY, green), (p, p - Vector3.UnitY, green), (p, p + Vector3.UnitZ, blue), (p, p - Vector3.UnitZ, blue), (p, p + Vector3.UnitX, red), (p, p - Vector3.UnitX, red)],
            DebugDraw.ActiveLines);
    }

    /// <summary>
    /// The collider on the root itself and the one on the grandchild must both be left out. The
    /// inactive child B appears only when inactive objects are asked for.
    /// </summary>
    [Fact]
    public void ComponentsInChildren_KeepsOnlyTheDirectChildren()
    {
        using var game = new GameFixture();
        var root = new SceneObject("Root");
        root.AddComponent<BoxCollider>();
        BoxCollider a = new SceneObject("A", root.Transform).AddComponent<BoxCollider>();
        var off = new SceneObject("Off", root.Transform);
        BoxCollider b = off.AddComponent<BoxCollider>();
        off.SetActive(false);
        new SceneObject("Deep", a.Transform).AddComponent<BoxCollider>();

        Assert.Equal([a], OWKUtils.GetComponentsInChildren<BoxCollider>(root.Transform, includeInactive: false));
        Assert.Equal([a, b], OWKUtils.GetComponentsInChildren<BoxCollider>(root.Transform, includeInactive: true));
    }
}
