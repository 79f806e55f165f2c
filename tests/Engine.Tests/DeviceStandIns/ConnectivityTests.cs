using Bastionfray.Engine.Devices;

namespace Bastionfray.Engine.Tests.DeviceStandIns;

public sealed class ConnectivityTests
{
    [Fact]
    public void TheOverride_IsReported_AndEachChangeRaisesTheEventOnce()
    {
        bool networkUp = true;
        using var c = new DesktopConnectivity(() => networkUp, listen: false);
        var seen = new List<ConnectivityState>();
        c.Changed += seen.Add;
        Assert.Equal(ConnectivityState.Connected, c.State);

        c.Override = ConnectivityState.Disconnected;
        c.Override = ConnectivityState.Disconnected;
        c.Refresh();
        Assert.Equal(ConnectivityState.Disconnected, c.State);

        c.Override = null;                 // back to the interfaces: up
        networkUp = false;
        c.Refresh();
        c.Refresh();
        networkUp = true;
        c.Override = ConnectivityState.Connected;

        Assert.Equal([ConnectivityState.Disconnected, ConnectivityState.Connected, ConnectivityState.Disconnected, ConnectivityState.Connected], seen);
    }

    [Fact]
    public void ChangesFromManyThreads_RaiseOneEventPerChange_InOrder()
    {
        var c = new ScriptedConnectivity(ConnectivityState.Disconnected);
        var seen = new List<ConnectivityState>();
        c.Changed += s => seen.Add(s);   // raised under the service's lock, one at a time

        Parallel.For(0, 2000, i => c.Set(i % 3 == 0 ? ConnectivityState.Connected : ConnectivityState.Disconnected));

        Assert.Equal(c.State, seen.Count == 0 ? ConnectivityState.Disconnected : seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.Equal(ConnectivityState.Connected, seen.FirstOrDefault(ConnectivityState.Connected));
    }

    [Theory]
    [InlineData("offline", false, ConnectivityState.Disconnected)]
    [InlineData("online", false, ConnectivityState.Connected)]
    [InlineData("auto", false, ConnectivityState.Disconnected)]
    [InlineData(null, true, ConnectivityState.Connected)]
    public void TheSettingVariable_FixesTheAnswer(string? setting, bool networkUp, ConnectivityState expected)
    {
        string? before = Environment.GetEnvironmentVariable(DesktopConnectivity.SettingVariable);
        try
        {
            Environment.SetEnvironmentVariable(DesktopConnectivity.SettingVariable, setting);
            using var c = new DesktopConnectivity(() => networkUp, listen: false);
            Assert.Equal(expected, c.State);
        }
        finally { Environment.SetEnvironmentVariable(DesktopConnectivity.SettingVariable, before); }
    }

    [Fact]
    public void AFailingProbe_CountsAsOffline()
    {
        using var c = new DesktopConnectivity(() => throw new System.Net.NetworkInformation.NetworkInformationException(5), listen: false);
        Assert.Equal(ConnectivityState.Disconnected, c.State);
    }

    [Fact]
    public void OnThisMachine_TheInterfacesAndTheirChangeNotices_CanBeRead()
    {
        using var c = new DesktopConnectivity(listen: true);
        Assert.NotEqual(ConnectivityState.Unknown, c.State);
    }
}
