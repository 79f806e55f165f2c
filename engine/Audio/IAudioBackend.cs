namespace Bastionfray.Engine.Audio;

/// <summary>Where voices come from: the audio device, or nothing.</summary>
internal interface IAudioBackend : IDisposable
{
    string Name { get; }
    bool IsSilent { get; }
    AudioVoice CreateVoice(AudioClip clip);
}
