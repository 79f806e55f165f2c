using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Bastionfray.Engine.Storage;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>
/// GPU copies of textures, mesh parts, shaders and render targets, made on first use while a
/// window is open and freed when their owner is collected or the renderer shuts down.
/// GPU textures keep the CPU convention: row 0 (texture coordinate v = 0) is the image's bottom,
/// which is also how render targets come out. Raylib's 2D drawing expects the opposite, so code
/// drawing these textures in screen space flips them (a negative source height).
/// </summary>
internal static class GpuResources
{
    static int s_generation = 1;
    static readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> s_textures = new();
    static readonly List<(WeakReference<MeshChunk> Owner, GpuChunk Gpu)> s_chunks = new();
    static readonly List<GpuProgram> s_programs = new();
    static readonly List<(WeakReference<RenderTexture> Owner, GpuTarget Gpu)> s_targets = new();

    /// <summary>Counts the calls that made, changed or freed GPU objects, which moves the GL's
    /// bindings (see <see cref="GpuBindings"/>).</summary>
    public static int Changes { get; private set; }

    // ---- textures ---------------------------------------------------------------------------

    public static unsafe RlTexture Texture(Texture? texture)
    {
        texture ??= Engine.Rendering.Texture.White;
        if (texture is RenderTexture rt) return RenderTarget(rt);
        if (texture.GpuCopy is GpuTexture g && g.Generation == s_generation)
        {
            if (texture.GpuRevision == texture.Revision) return g.Texture;
            Changes++;
            if (g.Texture.Width == texture.Width && g.Texture.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(g.Texture, p);
                texture.GpuRevision = texture.Revision;
                return g.Texture;
            }
            Raylib.UnloadTexture(g.Texture);
            Forget(s_textures, g);
        }
        Changes++;
        RlTexture tex;
        fixed (byte* p = texture.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (texture.Filter == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, texture.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        var gpu = new GpuTexture(tex, s_generation);
        texture.GpuCopy = gpu;
        texture.GpuRevision = texture.Revision;
        s_textures.Add((new WeakReference<Texture>(texture), gpu));
        return tex;
    }

    /// <summary>A render texture's colour buffer, first taking CPU pixels written since the GPU last
    /// drew into it or read it back (a video frame, SetPixels).</summary>
    static unsafe RlTexture RenderTarget(RenderTexture rt)
    {
        GpuTarget t = Target(rt);
        if (rt.GpuRevision != rt.Revision)
        {
            Changes++;
            fixed (byte* p = rt.Pixels) Raylib.UpdateTexture(t.Color, p);
            rt.GpuRevision = rt.Revision;
        }
        return t.Color;
    }

    // ---- meshes -----------------------------------------------------------------------------

    /// <summary>The GPU copy of a mesh part, uploaded on first use.</summary>
    public static unsafe GpuChunk Chunk(MeshChunk chunk)
    {
        if (chunk.Gpu is GpuChunk g && g.Generation == s_generation) return g;
        Changes++;
        int n = chunk.Positions.Length;
        var mesh = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = chunk.Indices.Length / 3 };
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
        // Raylib draws indexed only while the CPU index array is set, and frees it on unload.
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(chunk.Indices.Length * sizeof(ushort)));
        if (chunk.Colors is not null) mesh.Colors = (byte*)NativeMemory.Alloc((nuint)(n * 4));
        try
        {
            for (int i = 0; i < n; i++)
            {
                Vector3 p = chunk.Positions[i], nr = chunk.Normals[i];
                Vector2 uv = chunk.Uvs[i];
                mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
                mesh.Normals[i * 3] = nr.X; mesh.Normals[i * 3 + 1] = nr.Y; mesh.Normals[i * 3 + 2] = nr.Z;
                mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
                if (chunk.Colors is { } cs)
                {
                    Color c = cs[i];
                    mesh.Colors[i * 4] = c.R8; mesh.Colors[i * 4 + 1] = c.G8; mesh.Colors[i * 4 + 2] = c.B8; mesh.Colors[i * 4 + 3] = c.A8;
                }
            }
            chunk.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, chunk.Indices.Length));
            long t = DriverClock.Start();
            Raylib.UploadMesh(ref mesh, false);
            DriverClock.Stop(t);
        }
        finally
        {
            // The GPU keeps its own copy; the vertex arrays are not needed for drawing.
            NativeMemory.Free(mesh.Vertices); mesh.Vertices = null;
            NativeMemory.Free(mesh.Normals); mesh.Normals = null;
            NativeMemory.Free(mesh.TexCoords); mesh.TexCoords = null;
            if (mesh.Colors != null) { NativeMemory.Free(mesh.Colors); mesh.Colors = null; }
        }
        var gpu = new GpuChunk(mesh, s_generation);
        chunk.Gpu = gpu;
        s_chunks.Add((new WeakReference<MeshChunk>(chunk), gpu));
        return gpu;
    }

    static readonly List<MeshChunk> s_retired = new();

    /// <summary>Mesh parts with a GPU copy now.</summary>
    public static int MeshCount => s_chunks.Count;

    /// <summary>Marks the GPU copies of replaced mesh parts for freeing before the next frame is drawn.</summary>
    public static void Retire(MeshChunk[][] chunks)
    {
        lock (s_retired)
            foreach (MeshChunk[] sub in chunks)
                foreach (MeshChunk c in sub)
                    if (c.Gpu is not null) s_retired.Add(c);
    }

    /// <summary>Frees the GPU copies of retired mesh parts (between frames, when no draw uses them).</summary>
    public static void FreeRetired()
    {
        lock (s_retired)
        {
            if (s_retired.Count == 0) return;
            Changes++;
            var freed = new HashSet<GpuChunk>(ReferenceEqualityComparer.Instance);
            foreach (MeshChunk c in s_retired)
            {
                if (c.Gpu is not GpuChunk g) continue;
                c.Gpu = null;
                if (g.Generation != s_generation || !freed.Add(g)) continue;
                g.Unload();
            }
            s_retired.Clear();
            if (freed.Count > 0) s_chunks.RemoveAll(e => freed.Contains(e.Gpu));
        }
    }

    // ---- shaders ----------------------------------------------------------------------------

    /// <summary>The compiled program of a shader for drawing meshes one at a time or instanced
    /// (surface shaders), or for screen rectangles (full-screen shaders); null when it fails to compile.</summary>
    public static GpuProgram? Program(Shader shader, bool instanced) =>
        Program(shader, ProgramVariant.Of(shader.Source, instanced, null, null));

    /// <summary>The program of a surface shader drawing <paramref name="material"/> (with the
    /// renderer's own values): the variant without the code its zero values switch off.</summary>
    public static GpuProgram? Program(Shader shader, bool instanced, Material material, MaterialPropertyBlock? block) =>
        Program(shader, ProgramVariant.Of(shader.Source, instanced, material, block));

    /// <summary>The program of a surface shader drawing a mesh part with <paramref name="material"/>:
    /// as above, and without interpolating the normal where the part keeps it constant across each triangle.</summary>
    public static GpuProgram? Program(Shader shader, bool instanced, Material material, MaterialPropertyBlock? block, MeshChunk chunk) =>
        Program(shader, ProgramVariant.Of(shader.Source, instanced, material, block, chunk));

    static GpuProgram? Program(Shader shader, int variant)
    {
        var set = shader.Gpu as GpuProgramSet;
        if (set is null || set.Generation != s_generation)
        {
            set = new GpuProgramSet(s_generation);
            shader.Gpu = set;
        }
        ref GpuProgram? slot = ref set.Programs[variant];
        ref bool failed = ref set.Failed[variant];
        if (slot is not null || failed) return slot;
        Changes++;
        slot = GpuProgram.Compile(shader, variant);
        if (slot is null) failed = true;
        else s_programs.Add(slot);
        return slot;
    }

    // ---- render targets ---------------------------------------------------------------------

    public static GpuTarget Target(RenderTexture rt)
    {
        if (rt.GpuTarget is GpuTarget g && g.Generation == s_generation && g.Width == rt.Width && g.Height == rt.Height) return g;
        if (rt.GpuTarget is GpuTarget old && old.Generation == s_generation)
        {
            old.Dispose();
            Forget(s_targets, old);
        }
        Changes++;
        var made = GpuTarget.Create(rt.Width, rt.Height, GpuTarget.DepthKind.Renderbuffer, s_generation);
        rt.GpuTarget = made;
        s_targets.Add((new WeakReference<RenderTexture>(rt), made));
        return made;
    }

    public static void Release(RenderTexture rt)
    {
        if (rt.GpuTarget is not GpuTarget g) return;
        rt.GpuTarget = null;
        if (g.Generation != s_generation) return;
        Changes++;
        g.Dispose();
        Forget(s_targets, g);
    }

    // A loop rather than RemoveAll with a lambda: capturing the copy would allocate a closure on
    // every look-up of a texture or target, not only when one is replaced.
    static void Forget<TOwner, TGpu>(List<(WeakReference<TOwner> Owner, TGpu Gpu)> copies, TGpu gpu)
        where TOwner : class where TGpu : class
    {
        for (int i = copies.Count - 1; i >= 0; i--)
            if (ReferenceEquals(copies[i].Gpu, gpu)) copies.RemoveAt(i);
    }

    /// <summary>Frees GPU copies whose owners are gone.</summary>
    public static void Sweep()
    {
        Changes++;
        s_textures.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out _)) return false;
            Raylib.UnloadTexture(e.Gpu.Texture);
            return true;
        });
        s_chunks.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out _)) return false;
            e.Gpu.Unload();
            return true;
        });
        s_targets.RemoveAll(e =>
        {
            if (e.Owner.TryGetTarget(out _)) return false;
            e.Gpu.Dispose();
            return true;
        });
    }

    /// <summary>Frees everything (the window is about to close); later uses upload afresh.</summary>
    public static void ReleaseAll()
    {
        Changes++;
        foreach (var (_, g) in s_textures) Raylib.UnloadTexture(g.Texture);
        foreach (var (_, g) in s_chunks) g.Unload();
        foreach (var (_, g) in s_targets) g.Dispose();
        foreach (GpuProgram p in s_programs) p.Dispose();
        s_textures.Clear();
        s_chunks.Clear();
        s_targets.Clear();
        s_programs.Clear();
        s_generation++;
    }
}

