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

    readonly HashSet<AudioSource> _sources = new();
    readonly LoopBuffer<AudioSource> _sourceLoop = new();
    readonly List<OneShot> _oneShots = new();
    float _master = 1f, _music = 1f, _sfx = 1f;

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

    public float MasterVolume { get => _master; set => _master = Math.Clamp(value, 0f, 1f); }
    public float MusicVolume { get => _music; set => _music = Math.Clamp(value, 0f, 1f); }
    public float SfxVolume { get => _sfx; set => _sfx = Math.Clamp(value, 0f, 1f); }

    public int ActiveOneShots => _oneShots.Count;

    float GroupVolume(AudioGroup group) => _master * (group == AudioGroup.Music ? _music : _sfx);

    internal float EffectiveVolume(AudioSource source, float scale = 1f) =>
        source.Mute ? 0f : source.Volume * scale * GroupVolume(source.Group);

    public AudioVoice CreateVoice(AudioClip clip) => Backend.CreateVoice(clip);

    public void Track(AudioSource source) => _sources.Add(source);
    public void Untrack(AudioSource source) => _sources.Remove(source);

    public void PlayOneShot(AudioSource owner, AudioClip clip, float scale)
    {
        if (_oneShots.Count >= OneShotVoices)
        {
            _oneShots[0].Voice.Dispose();
            _oneShots.RemoveAt(0);
        }
        AudioVoice voice = Backend.CreateVoice(clip);
        voice.Set(EffectiveVolume(owner, scale), owner.Pitch, loop: false);
        voice.Play();
        _oneShots.Add(new OneShot(voice, owner, scale));
    }

    /// <summary>Cuts off the one-shots a source started.</summary>
    public void StopOneShots(AudioSource owner)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].Owner != owner) continue;
            _oneShots[i].Voice.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    public int OneShotsOf(AudioSource owner) => _oneShots.Count(o => o.Owner == owner);

    public void FrameStart()
    {
        float delta = Time.UnscaledDeltaTime;
        using (LoopBuffer<AudioSource>.Snapshot sources = _sourceLoop.Take(_sources))
            foreach (AudioSource source in sources.Items) source.Advance(delta);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            OneShot shot = _oneShots[i];
            shot.Voice.Set(EffectiveVolume(shot.Owner, shot.Scale), shot.Owner.Pitch, loop: false);
            shot.Voice.Advance(delta);
            if (shot.Voice.IsPlaying) continue;
            shot.Voice.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    public void Shutdown()
    {
        foreach (OneShot shot in _oneShots) shot.Voice.Dispose();
        _oneShots.Clear();
        foreach (AudioSource source in _sources.ToArray()) source.ReleaseVoice();
        _sources.Clear();
        try { Backend.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the audio device"); }
        Backend = new SilentAudioBackend();
    }
}
