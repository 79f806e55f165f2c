using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Pooling;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>
/// Ready-made copies of the visual effects (impact dust, hero hits and deaths, castle smoke,
/// sparkles), asked for by tag and shown at a place without creating objects during play. The pools
/// are built from <see cref="pools"/> when the scene starts and never grow: copies are reused in
/// rotation. It also swaps the particle material of pooled effects (the castle gives hit debris the
/// colour of its blocks).
/// </summary>
public sealed class ObjectPooler : Singleton<ObjectPooler>
{
    /// <summary>One pool: its tag, the template it copies and how many copies it keeps (at least 1).</summary>
    public sealed class Pool
    {
        public string tag = "";
        public SceneObject? prefab;
        public int size = 1;
    }

    public const string ITEM_COLLECT_TAG = EffectLooks.ItemCollect;

    public List<Pool> pools = new();

    [NoClone] ObjectPool? _pool;

    public static ObjectPooler? instance => Instance;

    ObjectPool Queues => _pool ??= GetComponent<ObjectPool>() ?? SceneObject.AddComponent<ObjectPool>();

    /// <summary>The copies of a tag, next to be used first; empty for a tag without pool.</summary>
    public IReadOnlyList<SceneObject> PoolOf(string tag) => Queues.Contains(tag) ? Queues.ObjectsOf(tag) : [];

    public bool HasPool(string tag) => Queues.Contains(tag);

    protected override void Start() => BuildPools();

    /// <summary>Builds a pool for every row in order; a row whose tag is taken is left out with a warning.</summary>
    public void BuildPools()
    {
        foreach (Pool row in pools)
        {
            if (row is null) continue;
            if (row.prefab is null || !row.prefab.IsAlive || string.IsNullOrEmpty(row.tag))
            {
                Log.Warning($"Pool '{row.tag}' has no template and is left out.");
                continue;
            }
            if (Queues.Contains(row.tag))
            {
                Log.Warning($"Pool tag '{row.tag}' is used twice; the first pool is kept.");
                continue;
            }
            Queues.Add(row.tag, row.prefab, Math.Max(1, row.size), PreparerFor(row.tag));
        }
    }

    static Action<SceneObject, int>? PreparerFor(string tag) =>
        tag == ITEM_COLLECT_TAG ? SortItemCollect : null;

    /// <summary>Later copies of the collect effect draw above earlier ones.</summary>
    static void SortItemCollect(SceneObject copy, int index)
    {
        if (copy.GetComponentInChildren<ParticleSystemRenderer>(includeInactive: true) is not { } first) return;
        foreach (ParticleSystemRenderer r in first.SceneObject.GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true))
            r.SortingOrder = index;
    }

    // ---- spawning ----------------------------------------------------------------------------

    /// <summary>The next copy of <paramref name="tag"/> shown at a position. A timer other than −1
    /// hides it after that many seconds of game time, or of real time with <paramref name="useUnscaled"/>.
    /// With <paramref name="capByMaxPool"/> only a hidden copy is taken (none when all are shown).</summary>
    public SceneObject? SpawnFromPool(string tag, Vector3 position, float deactivateTimer = -1f, bool useUnscaled = false, bool capByMaxPool = false) =>
        Spawn(tag, position, null, deactivateTimer, useUnscaled, capByMaxPool);

    public SceneObject? SpawnFromPool(string tag, Vector3 position, Quaternion rotation, float deactivateTimer = -1f, bool useUnscaled = false) =>
        Spawn(tag, position, rotation, deactivateTimer, useUnscaled, false);

    SceneObject? Spawn(string tag, Vector3 position, Quaternion? rotation, float timer, bool unscaled, bool capped)
    {
        if (tag is null || !Queues.Contains(tag))
        {
            Log.Warning("Pool wiht Tag " + tag + " doesn't exist");
            return null;
        }
        return Queues.Spawn(tag, position, rotation, timer == -1f ? -1f : MathF.Max(0f, timer), unscaled, capped);
    }

    /// <summary>A copy of an effect template shown at a place, taken from the copies kept for it
    /// (made when none is free); it is free again once it hides at its end.</summary>
    public SceneObject SpawnCopy(SceneObject template, Vector3 position, Quaternion rotation) => Queues.Take(template, position, rotation);

    public IReadOnlyList<SceneObject> CopiesOf(SceneObject template) => Queues.CopiesOf(template);

    /// <summary>Makes hidden copies of an effect template ahead of play.</summary>
    public void WarmCopies(SceneObject template, int count) => Queues.Warm(template, count);

    /// <summary>Shows the next copy of every pool once at a place, with no rotation and no timer.</summary>
    public void WarmUpPools(Vector3 warmUpPosition)
    {
        foreach (string tag in Queues.Tags.ToArray()) Queues.Spawn(tag, warmUpPosition, Quaternion.Identity);
    }

    /// <summary>Makes again the copies lost from the pool tagged like this object.</summary>
    public void CheckPoolSize()
    {
        foreach (Pool row in pools)
        {
            if (row is null || row.tag != SceneObject.Tag || !Queues.Contains(row.tag)) continue;
            Queues.Refill(row.tag, Math.Max(1, row.size));
            return;
        }
    }

    /// <summary>Every copy back under the pooler, hidden.</summary>
    public void CleanSceneParticle() => Queues.ReturnAll();

    // ---- materials ---------------------------------------------------------------------------

    /// <summary>The particle renderers on each copy of exactly that tag get the material.</summary>
    public void SetParticleMaterialInParent(string tag, Material material)
    {
        foreach (SceneObject copy in PoolOf(tag))
            foreach (ParticleSystemRenderer r in copy.GetComponents<ParticleSystemRenderer>()) r.SharedMaterial = material;
    }

    /// <summary>In every pool whose tag contains <paramref name="tag"/>, the particle renderers of each
    /// copy's child named <paramref name="name"/> get the material.</summary>
    public void SetParticleMaterialsByChildGONames(string tag, Material material, string name)
    {
        foreach (string poolTag in Queues.Tags)
        {
            if (!poolTag.Contains(tag, StringComparison.Ordinal)) continue;
            foreach (SceneObject copy in Queues.ObjectsOf(poolTag))
            {
                if (copy.Transform.FindDeep(name) is not { } child) continue;
                foreach (ParticleSystemRenderer r in child.SceneObject.GetComponents<ParticleSystemRenderer>()) r.SharedMaterial = material;
            }
        }
    }
}
