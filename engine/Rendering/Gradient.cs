using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>A colour over 0..1 from colour keys and alpha keys, blended linearly (or held with <see cref="Fixed"/>).</summary>
public sealed class Gradient
{
    (float Time, Color Color)[] _colorKeys = [(0f, Color.White), (1f, Color.White)];
    (float Time, float Alpha)[] _alphaKeys = [(0f, 1f), (1f, 1f)];

    public Gradient() { }

    public Gradient(Color start, Color end) => SetKeys([(0f, start), (1f, end)], [(0f, start.A), (1f, end.A)]);

    /// <summary>Hold each key's value until the next key instead of blending.</summary>
    public bool Fixed { get; set; }

    public IReadOnlyList<(float Time, Color Color)> ColorKeys => _colorKeys;
    public IReadOnlyList<(float Time, float Alpha)> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys (each list needs at least one key; they are sorted by time).</summary>
    public void SetKeys(IEnumerable<(float Time, Color Color)> colorKeys, IEnumerable<(float Time, float Alpha)> alphaKeys)
    {
        var c = colorKeys.OrderBy(k => k.Time).ToArray();
        var a = alphaKeys.OrderBy(k => k.Time).ToArray();
        if (c.Length == 0 || a.Length == 0) throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        _colorKeys = c;
        _alphaKeys = a;
    }

    public Color Evaluate(float t)
    {
        t = Mathx.Clamp01(t);
        Color c = Sample(_colorKeys, t, static k => k.Time, static (a, b, f) => Color.Lerp(a.Color, b.Color, f), static k => k.Color);
        float alpha = Sample(_alphaKeys, t, static k => k.Time, static (a, b, f) => a.Alpha + (b.Alpha - a.Alpha) * f, static k => k.Alpha);
        return c with { A = alpha };
    }

    T Sample<TKey, T>(TKey[] keys, float t, Func<TKey, float> time, Func<TKey, TKey, float, T> blend, Func<TKey, T> value)
    {
        if (t <= time(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > time(keys[i])) continue;
            if (Fixed) return value(keys[i]);
            float span = time(keys[i]) - time(keys[i - 1]);
            return blend(keys[i - 1], keys[i], span <= 0f ? 1f : (t - time(keys[i - 1])) / span);
        }
        return value(keys[^1]);
    }
}
