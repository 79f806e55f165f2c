/*
 * Turns a SoundType into mono samples by picking a recipe and running it on the Dsp and
 * Instruments building blocks. Make tries the hand-written recipes in Special first, then falls
 * back on the name's ending for hero signatures, shots and impacts, the last two shaped by a
 * HeroStyle. One random source, seeded from the sound's name, is handed through the whole recipe,
 * so results repeat from run to run but depend on the order in which random numbers are drawn.
 */
using static Bastionfray.Tools.SoundSynth.Dsp;
using static Bastionfray.Tools.SoundSynth.Instruments;
using SoundType = Bastionfray.Game.Battle.Presentation.Audio.AudioManager.SoundType;

namespace Bastionfray.Tools.SoundSynth;

/// <summary>The recipe of every one-shot: interface, rewards, building, match events and heroes.</summary>
public static class Effects
{
    /// <summary>
    /// Semitones above a signature's root, running past the octave at 12. Signature casts them to
    /// int for Note, so keep them whole.
    /// </summary>
    static readonly double[] s_pentatonic = [0, 2, 4, 7, 9, 12, 14, 16];

    public static float[] Make(SoundType sound)
    {
        string name = sound.ToString();
        // Renaming an enum member changes its seed, and with it the noise and, for a signature,
        // the tune itself.
        Rng rng = Rng.For(name);
        // A sound with its own arm in Special wins over its name's ending. The default arm draws
        // no random numbers, so the recipes below still start from a fresh sequence.
        float[]? special = Special(sound, rng);
        if (special is not null) return special;
        if (name.EndsWith("_Signature", StringComparison.Ordinal)) return Signature(rng);
        if (name.EndsWith("_Shot", StringComparison.Ordinal)) return Shot(HeroStyle.Of(name), rng);
        if (name.EndsWith("_Impact", StringComparison.Ordinal)) return Impact(HeroStyle.Of(name), rng);
        // A new SoundType with neither an arm nor a known ending stops here with an exception
        // rather than yielding silence.
        throw new InvalidOperationException($"No recipe for {name}.");
    }

