/*
 * Builds short sounds as arrays of samples out of tones and noise. The usual path is a source
 * (Tone or Noise), a filter, an envelope (Decay or Swell), then Layer to sum the parts, with Gain
 * setting their balance. Filters and envelopes change the buffer they are given, which is why some
 * calls drop the result. Nothing is kept between calls here, but the Rng passed in moves on with
 * every draw, so adding or reordering draws changes this sound and later ones from the same Rng.
 * Grain sounds such as Crackle add small pieces into an empty buffer and cut off what runs past
 * its end.
 */
using static Bastionfray.Tools.SoundSynth.Dsp;

namespace Bastionfray.Tools.SoundSynth;

/// <summary>Reusable sound shapes: hits, whooshes, bells, blasts, plucks and the like.</summary>
public static class Instruments
{
    public static float[] Click(Rng rng, double pitch = 1)
    {
        float[] body = Decay(Tone(0.05, 1700 * pitch), 0.001, 0.006);
        float[] tick = Decay(HighPass(Noise(0.05, rng), 2500), 0.0005, 0.003);
        return Layer(body, Gain(tick, 0.6f));
    }

    public static float[] Whoosh(Rng rng, double seconds, double fromHz, double toHz, double q = 1.5)
    {
        float[] n = BandPass(Noise(seconds, rng), Glide(fromHz, toHz, seconds), q);
        return Swell(n, seconds * 0.4, seconds * 0.6);
    }

    /// <summary>A cannon-like report: a falling low tone with a burst of noise.</summary>
    public static float[] Boom(Rng rng, double seconds, double size = 1)
    {
        // Size divides both ends of the glide, so a bigger boom is deeper: size 2 falls from 65 to
        // 19 Hz instead of 130 to 38.
        float[] thump = Decay(Tone(seconds, Glide(130 / size, 38 / size, seconds * 0.6)), 0.002, seconds * 0.18);
        float[] blast = Decay(LowPass(Noise(seconds, rng), Glide(4000, 300, seconds)), 0.001, seconds * 0.12);
        return Drive(Layer(Gain(thump, 1.0f), Gain(blast, 0.8f)), 2.2f);
    }

    /// <summary>A blast with a rumbling tail and flying debris.</summary>
    public static float[] Explosion(Rng rng, double seconds, double size = 1)
    {
        // Size lifts the noise's starting cutoff and lowers the thump's starting pitch, while both
        // end points stay fixed. Size 2 starts at 7000 Hz and 45 Hz.
        float[] body = Decay(LowPass(Noise(seconds, rng), Glide(3500 * size, 180, seconds * 0.8)), 0.003, seconds * 0.2);
        float[] thump = Decay(Tone(seconds, Glide(90 / size, 28, seconds * 0.5)), 0.002, seconds * 0.15);
        float[] debris = Crackle(rng, seconds, 30, 1500);
        // Reshapes debris in place, so the stones build up after the first blast instead of
        // starting with it.
        Swell(debris, seconds * 0.1, seconds * 0.7);
        return Drive(Layer(body, Gain(thump, 0.9f), Gain(debris, 0.25f)), 2.5f);
    }

    /// <summary>Sparse short clicks, like embers or falling stones.</summary>
    public static float[] Crackle(Rng rng, double seconds, double perSecond, double cutoff)
    {
        var s = new float[Frames(seconds)];
        // Rounds down, so a short sound can get no clicks at all: 0.03 s at 30 a second is 0.9,
        // which gives silence.
        int count = (int)(seconds * perSecond);
        for (int c = 0; c < count; c++)
        {
            int at = (int)(rng.Range(0, 1) * s.Length);
            float[] grain = Decay(LowPass(Noise(0.012, rng), cutoff * rng.Range(0.6, 1.4)), 0.0005, 0.002);
            float g = (float)rng.Range(0.3, 1);
            // Grains may overlap, so they add up rather than overwrite. The second test cuts a
            // grain that starts near the end.
            for (int i = 0; i < grain.Length && at + i < s.Length; i++) s[at + i] += grain[i] * g;
        }
        return s;
    }

    /// <summary>A struck bell: inharmonic partials dying away.</summary>
    public static float[] Bell(double freq, double seconds, double brightness = 1)
    {
        // Higher partials start weaker and die sooner, so the bell ends on its base tone.
        // Brightness scales the two upper partials only.
        float[] a = Decay(Tone(seconds, freq), 0.002, seconds * 0.3);
        float[] b = Decay(Tone(seconds, freq * 2.76), 0.001, seconds * 0.15);
        float[] c = Decay(Tone(seconds, freq * 5.4), 0.001, seconds * 0.07);
        return Layer(a, Gain(b, (float)(0.45 * brightness)), Gain(c, (float)(0.25 * brightness)));
    }

