/*
 * Packs samples into a complete WAV file in memory: a 44-byte header, then two little-endian bytes
 * per sample.
 */
using System.Buffers.Binary;

namespace Bastionfray.Tools.SoundSynth;

public static class WavWriter
{
    /// <summary>A 16-bit mono PCM WAVE file of samples in [-1, 1].</summary>
    public static byte[] Mono16(float[] samples, int rate)
    {
        int data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes, so it is the other 36 header bytes plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (int i = 0; i < samples.Length; i++)
        {
            // Triangular dither keeps quiet tails from buzzing at 16 bits.
            float dither = ((i * 7919 % 997) - (i * 104729 % 991)) / 997f / 32768f;
            // Clamping after the dither keeps a full-scale sample within 16 bits: 1 becomes at
            // most 32767, and anything louder is cut flat.
            int v = (int)Math.Round(Math.Clamp(samples[i] + dither, -1f, 1f) * 32767);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)v);
        }
        return b;
    }
}
