using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Framework.Animation;

/// <summary>Sounds a control or an animation asks for, through the audio manager.</summary>
public sealed class UIAudioEvent : Behaviour
{
    [Needs] readonly ServiceRef<AudioManager> m_AudioManager = default;

    [NoClone] bool m_loopHasStarted;

    public void PlaySound(AudioManager.SoundType type) => m_AudioManager.Value?.PlayOneShot(type);

    public void MuteSoundTrack() => m_AudioManager.Value?.SetMusicVolume(0f);

    public void EnableSoundTrack() => m_AudioManager.Value?.SetMusicVolume(1f);

    /// <summary>Starts the effect loop once in this component's life; later calls do nothing.</summary>
    public void PlaySoundLoop(AudioManager.SoundType type)
    {
        if (m_loopHasStarted) return;
        m_loopHasStarted = true;
        m_AudioManager.Value?.PlaySFXLoop(type);
    }

    public void StopSoundLoop() => m_AudioManager.Value?.StopSFXLoop();
}
