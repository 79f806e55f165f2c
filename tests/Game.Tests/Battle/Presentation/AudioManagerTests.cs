/*
 * Checks the audio manager against a small table of sounds built in memory: the one-shot pool, its
 * repeat lock, the music, ambience and effect loops, hero signatures, muting and the button click.
 * The constructor assigns the table, loads it and runs a few frames; each test then requests
 * sounds, steps frames and looks at the audio sources themselves. Clip lengths are chosen against
 * the frame counts, at 60 frames a second, so that a clip is known to be running or finished when
 * it is checked.
 */
using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Types;
using SoundType = Bastionfray.Game.Battle.Presentation.Audio.AudioManager.SoundType;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class AudioManagerTests : IDisposable
{
    readonly GameFixture _game = new("AudioTests");
    readonly AudioManager _audio;

    public AudioManagerTests()
    {
        _audio = new SceneObject("Audio").AddComponent<AudioManager>();
        // The table holds the edge cases on purpose: Collect appears twice, the ambience and the
        // clock have no clips, and the clicks last 3 seconds so that they outlive the pool test.
        _audio.m_soundData = new SoundDataContainer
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
        // Loading reads the table, so it must follow the assignment; the warning about the second
        // Collect row arises here.
        _audio.LoadData();
        // The lock counts from game time 0.
        _game.Frame(6);
    }

    public void Dispose() => _game.Dispose();

    static SoundContainer Row(SoundType id, float volume, params AudioClip[] clips) =>
        new() { SoundType = id, VolumeScale = volume, AudioClips = clips };

    /// <summary>
    /// Makes a mono tone at 8000 samples a second, so 0.5 seconds becomes 4000 samples.
    /// </summary>
    static AudioClip Clip(string name, double seconds)
    {
        var samples = new short[(int)(seconds * 8000)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(4000 * Math.Sin(i * 0.3));
        return AudioClip.Create(name, samples, 1, 8000);
    }

    /// <summary>
    /// Counts the pool sources sounding right now, so a clip that has run out lowers it.
    /// </summary>
    int PlayingOneShots => _audio.SFXPool.Count(s => s.IsPlaying);

    [Fact]
    public void A_one_shot_repeated_within_the_lock_plays_once_and_the_unthrottled_form_always_plays()
    {
        _audio.PlayOneShot(SoundType.Collect);
        _game.Frame(2);
        _audio.PlayOneShot(SoundType.Collect);
        Assert.Equal(1, PlayingOneShots);

        _audio.PlayOneShotUnthrottled(SoundType.Collect);
        Assert.Equal(2, PlayingOneShots);
        // Now six frames after the first play but only four after the unthrottled one, and the
        // request is still refused. Two frames later it goes through. The 1-second clips keep
        // sounding throughout, so the count only grows.
        _game.Frame(4);
        _audio.PlayOneShot(SoundType.Collect);
        Assert.Equal(2, PlayingOneShots);
        _game.Frame(2);
        _audio.PlayOneShot(SoundType.Collect);
        Assert.Equal(3, PlayingOneShots);
    }

    [Fact]
    public void A_ninth_one_shot_while_eight_play_cuts_off_the_source_next_in_rotation()
    {
        // Eight clicks of 3 seconds fill the pool, and all still run after 30 frames, half a
        // second.
        for (int i = 0; i < 8; i++) _audio.PlayOneShotUnthrottled(SoundType.Button_Click);
        _game.Frame(30);
        Assert.Equal(8, PlayingOneShots);
        // Remembered because a source that is taken over starts its new clip from the beginning,
        // so its time has to drop below this.
        float playedBefore = _audio.SFXPool[0].Time;
        _audio.PlayOneShotUnthrottled(SoundType.Collect);
        Assert.Equal("collect", _audio.SFXPool[0].Clip!.Name);
        Assert.True(_audio.SFXPool[0].Time < playedBefore);
        // The rotation moves on, so this one takes source 1 and leaves the clip just started on
        // source 0 alone.
        _audio.PlayOneShotUnthrottled(SoundType.Collect);
        Assert.Equal("collect", _audio.SFXPool[1].Clip!.Name);
    }

    [Fact]
    public void The_first_row_of_an_id_is_kept_and_the_second_is_reported()
    {
        Assert.Contains(_game.Warnings, w => w.Contains("second row for Collect"));
        _audio.PlayOneShot(SoundType.Collect);
        // Single also fails if both rows were played. Clip name and volume tell the rows apart:
        // the first has 0.5, the second 0.9.
        AudioSource played = _audio.SFXPool.Single(s => s.IsPlaying);
        Assert.Equal("collect", played.Clip!.Name);
        Assert.Equal(0.5f, played.Volume);
    }

    [Fact]
    public void Loops_and_ambience_without_clips_play_nothing_and_report_it()
    {
        _audio.PlayAmbienceSoundLoop(SoundType.Music_Ambience);
        _audio.PlaySFXLoop(SoundType.EndOfTurnClock);
        // This sound has no row at all, unlike the two above, whose rows have no clips. The three
        // requests together leave exactly two errors.
        _audio.PlaySFXLoop(SoundType.TurnStart);
        Assert.False(_audio.m_Ambience_audioSource!.IsPlaying);
        Assert.False(_audio.m_SFX_loop_audioSource!.IsPlaying);
        Assert.Equal(["No Valid Sound found", "No Valid Sound found"], _game.Errors);

        // A missing one-shot is reported as a warning that names the sound, not as an error.
        _audio.PlayOneShot(SoundType.Game_Win);
        Assert.Contains("No Valid Sound found Game_Win", _game.Warnings);
        Assert.Equal(0, PlayingOneShots);
    }

    [Fact]
    public void The_playing_track_is_not_restarted_but_plays_again_after_a_stop()
    {
        AudioSource music = _audio.m_Music_audioSource!;
        _audio.PlayMusicSoundLoop(SoundType.Music_Game);
        _game.Frame(60);
        _audio.PlayMusicSoundLoop(SoundType.Music_Game);
        // A restart would have put the time back near zero; about a second shows that the track
        // ran on.
        Assert.True(music.Time > 0.9f);
        Assert.Equal(SoundType.Music_Game, _audio.CurrentTrack);

        _audio.SetMusicVolume(0.5f);
        // The row's own scale still applies: 0.4 * 0.5 = 0.2.
        Assert.Equal(0.2f, music.Volume, 5);
        _audio.StopMusicSoundLoop();
        // The check that ignores a track already playing must not hold once it was stopped.
        _audio.PlayMusicSoundLoop(SoundType.Music_Game);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_hero_signature_plays_at_most_once_a_second_and_heroes_without_one_play_nothing()
    {
        AudioSource signature = _audio.SignatureSource!;
        _audio.PlayHeroSignature(HeroType.Cannoneer);
        Assert.True(signature.IsPlaying);
        // After 40 frames, about 0.67 seconds, the half-second clip is over but the one-second
        // lock is not, so the next request stays silent. Another 25 frames make 65, just past the
        // second.
        _game.Frame(40);
        Assert.False(signature.IsPlaying);
        _audio.PlayHeroSignature(HeroType.Cannoneer);
        Assert.False(signature.IsPlaying);
        _game.Frame(25);
        _audio.PlayHeroSignature(HeroType.Cannoneer);
        Assert.True(signature.IsPlaying);

        _audio.PlayHeroSignature(HeroType.Templar);
        _audio.PlayHeroSignature(HeroType.DragonQueen);
        // Heroes without a signature are a normal case and must not fill the log with
        // missing-sound warnings.
        Assert.DoesNotContain(_game.Warnings, w => w.StartsWith("No Valid Sound"));
    }

    [Fact]
    public void Muting_the_effects_mutes_every_effect_source_and_the_ambience_but_not_the_music()
    {
        _audio.MuteSFX(true);
        // Ambience has its own mute state, but it follows the effects switch.
        Assert.True(_audio.GetMuteStateSFX() && _audio.GetMuteStateAmbience());
        Assert.All(_audio.SFXPool, s => Assert.True(s.Mute));
        Assert.True(_audio.SignatureSource!.Mute);
        Assert.False(_audio.GetMuteStateMusic());
    }

    [Fact]
    public void A_button_with_a_click_sound_plays_it_when_pressed()
    {
        var so = new SceneObject("Button");
        Button button = so.AddComponent<Button>();
        // The button is never linked to the manager here; the component on the same object has to
        // catch the press and find the manager itself.
        so.AddComponent<UIButtonSound>().soundType = SoundType.Collect;
        button.Press();
        Assert.Equal("collect", _audio.SFXPool.Single(s => s.IsPlaying).Clip!.Name);
    }
}