    /// <summary>
    /// Arguments are evaluated left to right, so swapping two layers that both use rng changes how
    /// each sounds. Layer starts its parts together and lasts as long as the longest; Pad adds
    /// silence at the end only, so it lengthens a part without delaying it. Gain scales the array
    /// it is given in place, which is fine here because each part is freshly made. Note counts
    /// semitones from 440 Hz, so Note(3) is about 523 Hz, while Build_CastleSlot lists plain values
    /// such as 110 and passes Clang four times that, 440.
    /// </summary>
    static float[]? Special(SoundType sound, Rng rng) => sound switch
    {
        SoundType.Button_Click => Click(rng),
        SoundType.PanelOpen => Layer(Whoosh(rng, 0.25, 400, 2400), Gain(Click(rng, 0.7), 0.3f)),
        SoundType.Collect => Phrase(f => Bell(f, 0.3), [Note(3), Note(10)], 0.07, 0.3),
        SoundType.Collect_Coin => Layer(Phrase(f => Bell(f, 0.35, 1.4), [Note(19), Note(24)], 0.06, 0.35), Gain(Click(rng, 2), 0.3f)),
        SoundType.Collect_Bricks => Layer(Thud(rng, 0.18, 150), Gain(Pad(Thud(rng, 0.15, 190), 0.2), 0.6f)),
        SoundType.Collect_Gems => Layer(Phrase(f => Bell(f, 0.3, 1.2), [Note(15), Note(22), Note(27)], 0.05, 0.3), Gain(Sparkle(rng, 0.4, 6, 3000, 6000), 0.5f)),
        SoundType.Collect_XP => Phrase(f => Bell(f, 0.25), [Note(7), Note(11), Note(14), Note(19)], 0.045, 0.3),
        SoundType.Collect_VictoryPoints => Layer(Phrase(f => Bell(f, 0.3), [Note(12), Note(16), Note(19)], 0.06, 0.3), Gain(Sparkle(rng, 0.4, 4), 0.4f)),
        SoundType.arrive_VictoryPoints => Layer(Pop(1.3), Gain(Bell(Note(19), 0.25), 0.6f)),
        SoundType.VictoryPoints_Final => Fanfare([Note(3), Note(7), Note(10), Note(15)], 0.1, 0.5),
        SoundType.GoalComplete => Layer(Phrase(f => Bell(f, 0.4), [Note(3), Note(7), Note(10), Note(15)], 0.07, 0.45), Gain(Sparkle(rng, 0.6, 5), 0.3f)),
        SoundType.Game_Win => Fanfare([Note(-2), Note(2), Note(5), Note(10), Note(5), Note(10)], 0.14, 0.8),
        SoundType.Game_Loose => Phrase(f => Brass(f, 0.5), [Note(-2), Note(-4), Note(-7), Note(-11)], 0.28, 0.7),
        SoundType.Reward_PopUp => Layer(Pop(), Gain(Pad(Bell(Note(15), 0.4), 0.45), 0.5f)),
        SoundType.Lootbox_Spawn => Layer(Thud(rng, 0.3, 80), Gain(Pad(Sparkle(rng, 0.5, 5), 0.5), 0.4f)),
        SoundType.Lootbox_Open => LootboxOpen(rng),
        SoundType.Hero_Death => Phrase(f => Brass(f, 0.25), [Note(-9), Note(-13), Note(-17)], 0.15, 0.35),
        SoundType.Hero_Death_Ghost => Shimmer(0.8, Note(3), 0.5),
        SoundType.Hero_Impact => Layer(Thud(rng, 0.2, 120), Gain(Whoosh(rng, 0.15, 1200, 500), 0.3f)),
        SoundType.Debris_Collision => Crackle(rng, 0.2, 40, 1800),
        SoundType.Brid_Bomb_Explosion => Explosion(rng, 0.8, 1.0),
        SoundType.Drill_Explosion => Layer(Explosion(rng, 0.7, 0.8), Gain(Crackle(rng, 0.7, 40, 900), 0.4f)),
        SoundType.Astromancer_MeteorExplosion => Layer(Explosion(rng, 1.0, 1.2), Gain(Sparkle(rng, 1.0, 6, 1500, 4000), 0.3f)),
        SoundType.BluePrint_Rollout => Layer(Whoosh(rng, 0.35, 1500, 3500, 0.8), Gain(Crackle(rng, 0.35, 60, 4000), 0.5f)),
        SoundType.PoisionCloud_Tick => Bubble(rng, 0.25, 3, 300),
        SoundType.EmoteSpawn_Generic => Layer(Pop(1.2), Gain(Pad(Pop(1.6), 0.15), 0.5f)),
        SoundType.CastleDestroyed => Layer(Explosion(rng, 1.5, 1.4), Gain(Rumble(rng, 1.5), 0.8f)),
        SoundType.HeroesKilled => Phrase(f => Brass(f, 0.6), [Note(-12), Note(-15), Note(-19)], 0.25, 0.8),
        SoundType.TurnLimitReached => Layer(Bell(Note(-14), 1.2, 0.7), Gain(Bell(Note(-13), 1.2, 0.7), 0.6f)),
        SoundType.Upgrade_CastleSlot => Layer(Phrase(f => Clang(rng, f, 0.2), [400, 400, 520], 0.12, 0.25), Gain(Pad(Phrase(f => Bell(f, 0.4), [Note(12), Note(19)], 0.08, 0.4), 0.8), 0.5f)),
        SoundType.Build_CastleSlot => Phrase(f => Layer(Thud(rng, 0.15, f), Gain(Clang(rng, f * 4, 0.12), 0.3f)), [110, 120, 100], 0.14, 0.2),
        SoundType.UpgradeHero => Layer(Whoosh(rng, 0.6, 300, 4000, 2), Phrase(f => Bell(f, 0.35), [Note(3), Note(7), Note(10), Note(15), Note(19)], 0.08, 0.4)),
        SoundType.Ultimate_Buff => Layer(Shimmer(0.7, Note(-5), 2), Gain(Sparkle(rng, 0.7, 6), 0.4f)),
        SoundType.Ultimate_Shield => Layer(Clang(rng, 300, 0.9), Gain(Shimmer(0.9, Note(-9)), 0.6f)),
        SoundType.Ultimate_Offensive => Layer(Whoosh(rng, 0.5, 200, 3000, 2), Gain(Pad(Boom(rng, 0.5, 1.2), 0.9), 0.9f)),
        SoundType.Ultimate_Heal => Phrase(f => Bell(f, 0.6, 0.6), [Note(7), Note(11), Note(14), Note(19)], 0.1, 0.6),
        SoundType.Ultimate_Activation_Generic => Layer(Whoosh(rng, 0.6, 150, 2500, 2.5), Gain(Fanfare([Note(-2), Note(5), Note(10)], 0.08, 0.4), 0.7f)),
        SoundType.TurnStart => Phrase(f => Bell(f, 0.4), [Note(7), Note(14)], 0.12, 0.45),
        SoundType.EndOfTurnClock => ClockLoop(rng),
        SoundType.Earthquake => Layer(Rumble(rng, 1.6), Gain(Decay(Tone(1.6, 38), 0.2, 0.5), 0.6f)),
        SoundType.Thor_Lightning => Layer(Decay(HighPass(Noise(0.9, rng), 600), 0.001, 0.05), Gain(Rumble(rng, 0.9), 0.9f)),
        SoundType.Grenadier_Fracture => Layer(Crackle(rng, 0.4, 80, 5000), Gain(Clang(rng, 1400, 0.3), 0.3f)),
        SoundType.Voltrin_Arc => Buzz(rng, 0.45, 180),
        SoundType.Athena_Arc => Layer(Whoosh(rng, 0.4, 800, 3000), Gain(Shimmer(0.4, Note(12)), 0.4f)),
        SoundType.Cowboy_Ricochet => Layer(Decay(Tone(0.45, Glide(3200, 1400, 0.45)), 0.001, 0.15), Gain(Click(rng, 1.5), 0.5f)),
        SoundType.Revenant_Revive => Layer(Shimmer(0.8, Note(-9), 2), Gain(Whoosh(rng, 0.8, 200, 1500), 0.5f)),
        SoundType.Cultist_TentacleSweep => Layer(Whoosh(rng, 0.45, 250, 900, 1), Gain(Bubble(rng, 0.45, 4, 180), 0.5f)),
        SoundType.Cultist_RuneActivate => Layer(Shimmer(0.6, Note(-14), 2.5), Gain(Buzz(rng, 0.6, 55), 0.3f)),
        _ => null,
    };

