using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Client;
using Bastionfray.Backend.Storage.Service;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>
/// Two devices of one account saving in turn at random, one of them restarted now and then. Every
/// acknowledged write must be on the server at a higher sequence than the one before, and at the end
/// both devices, restarted, hold the server's copy.
/// </summary>
internal static class TwoDeviceSoak
{
    /// <param name="startDevice">Starts device 0 or 1 afresh on its own data folder and synchronises it.</param>
    /// <param name="serverCopy">The server's "playerSave".</param>
    public static async Task RunAsync(Func<int, Task<StorageService>> startDevice, Func<Task<SyncedStorageObject?>> serverCopy, int steps, int seed)
    {
        var random = new Random(seed);
        var devices = new StorageService?[2];
        try
        {
            for (int d = 0; d < 2; d++) devices[d] = await startDevice(d);
            int gold = 0;
            long lastSequence = -1;
            for (int step = 0; step < steps; step++)
            {
                int d = random.Next(2);
                if (random.Next(10) == 0)
                {
                    devices[d]!.Dispose();
                    devices[d] = await startDevice(d);
                }
                var save = await devices[d]!.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
                save.Gold = ++gold;
                var result = await devices[d]!.Flush(save).WaitAsync(StorageRig.Bound);
                Assert.True(result.Status is FlushStatus.Success or FlushStatus.SuccessAfterSync, result.Status + " " + result.ErrorMessage);
                var stored = await serverCopy().WaitAsync(StorageRig.Bound);
                // Acknowledged and kept (the resolver may have chosen the server's copy inside the sync): the server holds it, at a new sequence.
                if (save.Gold == gold)
                {
                    Assert.Equal(gold, GoldOf(stored));
                    Assert.True(stored!.Sequence > lastSequence, $"step {step}: sequence {stored.Sequence} after {lastSequence}");
                    lastSequence = stored.Sequence;
                }
                else
                {
                    Assert.Equal(save.Gold, GoldOf(stored));
                }
            }

            var final = await serverCopy().WaitAsync(StorageRig.Bound);
            for (int d = 0; d < 2; d++)
            {
                devices[d]!.Dispose();
                devices[d] = await startDevice(d);
                var held = await devices[d]!.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
                Assert.Equal((GoldOf(final), final!.Sequence + 1), (held.Gold, held.Sequence));
            }
        }
        finally
        {
            foreach (var device in devices) device?.Dispose();
        }
    }

    public static int GoldOf(SyncedStorageObject? stored) => (int)stored!.Data!["Gold"]!.GetValue<double>();
}
