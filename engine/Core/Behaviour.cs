using System.Collections;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Core;

/// <summary>
/// A component with an enabled flag, lifecycle callbacks and waiting routines.
/// Order: Awake once at first activation, OnEnable, Start before the first Update, then Update,
/// LateUpdate and FixedUpdate each frame or step; OnDisable and OnDestroy at the end.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_IsEnabledActive;      // OnEnable ran and OnDisable has not since
    internal bool m_StartPending;
    internal readonly int[] m_ListSlots = [-1, -1, -1];
    internal List<Routine>? m_Routines;
    Dictionary<Action, Routine>? _invokes;
    internal readonly BehaviourTraits m_Traits;

    protected Behaviour()
    {
        m_Traits = BehaviourTraits.Of(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || m_Destroyed) return;
            _enabled = value;
            if (m_Owner is not null) m_Owner.World.HierarchyChanges++;
            if (m_Owner is null || !m_Owner.ActiveInHierarchy || !m_Awoken) return;
            if (value) Lifecycle.EnableBehaviour(this);
            else Lifecycle.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, awake and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_IsEnabledActive && !m_Destroyed;

    internal void SetEnabledRaw(bool value) => _enabled = value;

    // ---- lifecycle callbacks ---------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    // The engine's way in to the protected callbacks.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void RunOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void RunOnApplicationQuit() => OnApplicationQuit();

    internal override void OnDestroying() => Lifecycle.DestroyBehaviour(this);

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>Starts a waiting routine owned by this behaviour; its first step runs now. The
    /// routine stops when this behaviour is disabled, its object deactivated, or either destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            Log.Error($"Routine not started: '{Name}' ({GetType().Name}) is inactive or disabled.");
            return Routine.CreateStopped(this);
        }
        var handle = new Routine(this, routine);
        (m_Routines ??= new List<Routine>()).Add(handle);
        World.Routines.Start(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this behaviour, running their finally blocks.</summary>
    public void StopAllRoutines()
    {
        if (m_Routines is null) return;
        foreach (Routine r in m_Routines.ToArray()) r.Stop();
        m_Routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => m_Routines?.Remove(routine);

    // ---- delayed calls ---------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(Action action, float delay) => StartInvoke(action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float rate)
    {
        if (rate <= 0f) throw new ArgumentOutOfRangeException(nameof(rate), rate, "The repeat rate must be positive.");
        StartInvoke(action, delay, rate);
    }

    public bool IsInvoking(Action action) => _invokes is not null && _invokes.TryGetValue(action, out Routine? r) && !r.IsDone;

    public void CancelInvoke(Action action)
    {
        if (_invokes is not null && _invokes.Remove(action, out Routine? r)) r.Stop();
    }

    public void CancelInvoke()
    {
        if (_invokes is null) return;
        foreach (Routine r in _invokes.Values) r.Stop();
        _invokes.Clear();
    }

    void StartInvoke(Action action, float delay, float rate)
    {
        CancelInvoke(action);
        Routine r = StartRoutine(InvokeRoutine(action, delay, rate));
        if (!r.IsDone) (_invokes ??= new Dictionary<Action, Routine>()).Add(action, r);
    }

    IEnumerator InvokeRoutine(Action action, float delay, float rate)
    {
        yield return new WaitForSeconds(delay);
        while (true)
        {
            try { action(); }
            catch (Exception e) { Log.Exception(e, $"Invoke on '{Name}'"); }
            if (rate <= 0f) break;
            yield return new WaitForSeconds(rate);
        }
        _invokes?.Remove(action);
    }
}

/// <summary>Run order for a behaviour type: lower runs earlier in each callback list (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
