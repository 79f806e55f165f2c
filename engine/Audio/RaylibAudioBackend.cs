/*
 * Turns clips into voices that play on Raylib's audio device. Open must succeed before an instance
 * exists; CreateVoice then picks a sound alias or a music stream by the clip's load type and falls
 * back to a silent voice when loading fails. The base AudioVoice keeps the play position and calls
 * the Native overrides here only when state changes, plus one update per advance while playing.
 * Live voices are held in a set that each leaves on its own disposal, so that shutdown can release
 * them before the uploads and the device.
 */
using Raylib_cs;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Audio;

/// <summary>
/// Sound through Raylib's audio device. Decompressed clips are uploaded once and every voice
/// plays an alias of that upload; streaming clips get a music stream of their own per voice.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by clip reference, as AudioClip defines no equality of its own. An entry stays until
    /// the backend is disposed, since aliases play from its sample data.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> _uploads = new();
    readonly HashSet<AudioVoice> _voices = new();
    /// <summary>
    /// Clips that failed to load once. They get silent voices from then on, so a sound played
    /// repeatedly neither retries the load nor logs the error again.
    /// </summary>
    readonly HashSet<AudioClip> _failed = new();
    bool _disposed;

    RaylibAudioBackend() { }

    public string Name => "raylib";
    public bool IsSilent => false;

    /// <summary>Opens the default playback device; throws when there is none.</summary>
    public static RaylibAudioBackend Open()
    {
        AlsaErrorSilencer.Install();
        // The failure is reported once by the caller; the library's own warning would repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Raylib does not throw when the device fails to open, hence the readiness check below;
        // that exception makes AudioSystem choose the silent backend.
        try { Raylib.InitAudioDevice(); }
        finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (!Raylib.IsAudioDeviceReady()) throw new InvalidOperationException("no playback device could be opened");
        return new RaylibAudioBackend();
    }

    public AudioVoice CreateVoice(AudioClip clip)
    {
        if (_disposed || _failed.Contains(clip)) return new SilentAudioBackend().CreateVoice(clip);
        AudioVoice? voice = clip.LoadType == AudioClipLoad.Streaming ? OpenStream(clip) : OpenSound(clip);
        if (voice is null)
        {
            _failed.Add(clip);
            return new SilentAudioBackend().CreateVoice(clip);
        }
        _voices.Add(voice);
        return voice;
    }

    AudioVoice? OpenStream(AudioClip clip)
    {
        Music music = Raylib.LoadMusicStream(clip.StreamPath!);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Error($"Music stream '{clip.Name}' could not be loaded.");
            return null;
        }
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Music stream '{clip.Name}' loaded ({clip.Length:0.0} s, {clip.Frequency} Hz)."));
        return new StreamVoice(this, clip, music);
    }

    AudioVoice? OpenSound(AudioClip clip)
    {
        if (!_uploads.TryGetValue(clip, out Sound upload))
        {
            // The pin need only last for the call, because Raylib copies the samples into a buffer
            // of its own. SampleCount is in frames: 44100 interleaved stereo samples give 22050.
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Frames,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                upload = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(upload))
            {
                Log.Error($"Sound '{clip.Name}' could not be loaded.");
                return null;
            }
            _uploads[clip] = upload;
        }
        return new SoundVoice(this, clip, Raylib.LoadSoundAlias(upload));
    }

    void Forget(AudioVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        if (_disposed) return;
        // Iterates over a copy because each disposal calls Forget, which changes the set. Aliases
        // must go before the uploads whose data they share, and both before the device closes.
        foreach (AudioVoice voice in _voices.ToArray()) voice.Dispose();
        foreach (Sound upload in _uploads.Values) Raylib.UnloadSound(upload);
        _uploads.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    sealed class SoundVoice(RaylibAudioBackend owner, AudioClip clip, Sound sound) : AudioVoice(clip)
    {
        protected override void NativePlay() => Raylib.PlaySound(sound);
        protected override void NativeStop() => Raylib.StopSound(sound);
        protected override void NativePause() => Raylib.PauseSound(sound);
        protected override void NativeResume() => Raylib.ResumeSound(sound);
        protected override void NativeVolume(float volume) => Raylib.SetSoundVolume(sound, volume);
        protected override void NativePitch(float pitch) => Raylib.SetSoundPitch(sound, pitch);
        /// <summary>
        /// A Raylib sound has no loop flag, so a looping voice is started again each time the base
        /// class wraps its position.
        /// </summary>
        protected override void NativeLooped() => Raylib.PlaySound(sound);

        protected override void NativeDispose()
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
            owner.Forget(this);
        }
    }

    sealed class StreamVoice(RaylibAudioBackend owner, AudioClip clip, Music music) : AudioVoice(clip)
    {
        /// <summary>
        /// Music is a struct passed to Raylib by value, so the voice keeps a mutable copy; a
        /// changed Looping flag reaches Raylib with the next call.
        /// </summary>
        Music _music = music;

        protected override void NativePlay() => Raylib.PlayMusicStream(_music);
        protected override void NativeStop() => Raylib.StopMusicStream(_music);
        protected override void NativePause() => Raylib.PauseMusicStream(_music);
        protected override void NativeResume() => Raylib.ResumeMusicStream(_music);
        protected override void NativeVolume(float volume) => Raylib.SetMusicVolume(_music, volume);
        protected override void NativePitch(float pitch) => Raylib.SetMusicPitch(_music, pitch);
        protected override void NativeLoop(bool loop) => _music.Looping = loop;
        /// <summary>
        /// Refills the stream's buffers, which would run dry if the voice were not advanced
        /// regularly while playing.
        /// </summary>
        protected override void NativeUpdate() => Raylib.UpdateMusicStream(_music);

        protected override void NativeDispose()
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            owner.Forget(this);
        }
    }
}
