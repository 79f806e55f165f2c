using System.Numerics;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Bastionfray.Engine;

/// <summary>
/// Draws the frame through Raylib: for each camera, clear (or sky), opaque mesh batches (instanced),
/// mask composites, transparent and camera-facing geometry back to front, debug lines, then the
/// full-screen passes. The game's axes are left-handed, so front faces wind clockwise on screen
/// and the mesh passes cull what the GPU calls front faces.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend
{
    const int CullGpuFront = 0, CullGpuBack = 1;
    const int DrawQuads = 0x0007;

    readonly DrawList m_DrawList = new();
    readonly DrawList m_MaskList = new();
    readonly ImmediateGeometry m_Geometry = new();
    readonly Vector4[] m_Regions = new Vector4[MaskCompositeFeature.MaxRegions];
    Raylib_cs.Material m_Scratch;
    bool m_ScratchMade;
    GpuFont? m_Font;
    GpuTarget? m_Frame, m_FrameColorOnly, m_PingPong, m_Mask;
    FullScreenPassFeature? m_Present;
    int m_Pass;
    int m_SweepCountdown = 300;
    int m_ScreenW, m_ScreenH;

    /// <summary>Draw calls issued in the last frame (mesh batches count once each).</summary>
    public int LastDrawCalls { get; private set; }

    long m_Triangles;

    public DrawStats LastStats { get; private set; }

    /// <summary>Sends Raylib's batched vertices to the GPU.</summary>
    static void Flush()
    {
        long t = DriverClock.Start();
        Rlgl.DrawRenderBatchActive();
        DriverClock.Stop(t);
    }

    public void Render(RenderSystem system)
    {
        GpuResources.FreeRetired();
        if (--m_SweepCountdown <= 0)
        {
            GpuResources.Sweep();
            m_SweepCountdown = 300;
        }
        if (!m_ScratchMade)
        {
            m_Scratch = Raylib.LoadMaterialDefault();
            m_ScratchMade = true;
        }
        m_Font ??= new GpuFont(Raylib.GetFontDefault());
        m_Geometry.Glyphs = m_Font;
        LastDrawCalls = 0;
        m_Triangles = 0;

        Flush();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        m_ScreenW = Math.Max(1, Raylib.GetRenderWidth());
        m_ScreenH = Math.Max(1, Raylib.GetRenderHeight());
        try
        {
            foreach (Camera cam in system.CamerasInDrawOrder())
            {
                try { RenderCamera(system, cam); }
                catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(e, $"Drawing camera '{cam.Name}'"); }
            }
        }
        finally
        {
            Flush();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, m_ScreenW, m_ScreenH);
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            Rlgl.DisableScissorTest();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGpuBack);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(RlBlend.Alpha);
            LastStats = new DrawStats(LastDrawCalls, m_Triangles);
        }
    }

    void RenderCamera(RenderSystem system, Camera cam)
    {
        CameraView view = CameraView.Of(cam);
        m_Pass++;
        RenderTexture? rt = cam.TargetTexture;
        RenderConfig config = system.Config;
        bool features = rt is null && cam.ApplyRenderFeatures && config.Features.Any(f => f.WantsDrawing);

        GpuTarget? target;
        int tw, th;
        if (rt is not null)
        {
            target = GpuResources.Target(rt);
            tw = rt.Width;
            th = rt.Height;
        }
        else
        {
            tw = m_ScreenW;
            th = m_ScreenH;
            target = features ? EnsureFrameTargets(tw, th) : null;
        }
        (int vx, int vy, int vw, int vh) = PixelViewport(cam, tw, th);
        if (vw <= 0 || vh <= 0) return;

        Bind(target);
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, view, vx, vy, vw, vh);
        SetCameraMatrices(view);

        m_DrawList.Build(system.Renderers, view, Time.FrameCount);
        DrawBatches(m_DrawList, view);

        if (features)
            foreach (RenderFeature f in config.Features)
                if (f is MaskCompositeFeature mask && mask.WantsDrawing) DrawMaskComposite(system, cam, view, mask, tw, th, (vx, vy, vw, vh));

        DrawTransparent(m_DrawList, view);
        if (rt is null) DrawDebugLines(system);
        Flush();

        if (features) PostProcessAndPresent(config, cam, tw, th, (vx, vy, vw, vh));
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, m_ScreenW, m_ScreenH);
        if (rt is not null)
        {
            rt.GpuFrame = Time.FrameCount;
            rt.GpuRevision = rt.Revision;   // the GPU copy is now the newer one
        }
    }

    static (int, int, int, int) PixelViewport(Camera cam, int tw, int th)
    {
        RectF r = cam.Rect;
        int x0 = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * tw), y0 = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * th);
        int x1 = (int)MathF.Round(Math.Clamp(r.XMax, 0f, 1f) * tw), y1 = (int)MathF.Round(Math.Clamp(r.YMax, 0f, 1f) * th);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    GpuTarget EnsureFrameTargets(int w, int h)
    {
        if (m_Frame is null || m_Frame.Width != w || m_Frame.Height != h)
        {
            m_Frame?.Dispose();
            m_FrameColorOnly?.Dispose(false);
            m_PingPong?.Dispose();
            m_Frame = GpuTarget.Create(w, h, GpuTarget.DepthKind.Texture, 0);
            m_FrameColorOnly = GpuTarget.Wrap(m_Frame.Color);
            m_PingPong = GpuTarget.Create(w, h, GpuTarget.DepthKind.None, 0);
        }
        return m_Frame;
    }

    static void Bind(GpuTarget? target)
    {
        long t = DriverClock.Start();
        Rlgl.DrawRenderBatchActive();
        if (target is null) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target.Framebuffer);
        DriverClock.Stop(t);
    }

    /// <summary>Switching shaders flushes the batch drawn so far.</summary>
    static void BeginShader(GpuProgram p)
    {
        long t = DriverClock.Start();
        Raylib.BeginShaderMode(p.Handle);
        DriverClock.Stop(t);
    }

    static void EndShader()
    {
        long t = DriverClock.Start();
        Raylib.EndShaderMode();
        DriverClock.Stop(t);
    }

    static void SetSampler(GpuProgram p, int location, RlTexture texture)
    {
        long t = DriverClock.Start();
        Raylib.SetShaderValueTexture(p.Handle, location, texture);
        DriverClock.Stop(t);
    }

    // ---- clearing -----------------------------------------------------------------------------

    void Clear(Camera cam, in CameraView view, int x, int y, int w, int h)
    {
        Rlgl.EnableDepthMask();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearTo(cam.BackgroundColor);
                break;
            case CameraClearFlags.Skybox:
                ClearTo(RenderSettings.SkyHorizonColor);
                Rlgl.DisableScissorTest();
                DrawSky(view);
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
    }

    static void ClearTo(Color c)
    {
        long t = DriverClock.Start();
        Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
        Rlgl.ClearScreenBuffers();
        DriverClock.Stop(t);
    }

    void DrawSky(in CameraView view)
    {
        Shader? sky = Shader.Find(BuiltinShaders.Sky);
        if (sky is null || GpuResources.Program(sky, false) is not { } p) return;
        float tan = MathF.Tan(view.FieldOfView * Quat.Deg2Rad * 0.5f);
        ApplyState(sky.Source, zTest: false);
        Rlgl.DisableBackfaceCulling();
        SetScreenMatrices();
        BeginShader(p);
        p.SetVec4(Raylib.GetShaderLocation(p.Handle, "_SkyTop"), RenderSettings.SkyTopColor.ToVector4());
        p.SetVec4(Raylib.GetShaderLocation(p.Handle, "_SkyHorizon"), RenderSettings.SkyHorizonColor.ToVector4());
        p.SetVec4(Raylib.GetShaderLocation(p.Handle, "_SkyGround"), RenderSettings.SkyGroundColor.ToVector4());
        p.SetVec4(Raylib.GetShaderLocation(p.Handle, "_SkyForward"), new Vector4(view.Forward, 0));
        p.SetVec4(Raylib.GetShaderLocation(p.Handle, "_SkyRight"), new Vector4(view.Right * tan * view.Aspect, 0));
        p.SetVec4(Raylib.GetShaderLocation(p.Handle, "_SkyUp"), new Vector4(view.Up * tan, 0));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        ScreenQuad(new Vector4(0, 0, 1, 1), new Vector4(0, 0, 1, 1), Color.White);
        Rlgl.SetTexture(0);
        EndShader();
        SetCameraMatrices(view);
        LastDrawCalls++;
    }

    // ---- matrices and state ---------------------------------------------------------------------

    static void SetCameraMatrices(in CameraView view)
    {
        Flush();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
    }

    /// <summary>Maps 0..1 to the whole viewport, origin bottom-left.</summary>
    static void SetScreenMatrices()
    {
        Flush();
        var ortho = new Matrix4x4(2, 0, 0, 0, 0, 2, 0, 0, 0, 0, 1, 0, -1, -1, 0, 1);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ortho));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    static void ApplyState(ShaderSource s, bool? zTest = null)
    {
        Flush();
        if (zTest ?? s.ZTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (s.ZWrite && (zTest ?? true)) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        switch (s.Cull)
        {
            case CullMode.Back: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGpuFront); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullGpuBack); break;
            default: Rlgl.DisableBackfaceCulling(); break;
        }
        if (s.Blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(s.Blend switch
            {
                BlendMode.Additive => RlBlend.Additive,
                BlendMode.Premultiplied => RlBlend.AlphaPremultiply,
                BlendMode.Multiply => RlBlend.Multiplied,
                _ => RlBlend.Alpha,
            });
        }
    }

    void PrepareScene(GpuProgram p, in CameraView view)
    {
        if (p.ScenePass == m_Pass) return;
        p.ScenePass = m_Pass;
        (Color lightColor, Vector3 lightDir) = RenderSettings.ResolveLight();
        p.SetVec3(p.LocLightDir, Vec.Normalize(lightDir));
        p.SetVec3(p.LocLightColor, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        Color a = RenderSettings.AmbientLight;
        p.SetVec3(p.LocAmbient, new Vector3(a.R, a.G, a.B));
        p.SetVec3(p.LocCameraPos, view.Position);
        float mode = !RenderSettings.Fog ? 0f : RenderSettings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        p.SetVec4(p.LocFog, new Vector4(mode, RenderSettings.FogStartDistance, RenderSettings.FogEndDistance, RenderSettings.FogDensity));
        Color f = RenderSettings.FogColor;
        p.SetVec3(p.LocFogColor, new Vector3(f.R, f.G, f.B));
    }

    // ---- meshes ---------------------------------------------------------------------------------

    void DrawBatches(DrawList list, in CameraView view)
    {
        ShaderSource? lastState = null;
        foreach (MeshBatch batch in list.Batches)
        {
            if (batch.Count == 0) continue;
            Material m = batch.Material;
            if (m.Shader.Source.Kind != ShaderKind.Surface) continue;
            bool instanced = batch.Count > 1;
            GpuProgram? p = GpuResources.Program(m.Shader, instanced);
            if (p is null) continue;
            if (!ReferenceEquals(lastState, m.Shader.Source))
            {
                ApplyState(m.Shader.Source);
                lastState = m.Shader.Source;
            }
            DrawMeshPart(p, batch.Chunk, m, batch.Block, view, batch.Transforms, batch.Count);
        }
    }

    void DrawMeshPart(GpuProgram p, MeshChunk chunk, Material m, MaterialPropertyBlock? block, in CameraView view, Matrix4x4[] transforms, int count)
    {
        PrepareScene(p, view);
        p.ApplyValues(m, block);
        BindMaps(p, m, block);
        m_Scratch.Shader = p.Handle;
        Raylib_cs.Mesh mesh = GpuResources.Mesh(chunk);
        long start = DriverClock.Start();
        if (p.Instanced)
        {
            fixed (Matrix4x4* t = transforms) Raylib.DrawMeshInstanced(mesh, m_Scratch, t, count);
        }
        else
        {
            for (int i = 0; i < count; i++) Raylib.DrawMesh(mesh, m_Scratch, transforms[i]);
        }
        DriverClock.Stop(start);
        LastDrawCalls += p.Instanced ? 1 : count;
        m_Triangles += (long)chunk.Indices.Length / 3 * count;
    }

    void BindMaps(GpuProgram p, Material m, MaterialPropertyBlock? block)
    {
        MaterialMap* maps = m_Scratch.Maps;
        for (int i = 0; i < 7; i++)
        {
            maps[i].Texture = default;
            maps[i].Color = new RlColor(255, 255, 255, 255);
        }
        for (int i = 0; i < p.Textures.Length; i++)
            maps[i].Texture = GpuResources.Texture(GpuProgram.TextureFor(p.Textures[i].Id, m, block));
    }

    // ---- transparent and immediate geometry -------------------------------------------------------

    readonly Matrix4x4[] m_One = new Matrix4x4[1];

    void DrawTransparent(DrawList list, in CameraView view)
    {
        foreach (TransparentItem item in list.Transparent)
        {
            Material m = item.Material;
            if (m.Shader.Source.Kind != ShaderKind.Surface) continue;
            GpuProgram? p = GpuResources.Program(m.Shader, false);
            if (p is null) continue;
            if (item.SubMesh >= 0 && item.Renderer is MeshRenderer mr && mr.Mesh is { } mesh)
            {
                ApplyState(m.Shader.Source);
                m_One[0] = item.Renderer.GpuWorldMatrix;
                foreach (MeshChunk chunk in mesh.GetChunks(item.SubMesh))
                    DrawMeshPart(p, chunk, m, item.Renderer.PropertyBlock, view, m_One, 1);
                continue;
            }
            m_Geometry.Clear();
            item.Renderer.Emit(m_Geometry, view);
            if (m_Geometry.VertexCount == 0) continue;
            DrawImmediate(p, m, item.Renderer.PropertyBlock, view);
        }
    }

    void DrawImmediate(GpuProgram p, Material m, MaterialPropertyBlock? block, in CameraView view)
    {
        ApplyState(m.Shader.Source);
        PrepareScene(p, view);
        p.ApplyValues(m, block);
        BeginShader(p);
        p.SetMatrix(p.LocMatModel, Matrix4x4.Identity);
        RlTexture tex = m_Geometry.TextureOverride switch
        {
            Texture t => GpuResources.Texture(t),
            RlTexture rl => rl,
            _ => GpuResources.Texture(p.Textures.Length > 0 ? GpuProgram.TextureFor(p.Textures[0].Id, m, block) : null),
        };
        for (int i = 1; i < p.Textures.Length; i++)
        {
            RlTexture extra = GpuResources.Texture(GpuProgram.TextureFor(p.Textures[i].Id, m, block));
            SetSampler(p, p.Textures[i].Location, extra);
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawQuads);
        ReadOnlySpan<ImmediateVertex> v = m_Geometry.Vertices;
        for (int i = 0; i + 3 < v.Length; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                ref readonly ImmediateVertex q = ref v[i + k];
                Rlgl.Color4ub(q.Color.R8, q.Color.G8, q.Color.B8, q.Color.A8);
                Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y);
                Rlgl.Vertex3f(q.Position.X, q.Position.Y, q.Position.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        EndShader();
        LastDrawCalls++;
        m_Triangles += v.Length / 2;
    }

    static void DrawDebugLines(RenderSystem system)
    {
        if (system.DebugLines.Count == 0) return;
        for (int pass = 0; pass < 2; pass++)
        {
            bool depth = pass == 0;
            Flush();
            if (depth) Rlgl.EnableDepthTest();
            else Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(RlBlend.Alpha);
            foreach (DebugLine l in system.DebugLines)
                if (l.DepthTest == depth) Raylib.DrawLine3D(l.From, l.To, l.Color.ToRaylib());
        }
        Flush();
        Rlgl.EnableDepthMask();
    }

    // ---- mask composites ------------------------------------------------------------------------

    void DrawMaskComposite(RenderSystem system, Camera cam, CameraView view, MaskCompositeFeature f, int tw, int th, (int X, int Y, int W, int H) vp)
    {
        int count = 1;
        m_Regions[0] = new Vector4(0, 0, 1, 1);
        if (f.CollectRegions is { } collect)
        {
            count = Math.Clamp(collect(cam, m_Regions), 0, MaskCompositeFeature.MaxRegions);
            if (count == 0) return;
        }
        CameraView maskView = view;
        maskView.CullingMask &= f.LayerMask;
        m_MaskList.Build(system.Renderers, maskView, Time.FrameCount, f.MaskMaterial, f.RenderingLayerMask);
        if (m_MaskList.Batches.Count == 0) return;
        GpuProgram? composite = GpuResources.Program(f.CompositeMaterial.Shader, false);
        if (composite is null || m_Frame is null || m_FrameColorOnly is null) return;

        if (m_Mask is null || m_Mask.Width != tw || m_Mask.Height != th)
        {
            m_Mask?.Dispose();
            m_Mask = GpuTarget.Create(tw, th, GpuTarget.DepthKind.Renderbuffer, 0);
        }
        Bind(m_Mask);
        Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        Rlgl.EnableDepthMask();
        ClearTo(Color.Clear);
        DrawBatches(m_MaskList, view);

        // The composite writes the frame's colour through a framebuffer without the depth
        // attachment, so sampling the scene depth is no feedback loop.
        Bind(m_FrameColorOnly);
        Rlgl.Viewport(0, 0, tw, th);
        ApplyState(f.CompositeMaterial.Shader.Source, zTest: false);
        Rlgl.DisableBackfaceCulling();
        SetScreenMatrices();
        BeginShader(composite);
        composite.ApplyValues(f.CompositeMaterial, null);
        SetScreenUniforms(composite, tw, th, cam);
        // Extra samplers are bound by the next batch flush, so they are set after the last state change.
        if (composite.LocDepthTexture >= 0)
            SetSampler(composite, composite.LocDepthTexture, new RlTexture { Id = m_Frame.Depth, Width = tw, Height = th, Mipmaps = 1 });
        Rlgl.SetTexture(m_Mask.Color.Id);
        for (int i = 0; i < count; i++)
        {
            Vector4 r = m_Regions[i];
            var rect = new Vector4(
                (vp.X + r.X * vp.W) / tw, (vp.Y + r.Y * vp.H) / th,
                (vp.X + r.Z * vp.W) / tw, (vp.Y + r.W * vp.H) / th);
            ScreenQuad(rect, rect, Color.White);
        }
        Rlgl.SetTexture(0);
        EndShader();
        LastDrawCalls++;

        Bind(m_Frame);
        Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        SetCameraMatrices(view);
    }

    static void SetScreenUniforms(GpuProgram p, int tw, int th, Camera cam)
    {
        p.SetVec4(p.LocTexelSize, new Vector4(1f / tw, 1f / th, tw, th));
        p.SetVec4(p.LocZBuffer, new Vector4(cam.NearClipPlane, cam.FarClipPlane, 0, 0));
        p.SetVec4(p.LocBlitScaleBias, new Vector4(1, 1, 0, 0));
        p.SetFloat(p.LocTime, Time.GameTime);
    }

    /// <summary>A quad over <paramref name="rect"/> (x min, y min, x max, y max in 0..1) sampling <paramref name="uv"/>.</summary>
    static void ScreenQuad(Vector4 rect, Vector4 uv, Color color)
    {
        Rlgl.Begin(DrawQuads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(rect.X, rect.Y, 0);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(rect.Z, rect.Y, 0);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(rect.Z, rect.W, 0);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(rect.X, rect.W, 0);
        Rlgl.End();
    }

    // ---- full-screen passes and presenting --------------------------------------------------------

    void PostProcessAndPresent(RenderConfig config, Camera cam, int tw, int th, (int X, int Y, int W, int H) vp)
    {
        var passes = new List<(FullScreenPassFeature Pass, GpuProgram Program)>();
        foreach (RenderFeature f in config.Features)
            if (f is FullScreenPassFeature fp && fp.WantsDrawing && GpuResources.Program(fp.PassMaterial!.Shader, false) is { } prog)
                passes.Add((fp, prog));
        if (passes.Count == 0)
        {
            m_Present ??= new FullScreenPassFeature("Present", new Material(BuiltinShaders.Blit));
            if (GpuResources.Program(m_Present.PassMaterial!.Shader, false) is { } blit) passes.Add((m_Present, blit));
        }

        var rect = new Vector4((float)vp.X / tw, (float)vp.Y / th, (float)(vp.X + vp.W) / tw, (float)(vp.Y + vp.H) / th);
        RlTexture source = m_Frame!.Color;
        for (int i = 0; i < passes.Count; i++)
        {
            bool last = i == passes.Count - 1;
            GpuTarget? dest = last ? null : (i % 2 == 0 ? m_PingPong : m_FrameColorOnly);
            Bind(dest);
            Rlgl.Viewport(0, 0, tw, th);
            (FullScreenPassFeature pass, GpuProgram p) = passes[i];
            Material m = pass.PassMaterial!;
            ApplyState(m.Shader.Source, zTest: false);
            Rlgl.DisableBackfaceCulling();
            SetScreenMatrices();
            BeginShader(p);
            p.ApplyValues(m, null);
            SetScreenUniforms(p, tw, th, cam);
            if (p.LocDepthTexture >= 0)
                SetSampler(p, p.LocDepthTexture, new RlTexture { Id = m_Frame.Depth, Width = tw, Height = th, Mipmaps = 1 });
            Rlgl.SetTexture(source.Id);
            ScreenQuad(rect, rect, Color.White);
            Rlgl.SetTexture(0);
            EndShader();
            LastDrawCalls++;
            if (dest is not null) source = dest.Color;
        }
    }

    public void Dispose()
    {
        m_Frame?.Dispose();
        m_FrameColorOnly?.Dispose(false);
        m_PingPong?.Dispose();
        m_Mask?.Dispose();
        if (m_ScratchMade)
        {
            // The default material's maps are ours to free; its shader and texture are Raylib's defaults.
            Raylib.MemFree(m_Scratch.Maps);
            m_ScratchMade = false;
        }
        GpuResources.ReleaseAll();
    }
}
