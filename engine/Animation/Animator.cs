using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on this object's hierarchy, after every
/// other Update of the frame, on scaled time (or unscaled). Parameters drive the transitions;
/// <see cref="Play(string, int, float)"/> jumps to a state. An animator with nothing left to do
/// (a finished or still state, no transition that could fire) leaves the frame loop until a
/// parameter or call wakes it; its state's time still runs.
/// Only layer 0 exists.
/// </summary>
[ExecutionOrder(UpdateOrder)]
public sealed class Animator : Behaviour
{
    /// <summary>Animators update after the game's own Update callbacks.</summary>
    public const int UpdateOrder = 1_000_000;

    AnimatorController? m_Controller;
    float m_Speed = 1f;
    AnimatorUpdateMode m_UpdateMode;

    [NoClone] AnimationPose? m_Pose;
    [NoClone] AnimatorController? m_Bound;
    [NoClone] float[] m_Values = [];
    [NoClone] AnimatorState? m_State, m_Next;
    [NoClone] float m_Time, m_NextTime, m_BlendElapsed, m_BlendDuration;
    [NoClone] bool m_Sleeping;
    [NoClone] double m_SleptAt;
    [NoClone] bool m_WasDisabled;

    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            if (ReferenceEquals(m_Controller, value)) return;
            m_Pose?.Restore();
            m_Controller = value;
            m_Bound = null;
            Wake();
        }
    }

    public bool HasController => m_Controller is not null;

    /// <summary>Multiplies the playback rate of every state.</summary>
    public float Speed
    {
        get => m_Speed;
        set
        {
            Wake();
            m_Speed = MathF.Max(0f, value);
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => m_UpdateMode;
        set
        {
            Wake();
            m_UpdateMode = value;
        }
    }

    /// <summary>Kept for templates that turn it off; motions never move the root on their own.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>When false (the default) a re-enabled animator starts again from the default state with default parameters.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    /// <summary>True while the animator is out of the frame loop, waiting for something to change.</summary>
    public bool IsSleeping => m_Sleeping;

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (int)h;
    }

    // ---- parameters --------------------------------------------------------------------------

    public void SetTrigger(string name) => Set(name, Animator.StringToHash(name), AnimatorParameterType.Trigger, 1f);
    public void SetTrigger(int id) => Set(null, id, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, Animator.StringToHash(name), AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(int id) => Set(null, id, AnimatorParameterType.Trigger, 0f);
    public void SetBool(string name, bool value) => Set(name, Animator.StringToHash(name), AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(null, id, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, Animator.StringToHash(name), AnimatorParameterType.Float, value);
    public void SetFloat(int id, float value) => Set(null, id, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, Animator.StringToHash(name), AnimatorParameterType.Int, value);
    public void SetInteger(int id, int value) => Set(null, id, AnimatorParameterType.Int, value);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    void Set(string? name, int hash, AnimatorParameterType type, float value)
    {
        if (Parameter(name, hash, type) is not { } p) return;
        if (m_Values[p.Index] == value && type != AnimatorParameterType.Trigger) return;
        Wake();
        m_Values[p.Index] = value;
    }

    float Get(string name, AnimatorParameterType type) =>
        Parameter(name, Animator.StringToHash(name), type) is { } p ? m_Values[p.Index] : 0f;

    AnimatorParameter? Parameter(string? name, int hash, AnimatorParameterType type)
    {
        if (!EnsureBound()) return null;
        AnimatorParameter? p = m_Controller!.FindParameter(hash);
        if (p is null)
        {
            Log.Warning($"Animator on '{Name}': the controller '{m_Controller.Name}' has no parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
            return null;
        }
        if (p.Type != type)
        {
            Log.Warning($"Animator on '{Name}': the parameter '{p.Name}' is a {p.Type}, not a {type}.");
            return null;
        }
        return p;
    }

    // ---- states --------------------------------------------------------------------------------

    public bool HasState(int layer, int stateHash) => layer == 0 && m_Controller?.FindState(stateHash) is not null;

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(Animator.StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (layer > 0)
        {
            Log.Warning($"Animator on '{Name}': there is no layer {layer}.");
            return;
        }
        if (!EnsureBound()) return;
        AnimatorState? state = m_Controller!.FindState(hash);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}': the controller '{m_Controller.Name}' has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
            return;
        }
        Wake();
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(state, m_State) && m_Next is null) return;
            normalizedTime = 0f;
        }
        JumpTo(state, normalizedTime * state.Length);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0 || !EnsureBound() || m_State is null) return default;
        return InfoOf(m_State, m_Time + SleptTime(m_State));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        layer == 0 && m_Next is not null ? InfoOf(m_Next, m_NextTime) : default;

    public bool IsInTransition(int layer) => layer == 0 && m_Next is not null;

    /// <summary>Puts back every value the animator changed, binds the hierarchy again and starts over
    /// from the default state with default parameters.</summary>
    public void Rebind()
    {
        Wake();
        m_Pose?.Restore();
        m_Bound = null;
        EnsureBound();
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now (0 applies the current pose).</summary>
    public void Update(float deltaTime)
    {
        Wake();
        Step(MathF.Max(0f, deltaTime));
    }

    // ---- the frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        FrameClock clock = World.Time;
        Step(m_UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
        if (CanSleep()) Sleep();
    }

    protected override void OnEnable()
    {
        if (m_WasDisabled && !KeepAnimatorStateOnDisable) m_Bound = null;
        m_WasDisabled = false;
    }

    protected override void OnDisable()
    {
        m_WasDisabled = true;
        if (m_Sleeping && m_State is not null) m_Time += SleptTime(m_State);
        m_Sleeping = false;
    }

    bool EnsureBound()
    {
        if (m_Controller is null) return false;
        if (ReferenceEquals(m_Bound, m_Controller))
        {
            IReadOnlyList<AnimatorParameter> added = m_Controller.Parameters;
            if (added.Count > m_Values.Length)
            {
                // Parameters declared after this animator started (a transition's trigger, say).
                int known = m_Values.Length;
                Array.Resize(ref m_Values, added.Count);
                for (int i = known; i < added.Count; i++) m_Values[i] = added[i].DefaultValue;
            }
            return true;
        }
        m_Bound = m_Controller;
        m_Pose ??= new AnimationPose(Transform);
        IReadOnlyList<AnimatorParameter> ps = m_Controller.Parameters;
        m_Values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) m_Values[i] = ps[i].DefaultValue;
        m_State = m_Controller.DefaultState;
        m_Next = null;
        m_Time = 0f;
        return true;
    }

    void Step(float dt)
    {
        if (!EnsureBound() || m_State is null) return;
        float d = dt * m_Speed;
        AnimatorState state = m_State;
        float before = m_Time / state.Length;
        m_Time += d * state.Speed;
        if (m_Next is not null)
        {
            m_NextTime += d * m_Next.Speed;
            m_BlendElapsed += d;
            if (m_BlendElapsed >= m_BlendDuration) FinishTransition();
        }
        else
        {
            TryTransition(before, m_Time / state.Length);
        }
        Sample();
    }

    void TryTransition(float before, float now)
    {
        AnimatorController c = m_Controller!;
        IReadOnlyList<AnimatorTransition> any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorTransition t = any[i];
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, m_State)) continue;
            if (Ready(t, before, now)) { Begin(t); return; }
        }
        IReadOnlyList<AnimatorTransition> own = m_State!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Ready(own[i], before, now)) { Begin(own[i]); return; }
    }

    bool Ready(AnimatorTransition t, float before, float now)
    {
        IReadOnlyList<AnimatorCondition> conditions = t.Conditions;
        if (conditions.Count == 0 && !t.HasExitTime) return false;
        for (int i = 0; i < conditions.Count; i++)
            if (!conditions[i].Holds(m_Values[conditions[i].Parameter.Index])) return false;
        if (!t.HasExitTime) return true;
        float exit = t.ExitTime;
        if (t.Source is not { Loop: true }) return now >= exit;
        // A looping state passes an exit time below 1 once per loop.
        if (exit < 1f) return MathF.Floor(now - exit) > MathF.Floor(before - exit);
        return before < exit && now >= exit;
    }

    void Begin(AnimatorTransition t)
    {
        IReadOnlyList<AnimatorCondition> conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Parameter.Type == AnimatorParameterType.Trigger) m_Values[conditions[i].Parameter.Index] = 0f;
        float start = t.Offset * t.Destination.Length;
        if (t.Duration <= 0f)
        {
            JumpTo(t.Destination, start);
            return;
        }
        m_Next = t.Destination;
        m_NextTime = start;
        m_BlendElapsed = 0f;
        m_BlendDuration = t.Duration;
    }

    void FinishTransition()
    {
        AnimatorState old = m_State!;
        AnimatorStateInfo info = InfoOf(old, m_Time);
        m_State = m_Next;
        m_Time = m_NextTime;
        m_Next = null;
        old.RaiseExited(this, info);
    }

    void JumpTo(AnimatorState state, float time)
    {
        AnimatorState? old = m_State, next = m_Next;
        float oldTime = m_Time, nextTime = m_NextTime;
        m_State = state;
        m_Time = time;
        m_Next = null;
        if (old is not null && !ReferenceEquals(old, state)) old.RaiseExited(this, InfoOf(old, oldTime));
        if (next is not null && !ReferenceEquals(next, state)) next.RaiseExited(this, InfoOf(next, nextTime));
    }

    void Sample()
    {
        AnimationPose pose = m_Pose!;
        pose.Begin();
        if (m_Next is null)
        {
            SampleState(pose, m_State!, m_Time);
        }
        else
        {
            float w = Math.Clamp(m_BlendElapsed / m_BlendDuration, 0f, 1f);
            pose.Weight = 1f - w;
            SampleState(pose, m_State!, m_Time);
            pose.Weight = w;
            SampleState(pose, m_Next, m_NextTime);
        }
        pose.Apply();
    }

    void SampleState(AnimationPose pose, AnimatorState state, float time)
    {
        if (state.Motion is not { } motion) return;
        float length = state.Length;
        float local = state.Loop ? time - MathF.Floor(time / length) * length : Math.Clamp(time, 0f, length);
        try { motion.Sample(pose, local); }
        catch (Exception e) { Log.Exception(e, $"Animator on '{Name}', state '{state.Name}'"); }
    }

    static AnimatorStateInfo InfoOf(AnimatorState s, float time) =>
        new(s.NameHash, s.FullPathHash, time / s.Length, s.Length, s.Loop, s.Speed);

    // ---- sleeping ------------------------------------------------------------------------------

    bool CanSleep()
    {
        if (m_Next is not null) return false;
        if (m_Controller is null || m_State is not { } s) return true;   // nothing to play until a controller is set
        bool still = m_Speed <= 0f || s.Speed <= 0f;
        if (!still && s.Motion is not null && (s.Loop || m_Time < s.Length)) return false;
        return !CouldFire(m_Controller!.AnyStateTransitions, still) && !CouldFire(s.Transitions, still);
    }

    /// <summary>Whether a transition might fire without any parameter changing.</summary>
    bool CouldFire(IReadOnlyList<AnimatorTransition> transitions, bool still)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            if (t.Conditions.Count == 0)
            {
                if (t.HasExitTime && !still) return true;
                continue;
            }
            bool holds = true;
            foreach (AnimatorCondition c in t.Conditions)
                if (!c.Holds(m_Values[c.Parameter.Index])) { holds = false; break; }
            if (holds) return true;
        }
        return false;
    }

    double ClockNow
    {
        get
        {
            FrameClock clock = World.Time;
            return m_UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledTimeExact : clock.GameTimeExact;
        }
    }

    float SleptTime(AnimatorState state) => m_Sleeping ? (float)(ClockNow - m_SleptAt) * m_Speed * state.Speed : 0f;

    void Sleep()
    {
        m_Sleeping = true;
        m_SleptAt = ClockNow;
        World.RemoveFromCallbackLists(this);
    }

    void Wake()
    {
        if (!m_Sleeping) return;
        if (m_State is not null) m_Time += SleptTime(m_State);
        m_Sleeping = false;
        if (IsActiveAndEnabled && m_Started) World.AddToCallbackLists(this);
    }
}
