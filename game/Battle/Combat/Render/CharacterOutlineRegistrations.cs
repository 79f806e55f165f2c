using System.Numerics;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.Render;

/// <summary>The renderers a world's heroes have marked for the character passes, shared by all
/// heroes and both passes: how many targets hold each and whether it had the bit before.</summary>
public sealed class CharacterOutlineRegistrations
{
    public struct Registration
    {
        public int owners;
        public bool originallySet;
    }

    internal readonly Dictionary<Renderer, Registration> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The installed passes, refreshed whenever the marks change.</summary>
    internal CharacterRenderPasses? Passes { get; set; }

    public bool HasOutlinedRenderers => map.Count > 0;

    /// <summary>Fills <paramref name="regions"/> with the merged screen rectangles of every marked renderer a camera would draw.</summary>
    public void CollectScreenRegions(List<RectF> regions, int layerMask, Matrix4x4 worldToView, Matrix4x4 projection, float near, float far,
        int width, int height, float padding)
    {
        regions.Clear();
        foreach (Renderer renderer in map.Keys)
        {
            if (!renderer.IsAlive || !renderer.Enabled || renderer.ForceRenderingOff || !renderer.SceneObject.ActiveInHierarchy) continue;
            if ((layerMask & (1 << renderer.SceneObject.Layer)) == 0 || (renderer.RenderingLayerMask & CharacterOutlineTargets.RenderingLayer) == 0) continue;
            CharacterOutlineRegions.AddBounds(regions, renderer.Bounds, worldToView, projection, near, far, width, height, padding);
        }
    }
}
