using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// Merges the mesh renderers under a root that never move apart into one mesh per material, so a
/// composed object draws in as few calls as it has materials. The originals stay in place with
/// their renderers switched off.
/// </summary>
public static class StaticBatching
{
    /// <summary>Merges the active, single-material mesh renderers under <paramref name="root"/>
    /// into children of the root named "Combined &lt;material&gt;"; returns those renderers.</summary>
    public static MeshRenderer[] Combine(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Matrix4x4 toRoot = root.Transform.WorldToLocalMatrix;
        var groups = new Dictionary<Material, List<(MeshRenderer Renderer, Mesh Mesh)>>();
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.MaterialCount != 1 || r.SharedMaterial is not { } m || r.Mesh is not { } mesh) continue;
            if (!groups.TryGetValue(m, out var list)) groups[m] = list = new();
            list.Add((r, mesh));
        }
        var made = new List<MeshRenderer>();
        foreach (var (material, parts) in groups)
        {
            if (parts.Count < 2) continue;
            var instances = parts.Select(p => new CombineInstance(p.Mesh, p.Renderer.Transform.LocalToWorldMatrix * toRoot)).ToArray();
            Mesh merged = Meshes.Combine(instances, name: "Combined " + material.Name);
            var so = new SceneObject("Combined " + material.Name, root.Transform) { Layer = parts[0].Renderer.SceneObject.Layer };
            so.AddComponent<MeshFilter>().SharedMesh = merged;
            MeshRenderer mr = so.AddComponent<MeshRenderer>();
            mr.SharedMaterial = material;
            mr.RenderingLayerMask = parts[0].Renderer.RenderingLayerMask;
            foreach (var (r, _) in parts) r.Enabled = false;
            made.Add(mr);
        }
        return made.ToArray();
    }
}
