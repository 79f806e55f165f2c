namespace Bastionfray.Engine.Audio;

/// <summary>
/// One playing instance of a clip on a backend. The engine keeps the play position itself
/// (advanced by real time times pitch), so silent and device voices agree on when a clip ends.
/// </summary>
internal abstract class AudioVoice : IDisposable
{
    float _volume = -1f, _pitch = -1f;
    bool _loop, _disposed;

    protected AudioVoice(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }

    /// <summary>Started and neither paused, stopped nor finished.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds of the clip.</summary>
    public double Time { get; private set; }

    public bool IsDisposed => _disposed;

    public void Play()
    {
        if (_disposed) return;
        Time = 0;
        IsPlaying = true;
        IsPaused = false;
        NativePlay();
    }

    public void Stop()
    {
        if (_disposed || (!IsPlaying && !IsPaused)) return;
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        NativeStop();
    }

    public void Pause()
    {
        if (_disposed || !IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        NativePause();
    }

    public void Resume()
    {
        if (_disposed || !IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        NativeResume();
    }

    /// <summary>Sets the effective volume (0..1), pitch and looping; only changes reach the device.</summary>
    public void Set(float volume, float pitch, bool loop)
    {
        if (_disposed) return;
        volume = Math.Clamp(volume, 0f, 1f);
        pitch = Math.Clamp(pitch, 0.05f, 4f);
        if (MathF.Abs(volume - _volume) > 1e-4f) NativeVolume(_volume = volume);
        if (MathF.Abs(pitch - _pitch) > 1e-4f) NativePitch(_pitch = pitch);
        if (loop != _loop) NativeLoop(_loop = loop);
    }

    /// <summary>Moves the play position on by <paramref name="realSeconds"/>; loops or finishes at the end.</summary>
    public void Advance(float realSeconds)
    {
        if (_disposed || !IsPlaying) return;
        NativeUpdate();
        Time += realSeconds * Math.Max(_pitch, 0.05f);
        double length = Clip.Length;
        if (Time < length) return;
        if (_loop)
        {
            Time %= length;
            NativeLooped();
        }
        else
        {
            IsPlaying = false;
            Time = 0;
            NativeStop();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        IsPlaying = false;
        IsPaused = false;
        NativeDispose();
    }

    protected virtual void NativePlay() { }
    protected virtual void NativeStop() { }
    protected virtual void NativePause() { }
    protected virtual void NativeResume() { }
    protected virtual void NativeVolume(float volume) { }
    protected virtual void NativePitch(float pitch) { }
    protected virtual void NativeLoop(bool loop) { }

    /// <summary>Called every frame while playing (streams refill their buffers here).</summary>
    protected virtual void NativeUpdate() { }

    /// <summary>The position wrapped to the start of a looping clip.</summary>
    protected virtual void NativeLooped() { }

    protected virtual void NativeDispose() { }
}
