/*
 * Composes three looping pieces in code, two of music and one of wind and birds. Menu and Match
 * walk eight bars, take a chord for each from a four-chord table, and mix every note and drum hit
 * into a Track at a start time in seconds. Ambience writes its wind straight into the Track's
 * samples and then mixes chirps on top. Each piece makes its own Rng from a fixed name and shares
 * it among its parts, so an extra hat or pluck also changes the random parts that come after it.
 * Finish comes last and returns the samples.
 */
using static Bastionfray.Tools.SoundSynth.Dsp;
using static Bastionfray.Tools.SoundSynth.Instruments;

namespace Bastionfray.Tools.SoundSynth;

/// <summary>The looping music of the menu and the match, and the match's outdoor ambience.
/// Everything is mixed into a looping track, so tails wrap round and the loop has no seam.</summary>
public static class Music
{
    // Chords as semitones from A4.
    static readonly int[][] s_menuChords = [[-9, -5, -2], [-12, -9, -5], [-16, -12, -9], [-14, -10, -7]];   // C, Am, F, G
    /// <summary>
    /// Each chord lists its lowest note, the root, first. The bass lines rely on that by reading
    /// index 0.
    /// </summary>
    static readonly int[][] s_matchChords = [[-12, -9, -5], [-16, -12, -9], [-9, -5, -2], [-14, -10, -7]];  // Am, F, C, G

    public static float[] Menu()
    {
        const double beat = 0.5;                      // 120 bpm, 8 bars of 4/4 = 16 s
        var rng = Rng.For("Music_Menue");
        var t = new Track(32 * beat, loop: true);
        for (int bar = 0; bar < 8; bar++)
        {
            int[] chord = s_menuChords[bar % 4];
            double start = bar * 4 * beat;
            foreach (int n in chord)
            {
                // Two saws 0.4% apart beat slowly against each other. The pad lasts 0.3 s past the
                // bar to overlap the next chord, and the last bar's runs into the first.
                float[] pad = Layer(Tone(4 * beat + 0.3, Note(n), Wave.Saw), Gain(Tone(4 * beat + 0.3, Note(n) * 1.004, Wave.Saw), 0.8f));
                t.Mix(Swell(LowPass(pad, 900), 0.4, 0.5), start, 0.07f);
            }
            t.Mix(Decay(Layer(Tone(1.2, Note(chord[0] - 12)), Gain(Tone(1.2, Note(chord[0] - 12), Wave.Triangle), 0.5f)), 0.01, 0.35), start, 0.35f);
            t.Mix(Decay(Tone(1.2, Note(chord[0] - 12)), 0.01, 0.35), start + 2 * beat, 0.3f);
            for (int step = 0; step < 8; step++)
            {
                // Cycles through the three chord notes, an octave up from step 4. For C the
                // offsets run -9, -5, -2, -9, 7, 10, 3, 7, and the pluck adds another 12.
                int n = chord[step % 3] + (step >= 4 ? 12 : 0);
                t.Mix(Decay(Pluck(rng, Note(n + 12), 0.5), 0.002, 0.15), start + step * beat / 2, 0.18f);
            }
            t.Mix(Kick(), start, 0.45f);
            t.Mix(Kick(), start + 2 * beat, 0.35f);
            for (int b = 0; b < 4; b++) t.Mix(Hat(rng, 0.03), start + b * beat + beat / 2, 0.12f);
            // Bells join only when the four chords come round again, so the loop has a plain half
            // and a fuller one.
            if (bar >= 4)
            {
                int[] tune = [7, 4, 2, 4];
                // The tune moves around the chord's top note: bar 4 gives -2 + 12 + 7 - 4 = 13
                // semitones above A4, bar 5 gives -5 + 12 + 4 - 4 = 7.
                t.Mix(Bell(Note(chord[2] + 12 + tune[bar % 4] - 4), 1.2, 0.8), start, 0.22f);
                t.Mix(Bell(Note(chord[1] + 12), 0.8, 0.8), start + 2.5 * beat, 0.16f);
            }
        }
        return t.Finish(0.7f);
    }

