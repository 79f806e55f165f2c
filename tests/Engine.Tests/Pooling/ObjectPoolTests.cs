/*
 * Checks the object pool's two ways of handing out copies of a hidden template. Add sets up copies
 * under a tag, which Spawn then shows, Return and ReturnAll hide, and Refill tops up. Warm and
 * Take work from the template itself and may make more copies up to a cap. In both, a hidden copy
 * is used first, and when none is left the copy shown longest can be started again. The
 * constructor prepares the pool and the template, and timed returns are observed by running the
 * host for some seconds.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;
using Bastionfray.Engine.Pooling;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Pooling;

public sealed class ObjectPoolTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly ObjectPool _pool;
    readonly SceneObject _template;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already exists when the
    /// first scene objects are made.
    /// </summary>
    public ObjectPoolTests()
    {
        _pool = new SceneObject("Pool").AddComponent<ObjectPool>();
        _template = new SceneObject("Spark");
        _template.SetActive(false);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The default returnAfter of -1 sets no timed return. The result is null when a capped spawn
    /// finds no hidden copy.
    /// </summary>
    SceneObject? Spawn(float returnAfter = -1f, bool unscaled = false, bool capped = false) =>
        _pool.Spawn("spark", new Vector3(1, 2, 3), Quaternion.Identity, returnAfter, unscaled, capped);

    [Fact]
    public void Copies_are_reused_oldest_first_and_a_reused_copy_starts_afresh()
    {
        var indices = new List<int>();
        Assert.True(_pool.Add("spark", _template, 3, (_, i) => indices.Add(i)));
        Assert.Equal([0, 1, 2], indices);
        // Copied into an array, so the expected order stays fixed even if the pool reorders its
        // own list while spawning.
        IReadOnlyList<SceneObject> copies = _pool.ObjectsOf("spark").ToArray();
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.All(copies, c => Assert.Same(_pool.Transform, c.Transform.Parent));

        SceneObject[] shown = [Spawn()!, Spawn()!, Spawn()!];
        Assert.Equal(copies, shown);
        var enables = 0;
        // The handler is attached once AddComponent has returned, so an enable raised during that
        // call is not counted.
        copies[0].AddComponent<EnableCounter>().Woke += () => enables++;

        var fourth = Spawn();
        Assert.Same(copies[0], fourth);
        Assert.True(fourth!.ActiveSelf);
        // The copy was already shown, so OnEnable can only run if the pool hides it and shows it
        // again. That is how its components get a fresh start.
        Assert.Equal(1, enables);
        Assert.Equal(new Vector3(1, 2, 3), fourth.Transform.Position);
    }

    [Fact]
    public void A_capped_spawn_takes_only_a_hidden_copy()
    {
        _pool.Add("spark", _template, 2);
        SceneObject a = Spawn()!, b = Spawn()!;
        Assert.Null(Spawn(capped: true));
        _pool.Return(a);
        Assert.Same(a, Spawn(capped: true));
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public void Unknown_tag_names_the_tag_and_a_second_pool_under_one_tag_is_refused()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Spawn());
        Assert.Contains("'spark'", e.Message);
        Assert.True(_pool.Add("spark", _template, 1));
        // The refused call must change nothing: the tag keeps its one copy and does not get the
        // five asked for here.
        Assert.False(_pool.Add("spark", new SceneObject("Other"), 5));
        Assert.Single(_pool.ObjectsOf("spark"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_timed_spawn_goes_back_after_game_or_real_time(bool unscaled, bool hiddenInSlowTime)
    {
        _pool.Add("spark", _template, 2);
        SceneObject copy = Spawn(returnAfter: 0.5f, unscaled: unscaled)!;
        Time.TimeScale = 0.1f;
        // At a time scale of 0.1, 0.6 real seconds are only 0.06 game seconds, so just the
        // unscaled return of 0.5 s is due. The second run brings game time to 0.66 s, past the
        // scaled one.
        _engine.Host.RunSeconds(0.6f);
        Assert.Equal(!hiddenInSlowTime, copy.ActiveSelf);
        Time.TimeScale = 1f;
        _engine.Host.RunSeconds(0.6f);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void Spawning_a_copy_again_cancels_its_earlier_return()
    {
        // With a single copy, the second spawn is bound to reuse the one whose return is still
        // pending.
        _pool.Add("spark", _template, 1);
        SceneObject copy = Spawn(returnAfter: 0.2f)!;
        _engine.Host.RunSeconds(0.1f);
        Assert.Same(copy, Spawn());
        _engine.Host.RunSeconds(0.5f);
        // The first return was due at 0.2 s and about 0.6 s have passed. Had it stayed pending, it
        // would have hidden a copy that now belongs to the second spawn.
        Assert.True(copy.ActiveSelf);
    }

    [Fact]
    public void ReturnAll_hides_and_reparents_every_copy_and_a_destroyed_copy_is_skipped_until_refilled()
    {
        var prepared = new List<int>();
        _pool.Add("spark", _template, 2, (_, i) => prepared.Add(i));
        SceneObject a = Spawn()!, b = Spawn()!;
        a.Transform.SetParent(new SceneObject("Elsewhere").Transform);
        _pool.ReturnAll();
        Assert.False(a.ActiveSelf || b.ActiveSelf);
        Assert.Same(_pool.Transform, a.Transform.Parent);

        EngineObject.Destroy(a);
        // A frame is run so that the destruction is complete before the pool is asked again.
        _engine.Frame();
        Assert.Same(b, Spawn());
        Assert.Same(b, Spawn());
        _pool.Refill("spark", 2);
        // The index goes on from the highest one used: the replacement is prepared as 2 and does
        // not inherit the 0 of the destroyed copy.
        Assert.Equal([0, 1, 2], prepared);
        Assert.Equal(2, _pool.ObjectsOf("spark").Count);
    }

    [Fact]
    public void Take_ReusesAHiddenCopyOfTheTemplate_AndMakesOneMoreOnlyWhileEveryCopyIsShown()
    {
        _pool.Warm(_template, 2);
        SceneObject a = _pool.Take(_template, Vector3.One, Quaternion.Identity);
        SceneObject b = _pool.Take(_template, Vector3.One, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.All([a, b], c => Assert.True(c.ActiveSelf));
        Assert.Same(_pool.Transform, a.Transform.Parent);

        // Hidden directly and not through Return: Take regards an inactive copy as free, whoever
        // hid it.
        a.SetActive(false);
        Assert.Same(a, _pool.Take(_template, new Vector3(4, 5, 6), Quaternion.Identity));
        Assert.Equal(new Vector3(4, 5, 6), a.Transform.Position);

        var made = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance) { a, b };
        // Two copies exist, so the loop starts at 2 and fills the template's share up to the cap.
        // Add returns false for an object already in the set, so each round proves that a new copy
        // was made. As a was taken again after b, b is then the one shown longest.
        for (int i = 2; i < ObjectPool.MaxCopiesPerTemplate; i++) Assert.True(made.Add(_pool.Take(_template, Vector3.Zero, Quaternion.Identity)));
        // Past the cap the copy shown longest starts again.
        Assert.Same(b, _pool.Take(_template, Vector3.Zero, Quaternion.Identity));
        Assert.False(_template.ActiveSelf);
    }

    [Fact]
    public void Take_HidesTheCopyAtTheEndOfItsParticles_WhenTheTemplateWouldDestroyIt()
    {
        var template = new SceneObject("Burst");
        var ps = template.AddComponent<ParticleSystem>();
        ps.Main.Duration = 0.2f;
        ps.Main.Loop = false;
        ps.Main.StartLifetime = 0.2f;
        ps.Emission.Bursts.Add(new ParticleBurst(0f, 5));
        ps.Main.StopAction = ParticleSystemStopAction.Destroy;
        // The child has a Destroy action of its own, which would remove it from the copy and leave
        // later uses incomplete.
        var child = new SceneObject("Spark", template.Transform).AddComponent<ParticleSystem>();
        child.Main.Loop = false;
        child.Main.StopAction = ParticleSystemStopAction.Destroy;
        template.SetActive(false);

        SceneObject copy = _pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // The parent emits at the start and its particles live 0.2 s, so one second runs well past
        // their end.
        _engine.Host.RunSeconds(1f);
        Assert.True(copy.IsAlive);
        Assert.False(copy.ActiveSelf);
        Assert.True(copy.Transform.Find("Spark") is { } spark && spark.SceneObject.IsAlive);
        // The template keeps its setting, so the pool must have changed the stop action on the
        // copy only.
        Assert.Equal(ParticleSystemStopAction.Destroy, ps.Main.StopAction);
        Assert.Same(copy, _pool.Take(template, Vector3.Zero, Quaternion.Identity));
        Assert.True(copy.ActiveSelf);
    }

    /// <summary>
    /// Turns each OnEnable into an event, so a test can count how often a copy is switched on.
    /// </summary>
    sealed class EnableCounter : Behaviour
    {
        public event Action? Woke;
        protected override void OnEnable() => Woke?.Invoke();
    }
}
