using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tweens;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// Something that changes over time: a value tween, a sequence of tweens or a delayed call. A tween
/// waits out its delay, captures its start values, then runs its loops; it is updated after
/// LateUpdate, on game time or (with <c>SetUpdate(true)</c>) on unscaled time. When complete it is
/// killed unless auto-kill is off. Configure with the <see cref="TweenSettings"/> extensions.
/// </summary>
public abstract class Tween
{
    internal float m_Delay;
    internal int m_Loops = 1;
    internal LoopType m_LoopType;
    internal Ease m_Ease = Tweens.DefaultEase;
    internal AnimationCurve? m_Curve;
    internal float m_Overshoot = Easing.DefaultOvershoot;
    internal bool m_Unscaled;
    internal bool m_AutoKill = Tweens.DefaultAutoKill;
    internal EngineObject? m_Link;
    internal bool m_HasLink;

    internal bool m_Killed, m_Started, m_Completed;
    internal bool m_Playing = true;
    internal Sequence? m_Parent;
    internal float m_Position;
    int _completedLoops;
    int _renderedLoop = -1;

    internal Action? m_OnStart, m_OnUpdate, m_OnStepComplete, m_OnComplete, m_OnKill;

    protected Tween()
    {
        Tweens.System.Add(this);
    }

    /// <summary>Anything that identifies this tween for <see cref="Tweens.Kill"/> (a string, a number, an owner).</summary>
    public object? Id { get; set; }

    /// <summary>The object this tween animates; kills by target find it, and a destroyed target ends it.</summary>
    public object? Target { get; set; }

    /// <summary>Speed multiplier of this tween (or sequence); may change while it runs.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public abstract float LoopDuration { get; }

    public float Delay => m_Delay;
    public int Loops => m_Loops;
    public bool IsComplete => m_Completed;
    public bool IsNested => m_Parent is not null;
    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds of all loops (infinity for endless loops), without the delay.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? LoopDuration : m_Loops < 0 ? float.PositiveInfinity : LoopDuration * Math.Max(m_Loops, 1);

    /// <summary>Seconds played since the delay ended.</summary>
    public float Elapsed => MathF.Max(0f, m_Position - m_Delay);

    /// <summary>Share of the whole tween played, 0 to 1 (0 for endless loops).</summary>
    public float ElapsedPercentage()
    {
        float d = Duration();
        if (float.IsInfinity(d)) return 0f;
        return d <= 0f ? (m_Completed ? 1f : 0f) : Math.Clamp(Elapsed / d, 0f, 1f);
    }

    internal float FullDuration => m_Delay + Duration();

    // ---- control ---------------------------------------------------------------------------

    public void Play()
    {
        if (!CanControl()) return;
        m_Playing = true;
    }

    public void Pause()
    {
        if (!CanControl()) return;
        m_Playing = false;
    }

    public void TogglePause()
    {
        if (!CanControl()) return;
        m_Playing = !m_Playing;
    }