internal sealed record GpuTexture(RlTexture Texture, int Generation);

/// <summary>A mesh part on the GPU, with the buffer its instanced draws keep their matrices in.</summary>
internal sealed class GpuChunk(Raylib_cs.Mesh mesh, int generation)
{
    public readonly Raylib_cs.Mesh Mesh = mesh;
    public readonly int Generation = generation;
    /// <summary>Attached to the mesh's vertex array at <see cref="GpuBindings.InstanceLocation"/>; 0 until an instanced draw.</summary>
    public uint InstanceBuffer;
    public int InstanceCapacity;

    public void Unload()
    {
        Raylib.UnloadMesh(Mesh);
        if (InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(InstanceBuffer);
        InstanceBuffer = 0;
    }
}

internal sealed class GpuProgramSet(int generation)
{
    public readonly int Generation = generation;
    public readonly GpuProgram?[] Programs = new GpuProgram?[ProgramVariant.Count];
    public readonly bool[] Failed = new bool[ProgramVariant.Count];
}

/// <summary>
/// Which program of a shader a draw uses, as one small number: bit 0 instanced, bits 1–2 the fog
/// mode compiled in (surface shaders), bit 3 a faceted mesh (<see cref="MeshChunk.Faceted"/>), the
/// bits above which <see cref="ShaderSource.SkippedWhenZero"/> properties are non-zero. A software
/// rasteriser pays for every instruction on every pixel, so the fog mode and the code a zero value
/// switches off are left out of the program rather than branched over, and a normal that is
/// constant across each triangle is neither interpolated nor normalised there. (Vertex colours
/// left uninterpolated the same way cost the driver's main thread more than they saved.)
/// </summary>
internal static class ProgramVariant
{
    const int FlatNormalBit = 1 << 3, NonZeroShift = 4;

