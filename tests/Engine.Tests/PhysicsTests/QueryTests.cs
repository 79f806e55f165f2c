/*
 * Checks the spatial queries: raycasts, overlaps, sphere and box casts, and the geometry of single
 * colliders. The constructor places six static unit boxes, and xUnit runs it anew for each case,
 * so tests can add objects of their own without disturbing others. Expected distances come from
 * the box faces, half a unit before each centre. Where a query has both an array form and a buffer
 * form, the two are run on the same scene, and results whose order does not matter are sorted
 * before they are compared.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// A layer index; the masks below are built from it with a shift.
    /// </summary>
    const int MaskedLayer = 8;
    readonly EngineFixture _engine = new();

    public QueryTests()
    {
        PhysicsScene.Box("solid", new Vector3(0f, 0f, 5f), body: false);
        PhysicsScene.Box("far", new Vector3(0f, 0f, 12f), body: false);
        PhysicsScene.Box("layered", new Vector3(3f, 0f, 5f), body: false, layer: MaskedLayer);
        PhysicsScene.Box("unraycastable", new Vector3(-3f, 0f, 5f), body: false, layer: Layers.IgnoreRaycast);
        // The trigger stands in front of another box on the same line, so the trigger setting
        // decides which of the two a ray reports.
        PhysicsScene.Box("trigger", new Vector3(0f, 5f, 5f), body: false).GetComponent<BoxCollider>()!.IsTrigger = true;
        PhysicsScene.Box("behindTrigger", new Vector3(0f, 5f, 10f), body: false);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// After the label come origin, direction, length, mask and trigger setting, then the expected
    /// collider and distance; a null name means a miss. The box at z = 5 starts at 4.5, so a length
    /// of 4 falls short. A direction of length 7 still gives 4.5, because distances are in world
    /// units and not multiples of the direction. A ray that starts inside a box passes it over and
    /// reaches the next one at 11.5 - 5 = 6.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, QueryTriggerInteraction, string?, float> RayCases => new()
    {
        { "hit", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "solid", 4.5f },
        { "miss", Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, null, 0f },
        { "too short", Vector3.Zero, Vector3.UnitZ, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, null, 0f },
        { "unnormalised direction", Vector3.Zero, new Vector3(0f, 0f, 7f), 10f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "solid", 4.5f },
        { "layer in mask", new Vector3(3f, 0f, 0f), Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide, "layered", 4.5f },
        { "layer masked out", new Vector3(3f, 0f, 0f), Vector3.UnitZ, 100f, ~(1 << MaskedLayer), QueryTriggerInteraction.Collide, null, 0f },
        { "ignore-raycast layer skipped by default", new Vector3(-3f, 0f, 0f), Vector3.UnitZ, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, null, 0f },
        { "trigger collided", new Vector3(0f, 5f, 0f), Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide, "trigger", 4.5f },
        { "trigger ignored", new Vector3(0f, 5f, 0f), Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore, "behindTrigger", 9.5f },
        { "start inside a collider", new Vector3(0f, 0f, 5f), Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide, "far", 6.5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast(string name, Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction triggers, string? expected, float distance)
    {
        bool found = Physics.Raycast(origin, direction, out RaycastHit hit, maxDistance, mask, triggers);

        // "is not null" binds tighter than ==, so this compares found with whether a name is
        // expected.
        Assert.True(found == expected is not null, name);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(origin + Vector3.Normalize(direction) * distance, hit.Point);
        // The rows that expect a hit all shoot along +z, so they meet the face that looks towards
        // -z.
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
        Assert.Same(hit.Collider.Transform, hit.Transform);
        // The boxes were built without a body, so a hit has a collider but no Rigidbody.
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void RaycastAll_ReportsEveryCollider_AndTheBufferFormCountsIntoItsBuffer()
    {
        RaycastHit[] all = Physics.RaycastAll(new Vector3(0f, 0f, -10f), Vector3.UnitZ);
        Assert.Equal(["far", "solid"], all.Select(h => h.Collider.Name).Order());
        // From z = -10 the front faces at 4.5 and 11.5 are 14.5 and 21.5 away.
        Assert.Equal([14.5f, 21.5f], all.Select(h => h.Distance).Order().Select(d => MathF.Round(d, 3)));

        var buffer = new RaycastHit[1];
        Assert.Equal(1, Physics.RaycastNonAlloc(new Vector3(0f, 0f, -10f), Vector3.UnitZ, buffer));
        // A full buffer ends the search, and either box may be the one that got the place.
        Assert.Contains(buffer[0].Collider.Name, new[] { "solid", "far" });
        // A length of 5 ends at z = -5, before the first box.
        Assert.Equal(0, Physics.RaycastNonAlloc(new Vector3(0f, 0f, -10f), Vector3.UnitZ, buffer, 5f));
    }

    [Fact]
    public void OverlapSphere_IntoABufferOfFour_WithSixCandidates_ReturnsFour()
    {
        // Every second sphere has a body, so the overlap must gather both static and moving
        // colliders. They lie from x = 20 to 21.5, and the query reaches from 19.25 to 22.25.
        var hits = Enumerable.Range(0, 6).Select(i => PhysicsScene.Sphere($"s{i}", new Vector3(20f + i * 0.3f, 0f, 0f), 0.2f, body: i % 2 == 0)).ToList();
        PhysicsScene.Sphere("outside", new Vector3(30f, 0f, 0f), 0.2f);
        var buffer = new Collider[4];

        int count = Physics.OverlapSphereNonAlloc(new Vector3(20.75f, 0f, 0f), 1.5f, buffer);

        // The return value is the number written, not the number found.
        Assert.Equal(4, count);
        Assert.All(buffer, c => Assert.StartsWith("s", c.Name));
        // Each collider may fill only one place, even when there are more candidates than room.
        Assert.Equal(4, buffer.Distinct().Count());
        Assert.Equal(6, Physics.OverlapSphere(new Vector3(20.75f, 0f, 0f), 1.5f).Length);
        Assert.Empty(Physics.OverlapSphere(new Vector3(20.75f, 0f, 0f), 1.5f, 1 << MaskedLayer));
    }

    [Fact]
    public void OverlapBox_HonoursItsOrientation()
    {
        PhysicsScene.Sphere("alongZ", new Vector3(20f, 0f, 1.5f), 0.2f, body: false);
        PhysicsScene.Sphere("alongX", new Vector3(21.5f, 0f, 0f), 0.2f, body: false);
        var center = new Vector3(20f, 0f, 0f);
        // Unturned, the box reaches 2 along x but only 0.1 along z, where the nearer side of the
        // other sphere is at 1.3. A quarter turn about y swaps the two reaches.
        var half = new Vector3(2f, 0.5f, 0.1f);

        Assert.Equal(["alongX"], Physics.OverlapBox(center, half, Quaternion.Identity).Select(c => c.Name));
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.Equal(["alongZ"], Physics.OverlapBox(center, half, turned).Select(c => c.Name));
        var buffer = new Collider[4];
        Assert.Equal(1, Physics.OverlapBoxNonAlloc(center, half, buffer, turned));
    }

    [Fact]
    public void SphereAndBoxCasts_FindTheFirstAndAllHits()
    {
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal("solid", hit.Collider.Name);
        // The distance is what the sphere's centre travels, 4.5 - 0.5 = 4, while the hit point
        // lies on the box face at 4.5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(4.5f, hit.Point.Z, 2);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f, $"normal {hit.Normal}");
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3.9f));

        Assert.Equal(["far", "solid"], Physics.SphereCastAll(new Vector3(0f, 0f, -10f), 0.25f, Vector3.UnitZ).Select(h => h.Collider.Name).Order());
        // The largest float must behave like a cast without limit and not overflow into a miss.
        Assert.Equal(2, Physics.SphereCastAll(new Vector3(0f, 0f, -10f), 0.25f, Vector3.UnitZ, float.MaxValue).Length);
        var buffer = new RaycastHit[4];
        // The first box is met after 14.25 and the second after 21.25, so a length of 15 finds
        // one.
        Assert.Equal(1, Physics.SphereCastNonAlloc(new Vector3(0f, 0f, -10f), 0.25f, Vector3.UnitZ, buffer, 15f));

        // A thin box turned across the ray reaches the pillar beside it, the untouched box does not.
        PhysicsScene.Box("pillar", new Vector3(1.2f, 0f, 20f), new Vector3(0.2f, 0.2f, 0.2f), body: false);
        // Turned by a quarter, the long side reaches x = 1.5 and covers the pillar at 1.1 to 1.3;
        // unturned the box ends at x = 0.1.
        var half = new Vector3(0.1f, 0.1f, 1.5f);
        Quaternion across = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var from = new Vector3(0f, 0f, 15f);
        Assert.False(Physics.BoxCast(from, half, Vector3.UnitZ, out _, Quaternion.Identity, 10f, Physics.AllLayers));
        Assert.True(Physics.BoxCast(from, half, Vector3.UnitZ, out hit, across, 10f, Physics.AllLayers));
        Assert.Equal("pillar", hit.Collider.Name);
        // The pillar starts at z = 19.9 and the turned box reaches 0.1 ahead of its centre: 19.9 -
        // 15 - 0.1 = 4.8.
        Assert.Equal(4.8f, hit.Distance, 2);
        Assert.Single(Physics.BoxCastAll(from, half, Vector3.UnitZ, across, 10f));
        Assert.Equal(1, Physics.BoxCastNonAlloc(from, half, Vector3.UnitZ, buffer, across, 10f));
    }

    [Fact]
    public void SphereCast_WithAFilter_ReturnsTheNearestHitTheFilterTakes()
    {
        var from = new Vector3(0f, 0f, -10f);
        // The filter refuses the nearest box, so the cast has to go on to the next one instead of
        // giving up: 11.5 + 10 - 0.25 = 21.25.
        Assert.True(Physics.SphereCast(from, 0.25f, Vector3.UnitZ, out RaycastHit hit, h => h.Collider.Name != "solid"));
        Assert.Equal("far", hit.Collider.Name);
        Assert.Equal(21.25f, hit.Distance, 2);
        Assert.True(Physics.SphereCast(from, 0.25f, Vector3.UnitZ, out hit, h => h.Distance > 0f, 30f));
        Assert.Equal("solid", hit.Collider.Name);
        // The length still applies to filtered casts: 20 ends before the second box at 21.25.
        Assert.False(Physics.SphereCast(from, 0.25f, Vector3.UnitZ, out _, h => h.Collider.Name != "solid", 20f));
        Assert.False(Physics.SphereCast(from, 0.25f, Vector3.UnitZ, out _, _ => false));
        // Without a filter the plain cast is as before.
        Assert.True(Physics.SphereCast(from, 0.25f, Vector3.UnitZ, out hit));
        Assert.Equal("solid", hit.Collider.Name);
    }

    [Fact]
    public void CastAll_ReportsEveryColliderItsPathGrazes()
    {
        // Turned boxes, one layer each, so a single cast masked to one layer says whether the path touches
        // that box; long diagonal sweeps aimed just past their corners must report the same set.
        const int seed = 9721, firstLayer = 8, boxes = 16;
        // A fixed seed makes every run draw the same scene and sweeps. The order of the draws
        // matters, so an extra one changes all that follow.
        var random = new Random(seed);
        var placed = new List<Collider>();
        for (int i = 0; i < boxes; i++)
        {
            SceneObject box = PhysicsScene.Box($"grazed{i}", new Vector3(random.Next(-6, 7), random.Next(-6, 7), 30f + random.Next(-6, 7)),
                new Vector3(0.5f + (float)random.NextDouble(), 0.5f + (float)random.NextDouble(), 0.5f + (float)random.NextDouble()), body: false, layer: firstLayer + i);
            box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 3f, (float)random.NextDouble() * 3f, 0f);
            placed.Add(box.GetComponent<BoxCollider>()!);
        }
        // The boxes were turned after they were built, so the new poses are handed to the physics
        // world before the first cast.
        Physics.SyncTransforms();
        // Sixteen ones shifted by 8 cover layers 8 to 23, one for each box.
        int mask = ((1 << boxes) - 1) << firstLayer;
        for (int trial = 0; trial < 60; trial++)
        {
            Collider aimed = placed[random.Next(boxes)];
            Bounds bounds = aimed.Bounds;
            // Sweeps start at z = 10 and run towards greater z, so they stay clear of the
            // constructor's boxes at z = 5. One of those shares layer 8 and would otherwise appear
            // only in the combined result.
            var origin = new Vector3(random.Next(-20, 21), random.Next(-20, 21), 10f);
            var corner = new Vector3(random.Next(2) == 0 ? bounds.Min.X : bounds.Max.X, random.Next(2) == 0 ? bounds.Min.Y : bounds.Max.Y, bounds.Center.Z);
            float size = 0.1f + (float)random.NextDouble();
            // Aims at the edge of the bounds or up to 60 percent of the half size beyond it, where
            // a path barely touches or barely misses.
            Vector3 dir = Vector3.Normalize(corner + (corner - bounds.Center) * (float)random.NextDouble() * 0.6f - origin);
            float length = 15f + (float)random.NextDouble() * 30f;
            Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)random.NextDouble());
            var half = new Vector3(size, size * 0.5f, size * 0.3f);

            var spheres = Physics.SphereCastAll(origin, size, dir, length, mask).Select(h => h.Collider.Name).Order().ToArray();
            var sweptBoxes = Physics.BoxCastAll(origin, half, dir, turn, length, mask).Select(h => h.Collider.Name).Order().ToArray();
            // One cast per box, masked to its own layer, gives the expected set without any other
            // box in the way.
            var sphereOnes = placed.Where(c => Physics.SphereCast(origin, size, dir, out _, length, 1 << c.Layer)).Select(c => c.Name).Order().ToArray();
            var boxOnes = placed.Where(c => Physics.BoxCast(origin, half, dir, out _, turn, length, 1 << c.Layer)).Select(c => c.Name).Order().ToArray();
            // The seed and the trial number in the message are enough to repeat a failing sweep.
            Assert.True(sphereOnes.SequenceEqual(spheres), $"seed {seed}, trial {trial}: sphere casts hit [{string.Join(", ", sphereOnes)}], all at once [{string.Join(", ", spheres)}]");
            Assert.True(boxOnes.SequenceEqual(sweptBoxes), $"seed {seed}, trial {trial}: box casts hit [{string.Join(", ", boxOnes)}], all at once [{string.Join(", ", sweptBoxes)}]");
        }
    }

    [Fact]
    public void ColliderGeometry_BoundsAndClosestPoints()
    {
        var turned = new SceneObject("turned");
        turned.Transform.Position = new Vector3(40f, 0f, 0f);
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        turned.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = turned.AddComponent<BoxCollider>();

        // The width along x is (2 + 1) * 0.7071, about 2.121.
        float diagonal = (2f + 1f) * MathF.Sqrt(0.5f);   // a 2 × 1 box turned 45°
        Assert.Equal(new Vector3(40f, 0f, 0f), box.Bounds.Center);
        Assert.Equal(diagonal, box.Bounds.Size.X, 3);
        Assert.Equal(1f, box.Bounds.Size.Y, 3);
        // A point inside the collider is its own closest point.
        Assert.Equal(new Vector3(40f, 0f, 0f), box.ClosestPoint(new Vector3(40f, 0f, 0f)));
        Vector3 q = box.ClosestPoint(new Vector3(40f, 10f, 0f));
        Assert.Equal(0.5f, q.Y, 4);
        Assert.Equal(0.5f, box.ClosestPointOnBounds(new Vector3(40f, 10f, 0f)).Y, 4);

        var sphere = PhysicsScene.Sphere("ball", new Vector3(50f, 0f, 0f), 1f).GetComponent<SphereCollider>()!;
        Assert.Equal(51f, sphere.ClosestPoint(new Vector3(60f, 0f, 0f)).X, 4);

        var capsuleObject = new SceneObject("capsule");
        capsuleObject.Transform.Position = new Vector3(60f, 0f, 0f);
        var capsule = capsuleObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.25f;
        capsule.Height = 2f;
        // The height includes the round ends, so a capsule of height 2 ends 1 above its centre
        // whatever its radius.
        Assert.Equal(1f, capsule.Bounds.Max.Y, 4);
        Assert.False(capsule.Raycast(new Vector3(60.9f, 0f, -5f), Vector3.UnitZ, out _));
        // Direction 0 lays the capsule along x. It then reaches x = 61, and the ray at 60.9 that
        // missed the upright one hits.
        capsule.Direction = 0;
        Assert.Equal(1f, capsule.Bounds.Max.X - 60f, 4);
        Assert.True(capsule.Raycast(new Vector3(60.9f, 0f, -5f), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(new Vector3(61f, 0f, 0f), capsule.ClosestPoint(new Vector3(70f, 0f, 0f)));
        Assert.True(Physics.Raycast(new Vector3(60.9f, 0f, -5f), Vector3.UnitZ, out RaycastHit worldHit, 10f));
        Assert.Same(capsule, worldHit.Collider);
        // The collider's own raycast and the world query must agree, also right after the change
        // of direction.
        Assert.Equal(hit.Distance, worldHit.Distance, 4);
    }

    [Fact]
    public void MeshCollider_HitsFrontFaces_AndRebuildsWhenTheMeshChanges()
    {
        var so = new SceneObject("ground");
        so.Transform.Position = new Vector3(0f, -10f, 0f);
        var mesh = so.AddComponent<MeshCollider>();
        Vector3[] quad = [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)];
        // The winding makes both triangles face up: for 0, 2, 1 the cross product of the edges
        // points along +y.
        mesh.SetMesh(quad, [0, 2, 1, 0, 3, 2]);

        Assert.True(Physics.Raycast(new Vector3(0.2f, -5f, 0.3f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.False(Physics.Raycast(new Vector3(0.2f, -15f, 0.3f), Vector3.UnitY, 10f), "back faces are not hit");
        Assert.Single(Physics.RaycastAll(new Vector3(0.2f, -5f, 0.3f), -Vector3.UnitY, 10f));
        Assert.Equal(new Vector3(0.5f, -10f, 0.5f), mesh.ClosestPoint(new Vector3(0.5f, -8f, 0.5f)));

        // A second SetMesh replaces the shape: the old quad must stop answering and the new
        // triangle must be found at once.
        mesh.SetMesh([new(5f, 0f, 5f), new(7f, 0f, 5f), new(7f, 0f, 7f)], [0, 2, 1]);
        Assert.False(Physics.Raycast(new Vector3(0.2f, -5f, 0.3f), -Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(6.5f, -5f, 5.5f), -Vector3.UnitY, 10f));
        // Index 9 refers to a vertex that a list of four does not have.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetMesh(quad, [0, 1, 9]));
    }
}
