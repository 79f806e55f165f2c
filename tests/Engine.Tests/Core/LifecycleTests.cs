/*
 * Pins the order in which a behaviour's callbacks run, from waking to destruction, along with
 * singletons and scene loads. The behaviours append to the shared list s_events, with Recorder
 * putting its Id in front of each callback's name. A test changes objects, steps frames through
 * EngineFixture and compares the whole list, so an extra or misplaced call fails as surely as a
 * missing one. The constructor empties the list because it outlives each test's instance.
 */
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    readonly EngineFixture _engine = new();
    /// <summary>
    /// Static because the nested behaviours have no reference to the test instance. Sharing it
    /// works because xUnit runs the tests of one class one after another.
    /// </summary>
    static readonly List<string> s_events = new();

    public LifecycleTests() => s_events.Clear();
    public void Dispose() => _engine.Dispose();

    class Recorder : Behaviour
    {
        public string Id = "?";
        public Action? OnUpdateOnce;
        protected override void Awake() => s_events.Add(Id + ".Awake");
        protected override void OnEnable() => s_events.Add(Id + ".OnEnable");
        protected override void Start() => s_events.Add(Id + ".Start");
        protected override void Update()
        {
            s_events.Add(Id + ".Update");
            Action? once = OnUpdateOnce;
            // Cleared before the call, so the action runs once even if it throws, and an action
            // that sets a new one keeps it for the next Update.
            OnUpdateOnce = null;
            once?.Invoke();
        }
        protected override void LateUpdate() => s_events.Add(Id + ".LateUpdate");
        protected override void OnDisable() => s_events.Add(Id + ".OnDisable");
        protected override void OnDestroy() => s_events.Add(Id + ".OnDestroy");
    }

    static Recorder Add(SceneObject so, string id)
    {
        // The id must be known before Awake runs, so attach to an inactive object first.
        bool active = so.ActiveSelf;
        so.SetActive(false);
        var r = so.AddComponent<Recorder>();
        r.Id = id;
        // For an object that was active, Awake and OnEnable run inside this call, now that the id
        // is set. One that was inactive, or sits under an inactive parent, records nothing yet.
        so.SetActive(active);
        return r;
    }

    [Fact]
    public void CreatedActive_RunsAwakeEnableAtOnce_StartBeforeFirstUpdate()
    {
        var so = new SceneObject("a");
        Add(so, "A");
        Assert.Equal(["A.Awake", "A.OnEnable"], s_events);
        _engine.Frame();
        _engine.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], s_events);
    }

    [Fact]
    public void CreatedInactive_WakesOnlyWhenActivated_AwakeOnce()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        Add(child, "C");
        _engine.Frame();
        Assert.Empty(s_events);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], s_events);
        // Switched off and on before any frame has run: OnEnable repeats, Awake does not, and
        // Start still waits for the frame.
        parent.SetActive(false);
        parent.SetActive(true);
        _engine.Frame();
        Assert.Equal(["C.Awake", "C.OnEnable", "C.OnDisable", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate"], s_events);
    }

    [Fact]
    public void CreatedDuringAnotherUpdate_StartsNextFrame()
    {
        var a = Add(new SceneObject("a"), "A");
        _engine.Frame();
        s_events.Clear();
        // B is created in the middle of A's Update, so it wakes and is enabled at once but gets
        // neither Start nor LateUpdate in that frame.
        a.OnUpdateOnce = () => Add(new SceneObject("b"), "B");
        _engine.Frame();
        Assert.Equal(["A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], s_events);
        s_events.Clear();
        _engine.Frame();
        // B.Start comes before A.Update: waiting starts are run ahead of the frame's updates.
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], s_events);
    }

    [Fact]
    public void DisabledComponent_AwakesButDoesNotEnableOrStart()
    {
        var so = new SceneObject("a");
        so.SetActive(false);
        var r = so.AddComponent<Recorder>();
        r.Id = "A";
        // Set while the object is still inactive; otherwise OnEnable would already have run.
        r.Enabled = false;
        so.SetActive(true);
        _engine.Frame();
        Assert.Equal(["A.Awake"], s_events);
        Assert.False(r.IsActiveAndEnabled);
        r.Enabled = true;
        _engine.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], s_events);
    }

    [Fact]
    public void Destroy_RunsDisableThenDestroy_AndReadsAsMissing()
    {
        var so = new SceneObject("a");
        var r = Add(so, "A");
        var child = new SceneObject("child", so.Transform);
        Component childRecorder = Add(child, "C");
        _engine.Frame();
        s_events.Clear();

        EngineObject.Destroy(so);
        // The child goes before its parent, and each component is disabled before it is destroyed.
        // All of it happens inside the Destroy call, with no frame in between.
        Assert.Equal(["C.OnDisable", "C.OnDestroy", "A.OnDisable", "A.OnDestroy"], s_events);
        Assert.True(r.DestroyCancellationToken.IsCancellationRequested);
        Assert.False(r.IsAlive);
        Assert.Null(SceneObject.Find("a"));
        // The variable still refers to an object, but the engine's == treats a destroyed one as
        // null. childRecorder is declared as Component to check the same comparison through the
        // base type.
        Assert.True(r == null);
        Assert.True(so == null);
        Assert.True(childRecorder == null);
        _engine.Frame();
        Assert.DoesNotContain("A.Update", s_events);
    }

    [Fact]
    public void DestroyComponentAlone_LeavesObject()
    {
        var so = new SceneObject("a");
        var r = Add(so, "A");
        // Taken before the destruction, to show that a token already handed out is cancelled.
        CancellationToken token = r.DestroyCancellationToken;
        EngineObject.Destroy(r);
        Assert.True(token.IsCancellationRequested);
        Assert.True(so.IsAlive);
        Assert.Null(so.GetComponent<Recorder>());
    }

    [Fact]
    public void DestroyAfterDelay_UsesScaledTime()
    {
        var so = new SceneObject("a");
        // Due at 0.5 seconds: still alive after 0.4, gone after 0.4 + 0.2 = 0.6.
        EngineObject.Destroy(so, 0.5f);
        _engine.Host.RunSeconds(0.4f);
        Assert.True(so.IsAlive);
        _engine.Host.RunSeconds(0.2f);
        Assert.False(so.IsAlive);
    }

    [ExecutionOrder(-1)]
    class First : Behaviour
    {
        protected override void Update() => s_events.Add("First");
    }

    class Second : Behaviour
    {
        protected override void Update() => s_events.Add("Second");
    }

    [Fact]
    public void ExecutionOrder_RunsLowerFirstRegardlessOfCreation()
    {
        // Second is created first, so running in order of creation would give the opposite result.
        new SceneObject("b").AddComponent<Second>();
        new SceneObject("a").AddComponent<First>();
        _engine.Frame();
        Assert.Equal(["First", "Second"], s_events);
    }

    class SelfDeactivating : Behaviour
    {
        protected override void OnEnable()
        {
            s_events.Add("OnEnable");
            // Deactivates the object while it is still being enabled. OnDisable must follow, and
            // Start must not run, as the object is inactive by the time the frame comes.
            SceneObject.SetActive(false);
        }
        protected override void OnDisable() => s_events.Add("OnDisable");
        protected override void Start() => s_events.Add("Start");
    }

    [Fact]
    public void OnEnable_MayDeactivateItsOwnObject()
    {
        var so = new SceneObject("a");
        so.AddComponent<SelfDeactivating>();
        _engine.Frame();
        Assert.Equal(["OnEnable", "OnDisable"], s_events);
        Assert.False(so.ActiveSelf);
    }

    /// <summary>
    /// OnAwake records only the copy that becomes the instance; the second one is turned away
    /// without reaching it.
    /// </summary>
    class Manager : Singleton<Manager>
    {
        protected override void OnAwake() => s_events.Add("instance " + Name);
    }

    [Fact]
    public void Singleton_SecondCopyDestroysItself_DestroyClearsInstance()
    {
        var first = new SceneObject("first");
        first.AddComponent<Manager>();
        var second = new SceneObject("second");
        second.AddComponent<Manager>();
        Assert.Equal(["instance first"], s_events);
        // The rejected copy takes its whole scene object with it, not just the component.
        Assert.False(second.IsAlive);
        Assert.Same(first.GetComponent<Manager>(), Manager.Instance);
        EngineObject.Destroy(first);
        Assert.Null(Manager.Instance);
    }

    class Surviving : Behaviour;

    [Fact]
    public void SceneLoad_ReplacesEverythingNotKept()
    {
        Scenes.Register("Other", () => new SceneObject("fresh"));
        var kept = new SceneObject("kept");
        kept.DontDestroyOnLoad();
        // Not marked itself; it survives the load because its parent is kept.
        var child = new SceneObject("kept child", kept.Transform);
        var gone = new SceneObject("gone");
        Scenes.Load("Other");
        Assert.True(gone.IsAlive);   // loads happen at the start of the next frame
        _engine.Frame();
        Assert.False(gone.IsAlive);
        Assert.True(kept.IsAlive && child.IsAlive);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("Other", Scenes.Active.Name);
    }
}
