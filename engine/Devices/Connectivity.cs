using System.Net.NetworkInformation;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Devices;

public enum ConnectivityState { Unknown, Connected, Disconnected }

/// <summary>Whether the device has a network. <see cref="Changed"/> is raised once per change of
/// <see cref="State"/>, in order, on whichever thread noticed it.</summary>
public interface IConnectivity
{
    ConnectivityState State { get; }
    event Action<ConnectivityState>? Changed;
}

/// <summary>Holds the state and raises the change event exactly once per change, from any thread.</summary>
public abstract class ConnectivityBase : IConnectivity
{
    readonly object _gate = new();
    ConnectivityState _state;

    public ConnectivityState State { get { lock (_gate) return _state; } }

    public event Action<ConnectivityState>? Changed;

    protected void SetState(ConnectivityState state)
    {
        // The event is raised under the lock so that listeners see the changes in the order they happened.
        lock (_gate)
        {
            if (state == _state) return;
            _state = state;
            Action<ConnectivityState>? handlers = Changed;
            if (handlers is null) return;
            foreach (Action<ConnectivityState> h in handlers.GetInvocationList().Cast<Action<ConnectivityState>>())
            {
                try { h(state); }
                catch (Exception e) { Log.Exception(e, "Connectivity change handler"); }
            }
        }
    }
}

/// <summary>
/// The desktop's network state: Connected while any network interface other than loopback is up,
/// Disconnected otherwise. <see cref="Override"/> (or the environment variable
/// named by <see cref="SettingVariable"/> = "online" / "offline") fixes the answer; the interfaces are read again
/// whenever the system reports an address or availability change.
/// </summary>
public sealed class DesktopConnectivity : ConnectivityBase, IDisposable
{
    /// <summary>The environment variable that fixes the answer: the product's prefix and "NETWORK".</summary>
    public static string SettingVariable => Application.EnvironmentPrefix + "NETWORK";

    readonly Func<bool> _probe;
    readonly bool _listening;
    readonly object _refreshGate = new();
    ConnectivityState? _override;

    /// <param name="probe">Says whether a network is up (default: the machine's interfaces).</param>
    /// <param name="listen">Follow the system's network change notifications.</param>
    public DesktopConnectivity(Func<bool>? probe = null, bool listen = true)
    {
        _probe = probe ?? AnyInterfaceUp;
        _override = ReadSetting(Environment.GetEnvironmentVariable(SettingVariable));
        if (listen)
        {
            NetworkChange.NetworkAddressChanged += OnSystemChange;
            NetworkChange.NetworkAvailabilityChanged += OnSystemChange;
            _listening = true;
        }
        Refresh();
    }

    /// <summary>A fixed answer instead of the interfaces' (null: detect).</summary>
    public ConnectivityState? Override
    {
        get => _override;
        set
        {
            lock (_refreshGate) _override = value;
            Refresh();
        }
    }

    /// <summary>Reads the interfaces (or the override) again now.</summary>
    public void Refresh()
    {
        // One reading at a time, so an older reading never lands after a newer one.
        lock (_refreshGate)
        {
            if (_override is { } fixedState)
            {
                SetState(fixedState);
                return;
            }
            bool up;
            try { up = _probe(); }
            catch (Exception e) when (e is NetworkInformationException or InvalidOperationException or PlatformNotSupportedException)
            {
                Log.Warning($"Network interfaces could not be read ({e.Message}); treating the device as offline.");
                up = false;
            }
            SetState(up ? ConnectivityState.Connected : ConnectivityState.Disconnected);
        }
    }

    static ConnectivityState? ReadSetting(string? value) => value?.Trim().ToLowerInvariant() switch
    {
        "online" or "connected" => ConnectivityState.Connected,
        "offline" or "disconnected" => ConnectivityState.Disconnected,
        _ => null,
    };

    static bool AnyInterfaceUp() =>
        NetworkInterface.GetAllNetworkInterfaces().Any(n =>
            n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);

    void OnSystemChange(object? sender, EventArgs e) => Refresh();

    public void Dispose()
    {
        if (!_listening) return;
        NetworkChange.NetworkAddressChanged -= OnSystemChange;
        NetworkChange.NetworkAvailabilityChanged -= OnSystemChange;
    }
}

/// <summary>Connectivity a test sets by hand (from any thread); starts Connected.</summary>
public sealed class ScriptedConnectivity : ConnectivityBase
{
    public ScriptedConnectivity(ConnectivityState initial = ConnectivityState.Connected) => SetState(initial);

    public void Set(ConnectivityState state) => SetState(state);
}
