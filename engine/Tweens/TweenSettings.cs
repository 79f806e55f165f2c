using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tweens;

/// <summary>Chained settings and queries of tweens: <c>x.TweenMove(to, 0.3f).SetEase(Ease.OutBack).OnComplete(done)</c>.</summary>
public static class TweenSettings
{
    /// <summary>True while the tween exists and has not been killed (false for null).</summary>
    public static bool IsActive(this Tween? tween) => tween is not null && !tween.m_Killed;

    /// <summary>True while the tween is active and advancing (not paused, not complete).</summary>
    public static bool IsPlaying(this Tween? tween) => tween.IsActive() && tween!.m_Playing && !tween.m_Completed && (tween.m_Parent is null || tween.m_Parent.IsPlaying());

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.m_Ease = ease;
        tween.m_Curve = null;
        return tween;
    }

    /// <summary>A back ease with its own overshoot (for example 0.7 for a gentle out-back).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot) where T : Tween
    {
        tween.m_Ease = ease;
        tween.m_Overshoot = overshoot;
        tween.m_Curve = null;
        return tween;
    }

    /// <summary>Eases along a curve sampled from 0 to 1.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        tween.m_Curve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>Loops <paramref name="loops"/> times in all (-1 for ever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.m_Started) Log.Warning("Loops set on a running tween take effect from now.");
        if (tween.m_Parent is not null && loops < 0) loops = 1;
        tween.m_Loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        tween.m_LoopType = loopType;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.m_Delay = MathF.Max(0f, seconds);
        return tween;
    }

    /// <summary>Runs on unscaled time when <paramref name="unscaled"/> (slow motion and pauses do not stop it).</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.m_Unscaled = unscaled;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Kills the tween when <paramref name="owner"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, EngineObject owner) where T : Tween
    {
        tween.m_Link = owner ?? throw new ArgumentNullException(nameof(owner));
        tween.m_HasLink = true;
        return tween;
    }

    /// <summary>With auto-kill off a completed tween stays, paused at its end, for a restart or rewind.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.m_AutoKill = autoKill;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale) where T : Tween
    {
        tween.TimeScale = timeScale;
        return tween;
    }

    /// <summary>The end value is added to the start value when the tween starts.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true)
    {
        if (!tween.CanBeRelative) throw new InvalidOperationException("This tween has no way to add values.");
        tween.m_Relative = relative;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? action) where T : Tween { tween.m_OnStart = action; return tween; }
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween { tween.m_OnUpdate = action; return tween; }
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween { tween.m_OnStepComplete = action; return tween; }
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween { tween.m_OnComplete = action; return tween; }
    public static T OnKill<T>(this T tween, Action? action) where T : Tween { tween.m_OnKill = action; return tween; }

    /// <summary>A wait for routines: resumes once the tween completed or died.</summary>
    public static CustomYield WaitForCompletion(this Tween tween) => new TweenWait(tween);

    /// <summary>A wait for routines: resumes once the tween died.</summary>
    public static CustomYield WaitForKill(this Tween tween) => new TweenWait(tween, untilKilled: true);

    sealed class TweenWait(Tween tween, bool untilKilled = false) : CustomYield
    {
        public override bool KeepWaiting => !tween.m_Killed && (untilKilled || !tween.m_Completed);
    }
}
