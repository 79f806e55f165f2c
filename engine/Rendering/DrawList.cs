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
    readonly Dictionary<BatchKey, MeshBatch> _lookup = new();
    readonly List<MeshBatch> _blockBatches = new();
    readonly List<BatchKey> _stale = new();
    // Forgotten batches keep their instance arrays for the next pair drawn, not for their own pair.
    readonly Stack<MeshBatch> _spare = new();
    const int MaxSpare = 256;
    float[] _distanceKeys = new float[64];
    int[] _sortOrder = new int[64];
    int _blockBatchesUsed, _blockBatchesPeak, _builds;

    // What the main pass worked out for each place of the renderer list, and the stamp it was worked
    // out under: any change to layers, global keywords or the batches kept works everything out again.
    KeptEntry[] _kept = [];
    int _keptCount, _stamp;
    // The view of the last build and a counter moved on whenever the next is another: entries keep
    // whether they were in view while it stands.
    Matrix4x4 _lastView;
    int _lastCullingMask, _viewSerial = 1;
    (int Layers, int Keywords, int Generation) _stampedBy = (-1, -1, -1);
    int _generation;
    // Numbers each working out of an entry, so a batch can tell the same instances from new ones.
    int _entryVersions;

    /// <summary>Builds between sweeps of the batches no longer drawn; a batch holds its mesh part and
    /// material (and so their GPU copies) alive, so batches of destroyed objects must not linger.</summary>
    internal const int SweepInterval = 120;

    /// <summary>Batches kept between builds (for tests: those of destroyed renderers go within a sweep).</summary>
    internal int CachedBatches => _lookup.Count + _blockBatches.Count;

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
        _blockBatchesPeak = Math.Max(_blockBatchesPeak, _blockBatchesUsed);
        _blockBatchesUsed = 0;
        DrawnRenderers = 0;
        if (++_builds % SweepInterval == 0) SweepUnused();

        RenderSystem system = RenderSystem.Current;
        HashSet<string> keywords = system.GlobalKeywords;
        bool keeping = overrideMaterial is null;
        if (keeping) PrepareKept(renderers.Count, system, view);
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (keeping)
            {
                ref KeptEntry e = ref _kept[i];
                if (e.Kind is KeptEntry.State.Hidden or KeptEntry.State.Mesh && e.Holds(r, _stamp))
                {
                    if (e.Kind == KeptEntry.State.Mesh) AddKept(ref e, r, view, frame, picked, pickMask);
                    continue;
                }
                if (e.HoldsButPlace(r, _stamp))
                {
                    e.Move(r, ++_entryVersions);
                    AddKept(ref e, r, view, frame, picked, pickMask);
                    continue;
                }
                if (r is MeshRenderer { KeepsDraws: true, PropertyBlock: null } keepable)
                {
                    e.Begin(r, _stamp);
                    WorkOut(ref e, keepable, keywords);
                    if (e.Kind == KeptEntry.State.Mesh) AddKept(ref e, r, view, frame, picked, pickMask);
                    continue;
                }
                e.Begin(r, _stamp);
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
        foreach (MeshBatch b in Batches) b.SortFrontToBack(view.Position, ref _distanceKeys, ref _sortOrder, _builds);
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
        if (view.ViewProjection != _lastView || view.CullingMask != _lastCullingMask)
        {
            _lastView = view.ViewProjection;
            _lastCullingMask = view.CullingMask;
            _viewSerial++;
        }
        var by = (World.Current.LayerChanges, system.GlobalKeywordsVersion, _generation);
        if (by != _stampedBy)
        {
            _stampedBy = by;
            _stamp++;
        }
        if (_kept.Length < count) Array.Resize(ref _kept, Math.Max(count, _kept.Length * 2));
        // Entries past the end let go of the renderers they named.
        for (int i = count; i < _keptCount; i++) _kept[i].Clear();
        _keptCount = count;
    }

    /// <summary>Works out what a mesh renderer draws in the main pass into its entry, whether this camera sees it or not.</summary>
    void WorkOut(ref KeptEntry e, MeshRenderer r, HashSet<string> keywords)
    {
        e.Version = ++_entryVersions;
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
        if (e.SeenInView != _viewSerial)
        {
            e.SeenInView = _viewSerial;
            e.InView = (view.CullingMask & e.LayerBit) != 0 && view.Intersects(e.Bounds);
        }
        if (!e.InView)
        {
            // Its batches stay while it may come into view again.
            if (e.Batch is { } unseen) unseen.LastBuild = _builds;
            if (e.Parts is { } hidden)
                for (int i = 0; i < hidden.InstanceCount; i++) hidden.Batches[i].LastBuild = _builds;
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
        batch.LastBuild = _builds;
        if (batch.Count == 0) Open(batch);
        batch.MeshName = meshName;
        batch.Tinted |= tinted;
        batch.AddKept(world, version);
    }

    /// <summary>The batch's first instance in this build: it joins the batches drawn.</summary>
    void Open(MeshBatch batch)
    {
        batch.Start(_builds);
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

    static readonly int s_growId = Shader.PropertyToID("_Grow");

    /// <summary>Whether the surface is pushed out along its normals this frame (by the material or the renderer's own values).</summary>
    static bool Grown(Material m, MaterialPropertyBlock? block)
    {
        if (!m.Shader.Source.Grows) return false;
        if (block is not null && block.Values.TryGetValue(s_growId, out Vector4 own)) return own.X != 0f;
        return m.GetFloat(s_growId) != 0f;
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
        if (!_lookup.TryGetValue(key, out MeshBatch? batch))
        {
            if (_spare.TryPop(out MeshBatch? spare)) (batch = spare).Reset(chunk, m);
            else batch = new MeshBatch(chunk, m);
            _lookup[key] = batch;
        }
        batch.LastBuild = _builds;
        return batch;
    }

    /// <summary>Forgets the batches not drawn since the last sweep and the spare block batches beyond
    /// the most used in that time.</summary>
    void SweepUnused()
    {
        int oldest = _builds - SweepInterval;
        foreach (var (key, batch) in _lookup)
            if (batch.LastBuild <= oldest) _stale.Add(key);
        foreach (BatchKey key in _stale)
            if (_lookup.Remove(key, out MeshBatch? batch)) Spare(batch);
        // Kept entries may name the batches let go.
        if (_stale.Count > 0) _generation++;
        _stale.Clear();
        for (int i = _blockBatches.Count - 1; i >= _blockBatchesPeak; i--)
        {
            Spare(_blockBatches[i]);
            _blockBatches.RemoveAt(i);
        }
        _blockBatchesPeak = 0;
    }

    void Spare(MeshBatch batch)
    {
        if (_spare.Count >= MaxSpare) return;
        batch.Forget();
        _spare.Push(batch);
    }

    MeshBatch RentBlockBatch(MeshChunk chunk, Material m, MaterialPropertyBlock block)
    {
        MeshBatch batch;
        if (_blockBatchesUsed < _blockBatches.Count)
        {
            batch = _blockBatches[_blockBatchesUsed];
            batch.Reset(chunk, m);
        }
        else
        {
            if (_spare.TryPop(out MeshBatch? spare)) (batch = spare).Reset(chunk, m);
            else batch = new MeshBatch(chunk, m);
            _blockBatches.Add(batch);
        }
        _blockBatchesUsed++;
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

    Matrix4x4[] _spare = [];

    // The last sort: its build, eye and instances, and the workings out of the kept entries they
    // came from, in the order they came; -1 sources: not all came from kept entries. A batch given
    // the same instances in the same order from the same eye in the next build takes that order
    // again: the sort would come out the same.
    int _sortedBuild = -1, _sortedCount, _sourceCount = -1, _added;
    Vector3 _sortedEye;
    float _sortedNearest;
    int[] _sources = new int[16];
    bool _sameSources, _allKept;

    /// <summary>Opens the batch for <paramref name="build"/>: the last sorted order is set aside while the instances come in anew.</summary>
    public void Start(int build)
    {
        (Transforms, _spare) = (_spare.Length >= Transforms.Length ? _spare : new Matrix4x4[Transforms.Length], Transforms);
        _sameSources = _sortedBuild == build - 1 && _sourceCount >= 0;
        _allKept = true;
        _added = 0;
    }

    /// <summary>Adds an instance a kept entry gave, noting which working out of it gave it.</summary>
    public void AddKept(in Matrix4x4 gpuWorld, int version)
    {
        if (_added == _sources.Length) Array.Resize(ref _sources, _added * 2);
        if (_sameSources && (_added >= _sourceCount || _sources[_added] != version)) _sameSources = false;
        _sources[_added++] = version;
        Append(gpuWorld);
    }

    /// <summary>Orders the instances by the distance of their origins from <paramref name="eye"/>, nearest first.</summary>
    public void SortFrontToBack(Vector3 eye, ref float[] keys, ref int[] order, int build)
    {
        if (Count == 0) return;
        if (_sameSources && _allKept && _added == _sourceCount && Count == _sortedCount && eye == _sortedEye && _sortedBuild == build - 1)
        {
            (Transforms, _spare) = (_spare, Transforms);
            NearestDistanceSquared = _sortedNearest;
            _sortedBuild = build;
            return;
        }
        Sort(eye, ref keys, ref order);
        _sortedBuild = build;
        _sortedEye = eye;
        _sortedCount = Count;
        _sortedNearest = NearestDistanceSquared;
        _sourceCount = _allKept ? _added : -1;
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
            if (_spare.Length < Transforms.Length) _spare = new Matrix4x4[Transforms.Length];
            for (int i = 0; i < Count; i++) _spare[i] = Transforms[order[i]];
            (Transforms, _spare) = (_spare, Transforms);
        }
        NearestDistanceSquared = keys[0];
    }

    /// <summary>Adds an instance worked out in this build.</summary>
    public void Add(in Matrix4x4 gpuWorld)
    {
        _allKept = false;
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
        _sortedBuild = -1;
    }

    public void Reset(MeshChunk chunk, Material material)
    {
        Chunk = chunk;
        Material = material;
        Block = null;
        Count = 0;
        Tinted = false;
        _sortedBuild = -1;
    }
}

/// <summary>A transparent mesh part (<see cref="SubMesh"/> ≥ 0) or an immediate renderer (−1).</summary>
internal readonly record struct TransparentItem(Renderer Renderer, Material Material, int SubMesh, float DistanceSquared, int Queue, int SortingOrder);
