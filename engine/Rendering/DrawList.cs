using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// What one camera draws this frame, built on the CPU: opaque mesh parts grouped by (mesh part,
/// material) with their instance matrices, so a thousand blocks sharing a material are one draw;
/// and the transparent and immediate renderers sorted back to front.
/// </summary>
internal sealed class DrawList
{
    public readonly List<MeshBatch> Batches = new();
    public readonly List<TransparentItem> Transparent = new();
    readonly Dictionary<BatchKey, MeshBatch> m_Lookup = new();
    readonly List<MeshBatch> m_BlockBatches = new();
    readonly List<BatchKey> m_Stale = new();
    // Forgotten batches keep their instance arrays for the next pair drawn, not for their own pair.
    readonly Stack<MeshBatch> m_Spare = new();
    const int MaxSpare = 256;
    float[] m_DistanceKeys = new float[64];
    int[] m_SortOrder = new int[64];
    int m_BlockBatchesUsed, m_BlockBatchesPeak, m_Builds;

    // What the main pass worked out for each place of the renderer list, and the stamp it was worked
    // out under: any change to layers, global keywords or the batches kept works everything out again.
    KeptEntry[] m_Kept = [];
    int m_KeptCount, m_Stamp;
    // The view of the last build and a counter moved on whenever the next is another: entries keep
    // whether they were in view while it stands.
    Matrix4x4 m_LastView;
    int m_LastCullingMask, m_ViewSerial = 1;
    (int Layers, int Keywords, int Generation) m_StampedBy = (-1, -1, -1);
    int m_Generation;
    // Numbers each working out of an entry, so a batch can tell the same instances from new ones.
    int m_EntryVersions;

    /// <summary>Builds between sweeps of the batches no longer drawn; a batch holds its mesh part and
    /// material (and so their GPU copies) alive, so batches of destroyed objects must not linger.</summary>
    internal const int SweepInterval = 120;

    /// <summary>Batches kept between builds (for tests: those of destroyed renderers go within a sweep).</summary>
    internal int CachedBatches => m_Lookup.Count + m_BlockBatches.Count;

    /// <summary>Renderers that passed the filters and culling in the last build.</summary>
    public int DrawnRenderers { get; private set; }

    public int InstanceCount
    {
        get
        {
            int n = 0;
            foreach (MeshBatch b in Batches) n += b.Count;
            return n;
        }
    }

    /// <summary>Collects what the view draws. With <paramref name="overrideMaterial"/> only mesh
    /// renderers sharing a bit with <paramref name="renderingLayerMask"/> are taken, all drawn
    /// opaque with that material. Without it, the mesh renderers in view sharing a bit with
    /// <paramref name="pickMask"/> are added to <paramref name="picked"/> (for the passes that pick
    /// renderers: they need not look through all).</summary>
    public void Build(List<Renderer> renderers, in CameraView view, int frame, Material? overrideMaterial = null, uint renderingLayerMask = 0,
        List<Renderer>? picked = null, uint pickMask = 0)
    {
        picked?.Clear();
        foreach (MeshBatch b in Batches)
        {
            b.Count = 0;
            b.Tinted = false;
        }
        Batches.Clear();
        Transparent.Clear();
        m_BlockBatchesPeak = Math.Max(m_BlockBatchesPeak, m_BlockBatchesUsed);
        m_BlockBatchesUsed = 0;
        DrawnRenderers = 0;
        if (++m_Builds % SweepInterval == 0) SweepUnused();

        RenderSystem system = RenderSystem.Current;
        HashSet<string> keywords = system.GlobalKeywords;
        bool keeping = overrideMaterial is null;
        if (keeping) PrepareKept(renderers.Count, system, view);
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (keeping)
            {
                ref KeptEntry e = ref m_Kept[i];
                if (e.Kind is KeptEntry.State.Hidden or KeptEntry.State.Mesh && e.Holds(r, m_Stamp))
                {
                    if (e.Kind == KeptEntry.State.Mesh) AddKept(ref e, r, view, frame, picked, pickMask);
                    continue;
                }
                if (e.HoldsButPlace(r, m_Stamp))
                {
                    e.Move(r, ++m_EntryVersions);
                    AddKept(ref e, r, view, frame, picked, pickMask);
                    continue;
                }
                if (r is MeshRenderer { KeepsDraws: true, PropertyBlock: null } keepable)
                {
                    e.Begin(r, m_Stamp);
                    WorkOut(ref e, keepable, keywords);
                    if (e.Kind == KeptEntry.State.Mesh) AddKept(ref e, r, view, frame, picked, pickMask);
                    continue;
                }
                e.Begin(r, m_Stamp);
                e.Kind = KeptEntry.State.Live;
            }
            // The cheapest test first: a pass that picks renderers takes only a few.
            if (overrideMaterial is not null && (r.RenderingLayerMask & renderingLayerMask) == 0) continue;
            if (!r.IsDrawableUnder(keywords)) continue;
            int layer = r.SceneObject.Layer;
            if ((view.CullingMask & (1 << layer)) == 0) continue;

            if (r is MeshRenderer mr)
            {
                Mesh? mesh = mr.Mesh;
                if (mesh is null || mesh.VertexCount == 0) continue;
                Bounds wb = r.Bounds;
                if (!view.Intersects(wb)) continue;
                DrawnRenderers++;
                r.m_VisibleFrame = frame;
                if (picked is not null && overrideMaterial is null && (r.RenderingLayerMask & pickMask) != 0) picked.Add(r);
                AddMesh(mr, mesh, view, wb, overrideMaterial);
            }
            else if (overrideMaterial is null && r.IsImmediate)
            {
                Bounds wb = r.Bounds;
                if (!view.Intersects(wb)) continue;
                Material? m = (r.MaterialsRaw.Length > 0 ? r.MaterialsRaw[0] : null) ?? r.FallbackMaterial;
                if (m is null) continue;
                DrawnRenderers++;
                r.m_VisibleFrame = frame;
                Transparent.Add(new TransparentItem(r, m, -1, Vector3.DistanceSquared(view.Position, wb.Center), m.RenderQueue, r.SortingOrder));
            }
        }

