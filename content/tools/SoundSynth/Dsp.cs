namespace Bastionfray.Tools.SoundSynth;

/// <summary>A mono sample buffer that sounds are mixed into; a looping one wraps tails round to the start.</summary>
public sealed class Track(double seconds, bool loop = false)
{
    public const int Rate = 22050;

    public readonly float[] Samples = new float[(int)Math.Round(seconds * Rate)];
    public readonly bool Loop = loop;

    public int Length => Samples.Length;
    public double Seconds => Samples.Length / (double)Rate;

    public void Add(int index, float value)
    {
        if (Loop) Samples[((index % Length) + Length) % Length] += value;
        else if ((uint)index < (uint)Length) Samples[index] += value;
    }

    /// <summary>Mixes <paramref name="sound"/> in at <paramref name="atSeconds"/>.</summary>
    public void Mix(float[] sound, double atSeconds, float gain = 1f)
    {
        int start = (int)Math.Round(atSeconds * Rate);
        for (int i = 0; i < sound.Length; i++) Add(start + i, sound[i] * gain);
    }

    /// <summary>Scales to the given peak; short fades at both ends keep one-shots free of clicks.</summary>
    public float[] Finish(float peak = 0.85f)
    {
        if (!Loop)
        {
            int fade = Math.Min(Length / 4, Rate / 200);
            for (int i = 0; i < fade; i++)
            {
                float k = i / (float)fade;
                Samples[i] *= k;
                Samples[Length - 1 - i] *= k;
            }
        }
        float max = 1e-6f;
        foreach (float s in Samples) max = Math.Max(max, Math.Abs(s));
        float scale = peak / max;
        for (int i = 0; i < Length; i++) Samples[i] *= scale;
        return Samples;
    }
}

/// <summary>A repeatable noise and random source (each sound gets its own seed from its name).</summary>
public sealed class Rng(uint seed)
{
    uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public static Rng For(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return new Rng(h);
    }

    public uint Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise() => Next() / 2147483648f - 1f;

    public double Range(double min, double max) => min + (max - min) * (Next() / 4294967296.0);

    public int Pick(int count) => (int)(Next() % (uint)count);
}

public enum Wave { Sine, Square, Saw, Triangle }

/// <summary>Sound building blocks: tones, noise, envelopes and filters, all at <see cref="Track.Rate"/>.</summary>
public static class Dsp
{
    public const int Rate = Track.Rate;

    public static int Frames(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    /// <summary>A tone whose frequency may glide: <paramref name="freq"/> is given the time in seconds.</summary>
    public static float[] Tone(double seconds, Func<double, double> freq, Wave wave = Wave.Sine)
    {
        var s = new float[Frames(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            phase += freq(t) / Rate;
            phase -= Math.Floor(phase);
            s[i] = wave switch
            {
                Wave.Sine => (float)Math.Sin(phase * 2 * Math.PI),
                Wave.Square => phase < 0.5 ? 0.7f : -0.7f,
                Wave.Saw => (float)(2 * phase - 1) * 0.7f,
                _ => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
            };
        }
        return s;
    }

    public static float[] Tone(double seconds, double freq, Wave wave = Wave.Sine) => Tone(seconds, _ => freq, wave);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="seconds"/>.</summary>
    public static Func<double, double> Glide(double from, double to, double seconds) =>
        t => from * Math.Pow(to / from, Math.Min(t / seconds, 1));

    public static float[] Noise(double seconds, Rng rng)
    {
        var s = new float[Frames(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = rng.Noise();
        return s;
    }

    /// <summary>Sharp attack, exponential fall: the shape of hits and plucks.</summary>
    public static float[] Decay(float[] s, double attack, double halfLife)
    {
        int a = Frames(attack);
        double k = Math.Log(2) / (halfLife * Rate);
        for (int i = 0; i < s.Length; i++)
            s[i] *= (float)((i < a ? i / (double)a : 1.0) * Math.Exp(-k * Math.Max(0, i - a)));
        return s;
    }

    /// <summary>Linear attack, hold, linear release (pads, swells).</summary>
    public static float[] Swell(float[] s, double attack, double release)
    {
        int a = Frames(attack), r = Frames(release);
        for (int i = 0; i < s.Length; i++)
        {
            double g = 1;
            if (i < a) g = i / (double)a;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < r) g = Math.Min(g, fromEnd / (double)r);
            s[i] *= (float)g;
        }
        return s;
    }

    /// <summary>One-pole low-pass; the cutoff may move with time.</summary>
    public static float[] LowPass(float[] s, Func<double, double> cutoff)
    {
        float y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double c = Math.Clamp(cutoff(i / (double)Rate), 10, Rate * 0.45);
            float a = (float)(1 - Math.Exp(-2 * Math.PI * c / Rate));
            y += a * (s[i] - y);
            s[i] = y;
        }
        return s;
    }

    public static float[] LowPass(float[] s, double cutoff) => LowPass(s, _ => cutoff);

    public static float[] HighPass(float[] s, double cutoff)
    {
        float a = (float)Math.Exp(-2 * Math.PI * cutoff / Rate);
        float prevX = 0, y = 0;
        for (int i = 0; i < s.Length; i++)
        {
            y = a * (y + s[i] - prevX);
            prevX = s[i];
            s[i] = y;
        }
        return s;
    }

    /// <summary>State-variable band-pass with a moving centre (whooshes, wind).</summary>
    public static float[] BandPass(float[] s, Func<double, double> centre, double q = 2)
    {
        double low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Clamp(centre(i / (double)Rate), 20, Rate * 0.2) / Rate);
            low += f * band;
            double high = s[i] - low - band / q;
            band += f * high;
            s[i] = (float)band;
        }
        return s;
    }

    public static float[] Gain(float[] s, float g)
    {
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return s;
    }

    /// <summary>Soft clipping for grit.</summary>
    public static float[] Drive(float[] s, float amount)
    {
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * amount) / MathF.Tanh(amount);
        return s;
    }

    /// <summary>Sum of equal-length or shorter layers.</summary>
    public static float[] Layer(params float[][] parts)
    {
        int n = parts.Max(p => p.Length);
        var s = new float[n];
        foreach (float[] p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>A simple echo: repeats fed back into the sound (tail kept within the length).</summary>
    public static float[] Echo(float[] s, double delay, float feedback)
    {
        int d = Frames(delay);
        for (int i = d; i < s.Length; i++) s[i] += s[i - d] * feedback;
        return s;
    }

    /// <summary>Sound padded with silence to <paramref name="seconds"/>.</summary>
    public static float[] Pad(float[] s, double seconds)
    {
        int n = Frames(seconds);
        if (n <= s.Length) return s;
        var p = new float[n];
        s.CopyTo(p, 0);
        return p;
    }

    public static double Note(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);
}