    public const int Count = 1 << (NonZeroShift + ShaderSource.MaxSkippedWhenZero);

    public static bool IsInstanced(int variant) => (variant & 1) != 0;

    public static int FogMode(int variant) => (variant >> 1) & 3;

    public static bool FlatNormal(int variant) => (variant & FlatNormalBit) != 0;

    public static int NonZero(int variant) => variant >> NonZeroShift;

    public static int Make(bool instanced, int fogMode, bool flatNormal, int nonZero) =>
        (instanced ? 1 : 0) | (fogMode & 3) << 1 | (flatNormal ? FlatNormalBit : 0) | nonZero << NonZeroShift;

    /// <summary>The variant drawing <paramref name="chunk"/> (null: geometry of unknown normals).</summary>
    public static int Of(ShaderSource source, bool instanced, Material? material, MaterialPropertyBlock? block, MeshChunk? chunk = null)
    {
        if (source.Kind != ShaderKind.Surface) return Make(instanced, 0, false, 0);
        int nonZero = 0;
        IReadOnlyList<string> switches = source.SkippedWhenZero;
        for (int i = 0; i < switches.Count && i < ShaderSource.MaxSkippedWhenZero; i++)
        {
            int id = Engine.Rendering.Shader.PropertyToID(switches[i]);
            // Without a material to read, the code stays in.
            float value = material is null ? 1f
                : block is not null && block.Values.TryGetValue(id, out Vector4 own) ? own.X
                : material.GetFloat(id);
            if (value != 0f) nonZero |= 1 << i;
        }
        return Make(instanced, CurrentFog(), chunk is { Faceted: true }, nonZero);
    }

