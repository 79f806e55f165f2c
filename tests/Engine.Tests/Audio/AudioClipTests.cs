using System.Buffers.Binary;
using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly TempContentFolder _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _engine.Dispose();
    }

    /// <summary>A PCM file by hand: format tag, channels, bits, an optional chunk before the data.</summary>
    static byte[] Wav(ushort tag, int channels, int bits, byte[] data, bool extraChunk = false)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });   // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(tag);
        w.Write((ushort)channels);
        w.Write(11025);
        w.Write(11025 * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        byte[] bytes = m.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Fact]
    public void ReadsPcmFiles_EightBitStereoAndChunksBeforeTheData()
    {
        _content.Write("sounds/a.wav", TempContentFolder.Wav([100, -200, 300], 1, 22050));
        _content.Write("sounds/b.wav", Wav(1, 2, 8, [128, 255, 0, 128], extraChunk: true));

        AudioClip a = AudioClip.Load("sounds/a")!;
        Assert.Equal((1, 22050, 3L), (a.Channels, a.Frequency, a.Frames));
        Assert.Equal([100, -200, 300], a.Samples!);

        AudioClip b = AudioClip.Load("sounds/b.wav")!;
        Assert.Equal((2, 2L), (b.Channels, b.Frames));
        Assert.Equal([0, 127 << 8, -128 << 8, 0], b.Samples!.Select(s => (int)s));
        Assert.Same(b, AudioClip.Load("sounds/b.wav"));

        AudioClip streamed = AudioClip.Load("sounds/a", AudioClipLoad.Streaming)!;
        Assert.Null(streamed.Samples);
        Assert.Equal(3L, streamed.Frames);
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "not RIFF", "OggS this is not a wave file at all"u8.ToArray() },
        { "ADPCM", Wav(2, 1, 4, [1, 2, 3, 4]) },
        { "24-bit", Wav(1, 1, 24, [1, 2, 3]) },
        { "no data chunk", Wav(1, 1, 16, [1, 2])[..36] },
        { "empty data", Wav(1, 1, 16, []) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnreadableFiles_AreLoggedAndGiveNoClip(string why, byte[] bytes)
    {
        _content.Write("sounds/bad.wav", bytes);
        Assert.True(AudioClip.Load("sounds/bad") is null, why);
        Assert.Contains(_engine.Errors, e => e.StartsWith("Sound 'sounds/bad' could not be read", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("sounds/missing")]
    [InlineData("../outside")]
    [InlineData("/etc/hostname")]
    public void NamesOutsideTheContentOrMissing_GiveNoClip(string name)
    {
        Assert.Null(AudioClip.Load(name));
        Assert.Contains(_engine.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("is not in the content folder"));
    }
}
