/*
 * Keeps the scene objects of a world in a list ordered by rising sequence numbers and answers
 * finds from indexes over it. OfType and Lookup build an index by one walk over the objects; after
 * that, attaching, renaming and retagging place entries by binary search so the order holds.
 * Destruction removes nothing at once: it marks the affected lists dirty, and Compact sweeps them
 * before the next find. The finds hand out the index lists themselves, so callers must not change
 * them and should expect them to change when objects do.
 */
namespace Bastionfray.Engine.Core;

/// <summary>
/// The objects of one world in creation order, with indexes by component type, name and tag, so a
/// scene-wide find walks only what it may return. An index is built on its first find and kept up to
/// date from then on; destroyed entries leave it at the next compaction (each find, each frame end).
/// </summary>
internal sealed class ObjectRegistry
{
    /// <summary>Entries of one index in creation order (object first, then component).</summary>
    sealed class Entries<T>(object key) where T : EngineObject
    {
        /// <summary>
        /// A Type in the component indexes and a string in the name and tag indexes; IndexesOf and
        /// Compact cast it back.
        /// </summary>
        public readonly object Key = key;
        public readonly List<T> Items = new();
        /// <summary>
        /// True while the list waits in one of the dirty lists, so many destructions between two
        /// compactions queue it once.
        /// </summary>
        public bool Dirty;
    }

    readonly List<SceneObject> _objects = new();
    readonly Dictionary<Type, Entries<Component>> _byType = new();
    /// <summary>
    /// For a concrete component type, the indexes its instances belong in; emptied whenever OfType
    /// adds an index.
    /// </summary>
    readonly Dictionary<Type, Entries<Component>[]> _indexesOfConcrete = new();
    readonly List<Entries<Component>> _dirtyTypes = new();
    readonly List<Entries<SceneObject>> _dirtyObjectLists = new();
    /// <summary>
    /// Null until the first find by name or tag, and until then registering and renaming cost no
    /// index work.
    /// </summary>
    Dictionary<string, Entries<SceneObject>>? _byName, _byTag;
    long _nextObjectSeq, _nextComponentSeq;
    bool _objectsDirty;

    /// <summary>
    /// Drops as soon as an object is unregistered, so it can be lower than the length of the
    /// uncompacted object list.
    /// </summary>
    public int Count { get; private set; }

    /// <summary>Every registered object, destroyed ones possibly among them (callers skip those).</summary>
    public List<SceneObject> Objects
    {
        get
        {
            Compact();
            return _objects;
        }
    }

    public void Register(SceneObject so)
    {
        // Numbers start at 1 and only rise, so appending to the object list keeps it sorted by
        // m_Seq.
        so.m_Seq = ++_nextObjectSeq;
        so.m_Registered = true;
        _objects.Add(so);
        Count++;
        if (_byName is not null) Add(_byName, so.Name, so);
        if (_byTag is not null) Add(_byTag, so.Tag, so);
    }

    public void Unregister(SceneObject so)
    {
        if (!so.m_Registered) return;
        so.m_Registered = false;
        Count--;
        // The entry stays listed until Compact, which recognises it by m_Destroyed; FinishDestroy
        // sets that flag before it calls here.
        _objectsDirty = true;
        if (_byName is not null) MarkDirty(_byName, so.Name);
        if (_byTag is not null) MarkDirty(_byTag, so.Tag);
    }

    public void ComponentAttached(Component c)
    {
        // Numbered even when no index exists yet, because an index built later compares these
        // numbers on insertion.
        c.m_Seq = ++_nextComponentSeq;
        if (_byType.Count == 0) return;
        foreach (Entries<Component> index in IndexesOf(c.GetType())) Insert(index.Items, c);
    }

    public void ComponentDestroyed(Component c)
    {
        if (_byType.Count == 0) return;
        foreach (Entries<Component> index in IndexesOf(c.GetType()))
        {
            if (index.Dirty) continue;
            index.Dirty = true;
            _dirtyTypes.Add(index);
        }
    }

    public void Renamed(SceneObject so, string oldName)
    {
        // A destroyed object is left where it is: its list was marked dirty under the old name and
        // Compact will sweep it.
        if (_byName is null || so.m_Destroyed) return;
        Move(_byName, so, oldName, so.Name);
    }

    public void Retagged(SceneObject so, string oldTag)
    {
        if (_byTag is null || so.m_Destroyed) return;
        Move(_byTag, so, oldTag, so.Tag);
    }

    // ---- the finds -------------------------------------------------------------------------

    /// <summary>The live components assignable to <paramref name="type"/>, in creation order.</summary>
    public List<Component> OfType(Type type)
    {
        Compact();
        if (_byType.TryGetValue(type, out Entries<Component>? index)) return index.Items;
        index = new Entries<Component>(type);
        foreach (SceneObject so in _objects)
            foreach (Component c in so.m_Components)
                if (!c.m_Destroyed && type.IsInstanceOfType(c)) index.Items.Add(c);
        _byType.Add(type, index);
        // The cached arrays were worked out without the new index, so components attached later
        // would miss it.
        _indexesOfConcrete.Clear();
        return index.Items;
    }

