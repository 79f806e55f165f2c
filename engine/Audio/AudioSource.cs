using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Audio;

/// <summary>Which volume slider a source follows besides the master volume.</summary>
public enum AudioGroup { Sfx, Music }

/// <summary>
/// Plays a clip on its scene object: looped or once, with volume, pitch and mute, plus
/// overlapping one-shots from the shared voice pool. Disabling or destroying the source stops
/// everything it plays. Positions are not spatialised: every sound is heard in full.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    [NoClone] AudioVoice? _voice;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            ReleaseVoice();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed: 1 is normal, 0.5 an octave down (0.05..4).</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.05f, 4f); }

    public bool Loop { get; set; }

    /// <summary>Silences the clip and the one-shots of this source while they keep playing.</summary>
    public bool Mute { get; set; }

    public AudioGroup Group { get; set; } = AudioGroup.Sfx;

    /// <summary>True from <see cref="Play"/> until the clip ends (never for a loop) or is stopped; false while paused.</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    public bool IsPaused => _voice is { IsPaused: true };

    /// <summary>Play position of the clip in seconds.</summary>
    public float Time => _voice is null ? 0f : (float)_voice.Time;

    /// <summary>One-shots of this source still playing.</summary>
    public int PlayingOneShots => AudioOutput.System.OneShotsOf(this);

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what this source played.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip is null) return;
        AudioSystem system = AudioOutput.System;
        if (_voice is null || _voice.IsDisposed)
        {
            _voice = system.CreateVoice(_clip);
            system.Track(this);
        }
        Sync(system);
        _voice.Play();
    }

    public void Stop() => _voice?.Stop();

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    /// <summary>Plays <paramref name="clip"/> once on a pooled voice, over whatever this source plays.
    /// Its volume follows this source's volume times <paramref name="volumeScale"/>, and its mute.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay("PlayOneShot")) return;
        AudioOutput.System.PlayOneShot(this, clip, Math.Max(0f, volumeScale));
    }

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.Warning($"{what} on the disabled audio source of '{Name}' is ignored.");
        return false;
    }

    void Sync(AudioSystem system) => _voice?.Set(system.EffectiveVolume(this), _pitch, Loop);

    internal void Advance(float realSeconds)
    {
        if (_voice is null) return;
        Sync(AudioOutput.System);
        _voice.Advance(realSeconds);
    }

    internal void ReleaseVoice()
    {
        if (_voice is null) return;
        _voice.Dispose();
        _voice = null;
        World.GetSystem<AudioSystem>()?.Untrack(this);
    }

    protected override void OnDisable()
    {
        Stop();
        World.GetSystem<AudioSystem>()?.StopOneShots(this);
    }

    protected override void OnDestroy() => ReleaseVoice();
}
