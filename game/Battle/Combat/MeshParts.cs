using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat;

/// <summary>The mesh pieces the combat looks are composed of.</summary>
internal static class MeshParts
{
    /// <summary>A child of <paramref name="parent"/> drawn as <paramref name="mesh"/> with <paramref name="material"/>,
    /// at <paramref name="at"/>, with the local scale and rotation where they are given.</summary>
    public static SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null, Quaternion? rotation = null)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = at;
        if (scale is { } s) part.Transform.LocalScale = s;
        if (rotation is { } r) part.Transform.LocalRotation = r;
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        return part;
    }
}