        // Opaque parts go front to back, inside each batch and among the batches of a shader, so the
        // depth test turns away hidden pixels before they are shaded.
        foreach (MeshBatch b in Batches) b.SortFrontToBack(view.Position, ref m_DistanceKeys, ref m_SortOrder, m_Builds);
        Batches.Sort(static (a, b) =>
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (q != 0) return q;
            int s = string.CompareOrdinal(a.Material.Shader.Name, b.Material.Shader.Name);
            if (s != 0) return s;
            int d = a.NearestDistanceSquared.CompareTo(b.NearestDistanceSquared);
            return d != 0 ? d : a.Material.GetHashCode().CompareTo(b.Material.GetHashCode());
        });
        Transparent.Sort(static (a, b) =>
        {
            int q = a.Queue.CompareTo(b.Queue);
            if (q != 0) return q;
            int d = b.DistanceSquared.CompareTo(a.DistanceSquared);
            return d != 0 ? d : a.SortingOrder.CompareTo(b.SortingOrder);
        });
    }

    /// <summary>Makes the kept entries as many as the renderers, and moves the stamp on when what every entry depends on changed.</summary>
    void PrepareKept(int count, RenderSystem system, in CameraView view)
    {
        if (view.ViewProjection != m_LastView || view.CullingMask != m_LastCullingMask)
        {
            m_LastView = view.ViewProjection;
            m_LastCullingMask = view.CullingMask;
            m_ViewSerial++;
        }
        var by = (World.Current.LayerChanges, system.GlobalKeywordsVersion, m_Generation);
        if (by != m_StampedBy)
        {
            m_StampedBy = by;
            m_Stamp++;
        }
        if (m_Kept.Length < count) Array.Resize(ref m_Kept, Math.Max(count, m_Kept.Length * 2));
        // Entries past the end let go of the renderers they named.
        for (int i = count; i < m_KeptCount; i++) m_Kept[i].Clear();
        m_KeptCount = count;
    }

    /// <summary>Works out what a mesh renderer draws in the main pass into its entry, whether this camera sees it or not.</summary>
    void WorkOut(ref KeptEntry e, MeshRenderer r, HashSet<string> keywords)
    {
        e.Version = ++m_EntryVersions;
        e.Kind = KeptEntry.State.Hidden;
        if (!r.IsDrawableUnder(keywords)) return;
        Mesh? mesh = r.Mesh;
        if (mesh is null) return;
        e.Mesh = mesh;
        e.MeshStamp = mesh.DrawStamp;
        if (mesh.VertexCount == 0) return;
        e.Kind = KeptEntry.State.Mesh;
        e.LayerBit = 1 << r.SceneObject.Layer;
        e.RenderingLayerMask = r.RenderingLayerMask;
        e.Bounds = r.Bounds;
        e.ReadMaterials(r.MaterialsRaw);
        AddMesh(r, mesh, default, e.Bounds, null, ref e, keep: true);
    }

    /// <summary>Adds what a mesh renderer's entry holds, when the camera sees it; only the camera's part is worked out.</summary>
    void AddKept(ref KeptEntry e, Renderer r, in CameraView view, int frame, List<Renderer>? picked, uint pickMask)
    {
        if (e.SeenInView != m_ViewSerial)
        {
            e.SeenInView = m_ViewSerial;
            e.InView = (view.CullingMask & e.LayerBit) != 0 && view.Intersects(e.Bounds);
        }
        if (!e.InView)
        {
            // Its batches stay while it may come into view again.
            if (e.Batch is { } unseen) unseen.LastBuild = m_Builds;
            if (e.Parts is { } hidden)
                for (int i = 0; i < hidden.InstanceCount; i++) hidden.Batches[i].LastBuild = m_Builds;
            return;
        }
        DrawnRenderers++;
        r.m_VisibleFrame = frame;
        if (picked is not null && (e.RenderingLayerMask & pickMask) != 0) picked.Add(r);
        if (e.Batch is { } first) AddTo(first, e.World, e.Tinted, e.MeshName, e.Version);
        if (e.Parts is not { } parts) return;
        for (int i = 0; i < parts.InstanceCount; i++) AddTo(parts.Batches[i], parts.Worlds[i], parts.Tinted[i], parts.MeshNames[i], e.Version);
        if (parts.TransparentCount == 0) return;
        float distance = Vector3.DistanceSquared(view.Position, e.Bounds.Center);
        for (int i = 0; i < parts.TransparentCount; i++)
        {
            Material m = parts.TransparentMaterials[i];
            Transparent.Add(new TransparentItem(r, m, parts.TransparentSubMeshes[i], distance, m.RenderQueue, r.SortingOrder));
        }
    }

    void AddTo(MeshBatch batch, in Matrix4x4 world, bool tinted, string? meshName, int version)
    {
        batch.LastBuild = m_Builds;
        if (batch.Count == 0) Open(batch);
        batch.MeshName = meshName;
        batch.Tinted |= tinted;
        batch.AddKept(world, version);
    }

    /// <summary>The batch's first instance in this build: it joins the batches drawn.</summary>
    void Open(MeshBatch batch)
    {
        batch.Start(m_Builds);
        Batches.Add(batch);
    }

    void AddMesh(MeshRenderer r, Mesh mesh, in CameraView view, in Bounds wb, Material? overrideMaterial)
    {
        KeptEntry none = default;
        AddMesh(r, mesh, view, wb, overrideMaterial, ref none, keep: false);
    }

    void AddMesh(MeshRenderer r, Mesh mesh, in CameraView view, in Bounds wb, Material? overrideMaterial, ref KeptEntry kept, bool keep)
    {
        Material?[] mats = r.MaterialsRaw;
        int subCount = mesh.SubMeshCount;
        MaterialPropertyBlock? block = r.PropertyBlock;
        int slots = overrideMaterial is null ? mats.Length : Math.Min(mats.Length, subCount);
        for (int slot = 0; slot < slots; slot++)
        {
            Material? m = overrideMaterial ?? mats[slot];
            if (m is null) continue;
            var tint = Vector3.One;
            int sub = Math.Min(slot, subCount - 1);
            if (overrideMaterial is null && m.IsTransparent)
            {
                if (keep) kept.AddTransparent(m, sub);
                else Transparent.Add(new TransparentItem(r, m, sub, Vector3.DistanceSquared(view.Position, wb.Center), m.RenderQueue, r.SortingOrder));
                continue;
            }
            // A mesh that is a scaled shape is drawn as the shape, in the batch of all its sizes;
            // not where the shader grows the surface in the mesh's own units.
            Mesh drawn = mesh.DrawShape is { } shape && !Grown(m, overrideMaterial is null ? block : null) ? shape : mesh;
            Vector3? scale = null;
            if (!ReferenceEquals(drawn, mesh))
            {
                scale = mesh.DrawScale;
                Color t = mesh.DrawTint;
                tint = new Vector3(t.R, t.G, t.B);
            }
            // A tinted copy of a shared material is drawn as the shared one, its colour per instance.
            if (overrideMaterial is null && block is null && m.DrawsAsTint(out Material shared, out Vector3 colour))
            {
                m = shared;
                tint *= colour;
            }
            bool tinted = tint != Vector3.One && overrideMaterial is null;
            // The vertex stage reads one minus the tint in the matrix's free bottom row.
            Matrix4x4 world = KeptEntry.InstanceMatrix(r.GpuWorldMatrix, scale, tinted, tint);
            MeshChunk[] chunks = drawn.GetChunks(sub);
            for (int c = 0; c < chunks.Length; c++)
            {
                if (keep)
                {
                    kept.AddInstance(LookUp(chunks[c], m), world, tinted, drawn.Name, scale, tint);
                    continue;
                }
                MeshBatch batch = block is not null && overrideMaterial is null ? RentBlockBatch(chunks[c], m, block) : GetBatch(chunks[c], m);
                batch.MeshName = drawn.Name;
                batch.Tinted |= tinted;
                batch.Add(world);
            }
        }
    }

    static readonly int s_GrowId = Shader.PropertyToID("_Grow");

    /// <summary>Whether the surface is pushed out along its normals this frame (by the material or the renderer's own values).</summary>
    static bool Grown(Material m, MaterialPropertyBlock? block)
    {
        if (!m.Shader.Source.Grows) return false;
        if (block is not null && block.Values.TryGetValue(s_GrowId, out Vector4 own)) return own.X != 0f;
        return m.GetFloat(s_GrowId) != 0f;
    }

    MeshBatch GetBatch(MeshChunk chunk, Material m)
    {
        MeshBatch batch = LookUp(chunk, m);
        if (batch.Count == 0) Open(batch);
        return batch;
    }

    /// <summary>The batch of a mesh part and material, made on first use; it stays while drawn or kept.</summary>
    MeshBatch LookUp(MeshChunk chunk, Material m)
    {
        var key = new BatchKey(chunk, m);
        if (!m_Lookup.TryGetValue(key, out MeshBatch? batch))
        {
            if (m_Spare.TryPop(out MeshBatch? spare)) (batch = spare).Reset(chunk, m);
            else batch = new MeshBatch(chunk, m);
            m_Lookup[key] = batch;
        }
        batch.LastBuild = m_Builds;
        return batch;
    }

    /// <summary>Forgets the batches not drawn since the last sweep and the spare block batches beyond
    /// the most used in that time.</summary>
    void SweepUnused()
    {
        int oldest = m_Builds - SweepInterval;
        foreach (var (key, batch) in m_Lookup)
            if (batch.LastBuild <= oldest) m_Stale.Add(key);
        foreach (BatchKey key in m_Stale)
            if (m_Lookup.Remove(key, out MeshBatch? batch)) Spare(batch);
        // Kept entries may name the batches let go.
        if (m_Stale.Count > 0) m_Generation++;
        m_Stale.Clear();
        for (int i = m_BlockBatches.Count - 1; i >= m_BlockBatchesPeak; i--)
        {
            Spare(m_BlockBatches[i]);
            m_BlockBatches.RemoveAt(i);
        }
        m_BlockBatchesPeak = 0;
    }

    void Spare(MeshBatch batch)
    {
        if (m_Spare.Count >= MaxSpare) return;
        batch.Forget();
        m_Spare.Push(batch);
    }

    MeshBatch RentBlockBatch(MeshChunk chunk, Material m, MaterialPropertyBlock block)
    {
        MeshBatch batch;
        if (m_BlockBatchesUsed < m_BlockBatches.Count)
        {
            batch = m_BlockBatches[m_BlockBatchesUsed];
            batch.Reset(chunk, m);
        }
        else
        {
            if (m_Spare.TryPop(out MeshBatch? spare)) (batch = spare).Reset(chunk, m);
            else batch = new MeshBatch(chunk, m);
            m_BlockBatches.Add(batch);
        }
        m_BlockBatchesUsed++;
        batch.Block = block;
        Open(batch);
        return batch;
    }

    readonly record struct BatchKey(MeshChunk Chunk, Material Material)
    {
        public bool Equals(BatchKey other) => ReferenceEquals(Chunk, other.Chunk) && ReferenceEquals(Material, other.Material);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Chunk), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Material));
    }
}

