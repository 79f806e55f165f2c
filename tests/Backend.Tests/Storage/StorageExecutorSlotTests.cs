using Bastionfray.Backend.Storage.Service;
using Bastionfray.Backend.Tests.Core;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>Work caught by a re-sync's executor swap: run again only when the swap ended it.</summary>
public sealed class StorageExecutorSlotTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task WorkTheSwapEnded_RunsAgainOnTheNewExecutor_ButWorkThatFailedByItselfRunsOnce(bool failsByItself, bool asRead)
    {
        using var isolated = new IsolatedServices();
        var slot = new StorageExecutorSlot(TimeProvider.System);
        int runs = 0;
        async Task<int> Work(CancellationToken token)
        {
            if (++runs == 1)
            {
                _ = slot.Replace(slot.NewExecutor())!.ShutdownAsync();
                if (failsByItself) throw new InvalidOperationException("the work's own failure");
                await Task.Delay(Timeout.Infinite, token);
            }
            return runs;
        }

        Task<int> run = asRead ? slot.ReadAsync(Work) : slot.WriteAsync(Work);

        if (failsByItself)
            Assert.Equal("the work's own failure", (await Assert.ThrowsAsync<InvalidOperationException>(() => run.WaitAsync(StorageRig.Bound))).Message);
        else
            Assert.Equal(2, await run.WaitAsync(StorageRig.Bound));
        Assert.Equal(failsByItself ? 1 : 2, runs);
    }
}
