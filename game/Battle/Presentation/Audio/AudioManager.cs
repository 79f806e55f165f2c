/*
 * Looks up sound ids in a map that LoadData builds from the sound table and starts the matching
 * clips on audio sources. OnAwake creates the missing sources and the pool, and LoadData must have
 * run before an id can be found. One-shots go through TryPlayOneShot, which throttles by id and
 * takes a source from the rotating pool. Music, ambience, the loop and the long effect pass
 * TryGetPlayable and then PlayOn, each on its own source. Mute state lives on the sources
 * themselves, and one-shots copy it from the plain effect source.
 */
using System.Collections;
using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Presentation.Audio;

/// <summary>
/// The game's sound service: plays every sound by its id from the sound table. One source each
/// for music, ambience, a looping effect and a long effect; a pool of sources for one-shots, each id
/// locked for a moment after it plays; a source for the heroes' signatures, each hero at most once a
/// second. The options' music and effect switches mute the sources.
/// </summary>
public sealed partial class AudioManager : Singleton<AudioManager>, IAudioStartup
{
    public const float PitchRandomizerMin = 0.9f;
    public const float PitchRandomizerMax = 1.1f;
    /// <summary>
    /// Seconds of game time: after a play at 10.00, a throttled call for the same id at 10.05 is
    /// dropped and one at 10.09 plays.
    /// </summary>
    public const float SOUND_DELAY_LOCK = 0.08f;
    public const string HERO_SIGNATURE_SUFFIX = "_Signature";
    public const float HERO_SIGNATURE_COOLDOWN = 1f;

    public SoundDataContainer? m_soundData;
    public AudioSource? m_Music_audioSource;
    public AudioSource? m_Ambience_audioSource;
    public AudioSource? m_SFX_audioSource;
    public AudioSource? m_SFX_longplay_audioSource;
    public AudioSource? m_SFX_loop_audioSource;
    public int m_SFXPoolSize = 8;

    /// <summary>When set, one-shots are dropped.</summary>
    public bool LockedSound;

    [NoClone] readonly List<AudioSource> _sfxPool = new();
    /// <summary>
    /// Pool index where the next search starts; GetFreeSFXSource moves it to one past the source it
    /// hands out.
    /// </summary>
    [NoClone] int _nextSFXIndex;
    [NoClone] readonly Dictionary<SoundType, SoundContainer> _soundsDictionary = new();
    /// <summary>
    /// Id of the music last started, or Empty after a stop; SetMusicVolume needs it to find the
    /// row's own volume.
    /// </summary>
    [NoClone] SoundType _currentTrack = SoundType.Empty;
    /// <summary>
    /// Game time of the last attempt that passed the lock, per id.
    /// </summary>
    [NoClone] readonly Dictionary<SoundType, float> _playTimeDic = new();
    [NoClone] AudioSource? _signatureSource;
    /// <summary>
    /// Signature id per hero, filled on first request; Empty records that no such id exists, so the
    /// name is parsed only once per hero.
    /// </summary>
    [NoClone] readonly Dictionary<HeroType, SoundType> _heroSignatureTypes = new();
    /// <summary>
    /// In unscaled time, unlike _playTimeDic, so the two kinds of stamp must not be compared.
    /// </summary>
    [NoClone] readonly Dictionary<HeroType, float> _heroSignatureLastPlayTime = new();
    [Needs(Optional = true), NoClone] IGameOptions? _options = null;

    /// <summary>The pooled one-shot sources, in rotation order.</summary>
    public IReadOnlyList<AudioSource> SFXPool => _sfxPool;

    public AudioSource? SignatureSource => _signatureSource;

    public SoundType CurrentTrack => _currentTrack;

    protected override void OnAwake()
    {
        // Sources that are already assigned are kept. The plain effect source has to exist before
        // InitSFXPool runs, because MakePooled copies its mute state.
        m_Music_audioSource ??= MakeSource("Music", loop: true, AudioGroup.Music);
        m_Ambience_audioSource ??= MakeSource("Ambience", loop: true, AudioGroup.Sfx);
        m_SFX_audioSource ??= MakeSource("SFX", loop: false, AudioGroup.Sfx);
        m_SFX_longplay_audioSource ??= MakeSource("SFX_Longplay", loop: false, AudioGroup.Sfx);
        m_SFX_loop_audioSource ??= MakeSource("SFX_Loop", loop: true, AudioGroup.Sfx);
        InitSFXPool();
    }

