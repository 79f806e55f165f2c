namespace Bastionfray.Backend.Core.Modules;

/// <summary>
/// A feature package the backend package starts after its own services (synced storage, the
/// live-ops features). It registers its own services and subscribes to the login itself; its
/// shutdown must also be safe when it never started.
/// </summary>
public interface INakamaModule
{
    /// <summary>The name its log lines go by, e.g. "StorageModule".</summary>
    string Name { get; }

    NakamaModuleStage Stage { get; }

    void Initialize();

    /// <summary>The package's teardown begins, before any module's <see cref="Shutdown"/>: work that only a later stage would end is ended now.</summary>
    void BeginTeardown()
    {
    }

    Task Shutdown();
}
