using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>Sounds a control or an animation asks for, through the audio manager.</summary>
public sealed class UIAudioEvent : Behaviour
{
    [NoClone] bool m_loopHasStarted;

    public void PlaySound(AudioManager.SoundType type) => AudioManager.Instance?.PlayOneShot(type);

    public void MuteSoundTrack() => AudioManager.Instance?.SetMusicVolume(0f);

    public void EnableSoundTrack() => AudioManager.Instance?.SetMusicVolume(1f);

    /// <summary>Starts the effect loop once in this component's life; later calls do nothing.</summary>
    public void PlaySoundLoop(AudioManager.SoundType type)
    {
        if (m_loopHasStarted) return;
        m_loopHasStarted = true;
        AudioManager.Instance?.PlaySFXLoop(type);
    }

    public void StopSoundLoop() => AudioManager.Instance?.StopSFXLoop();
}
