using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Cameras;

public enum CameraBlendStyle { Cut, EaseInOut, EaseIn, EaseOut, HardIn, HardOut, Linear, Custom }

/// <summary>How the brain moves from one live camera to the next: a cut, or a blend of a style over a time.</summary>
public readonly record struct CameraBlendDefinition(CameraBlendStyle Style, float Time, AnimationCurve? CustomCurve = null)
{
    public static CameraBlendDefinition Cut => new(CameraBlendStyle.Cut, 0f);

    public static CameraBlendDefinition EaseInOut(float seconds) => new(CameraBlendStyle.EaseInOut, seconds);

    public bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>How far the blend has gone (0 to 1) at <paramref name="t"/> of its time (0 to 1).</summary>
    public float Weight(float t)
    {
        t = Mathx.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.EaseInOut => t * t * (3f - 2f * t),
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.HardIn => t * t * t,
            CameraBlendStyle.HardOut => 1f - (1f - t) * (1f - t) * (1f - t),
            CameraBlendStyle.Custom when CustomCurve is { Length: > 0 } c => Mathx.Clamp01(c.Evaluate(t)),
            _ => t,
        };
    }
}

/// <summary>A blend in progress: from a fixed state towards a live virtual camera.</summary>
public sealed class CameraBlend
{
    internal CameraBlend(CameraState from, VirtualCamera? fromCamera, VirtualCamera to, CameraBlendDefinition definition)
    {
        From = from;
        FromCamera = fromCamera;
        To = to;
        Definition = definition;
    }

    /// <summary>What was shown when the blend began (already including any blend it interrupted).</summary>
    public CameraState From { get; }
    public VirtualCamera? FromCamera { get; }
    public VirtualCamera To { get; }
    public CameraBlendDefinition Definition { get; }
    public float Duration => Definition.Time;
    public float Elapsed { get; internal set; }
    public float Progress => Duration <= 0f ? 1f : Mathx.Clamp01(Elapsed / Duration);
    public bool IsComplete => Elapsed >= Duration - 1e-5f;
    public float Weight => Definition.Weight(Progress);
}
