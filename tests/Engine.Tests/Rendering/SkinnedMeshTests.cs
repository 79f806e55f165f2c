/*
 * Tests meshes whose parts each follow one bone, using a two-box arm with a shoulder and an elbow.
 * Arm builds the rig, and its Centre method measures where the vertices owned by a bone are now.
 * Reading the renderer's Mesh gives vertices for the bones' current pose, so the tests turn a bone
 * and measure at once, without running a frame. The cases cover bending, moving the whole rig,
 * swapping the mesh and cloning the object.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Rendering;

public sealed class SkinnedMeshTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>An arm of two unit boxes stacked on the y axis: the upper follows the shoulder,
    /// the lower the elbow one unit up.</summary>
    sealed class Arm
    {
        public readonly SceneObject Root = new("Arm");
        public readonly Transform Shoulder, Elbow;
        public readonly SkinnedMeshRenderer Skin;

        public Arm()
        {
            Shoulder = new SceneObject("Shoulder", Root.Transform).Transform;
            Elbow = new SceneObject("Elbow", Shoulder).Transform;
            Elbow.LocalPosition = new Vector3(0f, 1f, 0f);
            Skin = Root.AddComponent<SkinnedMeshRenderer>();
            Skin.SharedMaterial = new Material(BuiltinShaders.Lit);
            // The parts are given in the arm's space with the bones in their rest pose. Their
            // order here sets the bone numbers used by Centre: 0 for the shoulder and 1 for the
            // elbow.
            Skin.Build([(Part(0.5f), Shoulder), (Part(1.5f), Elbow)]);
        }

        /// <summary>
        /// Moves the box's vertices themselves, so that the part's position is in the mesh and not
        /// in a transform.
        /// </summary>
        static Mesh Part(float y) => Meshes.Combine([new CombineInstance(Meshes.Box(1f), Matrix4x4.CreateTranslation(0f, y, 0f))]);

        /// <summary>Centre of the box around the drawn vertices that follow one bone, in the arm's space.</summary>
        public Vector3 Centre(int bone)
        {
            int[] owners = Skin.VertexBones;
            ReadOnlySpan<Vector3> v = Skin.Mesh!.Vertices;
            // Starting from the widest reversed range lets the first matching vertex set both
            // ends.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < v.Length; i++)
                if (owners[i] == bone) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
            return (min + max) / 2f;
        }
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Parts_follow_their_bones_rigidly_and_still_bones_cost_no_rebuild()
    {
        var arm = new Arm();
        Near(new Vector3(0f, 1.5f, 0f), arm.Centre(1));
        Mesh baked = arm.Skin.Mesh!;
        int version = baked.Version;
        // With no bone moved, frames must leave both the mesh object and its version alone.
        _engine.Frame(3);
        Assert.Same(baked, arm.Skin.Mesh);
        Assert.Equal(version, arm.Skin.Mesh!.Version);

        arm.Elbow.LocalRotation = Quat.Euler(0f, 0f, 90f);   // the forearm bends to -x
        Near(new Vector3(0f, 0.5f, 0f), arm.Centre(0));
        // The forearm's centre sits 0.5 above the elbow at (0, 1, 0). A quarter turn swings that
        // offset to -x and gives (-0.5, 1, 0).
        Near(new Vector3(-0.5f, 1f, 0f), arm.Centre(1));

        arm.Root.Transform.Position = new Vector3(10f, 0f, 0f);   // the whole rig moves: nothing bends
        Near(new Vector3(-0.5f, 1f, 0f), arm.Centre(1));
        // In the arm's space the middle of -1 and 0.5 is -0.25, and the bounds add the rig's
        // offset of 10.
        Assert.Equal(9.75f, arm.Skin.Bounds.Center.X, 3);   // x from -1 (the bent forearm) to 0.5
    }

    [Fact]
    public void A_swapped_mesh_follows_the_same_rig_and_clones_follow_their_own_bones()
    {
        var arm = new Arm();
        Mesh sphere = Meshes.Combine([new CombineInstance(Meshes.Sphere(0.5f), Matrix4x4.CreateTranslation(0f, 1.5f, 0f))]);
        // The second argument needs one bone number per vertex, so a single entry for a whole
        // sphere is refused.
        Assert.Throws<ArgumentException>(() => arm.Skin.SetMesh(sphere, [1]));
        arm.Skin.SetMesh(sphere, Enumerable.Repeat(1, sphere.VertexCount).ToArray());
        arm.Elbow.LocalRotation = Quat.Euler(0f, 0f, -90f);
        Near(new Vector3(0.5f, 1f, 0f), arm.Centre(1));

        SceneObject copy = SceneObject.Instantiate(arm.Root);
        var skin = copy.GetComponent<SkinnedMeshRenderer>()!;
        // Cloning has to point the new renderer at the cloned bones, or bending one arm would bend
        // the other.
        Assert.All(skin.Bones, b => Assert.True(b!.IsChildOf(copy.Transform)));
        // Straightening the clone's elbow returns its sphere to y = 1.5 while the first arm stays
        // bent.
        copy.Transform.Find("Shoulder/Elbow")!.LocalRotation = Quaternion.Identity;
        Assert.Equal(1.5f, skin.Mesh!.Bounds.Center.Y, 3);
        Near(new Vector3(0.5f, 1f, 0f), arm.Centre(1));
    }
}
