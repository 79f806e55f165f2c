using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Core;

/// <summary>
/// Something attached to a scene object. Plain components have no lifecycle of their own; see
/// <see cref="Behaviour"/> for enabled flags, callbacks and routines.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject? m_Owner;
    internal long m_Seq;
    CancellationTokenSource? _destroyCts;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => m_Owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world of this component's scene object: its clocks, systems and services.</summary>
    public World World => SceneObject.World;

    public override string Name
    {
        get => m_Owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Cancelled when this component is destroyed (also with its scene object).</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (m_Destroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Called once when the component is attached, before any lifecycle callback.</summary>
    internal virtual void OnAttached() { }

    /// <summary>The engine's own teardown for this component (callbacks, routines, registrations).</summary>
    internal virtual void OnDestroying() { }

    internal void DestroyNow()
    {
        if (m_Destroyed) return;
        if (this is Transform) return;
        OnDestroying();
        MarkDestroyed();
        m_Owner?.DetachComponent(this);
    }

    internal void MarkDestroyed()
    {
        if (!m_Destroyed) m_Owner?.World.Objects.ComponentDestroyed(this);
        m_Destroyed = true;
        if (_destroyCts is not null)
        {
            try { _destroyCts.Cancel(); }
            catch (AggregateException e) { Log.Exception(e, $"Destroy cancellation of {GetType().Name}"); }
            _destroyCts.Dispose();
            _destroyCts = null;
        }
    }

    /// <summary>Called on a fresh clone after the cloner copied the fields, for components that
    /// keep state the field copy cannot carry (engine handles, caches). <paramref name="map"/>
    /// maps objects of the original tree to their copies.</summary>
    protected internal virtual void OnCloned(Component original, CloneMap map) { }
}