    /// <summary>Back to the beginning (before the delay when <paramref name="includeDelay"/>) and playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl()) return;
        GoBack(includeDelay);
        m_Playing = true;
    }

    /// <summary>Back to the beginning with the start values shown, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl()) return;
        GoBack(includeDelay);
        m_Playing = false;
    }

    void GoBack(bool includeDelay)
    {
        m_Completed = false;
        GotoInternal(includeDelay ? 0f : m_Delay);
        _completedLoops = 0;
        _renderedLoop = -1;
        OnRewound();
    }

    /// <summary>Jumps to <paramref name="time"/> seconds after the delay.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!CanControl()) return;
        GotoInternal(m_Delay + Math.Max(0f, time));
        m_Playing = andPlay && !m_Completed;
    }

    /// <summary>Jumps to the end, calling OnComplete; then, with auto-kill, the tween dies. No effect on endless loops.</summary>
    public void Complete()
    {
        if (!CanControl() || m_Loops < 0) return;
        if (!m_Completed) GotoInternal(FullDuration);
        if (m_Completed && m_AutoKill) Kill();
    }

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to the end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (m_Killed) return;
        if (m_Parent is not null)
        {
            Log.Warning("A tween inside a sequence cannot be killed on its own; kill the sequence.");
            return;
        }
        if (complete && !m_Completed && m_Loops >= 0) GotoInternal(FullDuration);
        if (m_Killed) return;
        KillQuietly();
        SafeCall(m_OnKill, "OnKill");
    }

    internal void KillQuietly()
    {
        m_Killed = true;
        m_Playing = false;
        OnKilled();
    }

    /// <summary>Captures the start values now instead of when the delay ends.</summary>
    public void ForceInit()
    {
        if (!m_Killed && !m_Started) Startup();
    }

    bool CanControl()
    {
        if (m_Killed) return false;
        if (m_Parent is null) return true;
        Log.Warning("A tween inside a sequence is controlled through its sequence.");
        return false;
    }

    // ---- timeline --------------------------------------------------------------------------

    internal void Advance(float delta)
    {
        if (!m_Playing || m_Killed || m_Completed) return;
        GotoInternal(m_Position + delta * TimeScale);
    }

    internal void GotoInternal(float position)
    {
        float full = FullDuration;
        if (position < 0f) position = 0f;
        if (position > full) position = full;
        m_Position = position;
        if (position < m_Delay && !m_Started) return;
        if (!m_Started)
        {
            Startup();
            if (m_Killed) return;
        }

        bool atEnd = m_Loops >= 0 && position >= full;
        float loopDuration = LoopDuration;
        int loop;
        float progress;
        if (atEnd)
        {
            loop = Math.Max(m_Loops, 1) - 1;
            progress = 1f;
        }
        else if (loopDuration <= 0f)
        {
            loop = 0;
            progress = 0f;
        }
        else
        {
            float local = MathF.Max(0f, position - m_Delay);
            loop = (int)(local / loopDuration);
            progress = Math.Clamp((local - loop * loopDuration) / loopDuration, 0f, 1f);
        }
        bool backwards = m_LoopType == LoopType.Yoyo && (loop & 1) == 1;
        bool loopChanged = _renderedLoop >= 0 && loop != _renderedLoop;
        int previousLoop = _renderedLoop;
        _renderedLoop = loop;
        try
        {
            // A loop passed over in one step still ends properly (its last callbacks, its end value).
            if (loopChanged && loop > previousLoop) Render(m_LoopType == LoopType.Yoyo && (previousLoop & 1) == 1 ? 0f : 1f, false);
            Render(backwards ? 1f - progress : progress, loopChanged && loop > 0 && m_LoopType == LoopType.Restart);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Tween on {Target ?? Id ?? GetType().Name}");
            if (m_Parent is null) Kill();
            else m_Parent.Kill();
            return;
        }
        if (m_Killed) return;

        SafeCall(m_OnUpdate, "OnUpdate");
        int completedLoops = atEnd ? Math.Max(m_Loops, 1) : loop;
        if (completedLoops < _completedLoops) _completedLoops = completedLoops;
        while (_completedLoops < completedLoops && !m_Killed)
        {
            _completedLoops++;
            SafeCall(m_OnStepComplete, "OnStepComplete");
        }
        if (atEnd && !m_Completed && !m_Killed)
        {
            m_Completed = true;
            SafeCall(m_OnComplete, "OnComplete");
        }
        else if (!atEnd) m_Completed = false;
    }

    void Startup()
    {
        m_Started = true;
        try { OnStartup(); }
        catch (Exception e)
        {
            Log.Exception(e, $"Starting tween on {Target ?? Id ?? GetType().Name}");
            if (m_Parent is null) Kill();
            return;
        }
        SafeCall(m_OnStart, "OnStart");
    }

    /// <summary>Reads the start values (called once, when the delay ends or on force-init).</summary>
    internal abstract void OnStartup();

    /// <summary>Shows the state at <paramref name="progress"/> (0 to 1, before easing) of the current loop.</summary>
    internal abstract void Render(float progress, bool restartedLoop);

    internal virtual void OnRewound() { }
    internal virtual void OnKilled() { }

    internal float EaseValue(float t) =>
        m_Curve is not null ? m_Curve.Evaluate(t) : Easing.Evaluate(m_Ease, t, m_Overshoot);

    internal bool TargetGone => Target is EngineObject eo && !eo.IsAlive;

    internal bool LinkGone => m_HasLink && !EngineObject.Exists(m_Link);

    internal static void SafeCall(Action? action, string what)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"Tween {what}"); }
    }
}
