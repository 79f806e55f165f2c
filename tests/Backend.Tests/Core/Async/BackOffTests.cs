/*
 * Checks how BackOff draws its delays, counts retries and waits. TryDelay hands out a delay and
 * its task until the retries are used up, and TryDelayAsync awaits the same kind of delay. A fake
 * clock keeps real time out, and the two Random subclasses pin each draw to one end of its range
 * so that exact bounds can be asserted.
 */
using Bastionfray.Backend.Core.Async;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Backend.Tests.Core.Async;

public sealed class BackOffTests
{
    [Fact]
    public void BackOff_GivesOnlyOneOrTwoMilliseconds_AndIsExhaustedAfterThree_WhenMadeWithBaseAndMaxOne()
    {
        // The tasks from TryDelay are discarded and the clock is never advanced, so the loop ends
        // by count alone, without waiting.
        var backOff = new BackOff(3, 1, 1, new FakeTimeProvider(), null);
        var delays = new List<int>();

        while (backOff.TryDelay(out _, out int delay)) delays.Add(delay);

        Assert.Equal(3, delays.Count);
        Assert.All(delays, d => Assert.InRange(d, 1, 2));
        Assert.True(backOff.IsExhausted);
        Assert.Equal(delays[^1], backOff.LastDelayMs);
    }

    [Fact]
    public void BackOff_RefusesAtOnceWithNoTask_WhenMaxRetriesIsZero()
    {
        var backOff = new BackOff(0, 250, 2000);

        Assert.False(backOff.TryDelay(out Task? task, out int delay));
        Assert.Null(task);
        // -1 means that no delay was drawn, which keeps it apart from a real delay; a refusal does
        // not raise RetryCount either.
        Assert.Equal(-1, delay);
        Assert.Equal(-1, backOff.LastDelayMs);
        Assert.Equal(0, backOff.RetryCount);
    }

    [Fact]
    public void BackOff_FailsWithItsMessage_WhenMaxRetriesIsNegative()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new BackOff(-1, 250, 2000));

        Assert.Equal("maxRetries", e.ParamName);
        Assert.Equal(-1, e.ActualValue);
        Assert.StartsWith("maxRetries must be >= 0.", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BackOff_DoublesTheUpperBoundUpToTheMaximum_AndKeepsHalfTheBaseAsLowerBound()
    {
        // The highest draw of each step shows the bound: 250, 500, 1000, 2000, 2000.
        var backOff = new BackOff(5, 250, 2000, new FakeTimeProvider(), new HighestDraw());
        var delays = new List<int>();
        while (backOff.TryDelay(out _, out int delay)) delays.Add(delay);

        var lowest = new BackOff(1, 250, 2000, new FakeTimeProvider(), new LowestDraw());
        lowest.TryDelay(out _, out int low);

        Assert.Equal([250, 500, 1000, 2000, 2000], delays);
        // Half of the base: 250 / 2 = 125.
        Assert.Equal(125, low);
    }

    [Fact]
    public async Task TryDelayAsync_WaitsTheDrawnDelayOnTheGivenClock_AndEndsCancelled_WhenTheTokenIs()
    {
        var clock = new FakeTimeProvider();
        // With base and maximum both 100, the highest draw is exactly 100 ms, the amount the clock
        // is advanced below.
        var backOff = new BackOff(2, 100, 100, clock, new HighestDraw());

        Task<bool> waiting = backOff.TryDelayAsync();
        Assert.False(waiting.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(5)));

        using var cts = new CancellationTokenSource();
        Task<bool> cancelled = backOff.TryDelayAsync(cts.Token);
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled.WaitAsync(TimeSpan.FromSeconds(5)));
        // The cancelled wait used up the second of the two retries, so this call returns false
        // without needing the clock.
        Assert.False(await backOff.TryDelayAsync());
    }

    sealed class HighestDraw : Random
    {
        /// <summary>
        /// The upper bound of Random.Next is exclusive, so the largest value it can return is one
        /// less.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue - 1;
    }

    sealed class LowestDraw : Random
    {
        public override int Next(int minValue, int maxValue) => minValue;
    }
}
