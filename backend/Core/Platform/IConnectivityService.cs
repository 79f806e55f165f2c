namespace Bastionfray.Backend.Core.Platform;

/// <summary>Whether the device has a network. The change event may be raised on any thread.</summary>
public interface IConnectivityService
{
    NetworkState CurrentState { get; }

    event Action<NetworkState>? OnConnectivityChanged;
}