    AudioSource MakeSource(string name, bool loop, AudioGroup group)
    {
        AudioSource source = new SceneObject(name, Transform).AddComponent<AudioSource>();
        source.Loop = loop;
        source.Group = group;
        return source;
    }

    void InitSFXPool()
    {
        // A size below 1 becomes 8, since GetFreeSFXSource returns null for an empty pool and no
        // pooled one-shot would play.
        if (m_SFXPoolSize < 1) m_SFXPoolSize = 8;
        for (int i = 0; i < m_SFXPoolSize; i++) _sfxPool.Add(MakePooled("SFX_OneShot_" + i));
        _signatureSource = MakePooled("SFX_HeroSignature");
    }

    AudioSource MakePooled(string name)
    {
        AudioSource source = new SceneObject(name, Transform).AddComponent<AudioSource>();
        if (m_SFX_audioSource is { } template) source.Mute = template.Mute;
        return source;
    }

    // ---- table and options -------------------------------------------------------------------

    /// <summary>Builds the id → row map (the first row of an id wins) and applies the options.</summary>
    public void LoadData()
    {
        // A table assigned beforehand is used instead of the shipped one. The map holds the
        // table's own row objects, so clips set through SetAudioData survive another call. If no
        // table can be read, the map stays empty and the options are still applied.
        m_soundData ??= SoundDataContainer.LoadShipped();
        _soundsDictionary.Clear();
        foreach (SoundContainer row in m_soundData?.SoundData ?? [])
        {
            if (row is null) continue;
            if (!_soundsDictionary.TryAdd(row.SoundType, row))
                Log.Warning($"The sound table has a second row for {row.SoundType}; the first one is kept.");
        }
        SetupAudio();
    }

    public bool HasRow(SoundType sound) => _soundsDictionary.ContainsKey(sound);

    public void SetupAudio()
    {
        // Both switches need a value; if the service or either value is null, no mute state
        // changes. True means audible, hence the negation below.
        if (_options?.MusicVolume is not { } music || _options.SFXVolume is not { } effects) return;
        MuteMusic(!music);
        MuteSFX(!effects);
    }

    public void MuteMusic(bool state)
    {
        if (m_Music_audioSource is { } s) s.Mute = state;
    }

    public void MuteAmbience(bool state)
    {
        if (m_Ambience_audioSource is { } s) s.Mute = state;
    }

    /// <summary>Mutes the effect, long, loop and signature sources, every pooled source and the ambience.</summary>
    public void MuteSFX(bool state)
    {
        foreach (AudioSource? s in new[] { m_SFX_audioSource, m_SFX_longplay_audioSource, m_SFX_loop_audioSource, _signatureSource })
            if (s is not null) s.Mute = state;
        foreach (AudioSource s in _sfxPool) s.Mute = state;
        MuteAmbience(state);
    }

    public bool GetMuteStateMusic() => m_Music_audioSource?.Mute ?? false;
    public bool GetMuteStateAmbience() => m_Ambience_audioSource?.Mute ?? false;
    /// <summary>
    /// One source answers for the whole group, because MuteSFX sets them together.
    /// </summary>
    public bool GetMuteStateSFX() => m_SFX_audioSource?.Mute ?? false;

    // ---- one-shots ---------------------------------------------------------------------------

    public void PlayOneShot(SoundType sound) => TryPlayOneShot(sound, 1f, false, null);

    public void PlayOneShot(SoundType sound, float volumeMultiplier) => TryPlayOneShot(sound, volumeMultiplier, false, null);

    public void PlayOneShot(SoundType sound, float minVolumeMultiplier, float maxVolumeMultiplier) =>
        TryPlayOneShot(sound, EngineRandom.Range(minVolumeMultiplier, maxVolumeMultiplier), false, null);

    /// <summary>
    /// Skips the lock check but still stamps the play time, so a throttled call for the same id
    /// right after it is dropped.
    /// </summary>
    public void PlayOneShotUnthrottled(SoundType sound) => TryPlayOneShot(sound, 1f, true, null);

    /// <summary>
    /// The lock and LockedSound are checked when the delay ends, not when this is called, so a
    /// delayed sound can still be dropped.
    /// </summary>
    public void PlayOneShotDelayed(SoundType sound, float delay) => StartRoutine(Delayed(delay, () => PlayOneShot(sound)));

    public void PlayOneShotDelayed(SoundType sound, float delay, float volumeMultiplier) =>
        StartRoutine(Delayed(delay, () => PlayOneShot(sound, volumeMultiplier)));

