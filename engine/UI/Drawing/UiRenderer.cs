using System.Numerics;
using Raylib_cs;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Rendering.Gpu;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Engine.UI.Drawing;

/// <summary>
/// Draws the collected user-interface graphics with Raylib in screen space, after the 3D scene:
/// textured triangles through rlgl, glyph quads from the glyph cache, rectangle masks as scissor
/// rectangles. Screen points are converted from bottom-left to Raylib's top-left here only.
/// The graphics' quads are gathered first and sent grouped by texture and clip where their
/// screen boxes allow (<see cref="UiBatchOrder"/>), so the frame takes fewer draw calls.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    const int QuadsPerDraw = 300;

    readonly GlyphCache m_Glyphs = new();
    readonly List<int> m_Codepoints = new();
    RectF? m_Clip;
    bool m_ClipActive;
    float m_ScreenHeight;
    Vector2[] m_Screen = new Vector2[64];
    Raylib_cs.Color[] m_VertexColors = new Raylib_cs.Color[64];
    int[] m_Rasters = new int[64];

    /// <summary>Quads of one texture under one clip, in the order the graphics gave them.</summary>
    struct Run
    {
        public uint Texture;
        public int Clip, Start, Count;
        public float X0, Y0, X1, Y1;
    }

    struct QuadVertex
    {
        public float X, Y, U, V;
        public Raylib_cs.Color Color;
    }

    QuadVertex[] m_Vertices = new QuadVertex[1024];
    int m_VertexCount;
    Run[] m_Runs = new Run[64];
    int m_RunCount;
    readonly List<RectF?> m_Clips = new();
    int m_CurrentClip;
    int[] m_Keys = new int[64], m_Depth = new int[64], m_Order = new int[64];
    (float, float, float, float)[] m_Boxes = new (float, float, float, float)[64];

    /// <summary>Draw calls (texture or clip changes) the last frame's graphics took.</summary>
    public int LastDraws { get; private set; }

    public void Draw(List<UiItem> items)
    {
        m_ScreenHeight = Raylib.GetScreenHeight();
        m_Glyphs.BeginFrame();
        m_VertexCount = 0;
        m_RunCount = 0;
        m_Clips.Clear();
        m_Clips.Add(null);
        Flush();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (UiItem item in items)
            {
                if (item.Camera is null && item.DrawCanvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace) continue;
                if (item.Clip is { Width: <= 0f } or { Height: <= 0f }) continue;
                m_CurrentClip = ClipIndex(item.Clip);
                int runs = m_RunCount, vertices = m_VertexCount;
                try { item.Graphic.Draw(this, item); }
                catch (Exception e)
                {
                    // What the graphic gave before it failed is not drawn (it may end in half a quad).
                    m_RunCount = runs;
                    m_VertexCount = vertices;
                    if (runs > 0) m_Runs[runs - 1].Count = Math.Min(m_Runs[runs - 1].Count, vertices - m_Runs[runs - 1].Start);
                    Log.Exception(e, $"Drawing '{item.Graphic.Name}'");
                }
            }
            Send();
        }
        finally
        {
            SetClip(null);
            Flush();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    int ClipIndex(RectF? clip)
    {
        if (clip is null) return 0;
        for (int i = 1; i < m_Clips.Count; i++)
            if (m_Clips[i] == clip) return i;
        m_Clips.Add(clip);
        return m_Clips.Count - 1;
    }

    /// <summary>Starts (or goes on with) the run the next quads belong to.</summary>
    void BeginQuads(uint texture)
    {
        if (m_RunCount > 0)
        {
            ref Run last = ref m_Runs[m_RunCount - 1];
            if (last.Texture == texture && last.Clip == m_CurrentClip && last.Start + last.Count == m_VertexCount) return;
        }
        if (m_RunCount == m_Runs.Length) Array.Resize(ref m_Runs, m_Runs.Length * 2);
        m_Runs[m_RunCount++] = new Run
        {
            Texture = texture, Clip = m_CurrentClip, Start = m_VertexCount,
            X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue,
        };
    }

    void AddVertex(float x, float y, float u, float v, Raylib_cs.Color color)
    {
        if (m_VertexCount == m_Vertices.Length) Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        m_Vertices[m_VertexCount++] = new QuadVertex { X = x, Y = y, U = u, V = v, Color = color };
        ref Run run = ref m_Runs[m_RunCount - 1];
        run.Count++;
        run.X0 = MathF.Min(run.X0, x); run.Y0 = MathF.Min(run.Y0, y);
        run.X1 = MathF.Max(run.X1, x); run.Y1 = MathF.Max(run.Y1, y);
    }

    /// <summary>Sends the gathered runs to rlgl, grouped where no box in between is crossed.</summary>
    void Send()
    {
        int n = m_RunCount;
        if (m_Keys.Length < n)
        {
            int size = Math.Max(n, m_Keys.Length * 2);
            m_Keys = new int[size];
            m_Depth = new int[size];
            m_Order = new int[size];
            m_Boxes = new (float, float, float, float)[size];
        }
        for (int i = 0; i < n; i++)
        {
            ref Run r = ref m_Runs[i];
            m_Keys[i] = KeyOf(r.Texture, r.Clip, i);
            // A pixel of margin: boxes that only touch stay in their order too.
            m_Boxes[i] = (r.X0 - 1f, r.Y0 - 1f, r.X1 + 1f, r.Y1 + 1f);
        }
        UiBatchOrder.Order(m_Keys.AsSpan(0, n), m_Boxes.AsSpan(0, n), m_Depth.AsSpan(0, n), m_Order.AsSpan(0, n));
        int draws = 0;
        int lastKey = -1;
        for (int k = 0; k < n; k++)
        {
            ref Run r = ref m_Runs[m_Order[k]];
            if (r.Count < 4) continue;
            if (m_Keys[m_Order[k]] != lastKey) draws++;
            lastKey = m_Keys[m_Order[k]];
            SetClip(m_Clips[r.Clip]);
            int end = r.Start + r.Count / 4 * 4;
            for (int start = r.Start; start < end; start += QuadsPerDraw * 4)
            {
                int stop = Math.Min(end, start + QuadsPerDraw * 4);
                Rlgl.CheckRenderBatchLimit(stop - start);
                Rlgl.SetTexture(r.Texture);
                Rlgl.Begin(DrawMode.Quads);
                // rlgl keeps the colour set for the vertices after it: sent again only where it changes.
                Raylib_cs.Color sent = default;
                bool any = false;
                for (int i = start; i < stop; i++)
                {
                    ref QuadVertex q = ref m_Vertices[i];
                    if (!any || q.Color.R != sent.R || q.Color.G != sent.G || q.Color.B != sent.B || q.Color.A != sent.A)
                    {
                        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                        sent = q.Color;
                        any = true;
                    }
                    Rlgl.TexCoord2f(q.U, q.V);
                    Rlgl.Vertex2f(q.X, q.Y);
                }
                Rlgl.End();
            }
        }
        LastDraws = draws;
    }

    /// <summary>Runs of one texture under one clip share a key.</summary>
    int KeyOf(uint texture, int clip, int index)
    {
        for (int j = 0; j < index; j++)
            if (m_Runs[j].Texture == texture && m_Runs[j].Clip == clip) return m_Keys[j];
        return index;
    }

    static void Flush()
    {
        long t = DriverClock.Start();
        Rlgl.DrawRenderBatchActive();
        DriverClock.Stop(t);
    }

    void SetClip(RectF? clip)
    {
        if (m_Clip == clip && m_ClipActive == clip.HasValue) return;
        // Either scissor change flushes the batch.
        long t = DriverClock.Start();
        try { SetScissor(clip); }
        finally { DriverClock.Stop(t); }
    }

    void SetScissor(RectF? clip)
    {
        if (m_ClipActive) Raylib.EndScissorMode();
        m_Clip = clip;
        m_ClipActive = clip.HasValue;
        if (clip is not { } r) return;
        int x = (int)MathF.Floor(r.XMin), y = (int)MathF.Floor(m_ScreenHeight - r.YMax);
        int w = (int)MathF.Ceiling(r.XMax) - x, h = (int)MathF.Ceiling(m_ScreenHeight - r.YMin) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(w, 0), Math.Max(h, 0));
    }

    /// <summary>Screen position (pixels, origin bottom-left) of a world point; false behind the camera.</summary>
    static bool ToScreen(Vector3 world, IUiCamera? camera, out Vector2 screen)
    {
        if (camera is null) { screen = new Vector2(world.X, world.Y); return true; }
        Vector3 s = camera.WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        return s.Z > 0f;
    }

    static Raylib_cs.Color ToBytes(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void DrawMesh(Graphic graphic, UiMesh mesh, Texture texture, in UiItem item)
    {
        if (mesh.Indices.Count == 0) return;
        Color tint = graphic.Color * graphic.Tint;
        float alpha = tint.A * item.Alpha;
        if (alpha <= 0.001f) return;
        uint id = GpuResources.Texture(texture).Id;
        Matrix4x4 m = graphic.Transform.LocalToWorldMatrix;
        int n = mesh.Vertices.Count;
        if (m_Screen.Length < n)
        {
            m_Screen = new Vector2[Math.Max(n, m_Screen.Length * 2)];
            m_VertexColors = new Raylib_cs.Color[m_Screen.Length];
        }
        for (int i = 0; i < n; i++)
            if (!ToScreen(Vector3.Transform(mesh.Vertices[i].Position, m), item.Camera, out m_Screen[i])) return;
        // Each vertex's colour once: triangles share corners.
        ReadOnlySpan<UiVertex> vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices);
        for (int i = 0; i < n; i++)
        {
            Color vc = vertices[i].Color;
            m_VertexColors[i] = ToBytes((vc * tint) with { A = vc.A * alpha });
        }

        // rlgl keeps a texture only for quads drawn right after it is set (a mode change drops it),
        // so each triangle goes out as a quad with its last corner repeated.
        List<int> indices = mesh.Indices;
        BeginQuads(id);
        for (int start = 0; start < indices.Count; start += QuadsPerDraw)
        {
            int end = Math.Min(indices.Count, start + QuadsPerDraw);
            for (int k = start; k + 2 < end; k += 3)
            {
                Emit(vertices, indices[k]);
                Emit(vertices, indices[k + 1]);
                Emit(vertices, indices[k + 2]);
                Emit(vertices, indices[k + 2]);
            }
        }
    }

    void Emit(ReadOnlySpan<UiVertex> vertices, int index)
    {
        Vector2 uv = vertices[index].Uv, screen = m_Screen[index];
        AddVertex(screen.X, m_ScreenHeight - screen.Y, uv.X, uv.Y, m_VertexColors[index]);
    }

    public void DrawText(Label label, TextInfo info, in UiItem item)
    {
        Color tint = label.Tint;
        float alpha = tint.A * item.Alpha;
        if (alpha <= 0.001f) return;
        Matrix4x4 m = label.Transform.LocalToWorldMatrix;
        // Screen pixels per local unit, to pick the raster size.
        if (!ToScreen(Vector3.Transform(Vector3.Zero, m), item.Camera, out Vector2 o0) ||
            !ToScreen(Vector3.Transform(Vector3.UnitY, m), item.Camera, out Vector2 o1)) return;
        float pixelsPerUnit = Vector2.Distance(o0, o1);

        foreach (MeshInfo mesh in info.Meshes)
        {
            FontFace face = mesh.Face;
            if (face.IsStandIn) continue;
            int quads = Math.Min(mesh.Glyphs.Length, mesh.VertexCount / 4);
            float emHeight = (face.Ascender - face.Descender) / (float)face.UnitsPerEm;
            if (m_Rasters.Length < quads) m_Rasters = new int[Math.Max(quads, m_Rasters.Length * 2)];
            for (int q = 0; q < quads; q++) m_Rasters[q] = GlyphCache.RasterSize(mesh.Sizes[q] * emHeight * pixelsPerUnit);
            // One glyph lookup per raster size in use (most labels have one or two).
            for (int q = 0; q < quads; q++)
            {
                int raster = m_Rasters[q];
                if (raster < 0) continue;
                m_Codepoints.Clear();
                for (int k = q; k < quads; k++)
                    if (m_Rasters[k] == raster) m_Codepoints.Add(mesh.Codepoints[k]);
                Dictionary<int, GlyphEntry> table = m_Glyphs.Get(face, raster, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Codepoints));
                for (int k = q; k < quads; k++)
                {
                    if (m_Rasters[k] != raster) continue;
                    m_Rasters[k] = -1;
                    if (table.TryGetValue(mesh.Codepoints[k], out GlyphEntry g) && !g.IsEmpty)
                        DrawGlyph(mesh, k, g, face, raster, m, item.Camera, tint, alpha);
                }
            }
        }
    }

    void DrawGlyph(MeshInfo mesh, int quad, GlyphEntry g, FontFace face, int raster, Matrix4x4 m, IUiCamera? camera, Color tint, float alpha)
    {
        int v = quad * 4;
        if (v + 3 >= mesh.Vertices.Length) return;
        Vector3 bl = mesh.Vertices[v], tl = mesh.Vertices[v + 1], tr = mesh.Vertices[v + 2], br = mesh.Vertices[v + 3];
        float pxPerFontUnit = raster / (float)(face.Ascender - face.Descender);
        int glyphId = mesh.Glyphs[quad];
        float boxUnits = MathF.Max(face.Advance(glyphId), 0.3f * face.UnitsPerEm);
        float boxPixels = boxUnits * pxPerFontUnit;
        float x0 = g.OffsetX / boxPixels, x1 = (g.OffsetX + g.Width) / boxPixels;
        float yTop = 1f - g.OffsetY / (float)raster, yBottom = 1f - (g.OffsetY + g.Height) / (float)raster;
        float u0 = g.X / (float)g.PageSize, u1 = (g.X + g.Width) / (float)g.PageSize;
        float t0 = g.Y / (float)g.PageSize, t1 = (g.Y + g.Height) / (float)g.PageSize;

        Color c = mesh.Colors[v] * tint;
        Raylib_cs.Color b = ToBytes(c with { A = mesh.Colors[v].A * alpha });
        int passes = mesh.FauxBold ? 2 : 1;
        float boldShift = 0.04f * mesh.Sizes[quad] / MathF.Max(Vector3.Distance(bl, br), 1e-4f);
        BeginQuads(g.Texture);
        for (int pass = 0; pass < passes; pass++)
        {
            float shift = pass * boldShift;
            if (!Corner(bl, tl, tr, br, x0 + shift, yBottom, m, camera, out Vector2 pBL) ||
                !Corner(bl, tl, tr, br, x0 + shift, yTop, m, camera, out Vector2 pTL) ||
                !Corner(bl, tl, tr, br, x1 + shift, yTop, m, camera, out Vector2 pTR) ||
                !Corner(bl, tl, tr, br, x1 + shift, yBottom, m, camera, out Vector2 pBR)) break;
            Vertex(pBL, u0, t1, b); Vertex(pBR, u1, t1, b); Vertex(pTR, u1, t0, b); Vertex(pTL, u0, t0, b);
        }
    }

    /// <summary>A point of the glyph's quad given as fractions across (x) and up (y) its em box.</summary>
    static bool Corner(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, float x, float y, Matrix4x4 m, IUiCamera? camera, out Vector2 screen)
    {
        Vector3 bottom = bl + (br - bl) * x, top = tl + (tr - tl) * x;
        return ToScreen(Vector3.Transform(bottom + (top - bottom) * y, m), camera, out screen);
    }

    void Vertex(Vector2 p, float u, float t, Raylib_cs.Color c) => AddVertex(p.X, m_ScreenHeight - p.Y, u, t, c);

    public void Dispose()
    {
        m_Glyphs.Dispose();
    }
}
