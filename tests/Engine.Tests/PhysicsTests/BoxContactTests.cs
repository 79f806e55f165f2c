/*
 * Checks BoxBoxContact.Collide from three sides. Random pairs are held against Jitter2's general
 * convex test, which gives an independent verdict and depth. Named and random pairs are held
 * against PlainBoxBoxContact, which must agree bit for bit, down to the order of the contacts. The
 * last two tests step whole scenes through the engine fixture and look at where the boxes end up.
 * The random tests use fixed seeds, so a failing pair number names the same pair on the next run,
 * as long as the order of the draws stays as it is.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Bastionfray.Engine.Tests.PhysicsTests;

// Inside the namespace, so that the Physics class wins over the namespace of the same name.
using Bastionfray.Engine.Physics;

public sealed class BoxContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// engine and disposes it afterwards.
    /// </summary>
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Takes half extents, not side lengths, and turns the rotation into the three world axes that
    /// OrientedBox stores. The rotation must be of unit length, or the axes come out scaled.
    /// </summary>
    static OrientedBox Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        new(center, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation), half);

    static Quaternion RandomRotation(Random random) =>
        Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));

    /// <summary>
    /// Half extents run from 0.1 up to 1, so no box is flat or empty.
    /// </summary>
    static Vector3 RandomHalf(Random random) => new(0.1f + (float)random.NextDouble() * 0.9f, 0.1f + (float)random.NextDouble() * 0.9f, 0.1f + (float)random.NextDouble() * 0.9f);

    /// <summary>Whether a point lies in the box, within <paramref name="slack"/>.</summary>
    static bool Inside(in OrientedBox box, Vector3 p, float slack)
    {
        // Projects the offset from the centre onto each box axis. One axis on which it reaches
        // beyond the extent plus the slack is enough to put the point outside.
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
            // Each component lies between -1.75 and 1.75, wide enough to give both overlapping and
            // separate pairs for boxes of these sizes.
            Vector3 offset = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 3.5f;
            OrientedBox a = Box(Vector3.Zero, qa, ha), b = Box(offset, qb, hb);
            int count = BoxBoxContact.Collide(a, b, points, out Vector3 normal);

            // BoxShape takes full side lengths while OrientedBox takes halves, hence the doubling.
            var shapeA = new BoxShape((ha * 2f).ToJ());
            var shapeB = new BoxShape((hb * 2f).ToJ());
            bool hit = NarrowPhase.MprEpa(shapeA, shapeB, qa.ToJ(), qb.ToJ(), Vector3.Zero.ToJ(), offset.ToJ(),
                out _, out _, out var jNormal, out float penetration);

            // Touching pairs may fall either way in either test.
            OrientedBox grown = Box(offset, qb, hb * 1.01f), shrunk = Box(offset, qb, hb * 0.99f);
            bool borderline = (BoxBoxContact.Collide(a, grown, points, out _) > 0) != (BoxBoxContact.Collide(a, shrunk, points, out _) > 0);
            // The two calls above wrote their contacts into the same buffer, so the real pair is
            // collided again before its points are read.
            count = BoxBoxContact.Collide(a, b, points, out normal);
            if (borderline) continue;
            Assert.True(hit == count > 0, $"pair {n}: convex test {hit}, box test {count} contacts");
            if (count == 0) continue;
            overlapping++;

            Assert.True(normal.Length() is > 0.999f and < 1.001f, $"pair {n}: normal {normal}, {count} contacts, depth {points[0].Depth}, rotations {qa} {qb}, half {ha} {hb}, offset {offset}");
            // A sits at the origin, so the offset is the direction from A to B and the normal must
            // not run against it. The small tolerance allows for a normal nearly square to the
            // offset.
            Assert.True(Vector3.Dot(normal, offset) > -1e-4f, $"pair {n}: normal {normal} points from B to A");
            float deepest = 0f;
            for (int i = 0; i < count; i++)
            {
                BoxContactPoint c = points[i];
                Assert.True(Inside(a, c.PointA, 1e-3f) && Inside(b, c.PointB, 1e-3f), $"pair {n}: a contact off its box");
                Assert.True(c.Depth >= 0f, $"pair {n}: depth {c.Depth}");
                // The normal runs from A to B, so in an overlap A's point lies further along it
                // than B's. With a floor top at 0, a box bottom at -0.01 and the normal straight
                // up, the depth is 0 - (-0.01) = 0.01.
                Assert.Equal(c.Depth, Vector3.Dot(c.PointA - c.PointB, normal), 3);
                // The convex test gives one depth for the pair, so the deepest contact is the one
                // to compare with it.
                deepest = MathF.Max(deepest, c.Depth);
            }
            // A face is preferred over an edge a little deeper, so the depth may exceed the least one a little.
            if (penetration > 0.02f)
            {
                compared++;
                // For a penetration of 0.1 the accepted range is 0.08 to 0.15. The fixed parts of
                // the range weigh most on shallow overlaps, and those of 0.02 or less are not
                // compared at all.
                Assert.InRange(deepest, penetration * 0.9f - 0.01f, penetration * 1.3f + 0.02f);
            }
        }
        // The loop skips borderline, separate and shallow pairs, so without these counts it could
        // pass having compared next to nothing.
        Assert.True(overlapping > 1000 && compared > 600, $"only {overlapping} overlapping pairs, {compared} compared");
    }

    /// <summary>
    /// The axis must be of unit length, which is why the slanting one below is normalized. A cube
    /// of half extent 0.5 turned by 45 degrees reaches 0.707 towards its edge, so two crossed edges
    /// meet at a distance of 1.414: the pair at 1.3 overlaps by about 0.114 and the one at 1.42 is
    /// apart.
    /// </summary>
    static Quaternion Turn(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);

    /// <summary>
    /// Half extents of a block 1 wide, 0.5 high and 1 deep, so two of them stacked touch exactly
    /// when their centres are 0.5 apart. Static fields are initialized from top to bottom, so this
    /// must stay above the pairs; below them it would still be zero while they are built.
    /// </summary>
    static readonly Vector3 s_block = new(0.5f, 0.25f, 0.5f);

    /// <summary>Box pairs of every kind of meeting: A, then B.</summary>
    static readonly Dictionary<string, (OrientedBox A, OrientedBox B)> s_pairs = new()
    {
        ["on a floor"] = (Box(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(5f, 0.5f, 5f)), Box(new Vector3(0.3f, 0.49f, 0f), Quaternion.Identity, new Vector3(0.5f))),
        ["stacked exactly"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(0f, 0.5f, 0f), Quaternion.Identity, s_block)),
        ["stacked, a hair apart"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(0f, 0.50001f, 0f), Quaternion.Identity, s_block)),
        ["stacked, a hair deep"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(0f, 0.49999f, 0f), Quaternion.Identity, s_block)),
        ["side by side"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(-1f, 0f, 0f), Quaternion.Identity, s_block)),
        ["stacked, shifted"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(0.4f, 0.49f, -0.3f), Quaternion.Identity, s_block)),
        ["turned about the vertical"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(0.2f, 0.48f, 0f), Turn(Vector3.UnitY, 30f), s_block)),
        ["barely turned"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(0.1f, 0.49f, 0.1f), Turn(Vector3.UnitY, 0.005f), s_block)),
        ["edges crossed"] = (Box(Vector3.Zero, Turn(Vector3.UnitZ, 45f), new Vector3(0.5f)), Box(new Vector3(0f, 1.3f, 0f), Turn(Vector3.UnitX, 45f), new Vector3(0.5f))),
        ["edges crossed, apart"] = (Box(Vector3.Zero, Turn(Vector3.UnitZ, 45f), new Vector3(0.5f)), Box(new Vector3(0f, 1.42f, 0f), Turn(Vector3.UnitX, 45f), new Vector3(0.5f))),
        ["on an edge"] = (Box(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(5f, 0.5f, 5f)), Box(new Vector3(0.3f, 0.673f, 0f), Turn(Vector3.UnitZ, 30f), new Vector3(0.5f))),
        ["deep"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(new Vector3(0.1f, 0.1f, 0f), Turn(Vector3.Normalize(new Vector3(1f, 2f, 3f)), 20f), s_block)),
        ["the same place"] = (Box(Vector3.Zero, Quaternion.Identity, s_block), Box(Vector3.Zero, Quaternion.Identity, s_block)),
        // Every face as shallow as every other: the first of equals must win.
        ["two cubes in one place"] = (Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f)), Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f))),
        ["two cubes crossed in one place"] = (Box(Vector3.Zero, Turn(Vector3.UnitZ, 45f), new Vector3(0.5f)), Box(Vector3.Zero, Turn(Vector3.UnitX, 45f), new Vector3(0.5f))),
        ["an octagon of contacts"] = (Box(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f)), Box(new Vector3(0f, 0.79f, 0f), Turn(Vector3.UnitY, 45f), new Vector3(0.6f, 0.3f, 0.6f))),
        // Negative zeros in the axes and the offset: a dot product's zero keeps or loses its sign by how it is summed.
        ["negative zeros"] = (new OrientedBox(new Vector3(0f, 0f, -0f), new Vector3(1f, -0f, -0f), new Vector3(-0f, 1f, -0f), new Vector3(-0f, -0f, 1f), s_block),
            new OrientedBox(new Vector3(-0f, 0.45f, -0f), new Vector3(-1f, 0f, -0f), new Vector3(-0f, -1f, 0f), new Vector3(0f, -0f, 1f), s_block)),
    };

    /// <summary>
    /// Hands out just the names; the test looks its pair up by name, so a failing case shows which
    /// meeting it was.
    /// </summary>
    public static TheoryData<string> PairNames => new(s_pairs.Keys);

    /// <summary>Count, normal and points of both forms, compared by their bits.</summary>
    static void AssertSameAsPlainForm(in OrientedBox a, in OrientedBox b, string name)
    {
        Span<BoxContactPoint> fast = stackalloc BoxContactPoint[BoxBoxContact.MaxPoints], plain = stackalloc BoxContactPoint[BoxBoxContact.MaxPoints];
        int count = BoxBoxContact.Collide(a, b, fast, out Vector3 normal);
        int expected = PlainBoxBoxContact.Collide(a, b, plain, out Vector3 expectedNormal);
        // The counts come first, because the loop below reads both buffers up to the same count.
        Assert.True(expected == count, $"{name}: {count} contacts, the plain form {expected}");
        // Comparing bits is stricter than comparing floats: 0 and -0 are equal as floats but
        // differ here.
        Assert.True(Bits(expectedNormal) == Bits(normal), $"{name}: normal {normal:R}, the plain form {expectedNormal:R}");
        // Contacts are matched index by index, so the same points in another order fail too.
        for (int i = 0; i < count; i++)
            Assert.True((Bits(plain[i].PointA), Bits(plain[i].PointB), BitConverter.SingleToInt32Bits(plain[i].Depth)) == (Bits(fast[i].PointA), Bits(fast[i].PointB), BitConverter.SingleToInt32Bits(fast[i].Depth)),
                $"{name}: contact {i} at {fast[i].PointA:R} / {fast[i].PointB:R}, the plain form {plain[i].PointA:R} / {plain[i].PointB:R}");
    }

    static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));

    [Theory]
    [MemberData(nameof(PairNames))]
    public void Each_kind_of_meeting_gives_the_plain_forms_contacts_to_the_bit(string name)
    {
        (OrientedBox a, OrientedBox b) = s_pairs[name];
        AssertSameAsPlainForm(a, b, name);
        // Swapping the boxes changes which one's axes and faces come first, so a pair can take
        // another path through the test.
        AssertSameAsPlainForm(b, a, name + ", the other way round");
    }

    [Fact]
    public void Castle_like_box_pairs_give_the_plain_forms_contacts_to_the_bit()
    {
        var random = new Random(5);
        Span<BoxContactPoint> points = stackalloc BoxContactPoint[BoxBoxContact.MaxPoints];
        int touching = 0;
        // The remainders of n choose pose, placing and sizes. Those by 3, 4, 5 and 7 go through
        // every combination in 420 pairs, so 20000 pairs meet each about 47 times. The extra
        // fraction of a degree comes with odd n alone, so pairs on the grid, where n is a multiple
        // of 4, keep exact multiples of 45 degrees when turned about the vertical.
        for (int n = 0; n < 20000; n++)
        {
            // Upright, turned about the vertical, or anyhow; on a grid of quarter blocks (exact touches
            // and zeros) or anywhere near.
            Quaternion Pose() => (n % 3) switch
            {
                0 => Quaternion.Identity,
                1 => Turn(Vector3.UnitY, random.Next(8) * 45f + (float)random.NextDouble() * (n % 2)),
                _ => RandomRotation(random),
            };
            // The upper bound of Next is exclusive, so the grid runs from -4 to 4 quarters, that
            // is from -1 to 1.
            Vector3 Near() => n % 4 == 0
                ? new Vector3(random.Next(-4, 5), random.Next(-4, 5), random.Next(-4, 5)) * 0.25f
                : new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 2.5f;
            Vector3 half = n % 5 == 0 ? RandomHalf(random) : s_block;
            // A's position is scaled to a tenth, which keeps it near the origin while B ranges
            // freely around it.
            OrientedBox a = Box(Near() * 0.1f, Pose(), half), b = Box(Near(), Pose(), n % 7 == 0 ? RandomHalf(random) : s_block);
            AssertSameAsPlainForm(a, b, $"pair {n}");
            if (BoxBoxContact.Collide(a, b, points, out _) > 0) touching++;
        }
        // Between a fifth and four fifths of the pairs must touch, so that both outcomes are well
        // covered.
        Assert.InRange(touching, 4000, 16000);
    }

    [Theory]
    [InlineData(0f, 4)]     // flat on the floor: the whole face
    [InlineData(30f, 2)]    // on one edge
    public void A_box_on_a_larger_one_touches_by_its_face_or_edge(float tiltDegrees, int expected)
    {
        Span<BoxContactPoint> points = stackalloc BoxContactPoint[BoxBoxContact.MaxPoints];
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathF.PI / 180f);
        // A square of half side 0.5 turned by t has its lowest corner 0.5 * (cos t + sin t) below
        // its centre. Taking off 0.01 sinks it that far into the floor, whose top is at 0: the
        // lift is 0.49 when flat and about 0.673 at 30 degrees.
        float lift = 0.5f * (MathF.Cos(tiltDegrees * MathF.PI / 180f) + MathF.Sin(tiltDegrees * MathF.PI / 180f)) - 0.01f;
        OrientedBox floor = Box(new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(5f, 0.5f, 5f));
        OrientedBox block = Box(new Vector3(0.3f, lift, 0f), tilt, new Vector3(0.5f));

        int count = BoxBoxContact.Collide(floor, block, points, out Vector3 normal);

        Assert.Equal(expected, count);
        // The floor is passed first, so the normal points up from it to the block.
        Assert.True(normal.Y > 0.999f, $"normal {normal}");
        for (int i = 0; i < count; i++) Assert.InRange(points[i].Depth, 0.005f, 0.015f);
    }

    [Fact]
    public void A_heap_of_boxes_falls_the_same_on_one_thread_and_on_several()
    {
        PhysicsScene.Floor();
        // Set once for both falls, so that Multithreaded is the one setting that differs between
        // them.
        Physics.Settings.ThreadsFromAwakeBodies = 1;
        string Fall(bool threads)
        {
            Physics.Settings.Multithreaded = threads;
            // Seeded anew in each call, so both heaps start with the same rotations.
            var random = new Random(7);
            var boxes = new List<SceneObject>();
            for (int i = 0; i < 75; i++)
            {
                // Three layers of five by five, placed by integer division. Box 37 is in column 2,
                // row 2 and layer 1, so it starts at (1.8, 1.5, 1.8).
                var box = PhysicsScene.Box("b" + i, new Vector3(i % 5 * 0.9f, 0.6f + i / 25 * 0.9f, i / 5 % 5 * 0.9f), new Vector3(0.8f, 0.8f, 0.8f));
                box.Transform.Rotation = RandomRotation(random);
                boxes.Add(box);
            }
            _engine.Steps(150);
            var print = new System.Text.StringBuilder();
            foreach (SceneObject box in boxes)
            {
                // The round-trip format keeps every digit that tells two floats apart, so equal
                // strings mean equal positions and not merely close ones.
                print.Append(box.Transform.Position.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                // The heap is cleared and one more step run before the next call builds its boxes
                // in the same places on the same floor.
                EngineObject.Destroy(box);
            }
            _engine.Steps(1);
            return print.ToString();
        }

        string several = Fall(threads: true), one = Fall(threads: false);
        Assert.Equal(one, several);
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void A_box_dropped_on_its_edge_tips_onto_a_face_and_rests_at_its_half_height()
    {
        PhysicsScene.Floor();
        var box = PhysicsScene.Box("box", new Vector3(0f, 1.5f, 0f));
        box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 0.3f)), 0.6f);
        var body = box.GetComponent<Rigidbody>()!;

        // The pose is measured only once the body sleeps; a box still rocking could pass or fail
        // by chance.
        Assert.True(_engine.Host.RunUntil(() => body.IsSleeping, 60 * 20), "the box never came to rest");

        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Vector3 up = Vector3.Transform(Vector3.UnitY, box.Transform.Rotation), right = Vector3.Transform(Vector3.UnitX, box.Transform.Rotation);
        // The box may come to rest on any of its faces, so whichever of its three axes is nearest
        // the vertical counts. The cross product gives the third axis, and the absolute values
        // make up and down alike. A value of 0.999 allows a tilt of about 2.5 degrees.
        float flat = MathF.Max(MathF.Max(MathF.Abs(up.Y), MathF.Abs(right.Y)), MathF.Abs(Vector3.Cross(up, right).Y));
        Assert.True(flat > 0.999f, $"the box rests tilted: {box.Transform.Rotation}");
        Assert.Empty(_engine.Errors);
    }
}
