/*
 * Assembles a herd of sheep from scene objects in code. Build makes the herd object with its
 * SheepHerdController and calls Sheep once per animal, and Sheep adds the body, collider, visible
 * parts and SheepAmbientAgent. The meshes and materials are created by the first sheep and shared
 * by later ones, so altering one of them alters the whole flock.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>Builds a grazing herd: woolly bodies on a kinematic body each, under one herd controller.</summary>
public static class SheepHerds
{
    static Mesh? s_ball, s_leg;
    static Material? s_wool, s_face;

    /// <summary>
    /// Each sheep takes three draws from rng, in the order angle, distance, yaw, so reordering them
    /// changes the herd a given seed produces. A count of zero gives a controller without sheep.
    /// </summary>
    public static SheepHerdController Build(Transform parent, Vector3 centre, int count, Random rng)
    {
        var so = new SceneObject("SheepHerd", parent);
        so.Transform.LocalPosition = centre;
        SheepHerdController herd = so.AddComponent<SheepHerdController>();
        herd.herdRadius = 7f;
        for (int i = 0; i < count; i++)
        {
            // The square root spreads sheep evenly over the disc instead of crowding its middle: a
            // draw of 0.25 gives r = 2.5, and that circle holds a quarter of the area.
            float a = (float)(rng.NextDouble() * MathF.Tau), r = (float)Math.Sqrt(rng.NextDouble()) * 5f;
            Sheep(so.Transform, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), (float)rng.NextDouble() * 360f);
        }
        return herd;
    }

    public static SheepAmbientAgent Sheep(Transform herd, Vector3 at, float yaw)
    {
        s_ball ??= Meshes.Sphere(0.5f, 12, 8, "Sheep Ball");
        s_leg ??= Meshes.Cylinder(0.5f, 1f, 8, "Sheep Leg");
        s_wool ??= new Material(BuiltinShaders.Lit, "Sheep Wool") { Color = new Color(0.96f, 0.95f, 0.90f) };
        s_face ??= new Material(BuiltinShaders.Lit, "Sheep Face") { Color = new Color(0.16f, 0.14f, 0.13f) };

        var sheep = new SceneObject("Sheep", herd);
        sheep.Transform.LocalPosition = at;
        sheep.Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
        sheep.AddComponent<Rigidbody>().Mass = 40f;
        var box = sheep.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.1f, 1.2f, 1.8f);
        box.Center = new Vector3(0f, 0.7f, 0f);
        // Parts hang from a separate child, so moving or tilting it leaves the rigid body and box
        // where they are.
        var visual = new SceneObject("Visual", sheep.Transform);
        void Part(string name, Mesh mesh, Material mat, Vector3 p, Vector3 s)
        {
            var part = new SceneObject(name, visual.Transform);
            part.Transform.LocalPosition = p;
            part.Transform.LocalScale = s;
            part.AddComponent<MeshFilter>().SharedMesh = mesh;
            part.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        Part("Body", s_ball, s_wool, new Vector3(0f, 0.85f, 0f), new Vector3(1.1f, 0.9f, 1.5f));
        Part("Fluff", s_ball, s_wool, new Vector3(0f, 1.2f, 0.15f), new Vector3(0.8f, 0.5f, 0.9f));
        Part("Head", s_ball, s_face, new Vector3(0f, 1.1f, 0.85f), new Vector3(0.42f, 0.45f, 0.55f));
        foreach ((float x, float z) in new[] { (-0.3f, 0.45f), (0.3f, 0.45f), (-0.3f, -0.45f), (0.3f, -0.45f) })
            Part("Leg", s_leg, s_face, new Vector3(x, 0.25f, z), new Vector3(0.16f, 0.5f, 0.16f));
        SheepAmbientAgent agent = sheep.AddComponent<SheepAmbientAgent>();
        agent.visualRoot = visual.Transform;
        // One bit per layer, joined with OR into a single mask.
        agent.panicCollisionMask = (1 << MatchLayers.Debris) | (1 << MatchLayers.PlayerProjectile) | (1 << MatchLayers.EnemyProjectile) | (1 << MatchLayers.Structure);
        return agent;
    }
}