/// <summary>Instances of one mesh part drawn with one material; matrices are already in the GPU's layout.</summary>
internal sealed class MeshBatch(MeshChunk chunk, Material material)
{
    public MeshChunk Chunk = chunk;
    public Material Material = material;
    public MaterialPropertyBlock? Block;
    /// <summary>Whether an instance carries a tint, so the batch is drawn with the instanced program even alone.</summary>
    public bool Tinted;
    /// <summary>The name of the mesh the part was last taken from (for naming the draw).</summary>
    public string? MeshName;
    public int LastBuild;
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;

    /// <summary>The squared distance from the eye of the nearest instance, after <see cref="SortFrontToBack"/>.</summary>
    public float NearestDistanceSquared;

    Matrix4x4[] m_Spare = [];

    // The last sort: its build, eye and instances, and the workings out of the kept entries they
    // came from, in the order they came; -1 sources: not all came from kept entries. A batch given
    // the same instances in the same order from the same eye in the next build takes that order
    // again: the sort would come out the same.
    int m_SortedBuild = -1, m_SortedCount, m_SourceCount = -1, m_Added;
    Vector3 m_SortedEye;
    float m_SortedNearest;
    int[] m_Sources = new int[16];
    bool m_SameSources, m_AllKept;

    /// <summary>Opens the batch for <paramref name="build"/>: the last sorted order is set aside while the instances come in anew.</summary>
    public void Start(int build)
    {
        (Transforms, m_Spare) = (m_Spare.Length >= Transforms.Length ? m_Spare : new Matrix4x4[Transforms.Length], Transforms);
        m_SameSources = m_SortedBuild == build - 1 && m_SourceCount >= 0;
        m_AllKept = true;
        m_Added = 0;
    }

