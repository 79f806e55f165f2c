using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value the transitions of a controller test.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue, int index)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The value at start and after a rebind (bools and triggers 0 or 1).</summary>
    public float DefaultValue { get; }

    internal int Index { get; }
}

/// <summary>
/// The states, transitions and parameters an <see cref="Animator"/> plays, built in code and
/// shared by every animator that uses it. The first state added is the default one.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorParameter> _parameters = new();
    readonly Dictionary<int, AnimatorState> _statesByHash = new();
    readonly Dictionary<int, AnimatorParameter> _parametersByHash = new();
    readonly List<AnimatorTransition> _anyState = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Transitions tested from whatever state plays, before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorState? DefaultState { get; set; }

    /// <summary>Adds a state; without a length it lasts as long as its motion, or 1 s without one.</summary>
    public AnimatorState AddState(string name, IAnimationMotion? motion = null, float? length = null, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(this, name, motion, length, loop);
        if (!_statesByHash.TryAdd(state.NameHash, state)) throw new ArgumentException($"The controller '{Name}' already has a state '{name}'.", nameof(name));
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));
    public AnimatorState? FindState(int nameHash) => _statesByHash.GetValueOrDefault(nameHash);

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);
    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorParameter AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    AnimatorParameter AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var p = new AnimatorParameter(name, type, value, _parameters.Count);
        if (!_parametersByHash.TryAdd(p.NameHash, p)) throw new ArgumentException($"The controller '{Name}' already has a parameter '{name}'.", nameof(name));
        _parameters.Add(p);
        return p;
    }

    public AnimatorParameter? FindParameter(string name) => FindParameter(Animator.StringToHash(name));
    public AnimatorParameter? FindParameter(int nameHash) => _parametersByHash.GetValueOrDefault(nameHash);

    internal AnimatorParameter ParameterOrAdd(string name, AnimatorParameterType type) =>
        FindParameter(name) ?? AddParameter(name, type, 0f);

    /// <summary>A transition taken from any state (the destination included) when its conditions hold.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        Check(destination);
        var t = new AnimatorTransition(this, null, destination);
        _anyState.Add(t);
        return t;
    }

    internal void Check(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state.Controller, this)) throw new ArgumentException($"The state '{state.Name}' belongs to another controller.", nameof(state));
    }

    public override string ToString() => Name;
}

/// <summary>
/// One state of a controller: a motion sampled over the state's time, its length and loop flag,
/// its outgoing transitions, the behaviours it carries, and a callback when an animator leaves it.
/// </summary>
public sealed class AnimatorState
{
    readonly List<AnimatorTransition> _transitions = new();
    readonly List<StateMachineBehaviour> _behaviours = new();
    readonly float? _length;

    internal AnimatorState(AnimatorController controller, string name, IAnimationMotion? motion, float? length, bool loop)
    {
        if (length is <= 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A state's length must be positive.");
        Controller = controller;
        Name = name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash("Base Layer." + name);
        Motion = motion;
        _length = length;
        Loop = loop;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    public IAnimationMotion? Motion { get; }
    public bool Loop { get; set; }

    /// <summary>Playback rate of this state (1 = its own length in seconds).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds from start to end at speed 1.</summary>
    public float Length => _length ?? (Motion is { Length: > 0f } m ? m.Length : 1f);

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Called when an animator leaves this state: at the end of the blend out, or at once
    /// when it jumps away (Play, a transition without blend). A rebind or a restart after the
    /// animator was disabled starts over without calling it.</summary>
    public event Action<Animator, AnimatorStateInfo>? Exited;

    /// <summary>The behaviours this state carries, in the order they were added.</summary>
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    /// <summary>Adds a behaviour to this state; it hears every animator that leaves it.</summary>
    public T AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var behaviour = new T();
        _behaviours.Add(behaviour);
        return behaviour;
    }

    internal void RaiseExited(Animator animator, AnimatorStateInfo info)
    {
        foreach (StateMachineBehaviour b in _behaviours.ToArray())
        {
            try { b.OnStateExit(animator, info, 0); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name} leaving state '{Name}' on '{animator.Name}'"); }
        }
        if (Exited is null) return;
        try { Exited(animator, info); }
        catch (Exception e) { Log.Exception(e, $"Exit of state '{Name}' on '{animator.Name}'"); }
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        Controller.Check(destination);
        var t = new AnimatorTransition(Controller, this, destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, AnimatorParameter Parameter, float Threshold)
{
    internal bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0f,
        AnimatorConditionMode.IfNot => value == 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        AnimatorConditionMode.Equals => value == Threshold,
        _ => value != Threshold,
    };
}

/// <summary>
/// A way from one state to another: taken when all conditions hold and, with an exit time, once the
/// source's normalised time reaches it; the two states then blend over <see cref="Duration"/>
/// seconds. Triggers a taken transition tests are used up.
/// </summary>
public sealed class AnimatorTransition
{
    readonly AnimatorController _controller;
    readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        _controller = controller;
        Source = source;
        Destination = destination;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source at which the transition may be taken (1 = its end).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Blend time in seconds.</summary>
    public float Duration { get; set; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>For transitions from any state: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        AnimatorParameter p = _controller.FindParameter(parameter)
            ?? throw new ArgumentException($"The controller '{_controller.Name}' has no parameter '{parameter}'.", nameof(parameter));
        _conditions.Add(new AnimatorCondition(mode, p, threshold));
        return this;
    }

    /// <summary>Taken when the trigger is set (declared on the controller if it is not yet).</summary>
    public AnimatorTransition OnTrigger(string trigger)
    {
        _controller.ParameterOrAdd(trigger, AnimatorParameterType.Trigger);
        return AddCondition(AnimatorConditionMode.If, 0f, trigger);
    }

    /// <summary>Taken while the bool has this value (declared on the controller if it is not yet).</summary>
    public AnimatorTransition When(string boolean, bool value)
    {
        _controller.ParameterOrAdd(boolean, AnimatorParameterType.Bool);
        return AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0f, boolean);
    }

    /// <summary>Taken once the source reaches <paramref name="exitTime"/> (normalised).</summary>
    public AnimatorTransition AtEnd(float exitTime = 1f)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }

    public AnimatorTransition Blend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}

/// <summary>What an animator plays on a layer: the state's hashes, its normalised time (the whole
/// part counts finished loops) and its length in seconds.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>Whether this is the state of that name (short or "Base Layer." path).</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }
}
