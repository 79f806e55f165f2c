using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>Until the audio manager exists: mutes or unmutes music and sound effects from the options.</summary>
public sealed class OptionsAudio : IAudioStartup
{
    public void LoadData() => SetupAudio();

    public void SetupAudio()
    {
        if (GameDataManager.Instance?.OptionsSetting is not { } options) return;
        AudioOutput.MusicVolume = options.MusicVolume ? 1f : 0f;
        AudioOutput.SfxVolume = options.SFXVolume ? 1f : 0f;
    }
}