    public static float[] Match()
    {
        const double beat = 60.0 / 132;               // 132 bpm, 8 bars
        var rng = Rng.For("Music_Game");
        var t = new Track(32 * beat, loop: true);
        int[] lead = [0, 3, 5, 7, 10, 12, 10, 7];
        for (int bar = 0; bar < 8; bar++)
        {
            int[] chord = s_matchChords[bar % 4];
            double start = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                // Root an octave down, jumping up a fifth on the fourth and eighth notes of the
                // bar. For Am that is -24, then -17.
                int n = chord[0] - 12 + (e % 4 == 3 ? 7 : 0);
                float[] bass = Decay(LowPass(Tone(beat / 2 + 0.05, Note(n), Wave.Saw), 700), 0.004, 0.12);
                t.Mix(bass, start + e * beat / 2, 0.28f);
            }
            for (int b = 0; b < 4; b++)
            {
                t.Mix(Kick(), start + b * beat, 0.5f);
                if (b % 2 == 1) t.Mix(Snare(rng), start + b * beat, 0.3f);
                for (int h = 0; h < 4; h++) t.Mix(Hat(rng, 0.02), start + b * beat + h * beat / 4, h % 2 == 0 ? 0.08f : 0.05f);
            }
            foreach (int n in chord)
            {
                t.Mix(Brass(Note(n), beat * 0.7), start, 0.06f);
                t.Mix(Brass(Note(n), beat * 0.7), start + 2.5 * beat, 0.05f);
            }
            if (bar % 2 == 1)
            {
                for (int k = 0; k < 4; k++)
                {
                    // The stride is drawn again for each k, and the remainder keeps the index
                    // inside lead. In bar 1, k = 0 reads lead[3], giving -16 + 12 + 7 = 3. For k =
                    // 1, a pick of 0 or 1 reads lead[4] or lead[5].
                    int n = chord[0] + 12 + lead[(bar * 3 + k * (1 + rng.Pick(2))) % lead.Length];
                    float[] note = Decay(LowPass(Tone(beat * 0.9, Note(n), Wave.Square), 2400), 0.01, beat * 0.5);
                    t.Mix(note, start + k * beat, 0.11f);
                }
            }
        }
        return t.Finish(0.7f);
    }

    /// <summary>Wind over open ground with a few birds.</summary>
    public static float[] Ambience()
    {
        const double length = 8, overlap = 1;
        var rng = Rng.For("Music_Ambience");
        float[] wind = Noise(length + overlap, rng);
        // Each sine here and in the gain below fits a whole number of cycles into length. The
        // overlap past the end thus has the same tone and level as the start it is blended with.
        BandPass(wind, t => 420 + 220 * Math.Sin(2 * Math.PI * t / length) + 90 * Math.Sin(2 * Math.PI * 3 * t / length), 0.9);
        LowPass(wind, 1800);
        for (int i = 0; i < wind.Length; i++)
        {
            double t = i / (double)Rate;
            wind[i] *= (float)(0.65 + 0.25 * Math.Sin(2 * Math.PI * t / length + 1) + 0.1 * Math.Sin(2 * Math.PI * 2 * t / length));
        }

        // Cross-fade the overlap into the start so the end runs on into the beginning.
        var t2 = new Track(length, loop: true);
        int n = t2.Length, f = Frames(overlap);
        for (int i = 0; i < n; i++)
        {
            float v = wind[i];
            if (i < f)
            {
                double k = i / (double)f;
                // Sample 0 is wholly wind[n], which follows the loop's last sample wind[n - 1], so
                // the wrap is smooth. Square roots keep the loudness level for unrelated noise:
                // halfway, both weigh 0.71. This reads up to wind[n + f - 1], so wind must cover
                // length plus overlap.
                v = (float)(wind[i] * Math.Sqrt(k) + wind[n + i] * Math.Sqrt(1 - k));
            }
            t2.Samples[i] = v;
        }
        t2.Finish(1f);
        for (int i = 0; i < n; i++) t2.Samples[i] *= 0.5f;

        // Mixed after the cross-fade, which would otherwise weaken the chirp at 0.7 s.
        double[] chirpsAt = [0.7, 1.0, 3.6, 5.2, 5.4, 7.3];
        foreach (double at in chirpsAt)
        {
            double f0 = rng.Range(2600, 4200);
            float[] chirp = Decay(Tone(0.12, t => f0 * (1 + 0.25 * Math.Sin(t * 2 * Math.PI * 18))), 0.01, 0.04);
            t2.Mix(chirp, at, 0.12f);
        }
        return t2.Finish(0.6f);
    }

    static float[] Kick() => Decay(Tone(0.25, Glide(140, 45, 0.08)), 0.001, 0.06);

    static float[] Snare(Rng rng) =>
        Layer(Decay(HighPass(Noise(0.2, rng), 1200), 0.001, 0.04), Gain(Decay(Tone(0.2, 190), 0.001, 0.03), 0.6f));

    static float[] Hat(Rng rng, double halfLife) => Decay(HighPass(Noise(0.08, rng), 6000), 0.0005, halfLife);
}
