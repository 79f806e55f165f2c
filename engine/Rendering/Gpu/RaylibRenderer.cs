using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using RlTexture = Raylib_cs.Texture2D;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Engine.Rendering.Gpu;

/// <summary>The passes a draw can belong to, in the order of <see cref="PassDraws.Names"/>.</summary>
internal enum DrawPass { Sky, Opaque, Mask, Composite, Transparent, Immediate, FullScreen, Blit }

/// <summary>One draw of a frame: its pass, the camera, what was drawn, the calls, instances and triangles it took.</summary>
public readonly record struct DrawRecord(string Pass, string Camera, string What, int Calls, int Instances, long Triangles);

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
    const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    const int GlColorBufferBit = 0x4000;

    // The managed binding declares this without its arguments.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    readonly DrawList _drawList = new();
    readonly List<MaskJob> _maskJobs = new();
    int _maskJobCount;
    readonly List<(FullScreenPassFeature Pass, GpuProgram Program)> _passes = new();
    readonly ImmediateGeometry _geometry = new();
    GpuFont? _font;
    GpuTarget? _frame, _frameColorOnly, _pingPong, _mask;
    int _pass;
    bool _skyPending;
    // The part of the viewport the sky may show on (the ground covers the rest).
    int _skyX, _skyY, _skyW, _skyH;
    int _sweepCountdown = 300;
    int _screenW, _screenH;

    /// <summary>Draw calls issued in the last frame (mesh batches count once each).</summary>
    public int LastDrawCalls { get; private set; }

    long _triangles;
    int _targetSwitches;
    uint _boundFramebuffer;
    DrawPass _drawPass;
    readonly int[] _passCounts = new int[PassDraws.Names.Length];
    readonly List<DrawRecord> _records = new();
    string _cameraName = "";

    public DrawStats LastStats { get; private set; }

    /// <summary>Whether each draw of a frame is named in <see cref="LastDraws"/>.</summary>
    public bool RecordDraws { get; set; }

    /// <summary>The draws of the last frame, in order, while <see cref="RecordDraws"/> is set.</summary>
    public IReadOnlyList<DrawRecord> LastDraws => _records;

    void Count(int calls, string what, int instances, long triangles)
    {
        LastDrawCalls += calls;
        _passCounts[(int)_drawPass] += calls;
        _triangles += triangles;
        if (RecordDraws) _records.Add(new DrawRecord(PassDraws.Names[(int)_drawPass], _cameraName, what, calls, instances, triangles));
    }

    /// <summary>Sends Raylib's batched vertices to the GPU (which leaves no program or vertex array bound).</summary>
    static void Flush()
    {
        long t = DriverClock.Start();
        Rlgl.DrawRenderBatchActive();
        DriverClock.Stop(t);
        GpuBindings.Forget();
    }

    public void Render(RenderSystem system)
    {
        PassTimer.Mark(PassTimer.Section.Update);
        GpuResources.FreeRetired();
        if (--_sweepCountdown <= 0)
        {
            GpuResources.Sweep();
            _sweepCountdown = 300;
        }
        _font ??= new GpuFont(Raylib.GetFontDefault());
        _geometry.Glyphs = _font;
        LastDrawCalls = 0;
        _triangles = 0;
        _targetSwitches = 0;
        Array.Clear(_passCounts);
        _records.Clear();
        _boundFramebuffer = 0;

        Flush();
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        _screenW = Math.Max(1, Raylib.GetRenderWidth());
        _screenH = Math.Max(1, Raylib.GetRenderHeight());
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
            Bind(null);
            ScreenClear.Apply();
            Rlgl.Viewport(0, 0, _screenW, _screenH);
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
            int[] c = _passCounts;
            LastStats = new DrawStats(LastDrawCalls, _triangles, _targetSwitches, new PassDraws(c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7]));
        }
    }

    void RenderCamera(RenderSystem system, Camera cam)
    {
        CameraView view = CameraView.Of(cam);
        _cameraName = cam.Name;
        _pass++;
        RenderTexture? rt = cam.TargetTexture;
        RenderConfig config = system.Config;
        _maskJobCount = 0;
        _passes.Clear();
        bool applyFeatures = rt is null && cam.ApplyRenderFeatures;
        uint picks = applyFeatures ? PickedLayers(config) : 0;
        _drawList.Build(system.Renderers, view, Time.FrameCount, picked: picks != 0 ? _picked : null, pickMask: picks);
        if (applyFeatures)
        {
            PrepareMasks(cam, view, config);
            CollectPasses(config);
        }
        // Without a composite or a pass to draw this frame the scene goes straight to the screen.
        bool features = _maskJobCount > 0 || _passes.Count > 0;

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
            tw = _screenW;
            th = _screenH;
            target = features ? EnsureFrameTargets(tw, th) : null;
        }
        (int vx, int vy, int vw, int vh) = PixelViewport(cam, tw, th);
        if (vw <= 0 || vh <= 0) return;

        Bind(target);
        if (target is null) ResolveScreenClear(cam.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox && Whole(vx, vy, vw, vh), true);
        Rlgl.Viewport(vx, vy, vw, vh);
        // With a depth buffer the sky is drawn behind the opaque scene, so only the pixels it shows are shaded.
        bool skyBehind = target is null || target.DepthType != GpuTarget.DepthKind.None;
        _skyPending = Clear(cam, view, vx, vy, vw, vh, skyBehind);
        SetCameraMatrices(view);

        if (_skyPending) SkyRows(_drawList, view, vx, vy, vw, vh);
        PassTimer.Mark(PassTimer.Section.ClearAndList);
        _drawPass = DrawPass.Opaque;
        DrawBatches(_drawList, view);
        PassTimer.Mark(PassTimer.Section.Opaque);
        if (_skyPending) DrawSkyBehind(view);
        PassTimer.Mark(PassTimer.Section.Sky);

        for (int i = 0; i < _maskJobCount; i++) DrawMaskComposite(cam, view, _maskJobs[i], tw, th, (vx, vy, vw, vh));

        DrawTransparent(_drawList, view);
        if (rt is null) DrawDebugLines(system);
        Flush();
        PassTimer.Mark(PassTimer.Section.Transparent);

        if (features) PostProcessAndPresent(cam, tw, th, (vx, vy, vw, vh));
        PassTimer.Mark(PassTimer.Section.Post);
        Bind(null);
        Rlgl.Viewport(0, 0, _screenW, _screenH);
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
        if (_frame is null || _frame.Width != w || _frame.Height != h)
        {
            _frame?.Dispose();
            _frameColorOnly?.Dispose(false);
            _pingPong?.Dispose();
            _frame = GpuTarget.Create(w, h, GpuTarget.DepthKind.Texture, 0);
            _frameColorOnly = GpuTarget.Wrap(_frame.Color);
            _pingPong = GpuTarget.Create(w, h, GpuTarget.DepthKind.None, 0);
        }
        return _frame;
    }

    /// <summary>Draws into <paramref name="target"/> (the screen when null); a switch flushes the batch.</summary>
    void Bind(GpuTarget? target)
    {
        uint fb = target?.Framebuffer ?? 0;
        if (fb == _boundFramebuffer) return;
        long t = DriverClock.Start();
        Rlgl.DrawRenderBatchActive();
        if (target is null) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(target.Framebuffer);
        DriverClock.Stop(t);
        GpuBindings.Forget();
        _boundFramebuffer = fb;
        _targetSwitches++;
    }

    /// <summary>Switching shaders flushes the batch drawn so far.</summary>
    static void BeginShader(GpuProgram p)
    {
        long t = DriverClock.Start();
        Raylib.BeginShaderMode(p.Handle);
        DriverClock.Stop(t);
        GpuBindings.Forget();
        p.ForgetRaylibUniforms();
    }

    static void EndShader()
    {
        long t = DriverClock.Start();
        Raylib.EndShaderMode();
        DriverClock.Stop(t);
        GpuBindings.Forget();
    }

    static void SetSampler(GpuProgram p, int location, RlTexture texture)
    {
        long t = DriverClock.Start();
        Raylib.SetShaderValueTexture(p.Handle, location, texture);
        DriverClock.Stop(t);
        GpuBindings.Forget();
        p.ForgetRaylibUniforms();
    }

    // ---- clearing -----------------------------------------------------------------------------

    bool Whole(int x, int y, int w, int h) => x == 0 && y == 0 && w == _screenW && h == _screenH;

    /// <summary>Before a camera's first draw on the screen: the window's clear is left out when
    /// <paramref name="covers"/> (every pixel is written next), and done otherwise.</summary>
    static void ResolveScreenClear(bool covers, bool depthCleared)
    {
        long t = DriverClock.Start();
        if (covers) ScreenClear.Covered(depthCleared);
        else ScreenClear.ApplyForDrawingOver();
        DriverClock.Stop(t);
    }

    /// <summary>Clears the viewport; true when the sky is left for <see cref="DrawSkyBehind"/>.</summary>
    bool Clear(Camera cam, in CameraView view, int x, int y, int w, int h, bool skyBehind)
    {
        bool pending = false;
        Rlgl.EnableDepthMask();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                ClearTo(cam.BackgroundColor);
                break;
            case CameraClearFlags.Skybox:
                // The sky behind the scene and the ground below it write every pixel, so only the depth is cleared.
                if (skyBehind) ClearDepth();
                else ClearTo(RenderSettings.SkyHorizonColor);
                Rlgl.DisableScissorTest();
                if (skyBehind) pending = true;
                else DrawSky(view, false);
                break;
            case CameraClearFlags.Depth:
                ClearDepth();
                break;
        }
        Rlgl.DisableScissorTest();
        return pending;
    }

    internal static void ClearDepth()
    {
        long t = DriverClock.Start();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        DriverClock.Stop(t);
    }

    internal static void ClearTo(Color c)
    {
        long t = DriverClock.Start();
        Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
        Rlgl.ClearScreenBuffers();
        DriverClock.Stop(t);
    }

    /// <summary>Draws the pending sky once the depth-writing opaque scene is in, where nothing was drawn.</summary>
    void DrawSkyBehind(in CameraView view)
    {
        _skyPending = false;
        Flush();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_skyX, _skyY, _skyW, _skyH);
        DrawSky(view, true);
        Flush();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Leaves the pending sky to the rows of the viewport above those an opaque plane of the draw list (the ground) covers in front of the far plane,
    /// or drops it where the plane covers them all.</summary>
    void SkyRows(DrawList list, in CameraView view, int vx, int vy, int vw, int vh)
    {
        float from = -1f;
        if (!view.Orthographic)
        {
            int grow = Shader.PropertyToID("_Grow");
            foreach (MeshBatch batch in list.Batches)
            {
                if (batch.Count == 0 || batch.Chunk.FilledRectangle is not { } rect) continue;
                Material m = batch.Material;
                ShaderSource s = m.Shader.Source;
                if (s.Kind != ShaderKind.Surface || !s.ZTest || !s.ZWrite || s.Blend != BlendMode.Opaque || s.Discards) continue;
                if (s.Grows && (batch.Block is not null && batch.Block.Values.TryGetValue(grow, out Vector4 g) ? g.X : m.GetFloat(grow)) != 0f) continue;
                if (GpuResources.Program(m.Shader, batch.Count > 1 || batch.Tinted, m, batch.Block, batch.Chunk) is null) continue;
                for (int i = 0; i < batch.Count; i++)
                    from = MathF.Max(from, CoveredUpTo(batch.Transforms[i], rect, s.Cull, view));
            }
        }
        // Rows are counted up from the viewport's bottom, as the view's -1..1 runs.
        int covered = Math.Clamp((int)MathF.Floor((from + 1f) * 0.5f * vh), 0, vh);
        (_skyX, _skyY, _skyW, _skyH) = (vx, vy + covered, vw, vh - covered);
        if (_skyH == 0) _skyPending = false;
    }

    /// <summary>How far up the view (-1 its bottom edge, 1 its top) the rectangle, placed by the GPU
    /// matrix <paramref name="gpu"/>, covers every pixel in front of the far plane with its drawn side;
    /// -1 where it does not cover the bottom edge. A band of the view is covered when its four corners
    /// are: the rectangle and the band's cone of rays are both convex.</summary>
    static float CoveredUpTo(in Matrix4x4 gpu, FlatRectangle rect, CullMode cull, in CameraView view)
    {
        Matrix4x4 m = gpu;
        Vector3 At(float x, float z) => new(
            m.M11 * x + m.M12 * rect.Y + m.M13 * z + m.M14,
            m.M21 * x + m.M22 * rect.Y + m.M23 * z + m.M24,
            m.M31 * x + m.M32 * rect.Y + m.M33 * z + m.M34);
        Vector3 a = At(rect.MinX, rect.MinZ), e1 = At(rect.MaxX, rect.MinZ) - a, e2 = At(rect.MinX, rect.MaxZ) - a;
        // Local X × Z is -Y, and the matrix carries the triangles' winding along with the edges.
        Vector3 normal = Vector3.Cross(e1, e2);
        float side = Vector3.Dot(view.Position - a, rect.FacesUp ? -normal : normal);
        if (cull == CullMode.Back ? side <= 0f : cull == CullMode.Front ? side >= 0f : side == 0f) return -1f;
        float g11 = Vector3.Dot(e1, e1), g12 = Vector3.Dot(e1, e2), g22 = Vector3.Dot(e2, e2), det = g11 * g22 - g12 * g12;
        if (det <= 0f) return -1f;
        const float Reach = 1.02f, Margin = 0.001f;
        float tan = MathF.Tan(view.FieldOfView * Quat.Deg2Rad * 0.5f), tx = tan * view.Aspect * Reach;
        Vector3 position = view.Position, forward = view.Forward, right = view.Right, up = view.Up;
        float far = view.Far * 0.999f, near = view.Near;
        bool Inside(float x, float y)
        {
            Vector3 d = forward + right * x + up * (y * tan);
            float along = Vector3.Dot(d, normal);
            if (along == 0f) return false;
            // The distance along the view axis, since the ray's forward part is one.
            float depth = Vector3.Dot(a - position, normal) / along;
            if (depth <= near || depth >= far) return false;
            Vector3 r = position + d * depth - a;
            float r1 = Vector3.Dot(r, e1), r2 = Vector3.Dot(r, e2);
            float u = (r1 * g22 - r2 * g12) / det, v = (r2 * g11 - r1 * g12) / det;
            return u >= Margin && u <= 1f - Margin && v >= Margin && v <= 1f - Margin;
        }
        bool Row(float y) => Inside(-tx, y) && Inside(tx, y);
        if (!Row(-Reach)) return -1f;
        if (Row(Reach)) return 1f;
        float lo = -Reach, hi = Reach;
        for (int step = 0; step < 12; step++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Row(mid)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The sky over the whole viewport; <paramref name="behind"/> puts it on the far plane,
    /// where the depth test keeps it off everything already drawn.</summary>
    void DrawSky(in CameraView view, bool behind)
    {
        Shader? sky = Shader.Find(BuiltinShaders.Sky);
        if (sky is null || GpuResources.Program(sky, false) is not { } p) return;
        float tan = MathF.Tan(view.FieldOfView * Quat.Deg2Rad * 0.5f);
        ApplyState(sky.Source, zTest: behind);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        SetScreenMatrices();
        BeginShader(p);
        p.SetVec4(p.Location("_SkyTop"), RenderSettings.SkyTopColor.ToVector4());
        p.SetVec4(p.Location("_SkyHorizon"), RenderSettings.SkyHorizonColor.ToVector4());
        p.SetVec4(p.Location("_SkyGround"), RenderSettings.SkyGroundColor.ToVector4());
        p.SetVec4(p.Location("_SkyForward"), new Vector4(view.Forward, 0));
        p.SetVec4(p.Location("_SkyRight"), new Vector4(view.Right * tan * view.Aspect, 0));
        p.SetVec4(p.Location("_SkyUp"), new Vector4(view.Up * tan, 0));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        ScreenQuad(new Vector4(0, 0, 1, 1), new Vector4(0, 0, 1, 1), Color.White, behind ? 1f : 0f);
        Rlgl.SetTexture(0);
        EndShader();
        SetCameraMatrices(view);
        DrawPass was = _drawPass;
        _drawPass = DrawPass.Sky;
        Count(1, "sky", 1, 2);
        _drawPass = was;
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
        SetState(s, zTest);
    }

    /// <summary>The shader's depth, cull and blend state, without flushing Raylib's batch (for mesh draws with none pending).</summary>
    static void SetState(ShaderSource s, bool? zTest = null)
    {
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
        if (p.ScenePass == _pass) return;
        p.ScenePass = _pass;
        (Color lightColor, Vector3 lightDir) = RenderSettings.ResolveLight();
        Vector3 dir = Vec.Normalize(lightDir);
        p.SetVec3(p.LocLightDir, dir);
        p.SetVec3(p.LocLightToward, -dir);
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
        p.SetFloat(p.LocFogK, mode == 1f ? MathF.Max(RenderSettings.FogEndDistance - RenderSettings.FogStartDistance, 0.0001f) : -RenderSettings.FogDensity);
        Color f = RenderSettings.FogColor;
        p.SetVec3(p.LocFogColor, new Vector3(f.R, f.G, f.B));
    }

    // ---- meshes ---------------------------------------------------------------------------------

    readonly List<MeshBatch> _planes = new();

    void DrawBatches(DrawList list, in CameraView view)
    {
        ShaderSource? lastState = null;
        _planes.Clear();
        // Nothing of Raylib's batch is left to draw, so the state changes between batches need no flush.
        Flush();
        foreach (MeshBatch batch in list.Batches)
        {
            if (batch.Count == 0) continue;
            ShaderSource s = batch.Material.Shader.Source;
            if (s.Kind != ShaderKind.Surface) continue;
            bool depth = s.ZTest && s.ZWrite;
            // A ground plane goes after what stands on it, so the depth test spares its hidden pixels.
            if (depth && batch.Chunk.FilledRectangle is not null)
            {
                _planes.Add(batch);
                continue;
            }
            if (!depth)
            {
                DrawPlanes(ref lastState, view);
                // The sky goes in before the first batch that leaves no depth behind.
                if (_skyPending)
                {
                    DrawSkyBehind(view);
                    lastState = null;
                }
            }
            DrawBatch(batch, ref lastState, view);
        }
        DrawPlanes(ref lastState, view);
        GpuBindings.Release();
    }

    void DrawPlanes(ref ShaderSource? lastState, in CameraView view)
    {
        foreach (MeshBatch plane in _planes) DrawBatch(plane, ref lastState, view);
        _planes.Clear();
    }

    void DrawBatch(MeshBatch batch, ref ShaderSource? lastState, in CameraView view)
    {
        Material m = batch.Material;
        bool instanced = batch.Count > 1 || batch.Tinted;
        GpuProgram? p = GpuResources.Program(m.Shader, instanced, m, batch.Block, batch.Chunk);
        if (p is null) return;
        if (!ReferenceEquals(lastState, m.Shader.Source))
        {
            SetState(m.Shader.Source);
            lastState = m.Shader.Source;
        }
        DrawMeshPart(p, batch.Chunk, m, batch.Block, view, batch.Transforms, batch.Count, batch.MeshName);
    }

    void DrawMeshPart(GpuProgram p, MeshChunk chunk, Material m, MaterialPropertyBlock? block, in CameraView view, Matrix4x4[] transforms, int count, string? meshName)
    {
        PrepareScene(p, view);
        p.ApplyValues(m, block);
        Span<uint> textures = stackalloc uint[p.Textures.Length];
        for (int i = 0; i < textures.Length; i++) textures[i] = GpuResources.Texture(GpuProgram.TextureFor(p.Textures[i].Id, m, block)).Id;
        GpuChunk part = GpuResources.Chunk(chunk);
        long start = DriverClock.Start();
        GpuBindings.DrawMesh(p, part, textures, transforms, count);
        DriverClock.Stop(start);
        Count(p.Instanced ? 1 : count, RecordDraws ? $"{meshName} with {m.Name}{(block is null ? "" : " (own values)")}" : "", count, (long)chunk.Indices.Length / 3 * count);
    }

    // ---- transparent and immediate geometry -------------------------------------------------------

    readonly Matrix4x4[] _one = new Matrix4x4[1];

    void DrawTransparent(DrawList list, in CameraView view)
    {
        foreach (TransparentItem item in list.Transparent)
        {
            Material m = item.Material;
            if (m.Shader.Source.Kind != ShaderKind.Surface) continue;
            if (item.SubMesh >= 0 && item.Renderer is MeshRenderer mr && mr.Mesh is { } mesh)
            {
                ApplyState(m.Shader.Source);
                _one[0] = item.Renderer.GpuWorldMatrix;
                _drawPass = DrawPass.Transparent;
                foreach (MeshChunk chunk in mesh.GetChunks(item.SubMesh))
                    if (GpuResources.Program(m.Shader, false, m, item.Renderer.PropertyBlock, chunk) is { } part)
                        DrawMeshPart(part, chunk, m, item.Renderer.PropertyBlock, view, _one, 1, mesh.Name);
                GpuBindings.Release();
                continue;
            }
            GpuProgram? p = GpuResources.Program(m.Shader, false, m, item.Renderer.PropertyBlock);
            if (p is null) continue;
            _geometry.Clear();
            item.Renderer.Emit(_geometry, view);
            if (_geometry.VertexCount == 0) continue;
            _drawPass = DrawPass.Immediate;
            DrawImmediate(p, m, item.Renderer.PropertyBlock, view, item.Renderer);
        }
    }

    void DrawImmediate(GpuProgram p, Material m, MaterialPropertyBlock? block, in CameraView view, Renderer r)
    {
        ApplyState(m.Shader.Source);
        PrepareScene(p, view);
        p.ApplyValues(m, block);
        BeginShader(p);
        p.SetModel(Matrix4x4.Identity);
        RlTexture tex = _geometry.TextureOverride switch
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
        ReadOnlySpan<ImmediateVertex> v = _geometry.Vertices;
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
        Count(1, RecordDraws ? $"{r.GetType().Name} on {r.SceneObject.Name} with {m.Name}" : "", 1, v.Length / 2);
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

    /// <summary>One mask composite's work for a camera's frame: its screen regions and what it masks.</summary>
    sealed class MaskJob
    {
        public MaskCompositeFeature Feature = null!;
        public GpuProgram Composite = null!;
        public readonly Vector4[] Regions = new Vector4[MaskCompositeFeature.MaxRegions];
        public int Count;
        public readonly DrawList List = new();
    }

    /// <summary>The mesh renderers in view that some mask composite may draw (taken while building the camera's list).</summary>
    readonly List<Renderer> _picked = new();

    /// <summary>The rendering layers any active mask composite draws.</summary>
    static uint PickedLayers(RenderConfig config)
    {
        uint layers = 0;
        foreach (RenderFeature f in config.Features)
            if (f is MaskCompositeFeature mask && mask.WantsDrawing) layers |= mask.RenderingLayerMask;
        return layers;
    }

    /// <summary>The mask composites that draw something this frame: a feature whose regions are
    /// empty or whose marked renderers are all out of view takes no job.</summary>
    void PrepareMasks(Camera cam, in CameraView view, RenderConfig config)
    {
        foreach (RenderFeature f in config.Features)
        {
            if (f is not MaskCompositeFeature mask || !mask.WantsDrawing) continue;
            if (_maskJobCount == _maskJobs.Count) _maskJobs.Add(new MaskJob());
            MaskJob job = _maskJobs[_maskJobCount];
            job.Count = 1;
            job.Regions[0] = new Vector4(0, 0, 1, 1);
            if (mask.CollectRegions is { } collect)
            {
                job.Count = Math.Clamp(collect(cam, job.Regions), 0, MaskCompositeFeature.MaxRegions);
                if (job.Count == 0) continue;
            }
            CameraView maskView = view;
            maskView.CullingMask &= mask.LayerMask;
            job.List.Build(_picked, maskView, Time.FrameCount, mask.MaskMaterial, mask.RenderingLayerMask);
            if (job.List.Batches.Count == 0) continue;
            if (GpuResources.Program(mask.CompositeMaterial.Shader, false) is not { } composite) continue;
            job.Feature = mask;
            job.Composite = composite;
            _maskJobCount++;
        }
    }

    /// <summary>How far past its region a composite may read the mask (the widest outline).</summary>
    const int MaskReach = 5;

    void DrawMaskComposite(Camera cam, CameraView view, MaskJob job, int tw, int th, (int X, int Y, int W, int H) vp)
    {
        MaskCompositeFeature f = job.Feature;
        if (_frame is null || _frameColorOnly is null) return;
        if (_mask is null || _mask.Width != tw || _mask.Height != th)
        {
            _mask?.Dispose();
            _mask = GpuTarget.Create(tw, th, GpuTarget.DepthKind.Renderbuffer, 0);
        }
        Bind(_mask);
        Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        Rlgl.EnableDepthMask();
        // Only the regions (and what the composite reads around them) are cleared and drawn.
        Rlgl.EnableScissorTest();
        int ux0 = int.MaxValue, uy0 = int.MaxValue, ux1 = int.MinValue, uy1 = int.MinValue;
        for (int i = 0; i < job.Count; i++)
        {
            (int x0, int y0, int x1, int y1) = RegionPixels(job.Regions[i], vp, tw, th, MaskReach);
            if (x1 <= x0 || y1 <= y0) continue;
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
            ClearTo(Color.Clear);
            ux0 = Math.Min(ux0, x0); uy0 = Math.Min(uy0, y0);
            ux1 = Math.Max(ux1, x1); uy1 = Math.Max(uy1, y1);
        }
        if (ux1 > ux0 && uy1 > uy0)
        {
            Rlgl.Scissor(ux0, uy0, ux1 - ux0, uy1 - uy0);
            _drawPass = DrawPass.Mask;
            DrawBatches(job.List, view);
        }
        Flush();
        PassTimer.Mark(PassTimer.Section.Mask);
        Rlgl.DisableScissorTest();

        // The composite writes the frame's colour through a framebuffer without the depth
        // attachment, so sampling the scene depth is no feedback loop.
        GpuProgram composite = job.Composite;
        Bind(_frameColorOnly);
        Rlgl.Viewport(0, 0, tw, th);
        ApplyState(f.CompositeMaterial.Shader.Source, zTest: false);
        Rlgl.DisableBackfaceCulling();
        SetScreenMatrices();
        BeginShader(composite);
        composite.ApplyValues(f.CompositeMaterial, null);
        SetScreenUniforms(composite, tw, th, cam);
        // Extra samplers are bound by the next batch flush, so they are set after the last state change.
        if (composite.LocDepthTexture >= 0)
            SetSampler(composite, composite.LocDepthTexture, new RlTexture { Id = _frame.Depth, Width = tw, Height = th, Mipmaps = 1 });
        Rlgl.SetTexture(_mask.Color.Id);
        for (int i = 0; i < job.Count; i++)
        {
            Vector4 r = job.Regions[i];
            var rect = new Vector4(
                (vp.X + r.X * vp.W) / tw, (vp.Y + r.Y * vp.H) / th,
                (vp.X + r.Z * vp.W) / tw, (vp.Y + r.W * vp.H) / th);
            ScreenQuad(rect, rect, Color.White);
        }
        Rlgl.SetTexture(0);
        EndShader();
        _drawPass = DrawPass.Composite;
        Count(1, RecordDraws ? $"{f.Name} over {job.Count} regions" : "", job.Count, 2L * job.Count);
        PassTimer.Mark(PassTimer.Section.Composite);

        Bind(_frame);
        Rlgl.Viewport(vp.X, vp.Y, vp.W, vp.H);
        SetCameraMatrices(view);
    }

    /// <summary>A region (0..1 of the viewport) in target pixels, grown by <paramref name="grow"/> and kept on the target.</summary>
    static (int X0, int Y0, int X1, int Y1) RegionPixels(Vector4 r, (int X, int Y, int W, int H) vp, int tw, int th, int grow) =>
        (Math.Max(0, (int)MathF.Floor(vp.X + r.X * vp.W) - grow), Math.Max(0, (int)MathF.Floor(vp.Y + r.Y * vp.H) - grow),
         Math.Min(tw, (int)MathF.Ceiling(vp.X + r.Z * vp.W) + grow), Math.Min(th, (int)MathF.Ceiling(vp.Y + r.W * vp.H) + grow));

    static void SetScreenUniforms(GpuProgram p, int tw, int th, Camera cam)
    {
        p.SetVec4(p.LocTexelSize, new Vector4(1f / tw, 1f / th, tw, th));
        p.SetVec4(p.LocZBuffer, new Vector4(cam.NearClipPlane, cam.FarClipPlane, 0, 0));
        p.SetVec4(p.LocBlitScaleBias, new Vector4(1, 1, 0, 0));
        p.SetFloat(p.LocTime, Time.GameTime);
    }

    /// <summary>A quad over <paramref name="rect"/> (x min, y min, x max, y max in 0..1) sampling <paramref name="uv"/>.</summary>
    static void ScreenQuad(Vector4 rect, Vector4 uv, Color color, float depth = 0f)
    {
        Rlgl.Begin(DrawQuads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex3f(rect.X, rect.Y, depth);
        Rlgl.TexCoord2f(uv.Z, uv.Y); Rlgl.Vertex3f(rect.Z, rect.Y, depth);
        Rlgl.TexCoord2f(uv.Z, uv.W); Rlgl.Vertex3f(rect.Z, rect.W, depth);
        Rlgl.TexCoord2f(uv.X, uv.W); Rlgl.Vertex3f(rect.X, rect.W, depth);
        Rlgl.End();
    }

    // ---- full-screen passes and presenting --------------------------------------------------------

    void CollectPasses(RenderConfig config)
    {
        foreach (RenderFeature f in config.Features)
            if (f is FullScreenPassFeature fp && fp.WantsDrawing && GpuResources.Program(fp.PassMaterial!.Shader, false) is { } prog)
                _passes.Add((fp, prog));
    }

    void PostProcessAndPresent(Camera cam, int tw, int th, (int X, int Y, int W, int H) vp)
    {
        List<(FullScreenPassFeature Pass, GpuProgram Program)> passes = _passes;
        if (passes.Count == 0)
        {
            // Nothing to post-process: the frame is copied to the screen without a shader.
            Bind(null);
            ResolveScreenClear(Whole(vp.X, vp.Y, vp.W, vp.H), false);
            long t = DriverClock.Start();
            Rlgl.BindFramebuffer(GlReadFramebuffer, _frame!.Framebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            // Raylib hands the corners straight to glBlitFramebuffer.
            BlitFramebuffer(vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, vp.X, vp.Y, vp.X + vp.W, vp.Y + vp.H, GlColorBufferBit);
            Rlgl.DisableFramebuffer();
            DriverClock.Stop(t);
            _drawPass = DrawPass.Blit;
            Count(1, "frame to screen", 1, 0);
            return;
        }

        var rect = new Vector4((float)vp.X / tw, (float)vp.Y / th, (float)(vp.X + vp.W) / tw, (float)(vp.Y + vp.H) / th);
        RlTexture source = _frame!.Color;
        for (int i = 0; i < passes.Count; i++)
        {
            bool last = i == passes.Count - 1;
            GpuTarget? dest = last ? null : (i % 2 == 0 ? _pingPong : _frameColorOnly);
            Bind(dest);
            Rlgl.Viewport(0, 0, tw, th);
            (FullScreenPassFeature pass, GpuProgram p) = passes[i];
            Material m = pass.PassMaterial!;
            if (last) ResolveScreenClear(Whole(vp.X, vp.Y, vp.W, vp.H) && m.Shader.Source is { Blend: BlendMode.Opaque, Discards: false }, false);
            ApplyState(m.Shader.Source, zTest: false);
            Rlgl.DisableBackfaceCulling();
            SetScreenMatrices();
            BeginShader(p);
            p.ApplyValues(m, null);
            SetScreenUniforms(p, tw, th, cam);
            if (p.LocDepthTexture >= 0)
                SetSampler(p, p.LocDepthTexture, new RlTexture { Id = _frame.Depth, Width = tw, Height = th, Mipmaps = 1 });
            Rlgl.SetTexture(source.Id);
            ScreenQuad(rect, rect, Color.White);
            Rlgl.SetTexture(0);
            EndShader();
            _drawPass = DrawPass.FullScreen;
            Count(1, RecordDraws ? pass.Name : "", 1, 2);
            if (dest is not null) source = dest.Color;
        }
    }

    public void Dispose()
    {
        _frame?.Dispose();
        _frameColorOnly?.Dispose(false);
        _pingPong?.Dispose();
        _mask?.Dispose();
        GpuResources.ReleaseAll();
    }
}
