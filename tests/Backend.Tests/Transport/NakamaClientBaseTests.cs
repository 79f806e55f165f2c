using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Transport;

public sealed class NakamaClientBaseTests : IDisposable
{
    readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    sealed class ProbeClient : NakamaClientBase
    {
        public void BecomeReady() => MarkReady();
    }

    [Fact]
    public void MarkReady_RunsWaitingHandlersOnceInOrder_AndLaterSubscribersAtOnce()
    {
        var client = new ProbeClient();
        var calls = new List<string>();
        OnIsReadyDelegate dropped = () => calls.Add("dropped");
        client.OnIsReady += () => calls.Add("first");
        client.OnIsReady += dropped;
        client.OnIsReady += () => calls.Add("second");
        client.OnIsReady -= dropped;
        client.OnIsReady += null!;

        client.BecomeReady();
        client.BecomeReady();
        client.OnIsReady += () => calls.Add("late");
        client.OnIsReady += () => calls.Add("late");

        Assert.True(client.IsReady);
        Assert.Equal(["first", "second", "late", "late"], calls);
    }

    [Fact]
    public void MarkReady_LogsAThrowingHandler_AndTheLaterOnesStillHearOfIt()
    {
        var client = new ProbeClient();
        var calls = new List<string>();
        client.OnIsReady += () => throw new InvalidOperationException("handler broke");
        client.OnIsReady += () => calls.Add("after");

        client.BecomeReady();

        Assert.Equal(["after"], calls);
        Assert.True(client.IsReady);
        Assert.Equal(["EXCEPTION NakamaLogger.Server: An OnIsReady handler of ProbeClient failed; the next handlers still run <- handler broke"],
            _log.Lines.Where(l => l.Level == LogVerbosity.Error).Select(l => l.Line));
    }

    [Fact]
    public async Task OnIsReady_RunsEveryHandlerExactlyOnce_WhenSubscribingRacesMarkReady()
    {
        for (int round = 0; round < 50; round++)
        {
            var client = new ProbeClient();
            int runs = 0;
            using var start = new Barrier(2);
            Task subscribe = Task.Run(() =>
            {
                start.SignalAndWait(TimeSpan.FromSeconds(10));
                for (int i = 0; i < 100; i++) client.OnIsReady += () => Interlocked.Increment(ref runs);
            });
            Task ready = Task.Run(() =>
            {
                start.SignalAndWait(TimeSpan.FromSeconds(10));
                client.BecomeReady();
            });
            await Task.WhenAll(subscribe, ready).WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(100, Volatile.Read(ref runs));
        }
    }
}
