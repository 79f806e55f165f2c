using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Particles;

public enum MinMaxCurveMode { Constant, TwoConstants, Curve, TwoCurves }

/// <summary>A particle value: a constant, a random pick between two constants, or a curve over
/// the particle's life (or a random blend between two curves), times <see cref="Multiplier"/> for curves.</summary>
public struct MinMaxCurve
{
    public MinMaxCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;
    public AnimationCurve? CurveMin;
    public AnimationCurve? CurveMax;
    public float Multiplier;

    public MinMaxCurve(float constant)
    {
        Mode = MinMaxCurveMode.Constant;
        ConstantMin = ConstantMax = constant;
        Multiplier = 1f;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = MinMaxCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
        Multiplier = 1f;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = MinMaxCurveMode.Curve;
        CurveMax = curve;
        Multiplier = multiplier;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = MinMaxCurveMode.TwoCurves;
        CurveMin = min;
        CurveMax = max;
        Multiplier = multiplier;
    }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The constant (the upper one for two constants).</summary>
    public float Constant
    {
        readonly get => ConstantMax;
        set { Mode = MinMaxCurveMode.Constant; ConstantMin = ConstantMax = value; }
    }

    /// <summary>The value at <paramref name="t"/> (0..1 of life or duration) for a particle whose
    /// own random number is <paramref name="random"/> (0..1).</summary>
    public readonly float Evaluate(float t, float random) => Mode switch
    {
        MinMaxCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        MinMaxCurveMode.Curve => (CurveMax?.Evaluate(t) ?? 0f) * Multiplier,
        MinMaxCurveMode.TwoCurves => Mathx.LerpUnclamped(CurveMin?.Evaluate(t) ?? 0f, CurveMax?.Evaluate(t) ?? 0f, random) * Multiplier,
        _ => ConstantMax,
    };

    /// <summary>The largest value it can take (for durations and bounds).</summary>
    public readonly float Max => Mode switch
    {
        MinMaxCurveMode.TwoConstants => MathF.Max(ConstantMin, ConstantMax),
        MinMaxCurveMode.Curve => CurveMaxValue(CurveMax) * Multiplier,
        MinMaxCurveMode.TwoCurves => MathF.Max(CurveMaxValue(CurveMin), CurveMaxValue(CurveMax)) * Multiplier,
        _ => ConstantMax,
    };

    static float CurveMaxValue(AnimationCurve? c) => c is { Length: > 0 } ? c.Keys.Max(k => k.Value) : 0f;
}

public enum MinMaxGradientMode { Color, TwoColors, Gradient, TwoGradients }

/// <summary>A particle colour: fixed, a random pick between two, or a gradient over life.</summary>
public struct MinMaxGradient
{
    public MinMaxGradientMode Mode;
    public Color ColorMin;
    public Color ColorMax;
    public Gradient? GradientMin;
    public Gradient? GradientMax;

    public MinMaxGradient(Color color)
    {
        Mode = MinMaxGradientMode.Color;
        ColorMin = ColorMax = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = MinMaxGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = MinMaxGradientMode.Gradient;
        GradientMax = gradient;
        ColorMin = ColorMax = Color.White;
    }

    public MinMaxGradient(Gradient min, Gradient max)
    {
        Mode = MinMaxGradientMode.TwoGradients;
        GradientMin = min;
        GradientMax = max;
        ColorMin = ColorMax = Color.White;
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);
    public static implicit operator MinMaxGradient(Gradient gradient) => new(gradient);

    public readonly Color Evaluate(float t, float random) => Mode switch
    {
        MinMaxGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        MinMaxGradientMode.Gradient => GradientMax?.Evaluate(t) ?? Color.White,
        MinMaxGradientMode.TwoGradients => Color.Lerp(GradientMin?.Evaluate(t) ?? Color.White, GradientMax?.Evaluate(t) ?? Color.White, random),
        _ => ColorMax,
    };
}
