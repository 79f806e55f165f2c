namespace Bastionfray.Engine.Audio;

/// <summary>No device: voices keep time and report playing and finished, but make no sound.
/// The headless host always uses it; a window falls back to it when no audio device opens.</summary>
internal sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool IsSilent => true;
    public AudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);
    public void Dispose() { }

    sealed class SilentVoice(AudioClip clip) : AudioVoice(clip);
}