    /// <summary>Adds an instance a kept entry gave, noting which working out of it gave it.</summary>
    public void AddKept(in Matrix4x4 gpuWorld, int version)
    {
        if (m_Added == m_Sources.Length) Array.Resize(ref m_Sources, m_Added * 2);
        if (m_SameSources && (m_Added >= m_SourceCount || m_Sources[m_Added] != version)) m_SameSources = false;
        m_Sources[m_Added++] = version;
        Append(gpuWorld);
    }

    /// <summary>Orders the instances by the distance of their origins from <paramref name="eye"/>, nearest first.</summary>
    public void SortFrontToBack(Vector3 eye, ref float[] keys, ref int[] order, int build)
    {
        if (Count == 0) return;
        if (m_SameSources && m_AllKept && m_Added == m_SourceCount && Count == m_SortedCount && eye == m_SortedEye && m_SortedBuild == build - 1)
        {
            (Transforms, m_Spare) = (m_Spare, Transforms);
            NearestDistanceSquared = m_SortedNearest;
            m_SortedBuild = build;
            return;
        }
        Sort(eye, ref keys, ref order);
        m_SortedBuild = build;
        m_SortedEye = eye;
        m_SortedCount = Count;
        m_SortedNearest = NearestDistanceSquared;
        m_SourceCount = m_AllKept ? m_Added : -1;
    }

