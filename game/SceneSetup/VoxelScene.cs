using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Scenery;

namespace Bastionfray.Game.SceneSetup;

/// <summary>The voxel carving block on its own: a block of small cubes in front of the camera; each
/// right-click carves a sphere where the view's centre meets it, boring deeper click by click.</summary>
public static class VoxelScene
{
    public const string Name = "voxels";

    public static void Register() => GameEntry.Register(Name, _ => Build());

    public static void Build()
    {
        Camera camera = (EnvironmentPreset.Outdoor with { FogStart = 30f, FogEnd = 120f }).Apply();
        var block = new SceneObject("VoxelBlock");
        block.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit, "Voxels") { Color = new Color(0.72f, 0.62f, 0.48f) };
        VoxelModule module = block.AddComponent<VoxelModule>();
        // The block's corner is its origin: centre it on the world's.
        Vector3 size = new Vector3(module.sizeX, module.sizeY, module.sizeZ) * module.voxelSize;
        block.Transform.Position = -size * 0.5f;
        // Seen from the sun's side, a little from above, so the carved holes show their depth.
        Vector3 eye = new(5.4f, 6.45f, -10.1f);
        camera.Transform.SetPositionAndRotation(eye, Quat.LookRotation(new Vector3(0.07f, 0.53f, 0.04f) - eye, Vector3.UnitY));
        camera.SceneObject.AddComponent<VoxelCarveTester>().cam = camera;
    }
}
