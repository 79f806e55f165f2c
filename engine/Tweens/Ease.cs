/*
 * Maps a tween's plain progress to eased progress with one closed formula per curve and no stored
 * state. Evaluate settles both ends first, then picks the curve. The overshoot argument matters to
 * the back curves alone.
 */
namespace Bastionfray.Engine.Tweens;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
}

/// <summary>The easing functions: 0 maps to 0 and 1 to exactly 1; back eases leave [0, 1] in between.</summary>
public static class Easing
{
    /// <summary>The usual back overshoot (about 10 % past the end for out-back).</summary>
    public const float DefaultOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        // Answering the ends here makes a finished tween land exactly on 1 with no rounding error,
        // and holds progress outside 0 to 1 at the nearer end.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            // With the default overshoot, t = 0.5 gives u = -0.5 and about 1.088, already past the
            // end before it settles back to 1.
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((overshoot + 1f) * u + overshoot); }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float a = 2f * t; return a * a * ((s + 1f) * a - s) / 2f; }
                // The halves join at t = 0.5 whatever the overshoot: a = 1 and b = -1 both give
                // 0.5.
                float b = 2f * t - 2f;
                return (b * b * ((s + 1f) * b + s) + 2f) / 2f;
            }
            default: return t;
        }
    }
}
