using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Package;

/// <summary>
/// What the backend packages of one service scope share: which instance owns the registrations,
/// the lifecycle generation and the running teardown's completion.
/// One per scope (the process's, or a test's own), found with <see cref="Current"/>.
/// </summary>
public sealed class NakamaPackageLifecycle
{
    internal readonly Lock Gate = new();

    internal NakamaPackage? RegistrationOwner;
    internal Task ShutdownCompletion = Task.CompletedTask;
    internal int Generation;

    /// <summary>The settings' automatic login, read once per load of the package.</summary>
    internal bool? AutoAuthEnabled;

    public static NakamaPackageLifecycle Current => DevozoVezarServices.Get<NakamaPackageLifecycle>();

    internal static NakamaPackageLifecycle In(ServiceScope services) => services.Get<NakamaPackageLifecycle>();

    internal bool IsCurrentGeneration(int generation)
    {
        lock (Gate) return generation == Generation;
    }

    /// <summary>Moves any owner to idle at once and opens a new generation, so a running teardown stops touching shared state.</summary>
    internal void Reset()
    {
        lock (Gate)
        {
            Generation++;
            RegistrationOwner?.ClearLifecycleFlags();
            RegistrationOwner = null;
            ShutdownCompletion = Task.CompletedTask;
        }
    }
}
