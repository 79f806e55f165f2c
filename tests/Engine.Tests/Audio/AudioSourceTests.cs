using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly TempContentFolder _content = new();

    public void Dispose()
    {
        _content.Dispose();
        _engine.Dispose();
    }

    static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    static AudioClip Clip(double seconds) => AudioClip.Create("tone", TempContentFolder.Tone(seconds), 1, 8000);

    /// <summary>Frames (at 60 a second) until the source stops; -1 if it still plays after <paramref name="max"/>.</summary>
    int FramesUntilStopped(AudioSource source, int max = 600)
    {
        for (int i = 1; i <= max; i++)
        {
            _engine.Frame();
            if (!source.IsPlaying) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData("dll")]
    [InlineData("no device")]
    public void NoAudioDevice_FallsBackToSilence_AndTheGameKeepsPlayingSounds(string failure)
    {
        // A window host opens the device through this; here it fails the ways a machine without sound does.
        var system = new AudioSystem(() => failure == "dll"
            ? throw new DllNotFoundException("libraylib")
            : throw new InvalidOperationException("no playback device could be opened"));
        World.Current.AddSystem(system);

        Assert.True(AudioOutput.IsSilent);
        Assert.Contains(_engine.Logged, l => l.Level == LogLevel.Warning && l.Message.StartsWith("No audio device", StringComparison.Ordinal));

        _content.Write("sounds/theme.wav", TempContentFolder.Wav(TempContentFolder.Tone(2), 1, 8000));
        AudioClip music = AudioClip.Load("sounds/theme", AudioClipLoad.Streaming)!;
        AudioSource musicSource = NewSource(music, loop: true);
        musicSource.Group = AudioGroup.Music;
        musicSource.Play();
        AudioSource sfx = NewSource(Clip(0.25));
        sfx.Play();
        sfx.PlayOneShot(Clip(0.1));

        Assert.Equal(15, FramesUntilStopped(sfx));
        _engine.Frame(300);
        Assert.True(musicSource.IsPlaying);
        Assert.InRange(musicSource.Time, 0f, 2f);
        Assert.Equal(0, AudioOutput.ActiveOneShots);
        Assert.Empty(_engine.Errors);
    }

    [Fact]
    public void Headless_UsesTheSilentBackend_WithoutOpeningADevice()
    {
        Assert.True(AudioOutput.IsSilent);
        Assert.Equal("silent", AudioOutput.BackendName);
        Assert.DoesNotContain(_engine.Logged, l => l.Message.Contains("audio device", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(1f, 30)]       // 0.5 s at 60 frames a second
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void AClipPlaysForItsLengthOverPitch_UnaffectedByTimeScale(float pitch, int frames)
    {
        Time.TimeScale = 0f;
        AudioSource source = NewSource(Clip(0.5));
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(frames, FramesUntilStopped(source));
    }

    [Fact]
    public void PauseHoldsThePosition_ChangingTheClipOrDisablingStops()
    {
        AudioSource source = NewSource(Clip(1), loop: true);
        source.Play();
        _engine.Frame(30);
        source.Pause();
        float at = source.Time;
        _engine.Frame(30);
        Assert.False(source.IsPlaying);
        Assert.Equal(at, source.Time);
        source.UnPause();
        _engine.Frame(90);
        Assert.True(source.IsPlaying);   // a loop goes round

        source.Clip = Clip(1);
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(Clip(1));
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioOutput.ActiveOneShots);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(_engine.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("disabled audio source"));
    }

    [Fact]
    public void OneShotsOverlap_AndTheOneBeyondThePoolCutsTheOldest()
    {
        AudioSource source = NewSource();
        AudioClip shortClip = Clip(0.1), longClip = Clip(5);
        for (int i = 0; i < AudioSystem.OneShotVoices; i++) source.PlayOneShot(longClip);
        Assert.Equal(AudioSystem.OneShotVoices, AudioOutput.ActiveOneShots);

        source.PlayOneShot(shortClip);
        Assert.Equal(AudioSystem.OneShotVoices, AudioOutput.ActiveOneShots);
        _engine.Frame(10);
        Assert.Equal(AudioSystem.OneShotVoices - 1, AudioOutput.ActiveOneShots);   // the short one ended, the long ones play on
        Assert.False(source.IsPlaying);                                       // one-shots are not the source's clip
    }

    [Fact]
    public void Volumes_MultiplyMasterGroupSourceAndMute()
    {
        AudioSystem system = AudioOutput.System;
        AudioSource music = NewSource();
        music.Group = AudioGroup.Music;
        music.Volume = 0.5f;
        AudioSource sfx = NewSource();
        AudioOutput.MasterVolume = 0.5f;
        AudioOutput.MusicVolume = 0.4f;
        AudioOutput.SfxVolume = 0.8f;

        Assert.Equal(0.1f, system.EffectiveVolume(music), 4);
        Assert.Equal(0.4f, system.EffectiveVolume(sfx), 4);
        Assert.Equal(0.2f, system.EffectiveVolume(sfx, 0.5f), 4);
        sfx.Mute = true;
        Assert.Equal(0f, system.EffectiveVolume(sfx));
        AudioOutput.MasterVolume = 3f;
        Assert.Equal(1f, AudioOutput.MasterVolume);
    }
}
