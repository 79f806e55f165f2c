namespace Bastionfray.Engine.Tweens;

/// <summary>A tween of one value from its start (read when the tween starts) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> m_Getter;
    readonly Action<T> m_Setter;
    readonly Func<T, T, float, T> m_Lerp;
    readonly Func<T, T, T>? m_Add;
    readonly float m_Duration;
    readonly T m_EndSetting;
    T m_Start = default!;
    T m_End = default!;
    internal bool m_Relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        m_Getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_Setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_Lerp = lerp;
        m_Add = add;
        m_EndSetting = end;
        m_End = end;
        m_Duration = MathF.Max(0f, duration);
    }

    public override float LoopDuration => m_Duration;

    /// <summary>The value the tween started from (valid once it started).</summary>
    public T StartValue => m_Start;
    public T EndValue => m_End;

    internal bool CanBeRelative => m_Add is not null;

    internal override void OnStartup()
    {
        m_Start = m_Getter();
        m_End = m_Relative && m_Add is not null ? m_Add(m_Start, m_EndSetting) : m_EndSetting;
    }

    internal override void Render(float progress, bool restartedLoop)
    {
        if (TargetGone) return;
        m_Setter(m_Lerp(m_Start, m_End, EaseValue(progress)));
    }
}

/// <summary>A tween whose start and frames are given as functions (rotations, jumps, punches, shakes, calls).</summary>
internal sealed class CustomTween : Tween
{
    readonly float m_Duration;
    readonly Action? m_Startup;
    readonly Action<float>? m_Apply;

    public CustomTween(float duration, Action? startup, Action<float>? apply)
    {
        m_Duration = MathF.Max(0f, duration);
        m_Startup = startup;
        m_Apply = apply;
    }

    public override float LoopDuration => m_Duration;

    internal override void OnStartup() => m_Startup?.Invoke();

    internal override void Render(float progress, bool restartedLoop)
    {
        if (m_Apply is null || TargetGone) return;
        m_Apply(EaseValue(progress));
    }
}
