/*
 * Advances one state of a controller, or two while a transition blends, and writes their motions
 * onto the hierarchy through an AnimationPose. Binding is lazy: clearing _bound makes the next
 * EnsureBound reload the parameter values and the default state. Each frame Step moves time on,
 * finishes a blend or tests transitions, then samples; Update then takes the animator out of the
 * callback lists if CanSleep finds nothing left to change. During sleep _time stands still and
 * SleptTime supplies the gap from the clock, so code that alters speed, clock, parameters or state
 * must call Wake.
 */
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

    AnimatorController? _controller;
    float _speed = 1f;
    AnimatorUpdateMode _updateMode;

    [NoClone] AnimationPose? _pose;
    /// <summary>
    /// The controller that _values and _state were set up for; null forces a fresh start at the
    /// next EnsureBound.
    /// </summary>
    [NoClone] AnimatorController? _bound;
    /// <summary>
    /// Current parameter values, indexed by AnimatorParameter.Index; bools and triggers are held as
    /// 0 or 1.
    /// </summary>
    [NoClone] float[] _values = [];
    /// <summary>
    /// _next is non-null only while a transition blends; _state stays the outgoing state until the
    /// blend ends.
    /// </summary>
    [NoClone] AnimatorState? _state, _next;
    /// <summary>
    /// All in seconds. _time and _nextTime are not wrapped at the state's length, because loop
    /// counts and exit times are worked out from them; SampleState wraps them for the motion.
    /// </summary>
    [NoClone] float _time, _nextTime, _blendElapsed, _blendDuration;
    [NoClone] bool _sleeping;
    [NoClone] double _sleptAt;
    [NoClone] bool _wasDisabled;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            // Must come before the new controller plays, so its channels capture the objects' own
            // values and not the old controller's last pose. No exit callbacks are raised.
            _pose?.Restore();
            _controller = value;
            _bound = null;
            Wake();
        }
    }

    public bool HasController => _controller is not null;

    /// <summary>Multiplies the playback rate of every state.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            // Wakes before the change so that time slept is counted at the old rate: 2 s asleep at
            // speed 1 adds 2 s, even if the new speed is 3.
            Wake();
            _speed = MathF.Max(0f, value);
        }
    }

    public AnimatorUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            // Wakes first because _sleptAt was read from the old mode's clock and can't be
            // compared with the other one.
            Wake();
            _updateMode = value;
        }
    }

    /// <summary>Kept for templates that turn it off; motions never move the root on their own.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>When false (the default) a re-enabled animator starts again from the default state with default parameters.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    /// <summary>True while the animator is out of the frame loop, waiting for something to change.</summary>
    public bool IsSleeping => _sleeping;

    /// <summary>A stable hash of a state or parameter name.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over UTF-16 units, relying on 32-bit wrap-around. Unlike string.GetHashCode it
        // gives the same result in every run, so hashes can be kept as constants.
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
    /// <summary>
    /// Stored as a float, so integers are exact only up to 16,777,216 in magnitude.
    /// </summary>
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
        // Setting an unchanged float, int or bool leaves a sleeping animator asleep; a trigger
        // call goes on to wake it in any case.
        if (_values[p.Index] == value && type != AnimatorParameterType.Trigger) return;
        Wake();
        _values[p.Index] = value;
    }

    float Get(string name, AnimatorParameterType type) =>
        Parameter(name, Animator.StringToHash(name), type) is { } p ? _values[p.Index] : 0f;

    AnimatorParameter? Parameter(string? name, int hash, AnimatorParameterType type)
    {
        // Without a controller, sets are dropped and gets return 0 with no warning; an unknown
        // name or a wrong type does log one.
        if (!EnsureBound()) return null;
        AnimatorParameter? p = _controller!.FindParameter(hash);
        if (p is null)
        {
            Log.Warning($"Animator on '{Name}': the controller '{_controller.Name}' has no parameter '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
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

    public bool HasState(int layer, int stateHash) => layer == 0 && _controller?.FindState(stateHash) is not null;

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(Animator.StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    void Play(int hash, int layer, float normalizedTime, string? name)
    {
        // Layers -1 (the default) and 0 both mean the single layer.
        if (layer > 0)
        {
            Log.Warning($"Animator on '{Name}': there is no layer {layer}.");
            return;
        }
        if (!EnsureBound()) return;
        AnimatorState? state = _controller!.FindState(hash);
        if (state is null)
        {
            Log.Warning($"Animator on '{Name}': the controller '{_controller.Name}' has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
            return;
        }
        Wake();
        // Negative infinity means no time was given: a state already playing without a blend
        // carries on, while anything else starts at 0. An explicit time restarts even the current
        // state, so 0.5 in a 2 s state jumps to 1 s.
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(state, _state) && _next is null) return;
            normalizedTime = 0f;
        }
        JumpTo(state, normalizedTime * state.Length);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0 || !EnsureBound() || _state is null) return default;
        // Adds the time slept instead of waking, so polling the state does not put the animator
        // back into the frame loop.
        return InfoOf(_state, _time + SleptTime(_state));
    }

    /// <summary>
    /// Needs no slept time, as an animator does not fall asleep while a transition is blending.
    /// </summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        layer == 0 && _next is not null ? InfoOf(_next, _nextTime) : default;

    public bool IsInTransition(int layer) => layer == 0 && _next is not null;

    /// <summary>Puts back every value the animator changed, binds the hierarchy again and starts over
    /// from the default state with default parameters.</summary>
    public void Rebind()
    {
        Wake();
        // Restored before binding again, so the next step captures defaults from the objects' own
        // values.
        _pose?.Restore();
        _bound = null;
        EnsureBound();
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now (0 applies the current pose).</summary>
    public void Update(float deltaTime)
    {
        // Brings _time up to date before stepping; the sleep check is left to the next frame's
        // Update.
        Wake();
        Step(MathF.Max(0f, deltaTime));
    }

    // ---- the frame -----------------------------------------------------------------------------

    protected override void Update()
    {
        FrameClock clock = World.Time;
        Step(_updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
        // Checked after Step, so the last pose of a finished state is already applied when the
        // updates stop.
        if (CanSleep()) Sleep();
    }

    protected override void OnEnable()
    {
        // Only the binding is dropped; the pose keeps its channels and the defaults it first
        // captured. An enable with no disable before it changes nothing, so parameters set earlier
        // survive.
        if (_wasDisabled && !KeepAnimatorStateOnDisable) _bound = null;
        _wasDisabled = false;
    }

    protected override void OnDisable()
    {
        _wasDisabled = true;
        // Must run before _sleeping is cleared, since SleptTime returns 0 for an animator that is
        // awake.
        if (_sleeping && _state is not null) _time += SleptTime(_state);
        _sleeping = false;
    }

    bool EnsureBound()
    {
        if (_controller is null) return false;
        if (ReferenceEquals(_bound, _controller))
        {
            IReadOnlyList<AnimatorParameter> added = _controller.Parameters;
            // Parameters are only appended and keep their index, so existing values stay valid:
            // growing from 3 to 5 keeps 0 to 2 and gives 3 and 4 their defaults.
            if (added.Count > _values.Length)
            {
                // Parameters declared after this animator started (a transition's trigger, say).
                int known = _values.Length;
                Array.Resize(ref _values, added.Count);
                for (int i = known; i < added.Count; i++) _values[i] = added[i].DefaultValue;
            }
            return true;
        }
        _bound = _controller;
        // The pose outlives a rebind, so what was animated before returns to its default if the
        // restarted states don't write it.
        _pose ??= new AnimationPose(Transform);
        IReadOnlyList<AnimatorParameter> ps = _controller.Parameters;
        _values = new float[ps.Count];
        for (int i = 0; i < ps.Count; i++) _values[i] = ps[i].DefaultValue;
        _state = _controller.DefaultState;
        _next = null;
        _time = 0f;
        return true;
    }

    void Step(float dt)
    {
        if (!EnsureBound() || _state is null) return;
        float d = dt * _speed;
        AnimatorState state = _state;
        // Normalised time before the step; Ready compares it with the time after to see whether an
        // exit time was crossed.
        float before = _time / state.Length;
        _time += d * state.Speed;
        if (_next is not null)
        {
            _nextTime += d * _next.Speed;
            // The blend runs at the animator's speed, not at that of either state. No transition
            // is tested until it is over.
            _blendElapsed += d;
            if (_blendElapsed >= _blendDuration) FinishTransition();
        }
        else
        {
            TryTransition(before, _time / state.Length);
        }
        Sample();
    }

    void TryTransition(float before, float now)
    {
        AnimatorController c = _controller!;
        // Transitions from any state come first, then the state's own, each in the order added;
        // the first one ready wins and ends the search.
        IReadOnlyList<AnimatorTransition> any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorTransition t = any[i];
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, _state)) continue;
            if (Ready(t, before, now)) { Begin(t); return; }
        }
        IReadOnlyList<AnimatorTransition> own = _state!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Ready(own[i], before, now)) { Begin(own[i]); return; }
    }

    bool Ready(AnimatorTransition t, float before, float now)
    {
        IReadOnlyList<AnimatorCondition> conditions = t.Conditions;
        // With neither a condition nor an exit time there is nothing to wait for, and such a
        // transition never fires.
        if (conditions.Count == 0 && !t.HasExitTime) return false;
        for (int i = 0; i < conditions.Count; i++)
            if (!conditions[i].Holds(_values[conditions[i].Parameter.Index])) return false;
        if (!t.HasExitTime) return true;
        float exit = t.ExitTime;
        // Without a looping source, which includes transitions from any state, the exit time is a
        // threshold: once it has passed, the transition can still fire whenever its conditions
        // come to hold.
        if (t.Source is not { Loop: true }) return now >= exit;
        // A looping state passes an exit time below 1 once per loop.
        if (exit < 1f) return MathF.Floor(now - exit) > MathF.Floor(before - exit);
        // An exit time of 1 or more on a looping state is crossed only once. The loop case above
        // works per crossing: with exit 0.75, going from 1.7 to 1.8 lifts the floor from 0 to 1
        // and fires, while 1.8 to 1.9 does not.
        return before < exit && now >= exit;
    }

    void Begin(AnimatorTransition t)
    {
        IReadOnlyList<AnimatorCondition> conditions = t.Conditions;
        // Uses up only the triggers this transition tests; others stay set for a later one.
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Parameter.Type == AnimatorParameterType.Trigger) _values[conditions[i].Parameter.Index] = 0f;
        float start = t.Offset * t.Destination.Length;
        if (t.Duration <= 0f)
        {
            JumpTo(t.Destination, start);
            return;
        }
        // From here _blendDuration is above 0, which Sample's division relies on. The step that
        // begins a blend still shows the old state alone, as the elapsed time is 0.
        _next = t.Destination;
        _nextTime = start;
        _blendElapsed = 0f;
        _blendDuration = t.Duration;
    }

    void FinishTransition()
    {
        AnimatorState old = _state!;
        // Taken before _time is overwritten. The callback comes last, so a handler sees the new
        // state and its own Play call is not overwritten.
        AnimatorStateInfo info = InfoOf(old, _time);
        _state = _next;
        _time = _nextTime;
        _next = null;
        old.RaiseExited(this, info);
    }

    void JumpTo(AnimatorState state, float time)
    {
        // Saved first because the callbacks run after the switch. Jumping to C while A blends into
        // B raises the exit of A, then B; jumping to B raises only A's. Restarting the same state
        // here raises none, whereas a finished blend into itself does.
        AnimatorState? old = _state, next = _next;
        float oldTime = _time, nextTime = _nextTime;
        _state = state;
        _time = time;
        _next = null;
        if (old is not null && !ReferenceEquals(old, state)) old.RaiseExited(this, InfoOf(old, oldTime));
        if (next is not null && !ReferenceEquals(next, state)) next.RaiseExited(this, InfoOf(next, nextTime));
    }

    void Sample()
    {
        AnimationPose pose = _pose!;
        pose.Begin();
        if (_next is null)
        {
            SampleState(pose, _state!, _time);
        }
        else
        {
            // The two weights add up to 1, so a value written by just one of the states blends
            // with its default for the rest.
            float w = Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);
            pose.Weight = 1f - w;
            SampleState(pose, _state!, _time);
            pose.Weight = w;
            SampleState(pose, _next, _nextTime);
        }
        pose.Apply();
    }

    void SampleState(AnimationPose pose, AnimatorState state, float time)
    {
        // A state without a motion writes nothing, so values animated earlier go back to their
        // defaults in Apply.
        if (state.Motion is not { } motion) return;
        float length = state.Length;
        // Looping time wraps into the length, also below zero: with length 1, 2.5 becomes 0.5 and
        // -0.25 becomes 0.75. Other states hold their first or last pose.
        float local = state.Loop ? time - MathF.Floor(time / length) * length : Math.Clamp(time, 0f, length);
        // A motion that throws is logged and the step goes on, so values it wrote before failing
        // are still applied.
        try { motion.Sample(pose, local); }
        catch (Exception e) { Log.Exception(e, $"Animator on '{Name}', state '{state.Name}'"); }
    }

    static AnimatorStateInfo InfoOf(AnimatorState s, float time) =>
        new(s.NameHash, s.FullPathHash, time / s.Length, s.Length, s.Loop, s.Speed);

    // ---- sleeping ------------------------------------------------------------------------------

    bool CanSleep()
    {
        if (_next is not null) return false;
        if (_controller is null || _state is not { } s) return true;   // nothing to play until a controller is set
        // With a zero speed the state's time does not move, so neither its pose nor an exit time
        // can bring a change.
        bool still = _speed <= 0f || s.Speed <= 0f;
        // A state without a motion has no pose to update and may sleep before its length is over,
        // unless a transition could fire.
        if (!still && s.Motion is not null && (s.Loop || _time < s.Length)) return false;
        return !CouldFire(_controller!.AnyStateTransitions, still) && !CouldFire(s.Transitions, still);
    }

    /// <summary>Whether a transition might fire without any parameter changing.</summary>
    bool CouldFire(IReadOnlyList<AnimatorTransition> transitions, bool still)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            if (t.Conditions.Count == 0)
            {
                // An exit time alone can fire just by time passing, so it keeps the animator awake
                // unless time stands still.
                if (t.HasExitTime && !still) return true;
                continue;
            }
            bool holds = true;
            foreach (AnimatorCondition c in t.Conditions)
                if (!c.Holds(_values[c.Parameter.Index])) { holds = false; break; }
            // Conditions that hold may be waiting only for an exit time, so this counts as
            // possible. If one fails, only a parameter change can help, and Set wakes the animator
            // for that.
            if (holds) return true;
        }
        return false;
    }

    double ClockNow
    {
        get
        {
            FrameClock clock = World.Time;
            // Has to be the clock whose deltas Update feeds to Step, or time slept would differ
            // from time played.
            return _updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledTimeExact : clock.GameTimeExact;
        }
    }

    /// <summary>
    /// Subtracts in double and narrows only the difference, so short gaps stay accurate late in a
    /// long session.
    /// </summary>
    float SleptTime(AnimatorState state) => _sleeping ? (float)(ClockNow - _sleptAt) * _speed * state.Speed : 0f;

    void Sleep()
    {
        _sleeping = true;
        _sleptAt = ClockNow;
        World.RemoveFromCallbackLists(this);
    }

    void Wake()
    {
        if (!_sleeping) return;
        // Folds the gap into _time while _sleeping is still true: a state that stopped at 1 s and
        // slept 3 s at normal speed resumes at 4 s.
        if (_state is not null) _time += SleptTime(_state);
        _sleeping = false;
        if (IsActiveAndEnabled && m_Started) World.AddToCallbackLists(this);
    }
}