    static int CurrentFog() => !RenderSettings.Fog ? 0 : RenderSettings.FogMode switch
    {
        Engine.Rendering.FogMode.Linear => 1,
        Engine.Rendering.FogMode.Exponential => 2,
        _ => 3,
    };
}

/// <summary>A framebuffer with a colour texture and a depth buffer (renderbuffer or sampleable texture).</summary>
internal sealed class GpuTarget : IDisposable
{
    public enum DepthKind { None, Renderbuffer, Texture }

    public uint Framebuffer;
    public RlTexture Color;
    public uint Depth;
    public DepthKind DepthType;
    public int Width, Height, Generation;

    public static GpuTarget Create(int width, int height, DepthKind depth, int generation)
    {
        var t = new GpuTarget { Width = width, Height = height, Generation = generation, DepthType = depth };
        t.Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.Framebuffer);
        unsafe
        {
            uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            t.Color = new RlTexture { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.SetTextureFilter(t.Color, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Color, TextureWrap.Clamp);
        Rlgl.FramebufferAttach(t.Framebuffer, t.Color.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth != DepthKind.None)
        {
            bool renderbuffer = depth == DepthKind.Renderbuffer;
            t.Depth = Rlgl.LoadTextureDepth(width, height, renderbuffer);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth,
                renderbuffer ? FramebufferAttachTextureType.Renderbuffer : FramebufferAttachTextureType.Texture2D, 0);
        }
        bool complete = Rlgl.FramebufferComplete(t.Framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) Log.Error($"A {width}x{height} render target could not be completed by the GPU driver.");
        return t;
    }

    /// <summary>A framebuffer writing into an existing colour texture, without depth.</summary>
    public static GpuTarget Wrap(RlTexture color)
    {
        var t = new GpuTarget { Width = color.Width, Height = color.Height, Color = color, DepthType = DepthKind.None };
        t.Framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(t.Framebuffer);
        Rlgl.FramebufferAttach(t.Framebuffer, color.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Framebuffer)) Log.Error("A colour-only render target could not be completed by the GPU driver.");
        Rlgl.DisableFramebuffer();
        return t;
    }

    public void Dispose() => Dispose(true);

    public void Dispose(bool freeColor)
    {
        if (Framebuffer == 0) return;
        // Unloading the framebuffer also frees its depth attachment.
        Rlgl.UnloadFramebuffer(Framebuffer);
        if (freeColor) Rlgl.UnloadTexture(Color.Id);
        Framebuffer = 0;
    }
}
