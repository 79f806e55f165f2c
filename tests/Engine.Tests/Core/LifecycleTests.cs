using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    readonly EngineFixture m_Engine = new();
    static readonly List<string> s_Events = new();

    public LifecycleTests() => s_Events.Clear();
    public void Dispose() => m_Engine.Dispose();

    class Recorder : Behaviour
    {
        public string Id = "?";
        public Action? OnUpdateOnce;
        protected override void Awake() => s_Events.Add(Id + ".Awake");
        protected override void OnEnable() => s_Events.Add(Id + ".OnEnable");
        protected override void Start() => s_Events.Add(Id + ".Start");
        protected override void Update()
        {
            s_Events.Add(Id + ".Update");
            Action? once = OnUpdateOnce;
            OnUpdateOnce = null;
            once?.Invoke();
        }
        protected override void LateUpdate() => s_Events.Add(Id + ".LateUpdate");
        protected override void OnDisable() => s_Events.Add(Id + ".OnDisable");
        protected override void OnDestroy() => s_Events.Add(Id + ".OnDestroy");
    }

    static Recorder Add(SceneObject so, string id)
    {
        // The id must be known before Awake runs, so attach to an inactive object first.
        bool active = so.ActiveSelf;
        so.SetActive(false);
        var r = so.AddComponent<Recorder>();
        r.Id = id;
        so.SetActive(active);
        return r;
    }

    [Fact]
    public void CreatedActive_RunsAwakeEnableAtOnce_StartBeforeFirstUpdate()
    {
        var so = new SceneObject("a");
        Add(so, "A");
        Assert.Equal(["A.Awake", "A.OnEnable"], s_Events);
        m_Engine.Frame();
        m_Engine.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], s_Events);
    }

    [Fact]
    public void CreatedInactive_WakesOnlyWhenActivated_AwakeOnce()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        Add(child, "C");
        m_Engine.Frame();
        Assert.Empty(s_Events);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["C.Awake", "C.OnEnable"], s_Events);
        parent.SetActive(false);
        parent.SetActive(true);
        m_Engine.Frame();
        Assert.Equal(["C.Awake", "C.OnEnable", "C.OnDisable", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate"], s_Events);
    }

    [Fact]
    public void CreatedDuringAnotherUpdate_StartsNextFrame()
    {
        var a = Add(new SceneObject("a"), "A");
        m_Engine.Frame();
        s_Events.Clear();
        a.OnUpdateOnce = () => Add(new SceneObject("b"), "B");
        m_Engine.Frame();
        Assert.Equal(["A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], s_Events);
        s_Events.Clear();
        m_Engine.Frame();
        Assert.Equal(["B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], s_Events);
    }

    [Fact]
    public void DisabledComponent_AwakesButDoesNotEnableOrStart()
    {
        var so = new SceneObject("a");
        so.SetActive(false);
        var r = so.AddComponent<Recorder>();
        r.Id = "A";
        r.Enabled = false;
        so.SetActive(true);
        m_Engine.Frame();
        Assert.Equal(["A.Awake"], s_Events);
        Assert.False(r.IsActiveAndEnabled);
        r.Enabled = true;
        m_Engine.Frame();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], s_Events);
    }

    [Fact]
    public void Destroy_RunsDisableThenDestroy_AndReadsAsMissing()
    {
        var so = new SceneObject("a");
        var r = Add(so, "A");
        var child = new SceneObject("child", so.Transform);
        Component childRecorder = Add(child, "C");
        m_Engine.Frame();
        s_Events.Clear();

        EngineObject.Destroy(so);
        Assert.Equal(["C.OnDisable", "C.OnDestroy", "A.OnDisable", "A.OnDestroy"], s_Events);
        Assert.True(r.DestroyCancellationToken.IsCancellationRequested);
        Assert.False(r.IsAlive);
        Assert.Null(SceneObject.Find("a"));
        Assert.True(r == null);
        Assert.True(so == null);
        Assert.True(childRecorder == null);
        m_Engine.Frame();
        Assert.DoesNotContain("A.Update", s_Events);
    }

    [Fact]
    public void DestroyComponentAlone_LeavesObject()
    {
        var so = new SceneObject("a");
        var r = Add(so, "A");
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
        EngineObject.Destroy(so, 0.5f);
        m_Engine.Host.RunSeconds(0.4f);
        Assert.True(so.IsAlive);
        m_Engine.Host.RunSeconds(0.2f);
        Assert.False(so.IsAlive);
    }

    [ExecutionOrder(-1)]
    class First : Behaviour
    {
        protected override void Update() => s_Events.Add("First");
    }

    class Second : Behaviour
    {
        protected override void Update() => s_Events.Add("Second");
    }

    [Fact]
    public void ExecutionOrder_RunsLowerFirstRegardlessOfCreation()
    {
        new SceneObject("b").AddComponent<Second>();
        new SceneObject("a").AddComponent<First>();
        m_Engine.Frame();
        Assert.Equal(["First", "Second"], s_Events);
    }

    class SelfDeactivating : Behaviour
    {
        protected override void OnEnable()
        {
            s_Events.Add("OnEnable");
            SceneObject.SetActive(false);
        }
        protected override void OnDisable() => s_Events.Add("OnDisable");
        protected override void Start() => s_Events.Add("Start");
    }

    [Fact]
    public void OnEnable_MayDeactivateItsOwnObject()
    {
        var so = new SceneObject("a");
        so.AddComponent<SelfDeactivating>();
        m_Engine.Frame();
        Assert.Equal(["OnEnable", "OnDisable"], s_Events);
        Assert.False(so.ActiveSelf);
    }

    class Manager : Singleton<Manager>
    {
        protected override void OnAwake() => s_Events.Add("instance " + Name);
    }

    [Fact]
    public void Singleton_SecondCopyDestroysItself_DestroyClearsInstance()
    {
        var first = new SceneObject("first");
        first.AddComponent<Manager>();
        var second = new SceneObject("second");
        second.AddComponent<Manager>();
        Assert.Equal(["instance first"], s_Events);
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
        var child = new SceneObject("kept child", kept.Transform);
        var gone = new SceneObject("gone");
        Scenes.Load("Other");
        Assert.True(gone.IsAlive);   // loads happen at the start of the next frame
        m_Engine.Frame();
        Assert.False(gone.IsAlive);
        Assert.True(kept.IsAlive && child.IsAlive);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Equal("Other", Scenes.Active.Name);
    }
}
