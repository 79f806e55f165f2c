/*
 * Holds the state of a scene object and keeps the world's registry, scene root lists and change
 * counters in step with it. The constructor registers the object and either lists it as a root or
 * parents it; later changes of name, tag, layer, parent or components go through members that
 * report them. Activity has two parts, the object's own switch and a stored hierarchy flag, and
 * Lifecycle runs the callbacks when the second changes. Component look-ups walk the object's own
 * tree, while the static finds use the current world's registry and filter out destroyed, hidden
 * and, unless asked for, inactive objects.
 */
namespace Bastionfray.Engine.Core;

/// <summary>
/// An object in the scene: a name, tag and layer, an active flag, a <see cref="Transform"/> and
/// any number of components. Created active under its parent (or at the scene root).
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    string _name;
    bool _activeSelf = true;
    /// <summary>
    /// Stored result of the own switch combined with the parents' state. It is not worked out on
    /// reading, so a change of either has to go through Lifecycle to reach the subtree.
    /// </summary>
    bool _activeInHierarchy;
    int _layer;
    string _tag = Untagged;
    /// <summary>
    /// In order of attachment with the transform first; single look-ups return the earliest match.
    /// </summary>
    internal readonly List<Component> m_Components = new(2);
    internal Scene m_Scene;
    internal long m_Seq;
    internal bool m_Registered;

    public SceneObject(string name = "SceneObject", Transform? parent = null)
    {
        _name = name;
        // A parent decides the world even when another one is current on this thread.
        World world = parent?.SceneObject.World ?? World.Current;
        World = world;
        m_Scene = world.ActiveScene;
        Transform = new Transform();
        Transform.m_Owner = this;
        m_Components.Add(Transform);
        // Applied after the world is chosen, so a parentless object can still end up under the
        // world's template parent instead of in the root list.
        parent ??= world.TemplateParentForNewRoots;
        // The object gets its sequence number before the transform is reported, because the
        // component indexes sort by the owner's number.
        world.Objects.Register(this);
        world.Objects.ComponentAttached(Transform);
        if (parent is null)
        {
            m_Scene.AddRoot(this);
            // Set directly, without Lifecycle, since the object holds nothing but its transform
            // and there is no behaviour to call.
            _activeInHierarchy = true;
        }
        else
        {
            Transform.SetParent(parent, false);
        }
    }

    public SceneObject(string name, Transform? parent, params Type[] components) : this(name, parent)
    {
        // Added one at a time: on an active object, a behaviour's Awake runs before the types
        // after it in the list exist.
        foreach (Type type in components) AddComponent(type);
    }

    public override string Name
    {
        get => _name;
        set
        {
            // The registry needs the old name to find the list the object must leave. Setting null
            // stores an empty name, and an equal name reports nothing.
            string old = _name;
            _name = value ?? "";
            if (!string.Equals(old, _name, StringComparison.Ordinal)) World.Objects.Renamed(this, old);
        }
    }

    public Transform Transform { get; }

    /// <summary>The world this object lives in: its parent's, else the one running on the creating thread.</summary>
    public World World { get; }

    public string Tag
    {
        get => _tag;
        set
        {
            string old = _tag;
            // Null returns the object to Untagged, so a tag is never null as an index key.
            _tag = value ?? Untagged;
            if (!string.Equals(old, _tag, StringComparison.Ordinal)) World.Objects.Retagged(this, old);
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public int Layer
    {
        get => _layer;
        set
        {
            // The cast to uint also catches negatives: -1 becomes 4294967295 and fails the same
            // test.
            if ((uint)value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            // Leaves the world's LayerChanges counter alone when nothing changed.
            if (_layer == value) return;
            _layer = value;
            World.LayerChanges++;
        }
    }

    public void SetLayerRecursively(int layer)
    {
        // Goes through the checked setter first, so a number out of range throws before any object
        // in the tree has changed.
        Layer = layer;
        foreach (Transform child in Transform.m_Children) child.SceneObject.SetLayerRecursively(layer);
    }

    public Scene Scene => m_Scene;

    /// <summary>Hidden objects are the engine's own holders (template storage, pools); finds skip them.</summary>
    public bool IsHidden { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents all the way up.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !m_Destroyed;

    public void SetActive(bool active)
    {
        if (m_Destroyed || _activeSelf == active) return;
        // Must come before the Lifecycle call, because marking a subtree active reads ActiveSelf.
        _activeSelf = active;
        // A root counts as having an active parent. Switching on a child of an inactive parent
        // passes false below, which does nothing as the child is already inactive; the child comes
        // on when the parent does.
        bool parentActive = Transform.Parent?.SceneObject._activeInHierarchy ?? true;
        Lifecycle.SetHierarchyActive(this, parentActive && active);
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    /// <summary>
    /// Brings root lists, scene and activity in line after the transform got a new parent;
    /// wasActive is the hierarchy state from before the move.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        // An object that lost its parent stays in the scene it was in.
        Scene scene = Transform.Parent?.SceneObject.m_Scene ?? m_Scene;
        if (Transform.Parent is null) { if (!m_Scene.ContainsRoot(this)) m_Scene.AddRoot(this); }
        else m_Scene.RemoveRoot(this);
        // Follows the root list update, because RemoveRoot has to act on the scene the object is
        // leaving.
        SetSceneRecursively(scene);
        bool nowActive = _activeSelf && (Transform.Parent?.SceneObject._activeInHierarchy ?? true);
        // Moving between two active parents, or two inactive ones, runs no callbacks.
        if (nowActive != wasActive) Lifecycle.SetHierarchyActive(this, nowActive);
    }

    internal void SetSceneRecursively(Scene scene)
    {
        m_Scene = scene;
        foreach (Transform child in Transform.m_Children) child.SceneObject.SetSceneRecursively(scene);
    }

    internal int RootSiblingIndex() => m_Scene.RootIndexOf(this);
    internal void SetRootSiblingIndex(int index) => m_Scene.MoveRoot(this, index);

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        // The constructor makes the object's transform, so another is refused here, along with
        // abstract types that could not be instantiated.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        Attach(component);
        return component;
    }

    void Attach(Component component)
    {
        if (m_Destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed '{_name}'.");
        AttachRaw(component);
        // On an active object Awake and, if enabled, OnEnable have run when AddComponent returns,
        // while Start is queued. On an inactive object both wait until Lifecycle activates it.
        if (component is Behaviour b && ActiveInHierarchy) Lifecycle.ActivateBehaviour(b);
    }

    /// <summary>Attaches without running any callback (the cloner activates the copy afterwards).</summary>
    internal void AttachRaw(Component component)
    {
        // The owner is set first because the registry reads its sequence number and Needs.Attach
        // reads the behaviour's world.
        component.m_Owner = this;
        m_Components.Add(component);
        ComponentsVersion++;
        World.ComponentChanges++;
        World.Objects.ComponentAttached(component);
        World.CreationWatch?.ComponentAttached(component.GetType());
        // Fills the ServiceRef and WorldState fields before OnAttached and Awake can use them;
        // plain service fields are resolved just before Awake.
        if (component is Behaviour b) Needs.Attach(b);
        component.OnAttached();
    }

    internal void DetachComponent(Component component)
    {
        // A component that is not in the list changes no counter, so cached look-ups stay valid.
        if (!m_Components.Remove(component)) return;
        ComponentsVersion++;
        World.ComponentChanges++;
    }

    /// <summary>Bumped whenever a component is added or removed (lets engine modules cache look-ups).</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>Number of components, the transform included.</summary>
    public int ComponentCount => m_Components.Count;

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface. Destroyed components can still be in the list and are passed
        // over.
        foreach (Component c in m_Components)
            if (c is T t && !c.m_Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in m_Components)
            if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        T? found = GetComponent<T>();
        // Null when the result is false, although the parameter type does not say so.
        component = found!;
        return found is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        CollectOwn(list);
        return list.ToArray();
    }

    void CollectOwn<T>(List<T> into) where T : class
    {
        foreach (Component c in m_Components)
            if (c is T t && !c.m_Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Descendants of an inactive object are inactive too, so the whole branch can be skipped.
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (Transform child in Transform.m_Children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>This object's and its descendants' components of type T, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Appends to the list without clearing it, which the recursion relies on to gather the
        // whole tree.
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectOwn(results);
        foreach (Transform child in Transform.m_Children)
            child.SceneObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>The component on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            SceneObject so = t.SceneObject;
            // Skips this object but keeps climbing, since an inactive object can have active
            // ancestors.
            if (!includeInactive && !so.ActiveInHierarchy) continue;
            T? found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object upwards, nearest first.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            t.SceneObject.CollectOwn(list);
        }
        return list.ToArray();
    }

    internal List<Component> Components => m_Components;

    // ---- finding ---------------------------------------------------------------------------

    /// <summary>The first active, visible object with exactly this name in any loaded scene.</summary>
    public static SceneObject? Find(string name)
    {
        // The list is in creation order, so the oldest match wins when several objects share the
        // name.
        foreach (SceneObject so in World.Current.Objects.Named(name))
            if (!so.m_Destroyed && !so.IsHidden && so.ActiveInHierarchy) return so;
        return null;
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        // The first find for a type walks all objects to build its index; later ones read the kept
        // list.
        foreach (Component c in World.Current.Objects.OfType(typeof(T)))
            if (Findable(c, includeInactive)) return (T)(object)c;
        return null;
    }

    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        // Counts first and fills second, so the array is exactly sized without a temporary list.
        // Both passes use the same test on an unchanged list, which keeps i within the count.
        List<Component> all = World.Current.Objects.OfType(typeof(T));
        int count = 0;
        foreach (Component c in all)
            if (Findable(c, includeInactive)) count++;
        if (count == 0) return [];
        var found = new T[count];
        int i = 0;
        foreach (Component c in all)
            if (Findable(c, includeInactive)) found[i++] = (T)(object)c;
        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with what <see cref="FindObjectsByType{T}(bool)"/> returns, without a new array.</summary>
    public static void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (Component c in World.Current.Objects.OfType(typeof(T)))
            if (Findable(c, includeInactive)) results.Add((T)(object)c);
    }

    static bool Findable(Component c, bool includeInactive)
    {
        // Hidden and activity state belong to the object, so a disabled behaviour on an active
        // object is still found.
        SceneObject so = c.m_Owner!;
        return !c.m_Destroyed && !so.m_Destroyed && !so.IsHidden && (includeInactive || so.ActiveInHierarchy);
    }

    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (SceneObject so in World.Current.Objects.Tagged(tag))
            if (!so.m_Destroyed && !so.IsHidden && so.ActiveInHierarchy) found.Add(so);
        return found.ToArray();
    }

    // ---- cloning and destruction -----------------------------------------------------------

    /// <summary>A deep copy of <paramref name="original"/> (a template or a live object), named
    /// "&lt;name&gt;(Clone)", under <paramref name="parent"/>. References inside the copied tree point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false) =>
        Cloner.Clone(original, parent, worldPositionStays, null);

    /// <summary>
    /// Position and rotation travel as one pair, which overrides keeping the original's pose under
    /// the new parent.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, false, (position, rotation));

    /// <summary>Clones the object a component lives on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        // The whole object is copied, not just the component; the map then leads from the original
        // component to its counterpart.
        SceneObject copy = Cloner.Clone(original.SceneObject, parent, false, null, out CloneMap map);
        return (T)map.Map(original)!;
    }

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        SceneObject root = Transform.Root.SceneObject;
        // Loading a scene destroys the roots listed in the outgoing scene, so moving the root to
        // the persistent scene's list is what spares it. Called on a child, this keeps the entire
        // tree. A second call removes and adds the root again, leaving it listed once.
        root.m_Scene.RemoveRoot(root);
        Scene persistent = World.PersistentScene;
        persistent.AddRoot(root);
        root.SetSceneRecursively(persistent);
    }

    internal void DestroyNow()
    {
        if (m_Destroyed) return;
        Lifecycle.DestroyObject(this);
    }

    internal void FinishDestroy()
    {
        // Set before Unregister, since the registry's compaction drops entries by this flag and
        // renames of destroyed objects are ignored because of it.
        m_Destroyed = true;
        _activeInHierarchy = false;
        foreach (Component c in m_Components) c.MarkDestroyed();
        World.Objects.Unregister(this);
    }
}
