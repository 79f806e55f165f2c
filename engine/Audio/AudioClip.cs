using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Audio;

/// <summary>How a clip's samples are held: decoded in memory (short effects) or read from the
/// file while playing (music and long ambience).</summary>
public enum AudioClipLoad { Decompressed, Streaming }

/// <summary>
/// A sound: its format and length, and either its decoded 16-bit samples or the file it streams
/// from. Clips are loaded from WAV files under the content folder by name
/// ("sounds/Button_Click" reads content/sounds/Button_Click.wav) and cached.
/// </summary>
public sealed class AudioClip
{
    static readonly Dictionary<(string Path, AudioClipLoad Load), AudioClip> s_cache = new();
    static readonly object s_gate = new();

    AudioClip(string name, int channels, int frequency, long frames, AudioClipLoad load, short[]? samples, string? streamPath)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Frames = frames;
        LoadType = load;
        Samples = samples;
        StreamPath = streamPath;
    }

    public string Name { get; }
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public long Frames { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)(Frames / (double)Frequency);

    public AudioClipLoad LoadType { get; }

    /// <summary>Interleaved 16-bit samples of a decompressed clip; null for a streaming one.</summary>
    internal short[]? Samples { get; }

    /// <summary>The file a streaming clip plays from.</summary>
    internal string? StreamPath { get; }

    /// <summary>A clip from samples made in code (interleaved when stereo).</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> samples, int channels = 1, int frequency = 22050)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        if (samples.Length == 0 || samples.Length % channels != 0)
            throw new ArgumentException($"Expected a positive multiple of {channels} samples, got {samples.Length}.", nameof(samples));
        return new AudioClip(name, channels, frequency, samples.Length / channels, AudioClipLoad.Decompressed, samples.ToArray(), null);
    }

    /// <summary>Loads a WAV clip from the content folder; null (with a log line) when it is missing
    /// or unreadable. The extension may be left out.</summary>
    public static AudioClip? Load(string name, AudioClipLoad load = AudioClipLoad.Decompressed)
    {
        ArgumentNullException.ThrowIfNull(name);
        string file = Path.HasExtension(name) ? name : name + ".wav";
        string? path = Content.Resolve(file);
        if (path is null)
        {
            Log.Warning($"Sound '{name}' is not in the content folder.");
            return null;
        }
        lock (s_gate)
        {
            if (s_cache.TryGetValue((path, load), out AudioClip? cached)) return cached;
            try
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
                WavInfo info = WavFile.ReadInfo(stream);
                short[]? samples = load == AudioClipLoad.Decompressed ? WavFile.ReadSamples(stream, info) : null;
                var clip = new AudioClip(name, info.Channels, info.SampleRate, info.Frames, load, samples,
                    load == AudioClipLoad.Streaming ? path : null);
                s_cache[(path, load)] = clip;
                return clip;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Sound '{name}' could not be read: {e.Message}");
                return null;
            }
        }
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz, {LoadType})");
}
