/*
 * Checks the service registry that each world owns: setting, adding, removing and looking up by
 * type, caching a result with Keep, and one manager per world. Services here are either plain
 * records or components, because a component can be destroyed while it is still registered and
 * must then read as missing.
 */
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.Core;

public sealed class ServiceRegistryTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    interface IScore { int Points { get; } }

    sealed record Score(int Points) : IScore;

    sealed class ScoreKeeper : Behaviour, IScore
    {
        public int Points => 7;
    }

    sealed class Manager : Singleton<Manager>;

    [Fact]
    public void Registry_ReplacesRemovesAndKeepsTheFirstOnTryAdd_ADestroyedComponentReadsAsMissing()
    {
        ServiceRegistry services = _engine.Services;
        Assert.Null(services.Get<IScore>());
        Assert.True(services.TryAdd<IScore>(new Score(1)));
        Assert.False(services.TryAdd<IScore>(new Score(2)));
        Assert.Equal(1, services.Get<IScore>()!.Points);

        var keeper = new SceneObject("keeper").AddComponent<ScoreKeeper>();
        services.Set<IScore>(keeper);
        // Has the same Points as the keeper but is another object, so Remove must leave the
        // registration alone.
        services.Remove<IScore>(new Score(7));   // not the registered one: stays
        Assert.Same(keeper, services.Get<IScore>());
        // Nothing is removed from the registry here; the lookup itself must treat the destroyed
        // component as absent.
        EngineObject.Destroy(keeper);
        Assert.Null(services.Get<IScore>());

        services.Set<IScore>(new Score(3));
        // Setting null clears the entry.
        services.Set<IScore>(null);
        Assert.Null(services.Get<IScore>());
    }

    [Fact]
    public void Keep_LooksUpOnlyWhileMissing_AndAgainOnceTheKeptComponentIsDestroyed()
    {
        ServiceRegistry services = _engine.Services;
        IScore? kept = null;
        Assert.Null(services.Keep(ref kept));

        var first = new SceneObject("first").AddComponent<ScoreKeeper>();
        services.Set<IScore>(first);
        Assert.Same(first, services.Keep(ref kept));
        services.Set<IScore>(new Score(2));
        // The newer Score is ignored while the kept component lives: Keep asks the registry only
        // if the variable is null or holds a destroyed object.
        Assert.Same(first, services.Keep(ref kept));

        EngineObject.Destroy(first);
        Assert.Equal(2, services.Keep(ref kept)!.Points);
    }

    [Fact]
    public void TwoWorldsOnTwoThreads_EachKeepsItsOwnManager()
    {
        Manager here = new SceneObject("here").AddComponent<Manager>();
        Manager? there = null, seenThere = null;
        World? otherWorld = null;
        // The new thread gets a world of its own, so a Manager added there must neither replace
        // nor be taken for the first, although both are reached through the same static Instance.
        var other = new Thread(() =>
        {
            there = new SceneObject("there").AddComponent<Manager>();
            seenThere = Manager.Instance;
            otherWorld = there.World;
            otherWorld.Shutdown();
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)), "the other world's thread did not finish");

        Assert.NotNull(there);
        Assert.NotSame(_engine.Host.World, otherWorld);
        Assert.Same(there, seenThere);
        Assert.Same(here, Manager.Instance);
        Assert.Same(here, _engine.Services.Get<Manager>());
    }
}
