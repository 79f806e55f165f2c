/*
 * Ties the Button found in Awake to the audio service by a click listener, which OnDestroy removes
 * again.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;

namespace Bastionfray.Game.Battle.Presentation.Audio;

/// <summary>Gives the button on its object a click sound.</summary>
public sealed class UIButtonSound : Behaviour
{
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;

    public AudioManager.SoundType soundType = AudioManager.SoundType.Button_Click;
    [NoClone] public Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        button?.OnClick.AddListener(PlayClickSound);
    }

    public void Play() => PlayClickSound();

    /// <summary>
    /// PlayOneShot locks by id, so quick clicks on different buttons with the same sound can merge
    /// into one.
    /// </summary>
    void PlayClickSound() => _audioManager.Value?.PlayOneShot(soundType);

    protected override void OnDestroy() => button?.OnClick.RemoveListener(PlayClickSound);
}
