using System.Collections.Concurrent;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Core;

// Inside the namespace, so that the Devices class wins over the namespace of the same name.
using Bastionfray.Engine.Devices;

/// <summary>
/// Everything one run of the engine holds: objects, scenes, callback lists, routines, clocks,
/// systems and services. A world belongs to the thread that runs it: objects made on that thread
/// go into it, so two hosts on two threads keep two worlds side by side.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? s_current;

    /// <summary>The world running on this thread; a default one is made on first use outside a host.
    /// Code that has a component or object asks it for its world instead.</summary>
    public static World Current => s_current ??= new World(new ManualTimeSource(), null);

    /// <summary>The world the calling code runs for, also on a worker thread that a host's code started
    /// (see <see cref="Ambient"/>): what a callback raised off the main thread uses to find its world.</summary>
    public static World OfThisFlow => Ambient;

    // The world a flow runs for, passed on to the work it starts (tasks, threads, timers).
    static readonly AsyncLocal<World?> s_started = new();

    /// <summary>The world this code runs for: on a host's thread its world, on a worker thread the
    /// world of the code that started the work, else the thread's own. Process-wide facades
    /// (<see cref="Application"/>, <see cref="Screen"/>, <see cref="Log"/>, <see cref="Prefs"/>,
    /// <see cref="Devices"/>, <see cref="MainThread"/>) keep their state here.</summary>
    internal static World Ambient
    {
        get
        {
            World? own = s_current;
            World? started = s_started.Value;
            bool onOwnThread = own is not null && own.MainThreadId == Environment.CurrentManagedThreadId;
            if (!onOwnThread && started is not null) return started;
            World world = onOwnThread ? own! : Current;
            // What this flow starts from here on runs for the same world.
            if (!ReferenceEquals(started, world)) s_started.Value = world;
            return world;
        }
    }

    readonly CallbackList _update = new(0), _lateUpdate = new(1), _fixedUpdate = new(2);
    List<Behaviour> _pendingStarts = new(), _startBatch = new();
    readonly List<IEngineSystem> _systems = new();
    IEngineSystem[]? _systemsSnapshot;
    readonly List<(EngineObject Target, double At)> _delayedDestroys = new();
    readonly List<EngineObject> _dueDestroys = new();
    internal readonly HashSet<Behaviour> AppListeners = new();
    SceneObject? _templateHolder;
    int _templateBuildDepth;
    double _fixedAccumulator;

    /// <param name="seed">The seed of the world's random source; <see cref="WorldSeed"/> gives one when null.</param>
    public World(IRealTimeSource realTime, int? seed = null)
    {
        Seed = seed ?? WorldSeed.Next();
        Random = new EngineRandom(Seed);
        Time = new FrameClock(realTime);
        DeviceStandIns = new DeviceStandIns(this);
        Routines = new RoutineScheduler(this);
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    /// <summary>Makes a fresh world current on this thread, shutting the previous one down.</summary>
    internal static World Reset(IRealTimeSource? realTime = null, int? seed = null)
    {
        s_current?.Shutdown();
        s_current = new World(realTime ?? new ManualTimeSource(), seed);
        s_started.Value = s_current;
        return s_current;
    }

    public FrameClock Time { get; }

    /// <summary>What <see cref="Application"/> and <see cref="Screen"/> report while this world runs.</summary>
    internal ApplicationState App { get; } = new();

    /// <summary>The seed this world's random source started from: the same seed replays the same run.</summary>
    public int Seed { get; }

    /// <summary>The random source behind <see cref="EngineRandom"/>'s static shortcuts in this world.</summary>
    internal EngineRandom Random { get; }

    int _subSeeds;

    /// <summary>A seed for a random source of its own (a particle system's), following from this
    /// world's seed without taking a draw from <see cref="Random"/>.</summary>
    internal int NextSubSeed() => unchecked(Seed + Interlocked.Increment(ref _subSeeds) * (int)0x9E3779B9);

    /// <summary>The names of this world's layers.</summary>
    internal string?[] LayerNames { get; } = Layers.CreateDefaults();

    /// <summary>The calendar clock set for this world, or null for the system's.</summary>
    internal IDeviceClock? DeviceClock { get; set; }

    /// <summary>The content folder set for this world, or null for the program's own.</summary>
    internal string? ContentRoot { get; set; }

    /// <summary>This world's stored preferences.</summary>
    internal PrefsStore Prefs { get; } = new();

    /// <summary>The file and listeners this world's log lines go to.</summary>
    internal LogSinks LogSinks { get; } = new();

    /// <summary>The device services this world talks to.</summary>
    internal DeviceStandIns DeviceStandIns { get; }

    /// <summary>The thread this world runs on once a host binds it, and the work queued for it.</summary>
    internal int MainThreadId { get; set; } = -1;
    internal ConcurrentQueue<Action> MainQueue { get; } = new();

    /// <summary>The scene events' handlers of this world.</summary>
    internal Action<Scene>? SceneLoaded, SceneUnloading;

    /// <summary>The scenes only this world knows, by name.</summary>
    internal Dictionary<string, Action<World>> OwnScenes { get; } = new(StringComparer.Ordinal);

    /// <summary>The templates built in this world, by name.</summary>
    internal Dictionary<string, SceneObject> BuiltTemplates { get; } = new(StringComparer.Ordinal);

    /// <summary>The services of this world, filled by the composition root.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Hears each component attached and each service registered in this world; none in play.</summary>
    public ICreationWatch? CreationWatch
    {
        get => Services.Watch;
        set => Services.Watch = value;
    }

    /// <summary>The main thread's context, pumped at the start of every frame.</summary>
    public MainThreadContext? MainContext { get; set; }
    internal RoutineScheduler Routines { get; }
    public Scene ActiveScene { get; internal set; }
    public Scene PersistentScene { get; }
    internal string? PendingSceneLoad { get; set; }
    public int FixedStepCount { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Times the phases of each frame while set.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>True while the world runs on a host with a window (draw phases run).</summary>
    public bool IsDrawing { get; set; }

    public int ObjectCount => Objects.Count;

    /// <summary>Bumped whenever an object's layer changes (lets the physics keep layer-filtered results).</summary>
    internal int LayerChanges { get; set; }

    /// <summary>Bumped whenever any object gains or loses a component (lets engine modules keep what they read off components).</summary>
    internal int ComponentChanges { get; set; }

    /// <summary>Bumped whenever a transform changes parent or a behaviour is switched on or off (with
    /// <see cref="ComponentChanges"/>, lets engine modules keep what they found up the hierarchy).</summary>
    internal int HierarchyChanges { get; set; }

    /// <summary>The objects of this world and the indexes the scene-wide finds use.</summary>
    internal ObjectRegistry Objects { get; } = new();

    // ---- systems ---------------------------------------------------------------------------

    public void AddSystem(IEngineSystem system)
    {
        if (_systems.Contains(system)) return;
        int index = _systems.FindIndex(s => s.Order > system.Order);
        if (index < 0) _systems.Add(system);
        else _systems.Insert(index, system);
        _systemsSnapshot = null;
    }

    public void RemoveSystem(IEngineSystem system)
    {
        if (_systems.Remove(system)) _systemsSnapshot = null;
    }

    /// <summary>The systems as they stand now; a system added or removed during a pass changes the next pass.</summary>
    IEngineSystem[] Systems => _systemsSnapshot ??= _systems.ToArray();

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (IEngineSystem s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The system of type T, made and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IEngineSystem
    {
        T? existing = GetSystem<T>();
        if (existing is not null) return existing;
        T made = create();
        AddSystem(made);
        return made;
    }

    /// <summary>Raised when an object leaves the active hierarchy (deactivated or destroyed).</summary>
    public event Action<SceneObject>? ObjectDeactivated;

    internal void NotifyDeactivated(SceneObject so) => ObjectDeactivated?.Invoke(so);

    // ---- behaviours ------------------------------------------------------------------------

    internal void QueueStart(Behaviour b)
    {
        if (b.m_StartPending) return;
        b.m_StartPending = true;
        _pendingStarts.Add(b);
    }

    internal void AddToCallbackLists(Behaviour b)
    {
        if (b.m_Traits.HasUpdate) _update.Add(b);
        if (b.m_Traits.HasLateUpdate) _lateUpdate.Add(b);
        if (b.m_Traits.HasFixedUpdate) _fixedUpdate.Add(b);
    }

    internal void RemoveFromCallbackLists(Behaviour b)
    {
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _fixedUpdate.Remove(b);
    }

    void RunPendingStarts()
    {
        // Starts may create objects whose Start then runs in the same pass.
        for (int pass = 0; pass < 64 && _pendingStarts.Count > 0; pass++)
        {
            (_startBatch, _pendingStarts) = (_pendingStarts, _startBatch);
            try
            {
                foreach (Behaviour b in _startBatch) Lifecycle.RunStart(b);
            }
            finally { _startBatch.Clear(); }
        }
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds) =>
        _delayedDestroys.Add((target, Time.GameTimeExact + delaySeconds));

    void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.GameTimeExact;
        int kept = 0;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var d = _delayedDestroys[i];
            if (d.At > now) _delayedDestroys[kept++] = d;
            else _dueDestroys.Add(d.Target);
        }
        _delayedDestroys.RemoveRange(kept, _delayedDestroys.Count - kept);
        if (_dueDestroys.Count == 0) return;
        try
        {
            foreach (EngineObject o in _dueDestroys) EngineObject.Destroy(o);
        }
        finally { _dueDestroys.Clear(); }
    }

    // ---- templates -------------------------------------------------------------------------

    /// <summary>While a template is being built, new root objects go under the hidden, inactive holder.</summary>
    internal Transform? TemplateParentForNewRoots => _templateBuildDepth > 0 ? TemplateHolder.Transform : null;

    internal SceneObject TemplateHolder
    {
        get
        {
            if (_templateHolder is null || _templateHolder.m_Destroyed)
            {
                int depth = _templateBuildDepth;
                _templateBuildDepth = 0;
                _templateHolder = new SceneObject("[Templates]") { IsHidden = true };
                _templateHolder.SetActive(false);
                _templateHolder.DontDestroyOnLoad();
                _templateBuildDepth = depth;
            }
            return _templateHolder;
        }
    }

    internal void BeginTemplateBuild() => _templateBuildDepth++;
    internal void EndTemplateBuild() => _templateBuildDepth--;

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>
    /// For the main thread once frames no longer run (at a quit): runs the work posted to it, as a frame
    /// would, until <paramref name="task"/> has ended or <paramref name="bound"/> has passed; true when it ended.
    /// </summary>
    public bool RunPostedWorkUntil(Task task, TimeSpan bound)
    {
        ArgumentNullException.ThrowIfNull(task);
        using var timeout = new CancellationTokenSource(bound);
        while (!task.IsCompleted && !timeout.IsCancellationRequested)
        {
            MainContext?.Pump();
            MainThread.Drain(this);
            if (!task.IsCompleted) ((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromMilliseconds(10));
        }
        return task.IsCompleted;
    }

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (IsShutDown) throw new InvalidOperationException("The world has been shut down.");
        FrameProfiler? profiler = Profiler;
        bool ownsProfile = profiler is { InFrame: false };
        profiler?.StartFrame();
        FrameClock t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTimeExact += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta * t.TimeScale, t.MaximumDeltaTime);
        t.DeltaTime = scaled;
        t.GameTimeExact += scaled;

        foreach (IEngineSystem s in Systems) Guard(s, "FrameStart", static x => x.FrameStart());

        MainContext?.Pump();
        MainThread.Drain(this);

        if (PendingSceneLoad is { } scene)
        {
            PendingSceneLoad = null;
            Scenes.LoadNow(scene);
        }

        profiler?.Mark(FramePhase.Input);
        RunPendingStarts();
        RunFixedSteps(scaled);
        profiler?.Mark(FramePhase.FixedSteps);

        foreach (IEngineSystem s in Systems) Guard(s, "PointerEvents", static x => x.PointerEvents());

        RunPendingStarts();
        _update.Invoke(static b => Lifecycle.Call(b, "Update", static x => x.RunUpdate()));
        Routines.RunFramePhase();
        RunDelayedDestroys();
        profiler?.Mark(FramePhase.Update);
        _lateUpdate.Invoke(static b => Lifecycle.Call(b, "LateUpdate", static x => x.RunLateUpdate()));

        foreach (IEngineSystem s in Systems) Guard(s, "Layout", static x => x.Layout());
        profiler?.Mark(FramePhase.LateUpdate);
        if (IsDrawing)
            foreach (IEngineSystem s in Systems) Guard(s, "Draw", static x => x.Draw());
        profiler?.Mark(FramePhase.Draw);

        Routines.RunEndOfFrame();
        foreach (IEngineSystem s in Systems) Guard(s, "FrameEnd", static x => x.FrameEnd());
        Objects.Compact();
        profiler?.Mark(FramePhase.FrameEnd);
        if (ownsProfile) EndProfiledFrame();
    }

    /// <summary>Lays out and draws what the world holds now, running nothing else of a frame: the still a host shows
    /// while a scene is still being built.</summary>
    internal void DrawStill()
    {
        foreach (IEngineSystem s in Systems) Guard(s, "Layout", static x => x.Layout());
        if (IsDrawing)
            foreach (IEngineSystem s in Systems) Guard(s, "Draw", static x => x.Draw());
    }

    /// <summary>Hands the profiled frame over; hosts that time more after the world's frame call this themselves.</summary>
    internal void EndProfiledFrame() => Profiler?.EndFrame(GetSystem<RenderSystem>()?.LastStats ?? default, Time.FrameCount);

    /// <summary>Drops the part of a fixed step that has built up, so the next step comes a whole step from
    /// now: what starts now meets its fixed steps in the same frames whatever ran before.</summary>
    internal void ResetFixedStepPhase() => _fixedAccumulator = 0;

    void RunFixedSteps(float scaledDelta)
    {
        FrameClock t = Time;
        _fixedAccumulator += scaledDelta;
        // Never queue more catch-up than one maximum frame.
        _fixedAccumulator = Math.Min(_fixedAccumulator, t.MaximumDeltaTime + t.FixedDeltaTime);
        for (int steps = 0; steps < t.MaximumFixedStepsPerFrame && _fixedAccumulator >= t.FixedDeltaTime - 1e-7; steps++)
        {
            double step = t.FixedDeltaTime;
            _fixedAccumulator -= step;
            t.FixedTimeExact += step;
            FixedStepCount++;
            t.InFixedStep = true;
            try
            {
                _fixedUpdate.Invoke(static b => Lifecycle.Call(b, "FixedUpdate", static x => x.RunFixedUpdate()));
                foreach (IEngineSystem s in Systems) Guard(s, "FixedStep", static x => x.FixedStep());
            }
            finally { t.InFixedStep = false; }
            Routines.RunAfterFixedStep();
        }
    }

    static void Guard(IEngineSystem system, string phase, Action<IEngineSystem> call)
    {
        try { call(system); }
        catch (Exception e) { Log.Exception(e, $"{system.GetType().Name}.{phase}"); }
    }

    // ---- application events ----------------------------------------------------------------

    internal void BroadcastPause(bool paused)
    {
        foreach (Behaviour b in AppListeners.ToArray())
            if (b.IsActiveAndEnabled) Lifecycle.Call(b, "OnApplicationPause", x => x.RunOnApplicationPause(paused));
    }

    internal void BroadcastFocus(bool focused)
    {
        foreach (Behaviour b in AppListeners.ToArray())
            if (b.IsActiveAndEnabled) Lifecycle.Call(b, "OnApplicationFocus", x => x.RunOnApplicationFocus(focused));
    }

    internal void BroadcastQuit()
    {
        foreach (Behaviour b in AppListeners.ToArray())
            if (b.IsActiveAndEnabled) Lifecycle.Call(b, "OnApplicationQuit", static x => x.RunOnApplicationQuit());
    }

    /// <summary>Destroys every object and stops the systems. The world cannot run afterwards.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        foreach (SceneObject so in Objects.Objects.ToArray())
            if (!so.m_Destroyed && so.Transform.Parent is null) EngineObject.Destroy(so);
        foreach (IEngineSystem s in Systems) Guard(s, "Shutdown", static x => x.Shutdown());
        _systems.Clear();
        _systemsSnapshot = null;
        Services.Clear();
        DeviceStandIns.Reset();
        IsShutDown = true;
    }
}
