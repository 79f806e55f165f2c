namespace Bastionfray.Game;

/// <summary>The audio manager's one-shot sounds, as the screens play them.</summary>
public interface IUiSounds
{
    void PlayOneShot(AudioManager.SoundType sound);
}
