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

    Task Shutdown();
}
