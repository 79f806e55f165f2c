using System.Runtime.CompilerServices;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Meta.Startup.Saving;

/// <summary>Where the cloud-save QA recorder of a run listens, when one runs.</summary>
public interface ICloudSaveTestObserver
{
    void Observe(string name, object? data, FileBasedPrefsSaveFileModel? snapshot);

    void Checkpoint(byte[] bytes, FileBasedPrefsSaveFileModel snapshot);

    void FlushNow();
}

/// <summary>
/// What the save and start-up code tells the cloud-save QA recorder. Release builds pass nothing on; debug
/// builds pass it to the recorder of the calling code's world, and there is none unless a tester started one.
/// </summary>
public static class CloudSaveTestDiagnostics
{
    public const bool EnabledForGameBuild = false;

    static readonly ConditionalWeakTable<World, ICloudSaveTestObserver> s_observers = new();

    /// <summary>The recorder of <paramref name="world"/>; none to stop listening.</summary>
    public static void Attach(World world, ICloudSaveTestObserver? observer)
    {
        if (observer is null) s_observers.Remove(world);
        else s_observers.AddOrUpdate(world, observer);
    }

    public static void Record(string name, object? data = null, FileBasedPrefsSaveFileModel? snapshot = null)
    {
#if DEBUG
        if (Observer is { } observer) observer.Observe(name, data, snapshot);
#endif
    }

    public static void RecordCheckpoint(byte[] bytes, FileBasedPrefsSaveFileModel snapshot)
    {
#if DEBUG
        if (Observer is { } observer) observer.Checkpoint(bytes, snapshot);
#endif
    }

    public static void FlushNow()
    {
#if DEBUG
        if (Observer is { } observer) observer.FlushNow();
#endif
    }

#if DEBUG
    static ICloudSaveTestObserver? Observer => s_observers.TryGetValue(World.OfThisFlow, out ICloudSaveTestObserver? observer) ? observer : null;
#endif
}
