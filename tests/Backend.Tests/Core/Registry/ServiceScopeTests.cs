using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Tests.Core.Logging;

namespace Bastionfray.Backend.Tests.Core.Registry;

public sealed class ServiceScopeTests
{
    public interface IThing;

    sealed class Thing : IThing, IDisposable
    {
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    public sealed class PlainClass;

    readonly ServiceScope _services = new();

    [Fact]
    public void Add_FailsForASecondInstance_AndKeepsTheFirst()
    {
        var first = new Thing();
        _services.Add<IThing>(first);

        var e = Assert.Throws<ArgumentException>(() => _services.Add<IThing>(new Thing()));

        Assert.Equal($"An item with the same key has already been added. Key: {typeof(IThing).FullName}", e.Message);
        Assert.Same(first, _services.Get<IThing>());
        Assert.False(_services.TryAdd<IThing>(new Thing()));
    }

    [Fact]
    public void TryGet_IsFalseUntilTheFirstGet_WhenRegisteredByImplementationType()
    {
        _services.Add<IThing>(typeof(Thing));

        Assert.False(_services.TryGet(out IThing? before));
        Assert.Null(before);
        IThing made = _services.Get<IThing>();
        Assert.True(_services.TryGet(out IThing? after));
        Assert.Same(made, after);
        Assert.True(_services.IsRegistered<IThing>());
    }

    [Fact]
    public void Remove_DisposesTheInstanceAndForgetsIt_AndASecondRemoveIsFalse()
    {
        var thing = new Thing();
        Type? removed = null;
        _services.ServiceRemoved += t => removed = t;
        _services.Add<IThing>(thing);

        Assert.True(_services.Remove<IThing>());

        Assert.True(thing.Disposed);
        Assert.False(_services.TryGet(out IThing? _));
        Assert.False(_services.IsRegistered<IThing>());
        Assert.Equal(typeof(IThing), removed);
        Assert.False(_services.Remove<IThing>());
    }

    [Fact]
    public void Transient_MakesANewInstanceEveryGet()
    {
        _services.Add<IThing>(typeof(Thing), ServiceLifeCycle.Transient);

        Assert.NotSame(_services.Get<IThing>(), _services.Get<IThing>());
        Assert.False(_services.TryGet(out IThing? _));
    }

    [Fact]
    public void Get_FailsForAnInterfaceNeverAdded_AndMakesAClassContractOnFirstUse()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _services.Get<IThing>());

        Assert.Equal($"ServiceBridge<{typeof(DevozoVezarServices)}, {typeof(IThing)}> not initialized. Did you forget to add the service?", e.Message);
        PlainClass made = _services.Get<PlainClass>();
        Assert.Same(made, _services.Get<PlainClass>());
        Assert.True(_services.IsRegistered<PlainClass>());
    }

    [Theory]
    [InlineData(false, ServiceLifeCycle.Singleton, "Can not replace a binding that has not been registered. Key: {0}")]
    [InlineData(true, ServiceLifeCycle.Transient, "Can not replace binding with a different life cycle existing (Singleton) != replaced (Transient). Key: {0}")]
    public void Replace_FailsWithItsMessage(bool registered, ServiceLifeCycle replacement, string message)
    {
        if (registered) _services.Add<IThing>(new Thing());

        var e = Assert.Throws<ArgumentException>(() => _services.Replace<IThing>(typeof(Thing), replacement));

        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, typeof(IThing).FullName), e.Message);
    }

    [Fact]
    public void Replace_DisposesTheReplacedInstance()
    {
        var old = new Thing();
        _services.Add<IThing>(old);
        var fresh = new Thing();

        _services.Replace<IThing>(fresh);

        Assert.True(old.Disposed);
        Assert.Same(fresh, _services.Get<IThing>());
    }

    [Fact]
    public void Registered_RunsEverySubscriber_AndLogsOneThatThrows()
    {
        var log = new RecordingLogSink();
        using IDisposable scope = DevozoVezarServices.UseIsolatedScope(_services);
        _services.Add<ILogSink>(log);
        var seen = new List<Type>();
        _services.ServiceRegistered += _ => throw new InvalidOperationException("boom");
        _services.ServiceRegistered += r => seen.Add(r.ContractType);

        _services.Add<IThing>(new Thing());

        Assert.Equal([typeof(IThing)], seen);
        Assert.Equal([$"EXCEPTION CoreLogger.Core: ServiceRegistered handler failed for '{typeof(IThing)}'. <- boom"], log.Texts);
    }

    [Fact]
    public async Task IsolatedScope_IsSeenByTheWorkItStarts_AndLeavesTheOuterScopeAlone()
    {
        ServiceScope outer = DevozoVezarServices.Current;
        using (DevozoVezarServices.UseIsolatedScope())
        {
            DevozoVezarServices.Add<IThing>(new Thing());
            Assert.True(await Task.Run(() => DevozoVezarServices.IsRegistered<IThing>()));
        }

        Assert.Same(outer, DevozoVezarServices.Current);
        Assert.False(outer.IsRegistered<IThing>());
    }
}