    /// <summary>
    /// Plays all notes but the last as a quick phrase, then holds the last one for the given number
    /// of seconds. Needs at least one note before the final one to make a phrase.
    /// </summary>
    static float[] Fanfare(double[] notes, double step, double last)
    {
        var s = Phrase(f => Brass(f, step * 1.6), notes[..^1], step, step * 1.6);
        float[] end = Brass(notes[^1], last);
        var all = new float[s.Length + end.Length];
        s.CopyTo(all, 0);
        // The held note starts 0.6 of a step before the phrase ends, overlapping it; with step
        // 0.14 that is 1852 samples. The phrase must be at least that long, or the index goes
        // negative. Since the array has room for both parts end to end, the same number of samples
        // stays silent at its end.
        for (int i = 0; i < end.Length; i++) all[s.Length - Frames(step * 0.6) + i] += end[i];
        return all;
    }

    /// <summary>
    /// Places the parts on a 1.1 second timeline: a creak, a whoosh from 0.25, then a boom and
    /// sparkle together at 0.3. The sparkle's 0.8 seconds just fill the track; a longer part would
    /// be cut, because a track that does not loop drops samples past its end.
    /// </summary>
    static float[] LootboxOpen(Rng rng)
    {
        var t = new Track(1.1);
        t.Mix(Creak(rng, 0.3), 0);
        t.Mix(Whoosh(rng, 0.3, 300, 3000, 1.5), 0.25);
        t.Mix(Boom(rng, 0.4, 0.6), 0.3, 0.5f);
        t.Mix(Sparkle(rng, 0.8, 10), 0.3, 0.6f);
        return t.Samples;
    }

    static float[] ClockLoop(Rng rng)
    {
        // The strokes sit half a second apart in a one-second loop, so the beat stays even across
        // the seam. With loop on, a tail past the end is added to the start: sample 22060 lands on
        // 10.
        var t = new Track(1.0, loop: true);
        t.Mix(Clang(rng, 2100, 0.08), 0, 0.8f);
        t.Mix(Clang(rng, 1600, 0.08), 0.5, 0.6f);
        return t.Samples;
    }

    /// <summary>A short motif of three to five notes in one of four timbres.</summary>
    static float[] Signature(Rng rng)
    {
        // Three to five notes on a root from -5 to 4. Count, root, notes, step and voice are drawn
        // in this order, so an extra draw in between would alter what follows in every signature.
        int count = 3 + rng.Pick(3);
        int root = -5 + rng.Pick(10);
        var notes = new double[count];
        for (int i = 0; i < count; i++) notes[i] = Note(root + (int)s_pentatonic[rng.Pick(s_pentatonic.Length)]);
        // Replaces the last random note so that the tune ends an octave above its root: root -5
        // ends on Note(7), about 659 Hz.
        notes[^1] = Note(root + 12);
        double step = rng.Range(0.08, 0.13);
        // The plucked voice captures rng and goes on drawing from it as its notes are made, after
        // the choices above are settled.
        Func<double, float[]> voice = rng.Pick(4) switch
        {
            0 => f => Bell(f, 0.35),
            1 => f => Brass(f, step * 1.4),
            2 => f => Decay(Pluck(rng, f, 0.4), 0.001, 0.12),
            _ => f => Decay(LowPass(Tone(0.3, f, Wave.Square), 2200), 0.005, 0.08),
        };
        return Phrase(voice, notes, step, 0.4);
    }

