using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;

namespace Bastionfray.Engine.Pooling;

/// <summary>
/// Ready-made copies of templates, kept hidden under this object and keyed by tag. A pool never
/// grows: a spawn takes the oldest copy (first in, first out) and puts it at the back, so when every
/// copy is in use the one shown longest is cut short and starts afresh; a capped spawn takes only a
/// hidden copy and gives nothing when all are shown. A copy goes back when returned, or after a
/// delay of game or real time given at its spawn (a later spawn of the copy cancels that delay).
/// Copies can also be asked for by their template (<see cref="Take"/>): such a pool grows as needed
/// up to <see cref="MaxCopiesPerTemplate"/> and a copy is free again once it is hidden.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    sealed class Pool(SceneObject template, Action<SceneObject, int>? prepare)
    {
        public readonly SceneObject Template = template;
        public readonly Action<SceneObject, int>? Prepare = prepare;
        public readonly List<SceneObject> Queue = new();
        public int Made;
    }

    [NoClone] readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);
    readonly record struct Due(double At, bool Unscaled);

    [NoClone] readonly Dictionary<SceneObject, Due> _returns = new();
    [NoClone] readonly List<SceneObject> _dueNow = new();
    [NoClone] readonly Dictionary<SceneObject, List<SceneObject>> _byTemplate = new(ReferenceEqualityComparer.Instance);

    /// <summary>The most copies of one template <see cref="Take"/> makes; past it the copy shown
    /// longest is cut short.</summary>
    public const int MaxCopiesPerTemplate = 16;

    public IReadOnlyCollection<string> Tags => _pools.Keys;

    public bool Contains(string tag) => _pools.ContainsKey(tag);

    /// <summary>Makes <paramref name="size"/> hidden copies of <paramref name="template"/> under
    /// <paramref name="tag"/> (at least 1); <paramref name="prepare"/> sees each copy with its index.
    /// False, and nothing made, when the tag already has a pool.</summary>
    public bool Add(string tag, SceneObject template, int size, Action<SceneObject, int>? prepare = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        ArgumentNullException.ThrowIfNull(template);
        if (_pools.ContainsKey(tag)) return false;
        var pool = new Pool(template, prepare);
        Fill(pool, Math.Max(1, size));
        _pools[tag] = pool;
        return true;
    }

    /// <summary>Makes hidden copies until the pool holds <paramref name="size"/> (copies that were
    /// destroyed are made again); the preparation runs on each new copy with the next index.</summary>
    public void Refill(string tag, int size) => Fill(Get(tag), size);

    void Fill(Pool pool, int size)
    {
        pool.Queue.RemoveAll(o => !o.IsAlive);
        while (pool.Queue.Count < size)
        {
            SceneObject copy = SceneObject.Instantiate(pool.Template, Transform);
            copy.SetActive(false);
            pool.Prepare?.Invoke(copy, pool.Made++);
            pool.Queue.Add(copy);
        }
    }

    /// <summary>The copies of a pool, oldest first.</summary>
    public IReadOnlyList<SceneObject> ObjectsOf(string tag) => Get(tag).Queue;

    /// <summary>Shows the next copy of <paramref name="tag"/> at a position (and a rotation, when
    /// given; else the copy keeps its own). With
    /// <paramref name="returnAfter"/> at 0 or more it goes back after that many seconds of game time,
    /// or real time when <paramref name="unscaled"/>. Null when the pool is empty, or capped and
    /// every copy is shown. Throws for a tag without pool.</summary>
    public SceneObject? Spawn(string tag, Vector3 position, Quaternion? rotation = null, float returnAfter = -1f, bool unscaled = false, bool capped = false)
    {
        Pool pool = Get(tag);
        SceneObject? chosen = null;
        List<SceneObject> queue = pool.Queue;
        queue.RemoveAll(o => !o.IsAlive);
        for (int tries = queue.Count; tries > 0 && chosen is null; tries--)
        {
            SceneObject next = queue[0];
            queue.RemoveAt(0);
            queue.Add(next);
            if (!capped || !next.ActiveSelf) chosen = next;
        }
        if (chosen is null) return null;

        CancelReturn(chosen);
        if (chosen.ActiveSelf) chosen.SetActive(false);
        if (rotation is { } r) chosen.Transform.SetPositionAndRotation(position, r);
        else chosen.Transform.Position = position;
        chosen.SetActive(true);
        if (returnAfter >= 0f) _returns[chosen] = new Due(Now(unscaled) + returnAfter, unscaled);
        return chosen;
    }

    /// <summary>Hides a copy and puts it back under the pool.</summary>
    public void Return(SceneObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        CancelReturn(copy);
        if (!copy.IsAlive) return;
        copy.SetActive(false);
        if (!ReferenceEquals(copy.Transform.Parent, Transform)) copy.Transform.SetParent(Transform, false);
    }

    /// <summary>Returns every copy of every pool.</summary>
    public void ReturnAll()
    {
        foreach (Pool pool in _pools.Values)
            foreach (SceneObject copy in pool.Queue.ToArray()) Return(copy);
    }

    /// <summary>Makes hidden copies of <paramref name="template"/> until at least
    /// <paramref name="count"/> (at most <see cref="MaxCopiesPerTemplate"/>) are kept for it.</summary>
    public void Warm(SceneObject template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        List<SceneObject> copies = CopyList(template);
        while (copies.Count < Math.Min(count, MaxCopiesPerTemplate)) copies.Add(MakeCopy(template));
    }

    /// <summary>A hidden copy of <paramref name="template"/> shown at a place, made when none is free.
    /// A particle system on the copy's root that would destroy it when it ends hides it instead, which
    /// frees the copy.</summary>
    public SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        List<SceneObject> copies = CopyList(template);
        copies.RemoveAll(static o => !o.IsAlive);
        int free = -1;
        for (int i = 0; i < copies.Count && free < 0; i++)
            if (!copies[i].ActiveSelf) free = i;
        SceneObject chosen;
        if (free >= 0) chosen = copies[free];
        else if (copies.Count < MaxCopiesPerTemplate) chosen = MakeCopy(template);
        else chosen = copies[free = 0];
        if (free >= 0) copies.RemoveAt(free);
        copies.Add(chosen);

        CancelReturn(chosen);
        if (chosen.ActiveSelf) chosen.SetActive(false);
        if (!ReferenceEquals(chosen.Transform.Parent, Transform)) chosen.Transform.SetParent(Transform, false);
        chosen.Transform.SetPositionAndRotation(position, rotation);
        chosen.SetActive(true);
        return chosen;
    }

    /// <summary>The copies kept for a template, the next candidate first.</summary>
    public IReadOnlyList<SceneObject> CopiesOf(SceneObject template) =>
        _byTemplate.TryGetValue(template, out List<SceneObject>? copies) ? copies : [];

    List<SceneObject> CopyList(SceneObject template)
    {
        if (!_byTemplate.TryGetValue(template, out List<SceneObject>? copies)) _byTemplate[template] = copies = new List<SceneObject>();
        return copies;
    }

    SceneObject MakeCopy(SceneObject template)
    {
        SceneObject copy = SceneObject.Instantiate(template, Transform);
        copy.SetActive(false);
        // The copy is kept: its root hides at the end, a part below it only stops.
        foreach (ParticleSystem ps in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (ps.Main.StopAction == ParticleSystemStopAction.Destroy)
                ps.Main.StopAction = ReferenceEquals(ps.SceneObject, copy) ? ParticleSystemStopAction.Disable : ParticleSystemStopAction.None;
        return copy;
    }

    Pool Get(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        return _pools.TryGetValue(tag, out Pool? pool) ? pool
            : throw new KeyNotFoundException($"No pool is tagged '{tag}' on '{Name}'.");
    }

    void CancelReturn(SceneObject copy) => _returns.Remove(copy);

    static double Now(bool unscaled) => unscaled ? World.Current.Time.RealtimeSinceStartupExact : Engine.Timing.Time.GameTimeAsDouble;

    protected override void Update()
    {
        if (_returns.Count == 0) return;
        double game = Now(false), real = Now(true);
        foreach ((SceneObject copy, Due due) in _returns)
            if (due.At <= (due.Unscaled ? real : game)) _dueNow.Add(copy);
        foreach (SceneObject copy in _dueNow)
        {
            _returns.Remove(copy);
            if (copy.IsAlive) copy.SetActive(false);
        }
        _dueNow.Clear();
    }

    protected override void OnDisable() => _returns.Clear();
}
