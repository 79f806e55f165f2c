using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Storage.Service;

internal static class StorageObjectRules
{
    /// <summary>A cancellation or a re-entered lock goes to the caller; every other failure is the storage's to log or recover.</summary>
    public static bool PassesThrough(Exception e) => e is OperationCanceledException or ReentrantLockException;

    /// <summary>A fresh object of <paramref name="type"/>, as a first write would send it: sequence 1, loaded.</summary>
    public static IStorageObject NewDefault(Type type)
    {
        var created = (IStorageObject)Activator.CreateInstance(type)!;
        created.Sequence = 1;
        created.OnLoaded();
        return created;
    }

    /// <summary>Milliseconds on <paramref name="clock"/> since the timestamp <paramref name="started"/>, capped to an int.</summary>
    public static int ElapsedMs(TimeProvider clock, long started) => (int)Math.Min(int.MaxValue, clock.GetElapsedTime(started).TotalMilliseconds);
}
