using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? _mesh;
    [NoClone] bool _owned;

    /// <summary>The mesh as shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _owned = false;
            TellRenderers();
        }
    }

    /// <summary>This filter's own mesh: on first use a copy of the shared one, so edits stay local.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is null || _owned) return _mesh;
            _mesh = Meshes.Combine([new CombineInstance(_mesh, System.Numerics.Matrix4x4.Identity)], mergeSubMeshes: false, name: _mesh.Name + " Instance");
            _owned = true;
            TellRenderers();
            return _mesh;
        }
        set
        {
            _mesh = value;
            _owned = value is not null;
            TellRenderers();
        }
    }

    internal override void OnAttached() => TellRenderers();

    internal override void OnDestroying() => TellRenderers();

    /// <summary>The renderers drawing this filter's mesh work out what they draw again.</summary>
    void TellRenderers()
    {
        if (m_Owner is not { } so) return;
        foreach (Component c in so.m_Components)
            if (c is MeshRenderer r) r.DrawChanged();
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials, one per
/// sub-mesh. Renderers sharing a mesh and an opaque material are drawn together, not one by one.</summary>
public class MeshRenderer : Renderer
{
    [NoClone] MeshFilter? _filter;

    internal virtual Mesh? Mesh
    {
        get
        {
            if (_filter is null || !_filter.IsAlive) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;

    /// <summary>Whether a draw list may keep what it worked out for this renderer while its change
    /// counters stand still (not when the mesh is rebuilt from bones the renderer does not watch).</summary>
    internal virtual bool KeepsDraws => true;

    internal override int LocalBoundsKey => Mesh is { } m ? HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m), m.Version) : 0;
}
