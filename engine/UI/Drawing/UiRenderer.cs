/*
 * Turns the frame's list of UI items into rlgl quads in two stages. Draw walks the items and each
 * graphic calls back into DrawMesh or DrawText, which project their corners to pixels and append
 * them to a shared vertex array, cut into runs of one texture and clip. Send then asks for a
 * drawing order and issues the runs. The gathering methods rely on the screen height and current
 * clip that Draw sets, and BeginQuads has to come before the vertices it covers. The arrays
 * outlive the frame and grow as needed; Draw resets their counts.
 */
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
    /// <summary>
    /// Send counts this in quads (1200 vertices per Begin and End), while DrawMesh steps through
    /// its index list by the same number. It must stay a multiple of 3, or a triangle straddling
    /// two steps of DrawMesh would be dropped.
    /// </summary>
    const int QuadsPerDraw = 300;

    readonly GlyphCache _glyphs = new();
    readonly List<int> _codepoints = new();
    /// <summary>
    /// The scissor now in force, kept so that SetClip can skip a change that would change nothing.
    /// </summary>
    RectF? _clip;
    bool _clipActive;
    float _screenHeight;
    /// <summary>
    /// Scratch for one mesh: projected corners, matched index by index with _vertexColors, so the
    /// two are resized together.
    /// </summary>
    Vector2[] _screen = new Vector2[64];
    Raylib_cs.Color[] _vertexColors = new Raylib_cs.Color[64];
    /// <summary>
    /// Raster size of each glyph quad in the text mesh being drawn; -1 marks a quad already
    /// handled.
    /// </summary>
    int[] _rasters = new int[64];

    /// <summary>Quads of one texture under one clip, in the order the graphics gave them.</summary>
    struct Run
    {
        public uint Texture;
        /// <summary>
        /// Clip is an index into _clips; Start and Count are in vertices, not quads.
        /// </summary>
        public int Clip, Start, Count;
        public float X0, Y0, X1, Y1;
    }

    struct QuadVertex
    {
        /// <summary>
        /// X and Y are already in top-left screen pixels.
        /// </summary>
        public float X, Y, U, V;
        public Raylib_cs.Color Color;
    }

    QuadVertex[] _vertices = new QuadVertex[1024];
    int _vertexCount;
    Run[] _runs = new Run[64];
    int _runCount;
    /// <summary>
    /// Slot 0 is null, meaning no clip; the rest are the distinct rectangles met this frame.
    /// </summary>
    readonly List<RectF?> _clips = new();
    int _currentClip;
    int[] _keys = new int[64], _depth = new int[64], _order = new int[64];
    (float, float, float, float)[] _boxes = new (float, float, float, float)[64];

    /// <summary>Draw calls (texture or clip changes) the last frame's graphics took.</summary>
    public int LastDraws { get; private set; }

    public void Draw(List<UiItem> items)
    {
        _screenHeight = Raylib.GetScreenHeight();
        _glyphs.BeginFrame();
        _vertexCount = 0;
        _runCount = 0;
        _clips.Clear();
        _clips.Add(null);
        // Whatever was batched before must go out under the old depth and culling state, because
        // rlgl applies state when the batch is drawn, not when vertices are added.
        Flush();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (UiItem item in items)
            {
                // A world-space canvas without a camera has no projection to the screen, so its
                // items are skipped.
                if (item.Camera is null && item.DrawCanvas.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace) continue;
                // A null clip matches neither pattern and is drawn unclipped; a clip with no area
                // hides the item entirely.
                if (item.Clip is { Width: <= 0f } or { Height: <= 0f }) continue;
                _currentClip = ClipIndex(item.Clip);
                // Remembered so that a graphic that throws can be rolled back without losing the
                // ones before it.
                int runs = _runCount, vertices = _vertexCount;
                try { item.Graphic.Draw(this, item); }
                catch (Exception e)
                {
                    // What the graphic gave before it failed is not drawn (it may end in half a quad).
                    _runCount = runs;
                    _vertexCount = vertices;
                    // The failed graphic may have extended the previous run instead of starting
                    // one. With Start 0, Count 14 and 8 vertices remembered, Count goes back to 8.
                    // The run's box stays enlarged, which can only hold back some grouping.
                    if (runs > 0) _runs[runs - 1].Count = Math.Min(_runs[runs - 1].Count, vertices - _runs[runs - 1].Start);
                    Log.Exception(e, $"Drawing '{item.Graphic.Name}'");
                }
            }
            Send();
        }
        finally
        {
            SetClip(null);
            // The last quads must leave while culling is still off, so this comes before it is
            // enabled again.
            Flush();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Equal rectangles from different items get the same index, which is what lets their runs
    /// share a key.
    /// </summary>
    int ClipIndex(RectF? clip)
    {
        if (clip is null) return 0;
        for (int i = 1; i < _clips.Count; i++)
            if (_clips[i] == clip) return i;
        _clips.Add(clip);
        return _clips.Count - 1;
    }

    /// <summary>Starts (or goes on with) the run the next quads belong to.</summary>
    void BeginQuads(uint texture)
    {
        if (_runCount > 0)
        {
            // A run is one unbroken span of vertices, so it is continued only if it ends exactly
            // where the next vertex will go.
            ref Run last = ref _runs[_runCount - 1];
            if (last.Texture == texture && last.Clip == _currentClip && last.Start + last.Count == _vertexCount) return;
        }
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        // The box starts inside out, so the first vertex sets all four sides. A run left without
        // vertices therefore overlaps nothing when the order is worked out.
        _runs[_runCount++] = new Run
        {
            Texture = texture, Clip = _currentClip, Start = _vertexCount,
            X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue,
        };
    }

    /// <summary>
    /// Adds to the newest run and widens its box, so BeginQuads must have been called first.
    /// </summary>
    void AddVertex(float x, float y, float u, float v, Raylib_cs.Color color)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = new QuadVertex { X = x, Y = y, U = u, V = v, Color = color };
        ref Run run = ref _runs[_runCount - 1];
        run.Count++;
        run.X0 = MathF.Min(run.X0, x); run.Y0 = MathF.Min(run.Y0, y);
        run.X1 = MathF.Max(run.X1, x); run.Y1 = MathF.Max(run.Y1, y);
    }

    /// <summary>Sends the gathered runs to rlgl, grouped where no box in between is crossed.</summary>
    void Send()
    {
        int n = _runCount;
        // The old contents need no copying: keys and boxes are refilled below, and the ordering
        // writes depth and order before reading them.
        if (_keys.Length < n)
        {
            int size = Math.Max(n, _keys.Length * 2);
            _keys = new int[size];
            _depth = new int[size];
            _order = new int[size];
            _boxes = new (float, float, float, float)[size];
        }
        for (int i = 0; i < n; i++)
        {
            ref Run r = ref _runs[i];
            // KeyOf reads the keys of earlier runs, so they must be filled in ascending order.
            _keys[i] = KeyOf(r.Texture, r.Clip, i);
            // A pixel of margin: boxes that only touch stay in their order too.
            _boxes[i] = (r.X0 - 1f, r.Y0 - 1f, r.X1 + 1f, r.Y1 + 1f);
        }
        UiBatchOrder.Order(_keys.AsSpan(0, n), _boxes.AsSpan(0, n), _depth.AsSpan(0, n), _order.AsSpan(0, n));
        int draws = 0;
        // Keys are run indices from 0 up, so -1 makes the first drawn run count as a change.
        int lastKey = -1;
        for (int k = 0; k < n; k++)
        {
            ref Run r = ref _runs[_order[k]];
            if (r.Count < 4) continue;
            if (_keys[_order[k]] != lastKey) draws++;
            lastKey = _keys[_order[k]];
            SetClip(_clips[r.Clip]);
            // Rounds down to whole quads: a Count of 10 sends 8 vertices.
            int end = r.Start + r.Count / 4 * 4;
            for (int start = r.Start; start < end; start += QuadsPerDraw * 4)
            {
                int stop = Math.Min(end, start + QuadsPerDraw * 4);
                // Makes room for the whole chunk before Begin, so that a full batch is flushed
                // between chunks and not inside one.
                Rlgl.CheckRenderBatchLimit(stop - start);
                Rlgl.SetTexture(r.Texture);
                Rlgl.Begin(DrawMode.Quads);
                // rlgl keeps the colour set for the vertices after it: sent again only where it changes.
                Raylib_cs.Color sent = default;
                // Forces the first vertex to send its colour, even one equal to the default value
                // in sent.
                bool any = false;
                for (int i = start; i < stop; i++)
                {
                    ref QuadVertex q = ref _vertices[i];
                    if (!any || q.Color.R != sent.R || q.Color.G != sent.G || q.Color.B != sent.B || q.Color.A != sent.A)
                    {
                        Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                        sent = q.Color;
                        any = true;
                    }
                    // Vertex2f takes up the colour and texture coordinate current at that moment,
                    // so both must be set before it.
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
        // The key is the index of the first run with the same texture and clip: A, B, A gives 0,
        // 1, 0.
        for (int j = 0; j < index; j++)
            if (_runs[j].Texture == texture && _runs[j].Clip == clip) return _keys[j];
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
        if (_clip == clip && _clipActive == clip.HasValue) return;
        // Either scissor change flushes the batch.
        long t = DriverClock.Start();
        try { SetScissor(clip); }
        finally { DriverClock.Stop(t); }
    }

    void SetScissor(RectF? clip)
    {
        if (_clipActive) Raylib.EndScissorMode();
        _clip = clip;
        _clipActive = clip.HasValue;
        if (clip is not { } r) return;
        // Edges round outwards so partly covered pixels stay visible, and y flips. On a 720-pixel
        // screen, YMin 100.5 and YMax 200.25 give y 519 and a height of 620 - 519 = 101.
        int x = (int)MathF.Floor(r.XMin), y = (int)MathF.Floor(_screenHeight - r.YMax);
        int w = (int)MathF.Ceiling(r.XMax) - x, h = (int)MathF.Ceiling(_screenHeight - r.YMin) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(w, 0), Math.Max(h, 0));
    }

    /// <summary>Screen position (pixels, origin bottom-left) of a world point; false behind the camera.</summary>
    static bool ToScreen(Vector3 world, IUiCamera? camera, out Vector2 screen)
    {
        // Without a camera, world units already are screen pixels.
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
        if (_screen.Length < n)
        {
            _screen = new Vector2[Math.Max(n, _screen.Length * 2)];
            _vertexColors = new Raylib_cs.Color[_screen.Length];
        }
        // One vertex behind the camera drops the whole mesh; nothing has been gathered yet, so
        // there is nothing to undo.
        for (int i = 0; i < n; i++)
            if (!ToScreen(Vector3.Transform(mesh.Vertices[i].Position, m), item.Camera, out _screen[i])) return;
        // Each vertex's colour once: triangles share corners.
        ReadOnlySpan<UiVertex> vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices);
        for (int i = 0; i < n; i++)
        {
            Color vc = vertices[i].Color;
            // alpha already holds the tint's and the item's alpha, so it replaces the product's
            // own. Vertex 0.5, tint 0.8 and item 0.5 give 0.5 * 0.4 = 0.2.
            _vertexColors[i] = ToBytes((vc * tint) with { A = vc.A * alpha });
        }

        // rlgl keeps a texture only for quads drawn right after it is set (a mode change drops it),
        // so each triangle goes out as a quad with its last corner repeated.
        List<int> indices = mesh.Indices;
        BeginQuads(id);
        for (int start = 0; start < indices.Count; start += QuadsPerDraw)
        {
            int end = Math.Min(indices.Count, start + QuadsPerDraw);
            // Leftover indices that don't make a full triangle are ignored: 7 indices give two
            // triangles.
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
        Vector2 uv = vertices[index].Uv, screen = _screen[index];
        AddVertex(screen.X, _screenHeight - screen.Y, uv.X, uv.Y, _vertexColors[index]);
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
        // The on-screen length of the label's local up vector, measured at its origin and used for
        // all its glyphs; an overlay label scaled by 2 gives 2.
        float pixelsPerUnit = Vector2.Distance(o0, o1);

        foreach (MeshInfo mesh in info.Meshes)
        {
            FontFace face = mesh.Face;
            if (face.IsStandIn) continue;
            int quads = Math.Min(mesh.Glyphs.Length, mesh.VertexCount / 4);
            // Line height as a share of the em: ascender 800 and descender -200 at 1000 units give
            // 1, so size 20 at 2 pixels per unit asks for 40 pixels.
            float emHeight = (face.Ascender - face.Descender) / (float)face.UnitsPerEm;
            if (_rasters.Length < quads) _rasters = new int[Math.Max(quads, _rasters.Length * 2)];
            for (int q = 0; q < quads; q++) _rasters[q] = GlyphCache.RasterSize(mesh.Sizes[q] * emHeight * pixelsPerUnit);
            // One glyph lookup per raster size in use (most labels have one or two).
            for (int q = 0; q < quads; q++)
            {
                int raster = _rasters[q];
                if (raster < 0) continue;
                _codepoints.Clear();
                // Starting at q is enough, since earlier quads of this size would have been marked
                // when their size was handled.
                for (int k = q; k < quads; k++)
                    if (_rasters[k] == raster) _codepoints.Add(mesh.Codepoints[k]);
                Dictionary<int, GlyphEntry> table = _glyphs.Get(face, raster, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_codepoints));
                for (int k = q; k < quads; k++)
                {
                    if (_rasters[k] != raster) continue;
                    _rasters[k] = -1;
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
        // The glyph's offsets become fractions of this width, and the floor of 0.3 em keeps a
        // glyph with no advance from dividing by zero. At 0.04 pixels per unit, an advance of 500
        // is 20 pixels, so offset 2 and width 16 span 0.1 to 0.9.
        float boxUnits = MathF.Max(face.Advance(glyphId), 0.3f * face.UnitsPerEm);
        float boxPixels = boxUnits * pxPerFontUnit;
        float x0 = g.OffsetX / boxPixels, x1 = (g.OffsetX + g.Width) / boxPixels;
        // Offsets run down from the top, fractions up from the bottom: at raster 40, offset 10 and
        // height 20 give 0.75 and 0.25.
        float yTop = 1f - g.OffsetY / (float)raster, yBottom = 1f - (g.OffsetY + g.Height) / (float)raster;
        float u0 = g.X / (float)g.PageSize, u1 = (g.X + g.Width) / (float)g.PageSize;
        float t0 = g.Y / (float)g.PageSize, t1 = (g.Y + g.Height) / (float)g.PageSize;

        Color c = mesh.Colors[v] * tint;
        Raylib_cs.Color b = ToBytes(c with { A = mesh.Colors[v].A * alpha });
        int passes = mesh.FauxBold ? 2 : 1;
        // Faux bold draws the glyph again, shifted by 4% of its size, as a fraction of the quad's
        // width: size 20 on a width of 16 gives 0.05.
        float boldShift = 0.04f * mesh.Sizes[quad] / MathF.Max(Vector3.Distance(bl, br), 1e-4f);
        BeginQuads(g.Texture);
        for (int pass = 0; pass < passes; pass++)
        {
            float shift = pass * boldShift;
            // All four corners are worked out before any vertex is added, so a corner behind the
            // camera never leaves half a quad.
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
        // Blends along the bottom and top edges, then between them, so slanted quads keep their
        // shape; fractions outside 0 to 1 extend past the edges.
        Vector3 bottom = bl + (br - bl) * x, top = tl + (tr - tl) * x;
        return ToScreen(Vector3.Transform(bottom + (top - bottom) * y, m), camera, out screen);
    }

    void Vertex(Vector2 p, float u, float t, Raylib_cs.Color c) => AddVertex(p.X, _screenHeight - p.Y, u, t, c);

    public void Dispose()
    {
        _glyphs.Dispose();
    }
}