    void Sort(Vector3 eye, ref float[] keys, ref int[] order)
    {
        if (Count == 0) return;
        if (keys.Length < Count) keys = new float[Math.Max(Count, keys.Length * 2)];
        if (order.Length < keys.Length) order = new int[keys.Length];
        for (int i = 0; i < Count; i++)
        {
            // GPU matrices are transposed: the translation is the last column.
            ref readonly Matrix4x4 m = ref Transforms[i];
            keys[i] = Vector3.DistanceSquared(eye, new Vector3(m.M14, m.M24, m.M34));
            order[i] = i;
        }
        if (Count > 1)
        {
            // Indices move in the sort, not matrices; the order comes out as if the matrices had moved.
            Array.Sort(keys, order, 0, Count);
            if (m_Spare.Length < Transforms.Length) m_Spare = new Matrix4x4[Transforms.Length];
            for (int i = 0; i < Count; i++) m_Spare[i] = Transforms[order[i]];
            (Transforms, m_Spare) = (m_Spare, Transforms);
        }
        NearestDistanceSquared = keys[0];
    }

    /// <summary>Adds an instance worked out in this build.</summary>
    public void Add(in Matrix4x4 gpuWorld)
    {
        m_AllKept = false;
        Append(gpuWorld);
    }

    void Append(in Matrix4x4 gpuWorld)
    {
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
        Transforms[Count++] = gpuWorld;
    }

    /// <summary>Lets go of the mesh part and material (and so their GPU copies) while the batch is spare.</summary>
    public void Forget()
    {
        Chunk = null!;
        Material = null!;
        Block = null;
        Count = 0;
        Tinted = false;
        m_SortedBuild = -1;
    }

    public void Reset(MeshChunk chunk, Material material)
    {
        Chunk = chunk;
        Material = material;
        Block = null;
        Count = 0;
        Tinted = false;
        m_SortedBuild = -1;
    }
}

/// <summary>A transparent mesh part (<see cref="SubMesh"/> ≥ 0) or an immediate renderer (−1).</summary>
internal readonly record struct TransparentItem(Renderer Renderer, Material Material, int SubMesh, float DistanceSquared, int Queue, int SortingOrder);