    /// <summary>
    /// The random volume is also drawn when the delay ends.
    /// </summary>
    public void PlayOneShotDelayed(SoundType sound, float delay, float minVolumeMultiplier, float maxVolumeMultiplier) =>
        StartRoutine(Delayed(delay, () => PlayOneShot(sound, minVolumeMultiplier, maxVolumeMultiplier)));

    static IEnumerator Delayed(float delay, Action play)
    {
        yield return new WaitForSeconds(delay);
        play();
    }

    /// <summary>Plays a one-shot unless its id played less than <see cref="SOUND_DELAY_LOCK"/> s of
    /// game time ago; true when a clip started.</summary>
    public bool TryPlayOneShot(SoundType sound, float volumeMultiplier, bool ignoreDelayLock, AudioSource? sourceOverride)
    {
        if (LockedSound) return false;
        float now = Time.GameTime;
        if (!_playTimeDic.TryGetValue(sound, out float last)) _playTimeDic[sound] = last = 0f;
        if (!ignoreDelayLock && now - last < SOUND_DELAY_LOCK) return false;
        // Stamped before the row is checked, so an id without a row or clips locks itself too, and
        // repeated throttled calls do not log a warning each time.
        _playTimeDic[sound] = now;

        if (!_soundsDictionary.TryGetValue(sound, out SoundContainer? row))
        {
            Log.Warning("No Valid Sound found " + sound);
            return false;
        }
        if (!HasClips(row, emptyIsError: false)) return false;
        AudioSource? source = sourceOverride ?? GetFreeSFXSource();
        if (source is null) return false;
        // Pitch, clip and volume are all set afresh, because a reused source still carries the
        // values of its last sound.
        source.Pitch = PickPitch(row);
        source.Clip = PickClip(row);
        // A negative product is raised to 0, with no upper limit here: a row scale of 0.5 and a
        // multiplier of 1.5 give 0.75.
        source.Volume = MathF.Max(0f, row.VolumeScale * volumeMultiplier);
        if (m_SFX_audioSource is { } reference) source.Mute = reference.Mute;
        source.Play();
        return true;
    }

    /// <summary>The first idle pooled source from the rotation start; when all play, the one at the
    /// rotation start is cut off.</summary>
    AudioSource? GetFreeSFXSource()
    {
        int count = _sfxPool.Count;
        if (count == 0) return null;
        for (int i = 0; i < count; i++)
        {
            // The modulo wraps the search. With 8 sources and a start of 6 the order is 6, 7, 0, 1
            // and so on; if 6 is playing and 7 is idle, 7 is returned and the next search starts
            // at 0.
            int index = (_nextSFXIndex + i) % count;
            if (_sfxPool[index].IsPlaying) continue;
            _nextSFXIndex = (index + 1) % count;
            return _sfxPool[index];
        }
        AudioSource taken = _sfxPool[_nextSFXIndex % count];
        _nextSFXIndex = (_nextSFXIndex + 1) % count;
        return taken;
    }

    // ---- hero signatures ---------------------------------------------------------------------

    public void PlayHeroSignature(HeroType heroType)
    {
        if (!_heroSignatureTypes.TryGetValue(heroType, out SoundType sound))
        {
            // The id is found by name: the hero's enum name plus the suffix must be a defined
            // SoundType, otherwise Empty is cached.
            sound = Enum.TryParse(heroType + HERO_SIGNATURE_SUFFIX, out SoundType parsed) && Enum.IsDefined(parsed) ? parsed : SoundType.Empty;
            _heroSignatureTypes[heroType] = sound;
        }
        // A row without clips ends here silently and without starting the cooldown, whereas
        // TryPlayOneShot would log a warning.
        if (sound == SoundType.Empty || !_soundsDictionary.TryGetValue(sound, out SoundContainer? row) || row.AudioClips is not { Length: > 0 }) return;
        float now = Time.UnscaledTime;
        if (_heroSignatureLastPlayTime.TryGetValue(heroType, out float last) && now - last < HERO_SIGNATURE_COOLDOWN) return;
        // Stamped before the play attempt, so the cooldown runs even if TryPlayOneShot then
        // refuses because of LockedSound or its own lock per id.
        _heroSignatureLastPlayTime[heroType] = now;
        // Heroes share this one source, so a new signature replaces one that is still playing; if
        // the source is null, the pool is used.
        TryPlayOneShot(sound, 1f, false, _signatureSource);
    }

    // ---- music, ambience, loop and long effect -----------------------------------------------

