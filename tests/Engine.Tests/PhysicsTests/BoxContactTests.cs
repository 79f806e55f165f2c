using System.Numerics;
using Bastionfray.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

public sealed class BoxContactTests : IDisposable
{
    readonly EngineFixture m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    static OrientedBox Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        new(center, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation), half);

    static Quaternion RandomRotation(Random random) =>
        Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));

    static Vector3 RandomHalf(Random random) => new(0.1f + (float)random.NextDouble() * 0.9f, 0.1f + (float)random.NextDouble() * 0.9f, 0.1f + (float)random.NextDouble() * 0.9f);

    /// <summary>Whether a point lies in the box, within <paramref name="slack"/>.</summary>
    static bool Inside(in OrientedBox box, Vector3 p, float slack)
    {
        Vector3 d = p - box.Center;
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(Vector3.Dot(d, box.Axis(i))) > box.Extent(i) + slack) return false;
        return true;
    }

    [Fact]
    public void Random_box_pairs_turned_alike_or_not_overlap_where_the_general_convex_test_says_so_with_its_depth_and_contacts_on_both_boxes()
    {
        var random = new Random(71);
        Span<BoxContactPoint> points = stackalloc BoxContactPoint[BoxBoxContact.MaxPoints];
        int overlapping = 0, compared = 0;
        for (int n = 0; n < 6000; n++)
        {
            // Every other pair turned alike, as the blocks of a castle are.
            Quaternion qa = RandomRotation(random), qb = n % 2 == 0 ? qa : RandomRotation(random);
            Vector3 ha = RandomHalf(random), hb = RandomHalf(random);
            Vector3 offset = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 3.5f;
            OrientedBox a = Box(Vector3.Zero, qa, ha), b = Box(offset, qb, hb);
            int count = BoxBoxContact.Collide(a, b, points, out Vector3 normal);

            var shapeA = new BoxShape((ha * 2f).ToJ());
            var shapeB = new BoxShape((hb * 2f).ToJ());
            bool hit = NarrowPhase.MprEpa(shapeA, shapeB, qa.ToJ(), qb.ToJ(), Vector3.Zero.ToJ(), offset.ToJ(),
                out _, out _, out var jNormal, out float penetration);

            // Touching pairs may fall either way in either test.
            OrientedBox grown = Box(offset, qb, hb * 1.01f), shrunk = Box(offset, qb, hb * 0.99f);
            bool borderline = (BoxBoxContact.Collide(a, grown, points, out _) > 0) != (BoxBoxContact.Collide(a, shrunk, points, out _) > 0);
            count = BoxBoxContact.Collide(a, b, points, out normal);
            if (borderline) continue;
            Assert.True(hit == count > 0, $"pair {n}: convex test {hit}, box test {count} contacts");
            if (count == 0) continue;
            overlapping++;

            Assert.True(normal.Length() is > 0.999f and < 1.001f, $"pair {n}: normal {normal}, {count} contacts, depth {points[0].Depth}, rotations {qa} {qb}, half {ha} {hb}, offset {offset}");
            Assert.True(Vector3.Dot(normal, offset) > -1e-4f, $"pair {n}: normal {normal} points from B to A");
            float deepest = 0f;
            for (int i = 0; i < count; i++)
            {
                BoxContactPoint c = points[i];
                Assert.True(Inside(a, c.PointA, 1e-3f) && Inside(b, c.PointB, 1e-3f), $"pair {n}: a contact off its box");
                Assert.True(c.Depth >= 0f, $"pair {n}: depth {c.Depth}");
                Assert.Equal(c.Depth, Vector3.Dot(c.PointA - c.PointB, normal), 3);
                deepest = MathF.Max(deepest, c.Depth);
            }
            // A face is preferred over an edge a little deeper, so the depth may exceed the least one a little.
            if (penetration > 0.02f)
            {
                compared++;
                Assert.InRange(deepest, penetration * 0.9f - 0.01f, penetration * 1.3f + 0.02f);
            }
        }
        Assert.True(overlapping > 1000 && compared > 600, $"only {overlapping} overlapping pairs, {compared} compared");
    }

    [Theory]
    [InlineData(0f, 4)]     // flat on the floor: the whole face
    [InlineData(30f, 2)]    // on one edge
    public void A_box_on_a_larger_one_touches_by_its_face_or_edge(float tiltDegrees, int expected)
    {
        Span<BoxContactPoint> points = stackalloc BoxContactPoint[BoxBoxContact.MaxPoints];
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        float lift = 0.5f * (MathF.Cos(tiltDegrees * MathF.PI / 180f) + MathF.Sin(tiltDegrees * MathF.PI / 180f)) - 0.01f;
        OrientedBox floor = Box(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(5f, 0.5f, 5f));
        OrientedBox block = Box(new Vector3(0.3f, lift, 0f), tilt, new Vector3(0.5f));

        int count = BoxBoxContact.Collide(floor, block, points, out Vector3 normal);

        Assert.Equal(expected, count);
        Assert.True(normal.Y > 0.999f, $"normal {normal}");
        for (int i = 0; i < count; i++) Assert.InRange(points[i].Depth, 0.005f, 0.015f);
    }

    [Fact]
    public void A_heap_of_boxes_falls_the_same_on_one_thread_and_on_several()
    {
        PhysicsScene.Floor();
        Physics.Settings.ThreadsFromAwakeBodies = 1;
        string Fall(bool threads)
        {
            Physics.Settings.Multithreaded = threads;
            var random = new Random(7);
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 75; i++)
            {
                var box = PhysicsScene.Box("b" + i, new Vector3(i % 5 * 0.9f, 0.6f + i / 25 * 0.9f, i / 5 % 5 * 0.9f), new Vector3(0.8f, 0.8f, 0.8f));
                box.Transform.Rotation = RandomRotation(random);
                boxes.Add(box);
            }
            m_Engine.Steps(150);
            var print = new System.Text.StringBuilder();
            foreach (SceneObject box in boxes)
            {
                print.Append(box.Transform.Position.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                EngineObject.Destroy(box);
            }
            m_Engine.Steps(1);
            return print.ToString();
        }

        string several = Fall(threads: true), one = Fall(threads: false);
        Assert.Equal(one, several);
        Assert.Empty(m_Engine.Errors);
    }

    [Fact]
    public void A_box_dropped_on_its_edge_tips_onto_a_face_and_rests_at_its_half_height()
    {
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("box", new Vector3(0f, 1.5f, 0f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 0.3f)), 0.6f);
        var body = box.GetComponent<Rigidbody>()!;

        Assert.True(m_Engine.Host.RunUntil(() => body.IsSleeping, 60 * 20), "the box never came to rest");

        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, box.Transform.Rotation), right = Vector3.Transform(Vector3.UnitX, box.Transform.Rotation);
        float flat = MathF.Max(MathF.Max(MathF.Abs(up.Y), MathF.Abs(right.Y)), MathF.Abs(Vector3.Cross(up, right).Y));
        Assert.True(flat > 0.999f, $"the box rests tilted: {box.Transform.Rotation}");
        Assert.Empty(m_Engine.Errors);
    }
}
