namespace Bastionfray.Engine.Tests.DeviceStandIns;

// Inside the namespace, so that the Devices class wins over the namespace of the same name.
using Bastionfray.Engine.Devices;

public sealed class DevicesTests
{
    [Fact]
    public void StandInsSetInOneRun_AreGoneInTheNext_AndTheDefaultsUseThatRunsDataFolder()
    {
        INativeDialog firstDialog;
        using (var first = new EngineFixture())
        {
            Devices.Vibrator = new RecordingVibrator();
            Devices.Connectivity = new ScriptedConnectivity(ConnectivityState.Disconnected);
            Devices.Info = new FixedDeviceInfo();
            firstDialog = Devices.Dialog;
            Devices.Notifications.Schedule(new LocalNotification { ChannelId = "c", Title = "t", Body = "b", FireTimeUtc = DateTime.UtcNow.AddDays(1) });
            Assert.True(File.Exists(Path.Combine(first.DataDir, DesktopNotifications.FileName)));
        }
        using var second = new EngineFixture();
        Assert.IsType<DesktopVibrator>(Devices.Vibrator);
        Assert.IsType<DesktopConnectivity>(Devices.Connectivity);
        Assert.IsType<DesktopDeviceInfo>(Devices.Info);
        Assert.NotSame(firstDialog, Devices.Dialog);
        Assert.False(Devices.IsInputBlocked);
        Assert.Empty(Devices.Notifications.Scheduled);
    }
}
