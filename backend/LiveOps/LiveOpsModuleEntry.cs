using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.LiveOps;

/// <summary>A live-ops package's entry, on the service scope this code runs in.</summary>
public abstract class LiveOpsModuleEntry<TModule, TService>
    where TModule : class, ILiveOpsModuleInstance<TModule>
    where TService : class
{
    protected LiveOpsModuleEntry()
    {
    }

    protected static TModule Current => TModule.In(DevozoVezarServices.Current);

    public static TService Api => DevozoVezarServices.Get<TService>();

    public static bool TryGetApi(out TService? service) => DevozoVezarServices.TryGet(out service);

    public static void Initialize() => Current.Initialize();

    public static Task Shutdown() => Current.Shutdown();
}

/// <summary>The entry of a live-ops feature that runs work after every login.</summary>
public abstract class LiveOpsFeatureModuleEntry<TModule, TService> : LiveOpsModuleEntry<TModule, TService>
    where TModule : class, ILiveOpsFeatureModuleInstance<TModule>
    where TService : class
{
    public static Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken) =>
        Current.InitializeAfterAuthenticationAsync(userId, cancellationToken);
}