    /// <summary>Metal hit: clangy partials with a click.</summary>
    public static float[] Clang(Rng rng, double freq, double seconds)
    {
        float[] p = Layer(
            Decay(Tone(seconds, freq), 0.001, seconds * 0.25),
            Gain(Decay(Tone(seconds, freq * 2.41), 0.001, seconds * 0.18), 0.6f),
            Gain(Decay(Tone(seconds, freq * 3.87), 0.001, seconds * 0.12), 0.45f),
            Gain(Decay(Tone(seconds, freq * 5.31), 0.001, seconds * 0.08), 0.3f));
        float[] hit = Decay(HighPass(Noise(seconds, rng), 1500), 0.0005, 0.004);
        return Layer(p, Gain(hit, 0.7f));
    }

    /// <summary>A plucked string (Karplus-Strong).</summary>
    public static float[] Pluck(Rng rng, double freq, double seconds, double damping = 0.996)
    {
        // One trip round the ring is one period, in whole samples, so pitch is only near: 440 Hz
        // at 22050 samples a second is 50.11, kept as 50. The minimum of 2 keeps each slot's
        // neighbour a different slot.
        int period = Math.Max(2, (int)Math.Round(Rate / freq));
        var ring = new float[period];
        for (int i = 0; i < period; i++) ring[i] = rng.Noise();
        var s = new float[Frames(seconds)];
        int idx = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int next = (idx + 1) % period;
            float y = ring[idx];
            // Averaging with the next sample to be played wears away the high tones first, and
            // damping takes a little more on each trip. High notes have shorter trips, so they
            // fade faster.
            ring[idx] = (float)(damping * 0.5 * (ring[idx] + ring[next]));
            s[i] = y;
            idx = next;
        }
        return s;
    }

    /// <summary>A dull impact on earth or wood.</summary>
    public static float[] Thud(Rng rng, double seconds = 0.25, double freq = 90)
    {
        float[] body = Decay(Tone(seconds, Glide(freq * 1.6, freq * 0.6, seconds * 0.5)), 0.001, seconds * 0.2);
        float[] dirt = Decay(LowPass(Noise(seconds, rng), 700), 0.001, seconds * 0.1);
        return Layer(body, Gain(dirt, 0.7f));
    }

    /// <summary>A laser or electric zap: a fast falling square tone.</summary>
    public static float[] Zap(double seconds, double fromHz, double toHz)
    {
        float[] s = LowPass(Tone(seconds, Glide(fromHz, toHz, seconds), Wave.Square), 5000);
        return Decay(s, 0.002, seconds * 0.35);
    }

    public static float[] Buzz(Rng rng, double seconds, double freq)
    {
        float[] s = LowPass(Tone(seconds, t => freq * (1 + 0.03 * Math.Sin(t * 2 * Math.PI * 31)), Wave.Saw), 2500);
        float[] crackle = Crackle(rng, seconds, 60, 5000);
        // Throbs the tone between 0.2 and 1.0 of its level 23 times a second. The crackle is
        // layered in afterwards, so its level stays steady.
        for (int i = 0; i < s.Length; i++) s[i] *= (float)(0.6 + 0.4 * Math.Sin(i * 2 * Math.PI * 23 / Rate));
        return Swell(Layer(s, Gain(crackle, 0.4f)), 0.01, seconds * 0.3);
    }

    public static float[] Gunshot(Rng rng, double seconds = 0.35)
    {
        float[] crack = Decay(HighPass(Noise(seconds, rng), 800), 0.0005, 0.012);
        // The glide and both decays have fixed times, so a longer sound leaves more room for the
        // tail, not a slower shot.
        float[] body = Decay(Tone(seconds, Glide(220, 60, 0.08)), 0.001, 0.03);
        return Echo(Drive(Layer(crack, Gain(body, 0.8f)), 3f), 0.07, 0.25f);
    }

    public static float[] Bubble(Rng rng, double seconds, int count, double freq)
    {
        var s = new float[Frames(seconds)];
        for (int b = 0; b < count; b++)
        {
            double f = freq * rng.Range(0.8, 1.3);
            float[] blob = Decay(Tone(0.07, Glide(f, f * 2.2, 0.07)), 0.003, 0.02);
            // Gives each blob an even slot plus up to 20 ms of jitter. With 4 blobs in 0.4 s, the
            // third starts between 0.20 and 0.22 s.
            int at = (int)(s.Length * b / (double)count + rng.Range(0, 0.02) * Rate);
            for (int i = 0; i < blob.Length && at + i < s.Length; i++) s[at + i] += blob[i];
        }
        return s;
    }

    /// <summary>High random bell grains: glitter, gems, magic.</summary>
    public static float[] Sparkle(Rng rng, double seconds, int count, double low = 2000, double high = 5000)
    {
        var s = new float[Frames(seconds)];
        for (int c = 0; c < count; c++)
        {
            float[] grain = Bell(rng.Range(low, high), 0.18, 0.5);
            // Starts stay in the first 80% to leave the 0.18 s grains room to ring. In a sound
            // shorter than 0.9 s the latest ones can still be cut.
            int at = (int)(rng.Range(0, 0.8) * s.Length);
            float g = (float)rng.Range(0.3, 0.9);
            for (int i = 0; i < grain.Length && at + i < s.Length; i++) s[at + i] += grain[i] * g;
        }
        return s;
    }

    /// <summary>A soft, wavering chord of sines.</summary>
    public static float[] Shimmer(double seconds, double baseHz, double rise = 1)
    {
        // Root, fifth and octave, in ratios 1, 1.5 and 2. All follow the same rise: with rise 2
        // they end an octave higher and are 1.41 times up at the halfway point. The two lower
        // tones waver at different speeds so they drift against each other.
        float[] s = Layer(
            Tone(seconds, t => baseHz * Math.Pow(rise, t / seconds) * (1 + 0.004 * Math.Sin(t * 37))),
            Gain(Tone(seconds, t => baseHz * 1.5 * Math.Pow(rise, t / seconds) * (1 + 0.005 * Math.Sin(t * 29))), 0.6f),
            Gain(Tone(seconds, t => baseHz * 2.0 * Math.Pow(rise, t / seconds)), 0.4f));
        for (int i = 0; i < s.Length; i++) s[i] *= (float)(0.75 + 0.25 * Math.Sin(i * 2 * Math.PI * 7 / Rate));
        return Swell(s, seconds * 0.3, seconds * 0.5);
    }

    public static float[] Roar(Rng rng, double seconds, double freq)
    {
        float[] growl = LowPass(Tone(seconds, t => freq * (1 + 0.08 * Math.Sin(t * 2 * Math.PI * 9)), Wave.Saw), 1400);
        float[] breath = BandPass(Noise(seconds, rng), _ => 900, 1.2);
        return Swell(Drive(Layer(growl, Gain(breath, 0.8f)), 2f), seconds * 0.2, seconds * 0.5);
    }

    public static float[] Rumble(Rng rng, double seconds)
    {
        // Filtering twice cuts the highs more steeply than once. The gain of 4 below makes up for
        // the level this loses.
        float[] low = LowPass(LowPass(Noise(seconds, rng), 160), 160);
        float[] stones = Crackle(rng, seconds, 25, 1200);
        return Swell(Layer(Gain(low, 4f), Gain(stones, 0.3f)), seconds * 0.15, seconds * 0.6);
    }

    public static float[] Pop(double pitch = 1)
    {
        return Decay(Tone(0.09, Glide(350 * pitch, 1100 * pitch, 0.05)), 0.002, 0.018);
    }

    /// <summary>A wooden creak (chest lids, doors).</summary>
    public static float[] Creak(Rng rng, double seconds)
    {
        // The pitch function draws from rng while the tone is rendered, so the number of draws
        // depends on the length. Before that jitter the pitch swings between 70 and 190 Hz.
        float[] s = Tone(seconds, t => 130 + 60 * Math.Sin(t * 11) + 20 * rng.Noise(), Wave.Saw);
        return Swell(BandPass(s, _ => 800, 3), 0.03, seconds * 0.4);
    }

    /// <summary>A brassy note: a saw whose filter opens with the attack.</summary>
    public static float[] Brass(double freq, double seconds)
    {
        float[] s = Layer(Tone(seconds, freq, Wave.Saw), Gain(Tone(seconds, freq * 1.003, Wave.Saw), 0.7f));
        // Works on s in place. The cutoff starts at 3200 Hz and falls towards 600, passing about
        // 2030 at 0.1 s, so the note is brightest at its start.
        LowPass(s, t => 600 + 2600 * Math.Exp(-t * 6));
        // Notes under 0.3 s get a shorter release, so it never takes more than 40% of the note:
        // 0.08 s for a 0.2 s note.
        return Swell(s, 0.02, Math.Min(0.12, seconds * 0.4));
    }

    /// <summary>Notes one after another, each an instrument of the given note in Hz.</summary>
    public static float[] Phrase(Func<double, float[]> note, double[] freqs, double step, double tail)
    {
        // Tail is the room left for the last note: 3 notes at step 0.1 and tail 0.5 make 0.7 s.
        // Earlier notes may ring on under later ones, and all are cut at the end.
        var s = new float[Frames(step * (freqs.Length - 1) + tail)];
        for (int n = 0; n < freqs.Length; n++)
        {
            float[] part = note(freqs[n]);
            int at = (int)Math.Round(step * n * Rate);
            for (int i = 0; i < part.Length && at + i < s.Length; i++) s[at + i] += part[i];
        }
        return s;
    }
}
