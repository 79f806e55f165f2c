using System.Text.Json;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Presentation.Audio;

/// <summary>One row of the sound table: a sound id, its volume, whether its pitch varies, and its
/// clips (one is picked at random for each play).</summary>
public sealed class SoundContainer
{
    public AudioManager.SoundType SoundType;
    public float VolumeScale = 0.5f;
    public bool RandomizePitch;
    public AudioClip?[]? AudioClips;
}

/// <summary>
/// The sound table. The shipped one is "sounds/SoundData.json": rows with the clip file names
/// (under the sounds folder) in place of clips. Music and ambience clips stream from their files.
/// </summary>
public sealed class SoundDataContainer
{
    public const string ContentName = SoundCatalog.Folder + "/SoundData.json";

    public SoundContainer[] SoundData = [];

    sealed class Row
    {
        public AudioManager.SoundType SoundType { get; set; }
        public float VolumeScale { get; set; } = 0.5f;
        public bool RandomizePitch { get; set; }
        public string[] AudioClips { get; set; } = [];
    }

    static readonly JsonSerializerOptions s_json = new()
    {
        Converters = { new JsonStringEnumConverter<AudioManager.SoundType>() },
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The table from its JSON text, clips loaded by <paramref name="loadClip"/> (a clip
    /// that does not load stays in its row as missing). Null, with an error logged, when the text is
    /// missing or not a table.</summary>
    public static SoundDataContainer? Parse(string? json, Func<string, AudioManager.SoundType, AudioClip?> loadClip)
    {
        if (json is null)
        {
            Log.Error($"The sound table {ContentName} is missing.");
            return null;
        }
        Row[]? rows;
        try { rows = JsonSerializer.Deserialize<Row[]>(json, s_json); }
        catch (JsonException e)
        {
            Log.Error($"The sound table {ContentName} could not be read: {e.Message}");
            return null;
        }
        return new SoundDataContainer
        {
            SoundData = (rows ?? []).Where(r => r is not null).Select(r => new SoundContainer
            {
                SoundType = r.SoundType,
                VolumeScale = r.VolumeScale,
                RandomizePitch = r.RandomizePitch,
                AudioClips = (r.AudioClips ?? []).Select(name => loadClip(name, r.SoundType)).ToArray(),
            }).ToArray(),
        };
    }

    /// <summary>The shipped table from the content folder.</summary>
    public static SoundDataContainer? LoadShipped() =>
        Parse(Content.LoadText(ContentName), static (name, sound) => AudioClip.Load(SoundCatalog.Folder + "/" + name,
            SoundCatalog.IsStreamed(sound) ? AudioClipLoad.Streaming : AudioClipLoad.Decompressed));
}
