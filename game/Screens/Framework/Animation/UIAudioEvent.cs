using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>Sounds a control or an animation asks for, through the audio manager.</summary>
public sealed class UIAudioEvent : Behaviour
{
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;

    [NoClone] bool _loopHasStarted;

    public void PlaySound(AudioManager.SoundType type) => _audioManager.Value?.PlayOneShot(type);

    public void MuteSoundTrack() => _audioManager.Value?.SetMusicVolume(0f);

    public void EnableSoundTrack() => _audioManager.Value?.SetMusicVolume(1f);

    /// <summary>Starts the effect loop once in this component's life; later calls do nothing.</summary>
    public void PlaySoundLoop(AudioManager.SoundType type)
    {
        if (_loopHasStarted) return;
        _loopHasStarted = true;
        _audioManager.Value?.PlaySFXLoop(type);
    }

    public void StopSoundLoop() => _audioManager.Value?.StopSFXLoop();
}
