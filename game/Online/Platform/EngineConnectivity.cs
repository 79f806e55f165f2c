using Bastionfray.Backend.Core.Platform;
using Bastionfray.Engine.Devices;

namespace Bastionfray.Game.Online.Platform;

/// <summary>The device's network state as the backend reads it, from the engine's connectivity stand-in.</summary>
internal sealed class EngineConnectivity : IConnectivityService
{
    readonly object _gate = new();
    readonly Dictionary<Action<NetworkState>, (IConnectivity Source, Action<ConnectivityState> Forward)> _forwards = new();

    public NetworkState CurrentState => Map(Devices.Connectivity.State);

    public event Action<NetworkState>? OnConnectivityChanged
    {
        add
        {
            if (value is null) return;
            IConnectivity source = Devices.Connectivity;
            Action<ConnectivityState> forward = state => value(Map(state));
            lock (_gate)
            {
                if (!_forwards.TryAdd(value, (source, forward))) return;
            }
            source.Changed += forward;
        }
        remove
        {
            if (value is null) return;
            (IConnectivity Source, Action<ConnectivityState> Forward) kept;
            lock (_gate)
            {
                if (!_forwards.Remove(value, out kept)) return;
            }
            kept.Source.Changed -= kept.Forward;
        }
    }

    internal static NetworkState Map(ConnectivityState state) => state switch
    {
        ConnectivityState.Connected => NetworkState.Connected,
        ConnectivityState.Disconnected => NetworkState.Disconnected,
        _ => NetworkState.Unknown,
    };
}
