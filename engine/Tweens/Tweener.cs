namespace Bastionfray.Engine.Tweens;

/// <summary>A tween of one value from its start (read when the tween starts) to an end value.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> _getter;
    readonly Action<T> _setter;
    readonly Func<T, T, float, T> _lerp;
    readonly Func<T, T, T>? _add;
    readonly float _duration;
    readonly T _endSetting;
    T _start = default!;
    T _end = default!;
    internal bool m_Relative;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _add = add;
        _endSetting = end;
        _end = end;
        _duration = MathF.Max(0f, duration);
    }

    public override float LoopDuration => _duration;

    /// <summary>The value the tween started from (valid once it started).</summary>
    public T StartValue => _start;
    public T EndValue => _end;

    internal bool CanBeRelative => _add is not null;

    internal override void OnStartup()
    {
        _start = _getter();
        _end = m_Relative && _add is not null ? _add(_start, _endSetting) : _endSetting;
    }

    internal override void Render(float progress, bool restartedLoop)
    {
        if (TargetGone) return;
        _setter(_lerp(_start, _end, EaseValue(progress)));
    }
}

/// <summary>A tween whose start and frames are given as functions (rotations, jumps, punches, shakes, calls).</summary>
internal sealed class CustomTween : Tween
{
    readonly float _duration;
    readonly Action? _startup;
    readonly Action<float>? _apply;

    public CustomTween(float duration, Action? startup, Action<float>? apply)
    {
        _duration = MathF.Max(0f, duration);
        _startup = startup;
        _apply = apply;
    }

    public override float LoopDuration => _duration;

    internal override void OnStartup() => _startup?.Invoke();

    internal override void Render(float progress, bool restartedLoop)
    {
        if (_apply is null || TargetGone) return;
        _apply(EaseValue(progress));
    }
}
