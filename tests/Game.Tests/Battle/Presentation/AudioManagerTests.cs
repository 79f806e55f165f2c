using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Types;
using SoundType = Bastionfray.Game.Battle.Presentation.Audio.AudioManager.SoundType;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class AudioManagerTests : IDisposable
{
    readonly GameFixture m_Game = new("AudioTests");
    readonly AudioManager m_Audio;

    public AudioManagerTests()
    {
        m_Audio = new SceneObject("Audio").AddComponent<AudioManager>();
        m_Audio.m_soundData = new SoundDataContainer
        {
            SoundData =
            [
                Row(SoundType.Collect, 0.5f, Clip("collect", 1.0)),
                Row(SoundType.Button_Click, 0.5f, Clip("click-a", 3.0), Clip("click-b", 3.0)),
                Row(SoundType.Music_Game, 0.4f, Clip("music", 10.0)),
                Row(SoundType.Music_Ambience, 0.3f),
                Row(SoundType.EndOfTurnClock, 0.4f),
                Row(SoundType.Cannoneer_Signature, 0.7f, Clip("boom", 0.5)),
                Row(SoundType.Collect, 0.9f, Clip("second", 1.0)),
            ],
        };
        m_Audio.LoadData();
        // The lock counts from game time 0.
        m_Game.Frame(6);
    }

    public void Dispose() => m_Game.Dispose();

    static SoundContainer Row(SoundType id, float volume, params AudioClip[] clips) =>
        new() { SoundType = id, VolumeScale = volume, AudioClips = clips };

    static AudioClip Clip(string name, double seconds)
    {
        var samples = new short[(int)(seconds * 8000)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(4000 * Math.Sin(i * 0.3));
        return AudioClip.Create(name, samples, 1, 8000);
    }

    int PlayingOneShots => m_Audio.SFXPool.Count(s => s.IsPlaying);

    [Fact]
    public void A_one_shot_repeated_within_the_lock_plays_once_and_the_unthrottled_form_always_plays()
    {
        m_Audio.PlayOneShot(SoundType.Collect);
        m_Game.Frame(2);
        m_Audio.PlayOneShot(SoundType.Collect);
        Assert.Equal(1, PlayingOneShots);

        m_Audio.PlayOneShotUnthrottled(SoundType.Collect);
        Assert.Equal(2, PlayingOneShots);
        m_Game.Frame(4);
        m_Audio.PlayOneShot(SoundType.Collect);
        Assert.Equal(2, PlayingOneShots);
        m_Game.Frame(2);
        m_Audio.PlayOneShot(SoundType.Collect);
        Assert.Equal(3, PlayingOneShots);
    }

    [Fact]
    public void A_ninth_one_shot_while_eight_play_cuts_off_the_source_next_in_rotation()
    {
        for (int i = 0; i < 8; i++) m_Audio.PlayOneShotUnthrottled(SoundType.Button_Click);
        m_Game.Frame(30);
        Assert.Equal(8, PlayingOneShots);
        float playedBefore = m_Audio.SFXPool[0].Time;
        m_Audio.PlayOneShotUnthrottled(SoundType.Collect);
        Assert.Equal("collect", m_Audio.SFXPool[0].Clip!.Name);
        Assert.True(m_Audio.SFXPool[0].Time < playedBefore);
        m_Audio.PlayOneShotUnthrottled(SoundType.Collect);
        Assert.Equal("collect", m_Audio.SFXPool[1].Clip!.Name);
    }

    [Fact]
    public void The_first_row_of_an_id_is_kept_and_the_second_is_reported()
    {
        Assert.Contains(m_Game.Warnings, w => w.Contains("second row for Collect"));
        m_Audio.PlayOneShot(SoundType.Collect);
        AudioSource played = m_Audio.SFXPool.Single(s => s.IsPlaying);
        Assert.Equal("collect", played.Clip!.Name);
        Assert.Equal(0.5f, played.Volume);
    }

    [Fact]
    public void Loops_and_ambience_without_clips_play_nothing_and_report_it()
    {
        m_Audio.PlayAmbienceSoundLoop(SoundType.Music_Ambience);
        m_Audio.PlaySFXLoop(SoundType.EndOfTurnClock);
        m_Audio.PlaySFXLoop(SoundType.TurnStart);
        Assert.False(m_Audio.m_Ambience_audioSource!.IsPlaying);
        Assert.False(m_Audio.m_SFX_loop_audioSource!.IsPlaying);
        Assert.Equal(["No Valid Sound found", "No Valid Sound found"], m_Game.Errors);

        m_Audio.PlayOneShot(SoundType.Game_Win);
        Assert.Contains("No Valid Sound found Game_Win", m_Game.Warnings);
        Assert.Equal(0, PlayingOneShots);
    }

    [Fact]
    public void The_playing_track_is_not_restarted_but_plays_again_after_a_stop()
    {
        AudioSource music = m_Audio.m_Music_audioSource!;
        m_Audio.PlayMusicSoundLoop(SoundType.Music_Game);
        m_Game.Frame(60);
        m_Audio.PlayMusicSoundLoop(SoundType.Music_Game);
        Assert.True(music.Time > 0.9f);
        Assert.Equal(SoundType.Music_Game, m_Audio.CurrentTrack);

        m_Audio.SetMusicVolume(0.5f);
        Assert.Equal(0.2f, music.Volume, 5);
        m_Audio.StopMusicSoundLoop();
        m_Audio.PlayMusicSoundLoop(SoundType.Music_Game);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_hero_signature_plays_at_most_once_a_second_and_heroes_without_one_play_nothing()
    {
        AudioSource signature = m_Audio.SignatureSource!;
        m_Audio.PlayHeroSignature(HeroType.Cannoneer);
        Assert.True(signature.IsPlaying);
        m_Game.Frame(40);
        Assert.False(signature.IsPlaying);
        m_Audio.PlayHeroSignature(HeroType.Cannoneer);
        Assert.False(signature.IsPlaying);
        m_Game.Frame(25);
        m_Audio.PlayHeroSignature(HeroType.Cannoneer);
        Assert.True(signature.IsPlaying);

        m_Audio.PlayHeroSignature(HeroType.Templar);
        m_Audio.PlayHeroSignature(HeroType.DragonQueen);
        Assert.DoesNotContain(m_Game.Warnings, w => w.StartsWith("No Valid Sound"));
    }

    [Fact]
    public void Muting_the_effects_mutes_every_effect_source_and_the_ambience_but_not_the_music()
    {
        m_Audio.MuteSFX(true);
        Assert.True(m_Audio.GetMuteStateSFX() && m_Audio.GetMuteStateAmbience());
        Assert.All(m_Audio.SFXPool, s => Assert.True(s.Mute));
        Assert.True(m_Audio.SignatureSource!.Mute);
        Assert.False(m_Audio.GetMuteStateMusic());
    }

    [Fact]
    public void A_button_with_a_click_sound_plays_it_when_pressed()
    {
        var so = new SceneObject("Button");
        Button button = so.AddComponent<Button>();
        so.AddComponent<UIButtonSound>().soundType = SoundType.Collect;
        button.Press();
        Assert.Equal("collect", m_Audio.SFXPool.Single(s => s.IsPlaying).Clip!.Name);
    }
}
