/*
 * Checks the built-in shapes and the joining of meshes by testing the triangles themselves. For
 * each triangle the cross product of two edges gives the side it faces, and this is compared with
 * the direction that leads out of the shape. The same test is applied to combined meshes, where a
 * mirrored part would come out inside out if its winding were left alone.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "capsule", "cone", "plane", "quad" };

    /// <summary>
    /// The last arm takes any name not listed above it, so "quad" ends up there and a misspelt name
    /// would too.
    /// </summary>
    static Mesh Make(string shape) => shape switch
    {
        "box" => Meshes.Box(new Vector3(0.74f, 0.48f, 1.2f)),
        "sphere" => Meshes.Sphere(0.5f, 16, 10),
        "cylinder" => Meshes.Cylinder(0.5f, 2f, 16),
        "capsule" => Meshes.Capsule(0.5f, 2f, 16, 6),
        "cone" => Meshes.Cone(0.5f, 1f, 16),
        "plane" => Meshes.Plane(4f, 2f, 3),
        _ => Meshes.Quad(2f, 1f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_winds_clockwise_seen_from_outside_and_normals_point_out(string shape)
    {
        Mesh mesh = Make(shape);
        int[] tris = mesh.GetTriangles();
        Assert.NotEmpty(tris);
        ReadOnlySpan<Vector3> v = mesh.Vertices;
        ReadOnlySpan<Vector3> n = mesh.Normals;
        // Gives a direction out of the shape at a triangle's centroid. For shapes around the
        // origin that is the point itself. Flat caps need straight up or down, and both cap
        // conditions count: a side triangle's centroid can also lie within radius 0.499, but not
        // that far up or down. A capsule of height 2 and radius 0.5 measures from its inner
        // segment, y from -0.5 to 0.5.
        Vector3 outwardOf(Vector3 p) => shape switch
        {
            "plane" => Vector3.UnitY,
            "quad" => -Vector3.UnitZ,
            "cylinder" or "cone" when MathF.Abs(p.Y) > 0.499f && new Vector2(p.X, p.Z).Length() < 0.499f => new Vector3(0, MathF.Sign(p.Y), 0),
            "capsule" => p - new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0),
            _ => p,
        };
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            Vector3 centroid = (a + b + c) / 3f;
            // With z pointing forward, corners that run clockwise to the viewer give a product
            // pointing at the viewer: (0,0,0), (0,1,0), (1,1,0) gives -z.
            Vector3 face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, outwardOf(centroid)) > 0f, $"{shape} triangle {t / 3} winds inward");
            Assert.True(Vector3.Dot(n[tris[t]], face) > 0f, $"{shape} triangle {t / 3} has a normal against its face");
        }
    }

    [Fact]
    public void Box_has_six_faces_of_two_triangles_and_exact_bounds()
    {
        Mesh box = Meshes.Box(new Vector3(2f, 1f, 4f));
        // Six faces with four corners of their own make 24, since a corner shared between faces
        // could not hold three normals. Two triangles of three indices per face make 36.
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(36, box.GetTriangles().Length);
        Assert.Equal(new Vector3(-1f, -0.5f, -2f), box.Bounds.Min);
        Assert.Equal(new Vector3(1f, 0.5f, 2f), box.Bounds.Max);
    }

    [Fact]
    public void Combining_places_each_part_tints_it_and_keeps_mirrored_parts_facing_out()
    {
        Mesh box = Meshes.Box(1f);
        Mesh merged = Meshes.Combine(
        [
            new CombineInstance(box, Matrix4x4.CreateTranslation(-2, 0, 0), Color.Red),
            new CombineInstance(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0), Color.Blue),
        ]);
        Assert.Equal(1, merged.SubMeshCount);
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), merged.Bounds.Min);
        // Parts follow one another in the vertex list: 0 to 23 belong to the red box and 24 to 47
        // to the blue one.
        Assert.Equal(Color.Red, merged.Colors[0]);
        Assert.Equal(Color.Blue, merged.Colors[47]);
        ReadOnlySpan<Vector3> v = merged.Vertices;
        int[] tris = merged.GetTriangles();
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // The boxes lie on opposite sides of x = 0, so the centroid's sign tells which box
            // centre to measure from.
            Vector3 centre = new((a.X + b.X + c.X) / 3f > 0 ? 2f : -2f, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) > 0f);
        }
    }
}
