using System.IO.Compression;
using System.Text.RegularExpressions;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Video;

/// <summary>
/// A video clip bundled with the game: content/videos/&lt;id&gt;/clip.bfv. The frames stay
/// compressed in memory; a <see cref="VideoPlayer"/> decodes them in order as it plays.
/// </summary>
public sealed partial class VideoClip
{
    public const string Folder = "videos";
    public const string FileName = "clip.bfv";

    readonly byte[] _palette;
    readonly byte[] _data;
    readonly (int Offset, int Length)[] _frames;

    internal VideoClip(string id, int width, int height, float frameRate, byte[] palette, byte[] data, (int, int)[] frames)
    {
        Id = id;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        _palette = palette;
        _data = data;
        _frames = frames;
    }

    public string Id { get; }
    public int Width { get; }
    public int Height { get; }
    public float FrameRate { get; }
    public int FrameCount => _frames.Length;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public double Length => FrameCount / (double)FrameRate;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex IdPattern();

    /// <summary>True for names that can only mean a bundled clip: letters, digits, '_' and '-'.</summary>
    public static bool IsValidId(string? id) => id is not null && IdPattern().IsMatch(id);

    /// <summary>Loads a bundled clip; on failure <paramref name="error"/> says why (an unknown or
    /// malformed id, or a damaged file).</summary>
    public static bool TryLoad(string? id, out VideoClip? clip, out string error)
    {
        clip = null;
        if (!IsValidId(id))
        {
            error = "only bundled clips can be played, and this is not the id of one";
            return false;
        }
        string? path = Content.Resolve($"{Folder}/{id}/{FileName}");
        if (path is null)
        {
            error = $"there is no bundled clip '{id}'";
            return false;
        }
        try
        {
            clip = VideoClipFile.Read(id!, File.ReadAllBytes(path));
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error = $"the clip '{id}' could not be read: {e.Message}";
            return false;
        }
    }

    /// <summary>Every frame in order as palette indices, top row first.</summary>
    public IEnumerable<byte[]> DecodeFrames()
    {
        var indices = new byte[Width * Height];
        for (int i = 0; i < FrameCount; i++)
        {
            DecodeInto(i, indices);
            yield return (byte[])indices.Clone();
        }
    }

    /// <summary>Applies frame <paramref name="index"/> to <paramref name="indices"/>, which must hold
    /// the previous frame (zeros before frame 0).</summary>
    internal void DecodeInto(int index, byte[] indices)
    {
        var (offset, length) = _frames[index];
        using var z = new ZLibStream(new MemoryStream(_data, offset, length, writable: false), CompressionMode.Decompress);
        Span<byte> chunk = stackalloc byte[4096];
        int at = 0;
        while (at < indices.Length)
        {
            int read = z.Read(chunk[..Math.Min(chunk.Length, indices.Length - at)]);
            if (read == 0) throw new InvalidDataException($"frame {index} is short");
            for (int i = 0; i < read; i++) indices[at + i] ^= chunk[i];
            at += read;
        }
    }

    /// <summary>Palette indices (top row first) to RGBA rows bottom first, as textures hold them.</summary>
    internal void ToRgba(byte[] indices, byte[] rgba)
    {
        int colours = _palette.Length / 3;
        for (int y = 0; y < Height; y++)
        {
            int src = y * Width, dst = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                int c = indices[src + x];
                if (c >= colours) throw new InvalidDataException($"colour {c} is outside the palette");
                rgba[dst] = _palette[c * 3];
                rgba[dst + 1] = _palette[c * 3 + 1];
                rgba[dst + 2] = _palette[c * 3 + 2];
                rgba[dst + 3] = 255;
                dst += 4;
            }
        }
    }

    public override string ToString() => $"{Id} ({Width}x{Height}, {FrameCount} frames)";
}
