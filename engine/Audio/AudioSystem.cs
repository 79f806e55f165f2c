using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Audio;

/// <summary>
/// The world's sound: the backend (the audio device when the window has one, else silent),
/// master, music and effect volumes, the sources that hold voices and the pool of one-shot voices.
/// Voices advance at the start of each frame by the real time that passed.
/// </summary>
internal sealed class AudioSystem : IEngineSystem
{
    /// <summary>Simultaneous one-shots; a further one cuts off the oldest.</summary>
    public const int OneShotVoices = 24;

    readonly HashSet<AudioSource> m_Sources = new();
    readonly LoopBuffer<AudioSource> m_SourceLoop = new();
    readonly List<OneShot> m_OneShots = new();
    float m_Master = 1f, m_Music = 1f, m_Sfx = 1f;

    record struct OneShot(AudioVoice Voice, AudioSource Owner, float Scale);

    public AudioSystem() : this(World.Current.IsDrawing && !Application.IsHeadless ? RaylibAudioBackend.Open : null) { }

    /// <summary><paramref name="openDevice"/> null: silent at once. Otherwise it is tried, and any
    /// failure leaves the game running on the silent backend.</summary>
    internal AudioSystem(Func<IAudioBackend>? openDevice) => Backend = Choose(openDevice);

    public int Order => -900;

    public IAudioBackend Backend { get; private set; }

    static IAudioBackend Choose(Func<IAudioBackend>? openDevice)
    {
        if (openDevice is null) return new SilentAudioBackend();
        try
        {
            IAudioBackend backend = openDevice();
            Log.Info($"Audio device opened ({backend.Name}).");
            return backend;
        }
        catch (Exception e)
        {
            Log.Warning($"No audio device ({e.Message}); the game runs without sound.");
            return new SilentAudioBackend();
        }
    }

    public float MasterVolume { get => m_Master; set => m_Master = Math.Clamp(value, 0f, 1f); }
    public float MusicVolume { get => m_Music; set => m_Music = Math.Clamp(value, 0f, 1f); }
    public float SfxVolume { get => m_Sfx; set => m_Sfx = Math.Clamp(value, 0f, 1f); }

    public int ActiveOneShots => m_OneShots.Count;

    float GroupVolume(AudioGroup group) => m_Master * (group == AudioGroup.Music ? m_Music : m_Sfx);

    internal float EffectiveVolume(AudioSource source, float scale = 1f) =>
        source.Mute ? 0f : source.Volume * scale * GroupVolume(source.Group);

    public AudioVoice CreateVoice(AudioClip clip) => Backend.CreateVoice(clip);

    public void Track(AudioSource source) => m_Sources.Add(source);
    public void Untrack(AudioSource source) => m_Sources.Remove(source);

    public void PlayOneShot(AudioSource owner, AudioClip clip, float scale)
    {
        if (m_OneShots.Count >= OneShotVoices)
        {
            m_OneShots[0].Voice.Dispose();
            m_OneShots.RemoveAt(0);
        }
        AudioVoice voice = Backend.CreateVoice(clip);
        voice.Set(EffectiveVolume(owner, scale), owner.Pitch, loop: false);
        voice.Play();
        m_OneShots.Add(new OneShot(voice, owner, scale));
    }

    /// <summary>Cuts off the one-shots a source started.</summary>
    public void StopOneShots(AudioSource owner)
    {
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            if (m_OneShots[i].Owner != owner) continue;
            m_OneShots[i].Voice.Dispose();
            m_OneShots.RemoveAt(i);
        }
    }

    public int OneShotsOf(AudioSource owner) => m_OneShots.Count(o => o.Owner == owner);

    public void FrameStart()
    {
        float delta = Time.UnscaledDeltaTime;
        using (LoopBuffer<AudioSource>.Snapshot sources = m_SourceLoop.Take(m_Sources))
            foreach (AudioSource source in sources.Items) source.Advance(delta);
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            OneShot shot = m_OneShots[i];
            shot.Voice.Set(EffectiveVolume(shot.Owner, shot.Scale), shot.Owner.Pitch, loop: false);
            shot.Voice.Advance(delta);
            if (shot.Voice.IsPlaying) continue;
            shot.Voice.Dispose();
            m_OneShots.RemoveAt(i);
        }
    }

    public void Shutdown()
    {
        foreach (OneShot shot in m_OneShots) shot.Voice.Dispose();
        m_OneShots.Clear();
        foreach (AudioSource source in m_Sources.ToArray()) source.ReleaseVoice();
        m_Sources.Clear();
        try { Backend.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the audio device"); }
        Backend = new SilentAudioBackend();
    }
}
