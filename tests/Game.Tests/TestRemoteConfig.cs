using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.RemoteConfig;

namespace Bastionfray.Game.Tests;

/// <summary>The remote values and player facts of the test's world, registered on first use as the game's wiring does.</summary>
internal static class TestRemoteConfig
{
    public static RemoteConfigValues Values => World.Current.Services.GetOrAdd<RemoteConfigValues>();

    public static bool TimersOn => Values.IsBuildingFeatureActiv();

    public static IRemoteConfigPlayerState? PlayerState
    {
        get => World.Current.Services.Get<IRemoteConfigPlayerState>();
        set => World.Current.Services.Set(value);
    }
}
