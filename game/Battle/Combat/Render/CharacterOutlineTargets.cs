using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.Render;

/// <summary>
/// Marks a hero's renderers for the character passes: rendering-layer bit 8 on each renderer, counted
/// across every target that holds it (see <see cref="CharacterOutlineRegistrations"/>), so a renderer
/// shared by two heroes stays marked until both let go, and one that had the bit before keeps it.
/// </summary>
public sealed class CharacterOutlineTargets
{
    public const uint RenderingLayer = 256;

    readonly List<Renderer> _registeredRenderers = new();
    CharacterOutlineRegistrations? _registrations;

    public IReadOnlyList<Renderer> RegisteredRenderers => _registeredRenderers;

    /// <summary>Marks <paramref name="renderers"/> in the world's <paramref name="registrations"/>, in place of the ones marked before.</summary>
    public void SetRenderers(CharacterOutlineRegistrations registrations, IEnumerable<Renderer?> renderers)
    {
        Clear();
        _registrations = registrations;
        Dictionary<Renderer, CharacterOutlineRegistrations.Registration> map = registrations.map;
        foreach (Renderer? renderer in renderers)
        {
            if (renderer is not (MeshRenderer or SkinnedMeshRenderer) || !renderer.IsAlive || _registeredRenderers.Contains(renderer)) continue;
            if (!map.TryGetValue(renderer, out CharacterOutlineRegistrations.Registration registration))
                registration.originallySet = (renderer.RenderingLayerMask & RenderingLayer) != 0;
            registration.owners++;
            map[renderer] = registration;
            renderer.RenderingLayerMask |= RenderingLayer;
            _registeredRenderers.Add(renderer);
        }
        registrations.Passes?.RefreshOutline();
    }

    public void Clear()
    {
        // Nothing was ever marked through this target, so there is nothing to let go.
        if (_registrations is not { } registrations) return;
        Dictionary<Renderer, CharacterOutlineRegistrations.Registration> map = registrations.map;
        foreach (Renderer renderer in _registeredRenderers)
        {
            if (!map.TryGetValue(renderer, out CharacterOutlineRegistrations.Registration registration)) continue;
            registration.owners--;
            if (registration.owners < 1)
            {
                if (!registration.originallySet && renderer.IsAlive) renderer.RenderingLayerMask &= ~RenderingLayer;
                map.Remove(renderer);
            }
            else map[renderer] = registration;
        }
        _registeredRenderers.Clear();
        registrations.Passes?.RefreshOutline();
    }
}
