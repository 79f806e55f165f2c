/*
 * Gives a test a private content directory and builds small sound files to put in it. The
 * constructor saves the static Content.Root before replacing it, and Dispose puts the saved value
 * back, so instances whose lives overlap must be disposed in reverse order. Tone makes interleaved
 * samples, Wav wraps such samples in a header, and Write stores the bytes under the root.
 */
using System.Buffers.Binary;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests;

/// <summary>Points the content folder at an empty temporary one for the test, and back afterwards.</summary>
public sealed class TempContentFolder : IDisposable
{
    readonly string _previous;

    public TempContentFolder()
    {
        _previous = Content.Root;
        Root = Path.Combine(Path.GetTempPath(), "bastionfray-content", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Content.Root = Root;
    }

    public string Root { get; }

    public string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Root, name);
        // The name may hold subfolders, such as "sfx/hit.wav", which WriteAllBytes would not
        // create by itself.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A 16-bit tone of <paramref name="seconds"/> at 8 kHz.</summary>
    public static short[] Tone(double seconds, int channels = 1, int rate = 8000)
    {
        var s = new short[(int)(seconds * rate) * channels];
        // Integer division gives the channels of one frame the same sample: in stereo, i = 6 and i
        // = 7 both use time index 3.
        for (int i = 0; i < s.Length; i++) s[i] = (short)(8000 * Math.Sin(i / channels * 2 * Math.PI * 440 / rate));
        return s;
    }

    /// <summary>A 16-bit PCM file of the interleaved samples.</summary>
    public static byte[] Wav(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], (ushort)1);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], samples[i]);
        return bytes;
    }

    public void Dispose()
    {
        Content.Root = _previous;
        // A file still held open must not fail the test; the directory then stays behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
