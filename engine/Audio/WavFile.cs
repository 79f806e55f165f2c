/*
 * Locates and decodes uncompressed PCM audio in two steps. ReadInfo walks the RIFF chunks, checks
 * the format and returns a WavInfo that says where the samples lie; ReadSamples takes that
 * WavInfo, seeks there and converts the bytes to 16-bit values. The stream must be seekable, since
 * both steps use its position.
 */
using System.Buffers.Binary;

namespace Bastionfray.Engine.Audio;

/// <summary>The format and sample data location of a PCM RIFF/WAVE file (8 or 16 bit, 1 or 2 channels).</summary>
internal readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, long DataOffset, long DataLength)
{
    /// <summary>
    /// Bytes per frame, computed from the format and not read from the header: 16-bit stereo gives
    /// 2 * (16 / 8) = 4.
    /// </summary>
    public int BlockAlign => Channels * (BitsPerSample / 8);
    /// <summary>
    /// Integer division drops a trailing partial frame, so 10 data bytes at 4 per frame count as 2
    /// frames.
    /// </summary>
    public long Frames => DataLength / BlockAlign;
}

/// <summary>Reads plain PCM WAVE files.</summary>
internal static class WavFile
{
    const ushort FormatPcm = 1, FormatExtensible = 0xFFFE;

    /// <summary>Reads the header; throws <see cref="InvalidDataException"/> on anything but PCM WAVE.</summary>
    public static WavInfo ReadInfo(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        ReadExactly(stream, head);
        if (!head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");

        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        // Allocated once outside the loop, because stackalloc memory is only released when the
        // method returns.
        Span<byte> fmtBuffer = stackalloc byte[64];
        while (true)
        {
            if (stream.Read(chunk) < 8) throw new InvalidDataException("no data chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > 64) throw new InvalidDataException("bad format chunk");
                Span<byte> fmt = fmtBuffer[..(int)size];
                ReadExactly(stream, fmt);
                ushort tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                // The extensible form keeps the real format tag in the first two bytes of its
                // sub-format field, at offset 24, so the chunk needs at least 26 bytes.
                if (tag == FormatExtensible && size >= 26) tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (tag != FormatPcm) throw new InvalidDataException($"unsupported sample format {tag} (only PCM)");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels (1 or 2 supported)");
                if (bits is not (8 or 16)) throw new InvalidDataException($"{bits}-bit samples (8 or 16 supported)");
                if (rate is < 1000 or > 192000) throw new InvalidDataException($"sample rate {rate}");
                haveFormat = true;
                if ((size & 1) != 0) stream.Seek(1, SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data before format");
                long available = stream.Length - stream.Position;
                // A declared size that runs past the end of the stream is cut to the bytes really
                // there.
                long length = Math.Min(size, available);
                var info = new WavInfo(channels, rate, bits, stream.Position, length);
                if (info.Frames == 0) throw new InvalidDataException("no samples");
                return info;
            }
            else
            {
                // Chunks are padded to an even length, so a size of 5 skips 6 bytes to reach the
                // next header.
                stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
    }

    /// <summary>The interleaved samples as 16-bit values.</summary>
    public static short[] ReadSamples(Stream stream, WavInfo info)
    {
        stream.Position = info.DataOffset;
        var raw = new byte[info.Frames * info.BlockAlign];
        ReadExactly(stream, raw);
        var samples = new short[info.Frames * info.Channels];
        // 8-bit samples are unsigned around 128, so they are re-centred and scaled by 256: 0
        // becomes -32768, 128 becomes 0 and 255 becomes 32512.
        if (info.BitsPerSample == 16)
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i * 2));
        else
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((raw[i] - 128) << 8);
        return samples;
    }

    /// <summary>
    /// Turns a premature end of stream into the InvalidDataException used for other bad input.
    /// </summary>
    static void ReadExactly(Stream stream, Span<byte> buffer)
    {
        try { stream.ReadExactly(buffer); }
        catch (EndOfStreamException) { throw new InvalidDataException("the file ends early"); }
    }
}