    /// <summary>
    /// Pitch multiplies the frequencies and Size stretches the cannon alone: at size 1.5 its boom
    /// lasts 0.75 seconds. Fire, gun, ice and the default read neither, so heroes sharing one of
    /// those differ only through their random seed.
    /// </summary>
    static float[] Shot(HeroStyle style, Rng rng) => style.Shot switch
    {
        ShotKind.Cannon => Boom(rng, 0.5 * style.Size, style.Size),
        ShotKind.Bow => Layer(Decay(Pluck(rng, 180 * style.Pitch, 0.3, 0.99), 0.001, 0.06), Gain(Whoosh(rng, 0.3, 2500, 700), 0.6f)),
        ShotKind.Laser => Zap(0.3, 2200 * style.Pitch, 300 * style.Pitch),
        ShotKind.Fire => Layer(Whoosh(rng, 0.45, 300, 1400, 0.8), Gain(Crackle(rng, 0.45, 50, 2500), 0.5f)),
        ShotKind.Gun => Gunshot(rng, 0.35),
        ShotKind.Throw => Layer(Whoosh(rng, 0.3, 600 * style.Pitch, 1800 * style.Pitch), Gain(Thud(rng, 0.1, 200), 0.3f)),
        ShotKind.Magic => Layer(Whoosh(rng, 0.4, 500, 2500), Gain(Shimmer(0.4, Note(5) * style.Pitch, 1.5), 0.5f)),
        ShotKind.Electric => Layer(Zap(0.25, 1600, 200), Gain(Buzz(rng, 0.3, 140 * style.Pitch), 0.6f)),
        ShotKind.Ice => Layer(Whoosh(rng, 0.35, 2000, 800), Gain(Sparkle(rng, 0.35, 6, 3000, 7000), 0.5f)),
        ShotKind.Goo => Layer(Bubble(rng, 0.3, 3, 250 * style.Pitch), Gain(Whoosh(rng, 0.3, 400, 1000), 0.4f)),
        ShotKind.Drill => Layer(Buzz(rng, 0.5, 70 * style.Pitch), Gain(Whoosh(rng, 0.5, 300, 900), 0.3f)),
        ShotKind.Roar => Layer(Roar(rng, 0.7, 85 * style.Pitch), Gain(Whoosh(rng, 0.7, 300, 1500), 0.4f)),
        _ => Layer(Whoosh(rng, 0.3, 500, 2000), Gain(Click(rng, 0.5), 0.3f)),
    };

    /// <summary>
    /// Blast reads Size, while thud, metal, zap, splash and shatter read Pitch; the rest sound
    /// alike but for the random seed. In Thunder the noise halves every 0.04 seconds, so it is a
    /// thousandth of its level after 0.4 and the rumble carries the remaining time.
    /// </summary>
    static float[] Impact(HeroStyle style, Rng rng) => style.Impact switch
    {
        ImpactKind.Blast => Explosion(rng, 0.6 * style.Size, style.Size),
        ImpactKind.Thud => Layer(Thud(rng, 0.3, 100 * style.Pitch), Gain(Crackle(rng, 0.3, 30, 1500), 0.4f)),
        ImpactKind.Metal => Clang(rng, 380 * style.Pitch, 0.45),
        ImpactKind.Zap => Layer(Zap(0.25, 900 * style.Pitch, 120), Gain(Crackle(rng, 0.25, 80, 6000), 0.5f)),
        ImpactKind.Fire => Layer(Explosion(rng, 0.5, 0.8), Gain(Crackle(rng, 0.5, 70, 3000), 0.6f)),
        ImpactKind.Splash => Layer(Bubble(rng, 0.35, 5, 200 * style.Pitch), Gain(LowPass(Decay(Noise(0.35, rng), 0.002, 0.06), 1500), 0.7f)),
        ImpactKind.Shatter => Layer(Crackle(rng, 0.4, 70, 6000), Gain(Bell(2200 * style.Pitch, 0.4, 1.5), 0.4f)),
        ImpactKind.Magic => Layer(Thud(rng, 0.3, 90), Gain(Sparkle(rng, 0.5, 8), 0.6f)),
        ImpactKind.Thunder => Layer(Decay(HighPass(Noise(0.7, rng), 500), 0.001, 0.04), Gain(Rumble(rng, 0.7), 0.9f)),
        _ => Thud(rng, 0.25, 110),
    };
}
