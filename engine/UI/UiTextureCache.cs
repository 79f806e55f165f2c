using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Bastionfray.Engine;

/// <summary>
/// GPU copies of the textures the user interface draws, made on first use and refreshed when a
/// texture's revision moves on. Kept apart from the 3D renderer's uploads; used on the window host only.
/// </summary>
internal sealed class UiTextureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Gpu;
        public int Revision;
        public int Width, Height;
        public FilterMode Filter;
        public WrapMode Wrap;
    }

    readonly ConditionalWeakTable<Texture, Entry> m_Entries = new();
    readonly List<(WeakReference<Texture> Source, Entry Entry)> m_All = new();
    int m_SweepCountdown = 600;

    /// <summary>The GPU texture id for <paramref name="texture"/>, uploading it when new or changed.</summary>
    public unsafe uint Get(Texture texture)
    {
        if (!m_Entries.TryGetValue(texture, out Entry? e))
        {
            e = new Entry { Gpu = Upload(texture), Revision = texture.Revision, Width = texture.Width, Height = texture.Height };
            m_Entries.Add(texture, e);
            m_All.Add((new WeakReference<Texture>(texture), e));
            ApplySampling(texture, e, force: true);
        }
        else if (e.Revision != texture.Revision)
        {
            if (e.Width == texture.Width && e.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
            }
            else
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Upload(texture);
                e.Width = texture.Width;
                e.Height = texture.Height;
                ApplySampling(texture, e, force: true);
            }
            e.Revision = texture.Revision;
        }
        ApplySampling(texture, e, force: false);
        if (--m_SweepCountdown <= 0) Sweep();
        return e.Gpu.Id;
    }

    static unsafe Texture2D Upload(Texture texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    static void ApplySampling(Texture texture, Entry e, bool force)
    {
        if (!force && e.Filter == texture.Filter && e.Wrap == texture.Wrap) return;
        e.Filter = texture.Filter;
        e.Wrap = texture.Wrap;
        Raylib.SetTextureFilter(e.Gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, texture.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>Frees the GPU copies of textures nobody holds any more.</summary>
    void Sweep()
    {
        m_SweepCountdown = 600;
        m_All.RemoveAll(x =>
        {
            if (x.Source.TryGetTarget(out _)) return false;
            Raylib.UnloadTexture(x.Entry.Gpu);
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, e) in m_All) Raylib.UnloadTexture(e.Gpu);
        m_All.Clear();
        m_Entries.Clear();
    }
}
