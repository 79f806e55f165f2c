/*
 * Packs palette-indexed frames into a byte stream and turns such bytes back into a `VideoClip`.
 * `Write` checks its arguments, then emits a header, the palette and one length-prefixed zlib
 * block per frame. `Read` walks the same layout but only records where each block lies, leaving
 * decompression to `VideoClip.DecodeInto`. Field offsets, byte order and the XOR step must
 * therefore stay in agreement between writer, reader and decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bastionfray.Engine.Video;

/// <summary>
/// The game's own small video format ("BFV1"): a palette of up to 256 colours, then each frame as
/// its palette indices (rows top to bottom) XOR the previous frame's, deflated. Still areas become
/// runs of zeros, so flat animated clips stay small and need no codec.
/// </summary>
public static class VideoClipFile
{
    static ReadOnlySpan<byte> Magic => "BFV1"u8;
    /// <summary>
    /// Four magic bytes plus five 16-bit little-endian fields: width, height, frame count, rate and
    /// colour count (4 + 5 × 2 = 14).
    /// </summary>
    const int HeaderSize = 14;
    public const int MaxSize = 2048;

    /// <summary>Writes a clip. <paramref name="paletteRgb"/> holds 3 bytes per colour; each frame
    /// holds width × height palette indices, top row first.</summary>
    public static void Write(Stream output, int width, int height, float frameRate, ReadOnlySpan<byte> paletteRgb, IEnumerable<byte[]> frames)
    {
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is outside 1..{MaxSize}.");
        if (frameRate is <= 0 or > 240) throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be in (0, 240].");
        int colours = paletteRgb.Length / 3;
        if (colours is < 1 or > 256 || paletteRgb.Length % 3 != 0) throw new ArgumentException("The palette holds 1 to 256 RGB colours.", nameof(paletteRgb));

        // The header carries the frame count ahead of the frames, so the sequence is run through
        // once here and held in memory.
        var list = frames.ToList();
        if (list.Count is < 1 or > ushort.MaxValue) throw new ArgumentException("A clip has 1 to 65535 frames.", nameof(frames));
        Span<byte> header = stackalloc byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], (ushort)height);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], (ushort)list.Count);
        // The rate is kept in hundredths: 29.97 is stored as 2997 and divided by 100 on reading.
        // The 240 limit gives 24000, which fits 16 bits.
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], (ushort)Math.Round(frameRate * 100));
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], (ushort)colours);
        output.Write(header);
        output.Write(paletteRgb);

        // Starts as zeros, so frame 0 is stored as its plain indices; the decoder has to begin
        // from zeros too.
        var previous = new byte[width * height];
        var delta = new byte[width * height];
        Span<byte> length = stackalloc byte[4];
        foreach (byte[] frame in list)
        {
            if (frame.Length != delta.Length) throw new ArgumentException($"Each frame holds {delta.Length} indices, not {frame.Length}.", nameof(frames));
            for (int i = 0; i < delta.Length; i++)
            {
                if (frame[i] >= colours) throw new ArgumentException($"Index {frame[i]} is outside the {colours}-colour palette.", nameof(frames));
                // XOR undoes itself: 7 after 5 is stored as 2, and 5 ^ 2 gives 7 again. An
                // unchanged pixel gives 0.
                delta[i] = (byte)(frame[i] ^ previous[i]);
            }
            frame.CopyTo(previous, 0);
            using var packed = new MemoryStream();
            // Disposing the compressor writes its last bytes, so this must end before
            // `packed.Length` is taken; `leaveOpen` keeps the buffer usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(delta);
            BinaryPrimitives.WriteUInt32LittleEndian(length, (uint)packed.Length);
            output.Write(length);
            packed.Position = 0;
            packed.CopyTo(output);
        }
    }

    /// <summary>Reads the header and splits the frames; throws <see cref="InvalidDataException"/> on a bad file.</summary>
    internal static VideoClip Read(string id, byte[] data)
    {
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a BFV1 clip");
        ReadOnlySpan<byte> h = data;
        int width = BinaryPrimitives.ReadUInt16LittleEndian(h[4..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
        int frameCount = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
        float rate = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]) / 100f;
        int colours = BinaryPrimitives.ReadUInt16LittleEndian(h[12..]);
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize) throw new InvalidDataException($"bad size {width}x{height}");
        if (frameCount < 1 || rate <= 0 || colours is < 1 or > 256) throw new InvalidDataException("bad header");
        int at = HeaderSize + colours * 3;
        if (at > data.Length) throw new InvalidDataException("the palette is cut off");
        var palette = new byte[colours * 3];
        data.AsSpan(HeaderSize, palette.Length).CopyTo(palette);

        var frames = new (int Offset, int Length)[frameCount];
        for (int f = 0; f < frameCount; f++)
        {
            if (at + 4 > data.Length) throw new InvalidDataException($"frame {f} is missing");
            // Clamping before the cast keeps a huge length from turning negative: 3000000000
            // becomes 2147483647 and fails the check below.
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(h[at..]), int.MaxValue);
            at += 4;
            // Subtracting from the data length avoids the overflow that `at + length` could cause.
            if (length > data.Length - at) throw new InvalidDataException($"frame {f} is cut off");
            // Offsets point into `data` itself, which the clip keeps, so the array must not change
            // afterwards.
            frames[f] = (at, length);
            at += length;
        }
        return new VideoClip(id, width, height, rate, palette, data, frames);
    }
}