    /// <summary>The live objects named <paramref name="name"/>, in creation order (empty when none).</summary>
    public List<SceneObject> Named(string name) => Lookup(ref _byName, name, static so => so.Name);

    public List<SceneObject> Tagged(string tag) => Lookup(ref _byTag, tag, static so => so.Tag);

    static readonly List<SceneObject> s_none = new();

    List<SceneObject> Lookup(ref Dictionary<string, Entries<SceneObject>>? index, string key, Func<SceneObject, string> keyOf)
    {
        Compact();
        if (index is null)
        {
            // Ordinal comparison makes names and tags case-sensitive.
            index = new Dictionary<string, Entries<SceneObject>>(StringComparer.Ordinal);
            foreach (SceneObject so in _objects)
                if (!so.m_Destroyed) Add(index, keyOf(so), so);
        }
        return index.TryGetValue(key, out Entries<SceneObject>? entries) ? entries.Items : s_none;
    }

    // ---- upkeep ----------------------------------------------------------------------------

    /// <summary>Drops destroyed entries from the object list and every index that lost one.</summary>
    public void Compact()
    {
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.m_Destroyed);
            _objectsDirty = false;
        }
        if (_dirtyTypes.Count > 0)
        {
            foreach (Entries<Component> index in _dirtyTypes)
            {
                index.Items.RemoveAll(static c => c.m_Destroyed);
                index.Dirty = false;
            }
            _dirtyTypes.Clear();
        }
        if (_dirtyObjectLists.Count > 0)
        {
            foreach (Entries<SceneObject> entries in _dirtyObjectLists)
            {
                entries.Items.RemoveAll(static o => o.m_Destroyed);
                entries.Dirty = false;
                if (entries.Items.Count > 0) continue;
                // Names come and go ("Damage 17"); an empty list would outlive every object it held.
                string key = (string)entries.Key;
                // The key alone does not tell which index the list came from: an object named
                // "Gate" and another tagged "Gate" have separate lists under the same text. The
                // reference check removes just the emptied one.
                if (_byName is not null && _byName.TryGetValue(key, out var named) && ReferenceEquals(named, entries)) _byName.Remove(key);
                if (_byTag is not null && _byTag.TryGetValue(key, out var tagged) && ReferenceEquals(tagged, entries)) _byTag.Remove(key);
            }
            _dirtyObjectLists.Clear();
        }
    }

    Entries<Component>[] IndexesOf(Type concrete)
    {
        if (_indexesOfConcrete.TryGetValue(concrete, out Entries<Component>[]? indexes)) return indexes;
        var found = new List<Entries<Component>>();
        foreach (Entries<Component> index in _byType.Values)
            if (((Type)index.Key).IsAssignableFrom(concrete)) found.Add(index);
        indexes = found.ToArray();
        _indexesOfConcrete.Add(concrete, indexes);
        return indexes;
    }

    static void Insert(List<Component> items, Component c)
    {
        // A component on the newest object sorts last and is appended. One added to an older
        // object needs the search: with entries of objects 1 and 3, a component of object 2
        // narrows lo and hi to 1 and goes between them.
        if (items.Count == 0 || Before(items[^1], c)) { items.Add(c); return; }
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(items[mid], c)) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, c);
    }

    /// <summary>Scene order: by object, then by the order the components were attached.</summary>
    static bool Before(Component a, Component b)
    {
        // Needs the owner and its m_Seq to be set, so an object is registered before its
        // components are reported.
        long oa = a.m_Owner!.m_Seq, ob = b.m_Owner!.m_Seq;
        return oa != ob ? oa < ob : a.m_Seq < b.m_Seq;
    }

    static void Add(Dictionary<string, Entries<SceneObject>> index, string key, SceneObject so)
    {
        if (!index.TryGetValue(key, out Entries<SceneObject>? entries))
        {
            entries = new Entries<SceneObject>(key);
            index.Add(key, entries);
        }
        List<SceneObject> items = entries.Items;
        // New objects have the highest m_Seq and are appended; a renamed older one is searched
        // into place. Object 5 joining a list of 2 and 9 lands at position 1.
        if (items.Count == 0 || items[^1].m_Seq < so.m_Seq) { items.Add(so); return; }
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (items[mid].m_Seq < so.m_Seq) lo = mid + 1;
            else hi = mid;
        }
        items.Insert(lo, so);
    }

    void Move(Dictionary<string, Entries<SceneObject>> index, SceneObject so, string from, string to)
    {
        if (index.TryGetValue(from, out Entries<SceneObject>? old))
        {
            // Searches from the end, so recently created objects are found soonest.
            int i = old.Items.LastIndexOf(so);
            if (i >= 0) old.Items.RemoveAt(i);
            // A dirty list is left in the index, since it is still queued and Compact drops it if
            // it is empty.
            if (old.Items.Count == 0 && !old.Dirty) index.Remove(from);
        }
        Add(index, to, so);
    }

    void MarkDirty(Dictionary<string, Entries<SceneObject>> index, string key)
    {
        if (!index.TryGetValue(key, out Entries<SceneObject>? entries) || entries.Dirty) return;
        entries.Dirty = true;
        _dirtyObjectLists.Add(entries);
    }
}
