using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.Render;

/// <summary>
/// Marks a hero's renderers for the character passes: rendering-layer bit 8 on each renderer, counted
/// across every target that holds it, so a renderer shared by two heroes stays marked until both let
/// go, and one that had the bit before keeps it.
/// </summary>
public sealed class CharacterOutlineTargets
{
    public const uint RenderingLayer = 256;

    public struct Registration
    {
        public int owners;
        public bool originallySet;
    }

    /// <summary>The world's registrations: shared by all heroes and both passes.</summary>
    sealed class RegistrationTable
    {
        public readonly Dictionary<Renderer, Registration> map = new(ReferenceEqualityComparer.Instance);
    }

    static Dictionary<Renderer, Registration> Registrations
    {
        get
        {
            ServiceRegistry services = World.Current.Services;
            if (services.Get<RegistrationTable>() is { } table) return table.map;
            table = new RegistrationTable();
            services.Set(table);
            return table.map;
        }
    }

    readonly List<Renderer> registeredRenderers = new();

    public static bool HasOutlinedRenderers => Registrations.Count > 0;

    public IReadOnlyList<Renderer> RegisteredRenderers => registeredRenderers;

    public void SetRenderers(IEnumerable<Renderer?> renderers)
    {
        Clear();
        Dictionary<Renderer, Registration> registrations = Registrations;
        foreach (Renderer? renderer in renderers)
        {
            if (renderer is not (MeshRenderer or SkinnedMeshRenderer) || !renderer.IsAlive || registeredRenderers.Contains(renderer)) continue;
            if (!registrations.TryGetValue(renderer, out Registration registration))
                registration.originallySet = (renderer.RenderingLayerMask & RenderingLayer) != 0;
            registration.owners++;
            registrations[renderer] = registration;
            renderer.RenderingLayerMask |= RenderingLayer;
            registeredRenderers.Add(renderer);
        }
        CharacterRenderPasses.Instance?.RefreshOutline();
    }

    public void Clear()
    {
        Dictionary<Renderer, Registration> registrations = Registrations;
        foreach (Renderer renderer in registeredRenderers)
        {
            if (!registrations.TryGetValue(renderer, out Registration registration)) continue;
            registration.owners--;
            if (registration.owners < 1)
            {
                if (!registration.originallySet && renderer.IsAlive) renderer.RenderingLayerMask &= ~RenderingLayer;
                registrations.Remove(renderer);
            }
            else registrations[renderer] = registration;
        }
        registeredRenderers.Clear();
        CharacterRenderPasses.Instance?.RefreshOutline();
    }

    /// <summary>Fills <paramref name="regions"/> with the merged screen rectangles of every marked renderer a camera would draw.</summary>
    public static void CollectScreenRegions(List<RectF> regions, int layerMask, Matrix4x4 worldToView, Matrix4x4 projection, float near, float far,
        int width, int height, float padding)
    {
        regions.Clear();
        foreach (Renderer renderer in Registrations.Keys)
        {
            if (!renderer.IsAlive || !renderer.Enabled || renderer.ForceRenderingOff || !renderer.SceneObject.ActiveInHierarchy) continue;
            if ((layerMask & (1 << renderer.SceneObject.Layer)) == 0 || (renderer.RenderingLayerMask & RenderingLayer) == 0) continue;
            CharacterOutlineRegions.AddBounds(regions, renderer.Bounds, worldToView, projection, near, far, width, height, padding);
        }
    }
}
