using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Loading;

namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>Makes the platform sign-in as a component on the loading manager's object.</summary>
public delegate IPlatformSignIn PlatformSignInFactory(SceneObject owner);

/// <summary>Finds or makes the play lease on the loading manager's object.</summary>
public delegate IPlayLease PlayLeaseFactory(SceneObject owner);

/// <summary>Raises a game event on the event bus by name (such as "UpdateIndicator").</summary>
public delegate void GameEventRaiser(string name);

/// <summary>What the start-up must know of the device it runs on.</summary>
public sealed record StartupPlatform(bool IsAndroid);

/// <summary>
/// The start-up's neighbours live in the world's services. A missing one means the neighbour does
/// not exist in this build or run, and its step is skipped (or, for the cloud, the offline road is
/// taken); the few the loading sequence waits for have offline stand-ins.
/// </summary>
public static class StartupStandIns
{
    /// <summary>No network, no backend; analytics ready at once; a placeholder inventory and menu.
    /// Fills only what the run has not registered itself.</summary>
    public static void AddMissing(ServiceRegistry services)
    {
        services.TryAdd<IGameAnalytics>(new OfflineAnalytics());
        services.TryAdd<IInventoryStartup>(new PlaceholderInventory());
        services.TryAdd<IUiDirector>(new PlaceholderUiDirector());
        services.TryAdd<IBalancingStartup>(new BalancingStartup());
        services.TryAdd<ILocalization>(new CultureLocalization());
    }
}