    public void PlayMusicSoundLoop(SoundType sound)
    {
        // A bad id is logged and leaves the current music running. Asking for the current track
        // does not restart it, and _currentTrack changes only once PlayOn has started the new one.
        if (!TryGetPlayable(sound, "No Valid Sound found", out SoundContainer? row)) return;
        if (sound == _currentTrack) return;
        if (PlayOn(m_Music_audioSource, row)) _currentTrack = sound;
    }

    public void StopMusicSoundLoop()
    {
        m_Music_audioSource?.Stop();
        _currentTrack = SoundType.Empty;
    }

    public void SetMusicVolume(float value)
    {
        // The value multiplies the row's own scale, for example 0.5 * 0.4 = 0.2. It is not stored,
        // so the next track starts at its plain row scale again.
        if (m_Music_audioSource is null || !_soundsDictionary.TryGetValue(_currentTrack, out SoundContainer? row)) return;
        m_Music_audioSource.Volume = row.VolumeScale * value;
    }

    public void PlayAmbienceSoundLoop(SoundType sound)
    {
        if (TryGetPlayable(sound, "No Valid Sound found", out SoundContainer? row)) PlayOn(m_Ambience_audioSource, row);
    }

    public void StopAmbienceSoundLoop() => m_Ambience_audioSource?.Stop();

    public void PlaySFXLoop(SoundType sound)
    {
        // The null message keeps a missing row silent here; a row with no clips, or with a missing
        // one, is still logged as an error.
        if (TryGetPlayable(sound, null, out SoundContainer? row)) PlayOn(m_SFX_loop_audioSource, row);
    }

    public void StopSFXLoop() => m_SFX_loop_audioSource?.Stop();

    public void PlaySFXLongplay(SoundType sound)
    {
        if (TryGetPlayable(sound, "No Valid Sound found " + sound, out SoundContainer? row)) PlayOn(m_SFX_longplay_audioSource, row);
    }

    public void StopSFXLongplay() => m_SFX_longplay_audioSource?.Stop();

    public void SetLongPlayPitch(float pitch)
    {
        if (m_SFX_longplay_audioSource is { } s) s.Pitch = pitch;
    }

    /// <summary>The id's row when it has clips and none is missing; logs an error otherwise (an id
    /// without row with <paramref name="noRowMessage"/>, and only when one is given).</summary>
    bool TryGetPlayable(SoundType sound, string? noRowMessage, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SoundContainer? row)
    {
        if (!_soundsDictionary.TryGetValue(sound, out row))
        {
            if (noRowMessage is not null) Log.Error(noRowMessage);
            return false;
        }
        return HasClips(row, emptyIsError: true);
    }

    /// <summary>The row has clips and none is missing; logs otherwise (a missing clip as an error).</summary>
    static bool HasClips(SoundContainer row, bool emptyIsError)
    {
        if (row.AudioClips is not { Length: > 0 } clips)
        {
            if (emptyIsError) Log.Error("No Valid Sound found");
            else Log.Warning("No Valid Sound found");
            return false;
        }
        // One missing clip rejects the whole row, which is what lets PickClip take any index
        // without a null check.
        if (Array.Exists(clips, c => c is null))
        {
            Log.Error("No Valid Sound found");
            return false;
        }
        return true;
    }

    static float PickPitch(SoundContainer row) =>
        row.RandomizePitch ? EngineRandom.Range(PitchRandomizerMin, PitchRandomizerMax) : 1f;

    /// <summary>
    /// Call only for a row that passed HasClips: the null-forgiving marks rely on an array that is
    /// neither null nor empty and has no null element.
    /// </summary>
    static AudioClip PickClip(SoundContainer row) => row.AudioClips![EngineRandom.Range(0, row.AudioClips.Length)]!;

    bool PlayOn(AudioSource? source, SoundContainer row)
    {
        // Mute is left alone, so these sources keep what MuteMusic, MuteAmbience or MuteSFX last
        // set.
        if (source is null) return false;
        source.Pitch = PickPitch(row);
        source.Clip = PickClip(row);
        source.Volume = row.VolumeScale;
        source.Play();
        return true;
    }

    // ---- clips set at run time ---------------------------------------------------------------

    public void SetAudioData(SoundType soundType, AudioClip clip) => SetAudioData(soundType, [clip]);

    public void SetAudioData(SoundType soundType, AudioClip[] clips)
    {
        // Without a row for the id nothing happens. A source that is already playing is not
        // touched; the new clips count from the next pick.
        if (_soundsDictionary.TryGetValue(soundType, out SoundContainer? row)) row.AudioClips = clips;
    }
}
