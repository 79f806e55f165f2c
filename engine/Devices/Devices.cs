using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Devices;

/// <summary>
/// The device services the game talks to. Each is the desktop stand-in unless a test (or the
/// boot code) puts another in its place; everything set here belongs to the current run's world and is gone with it.
/// </summary>
public static class Devices
{
    static DeviceStandIns S => World.Ambient.DeviceStandIns;

    public static INotificationService Notifications
    {
        get { DeviceStandIns s = S; lock (s.Gate) return s.Notifications ??= new DesktopNotifications(Application.PersistentDataPath); }
        set { DeviceStandIns s = S; lock (s.Gate) s.Notifications = value; }
    }

    public static IVibrator Vibrator
    {
        get { DeviceStandIns s = S; lock (s.Gate) return s.Vibrator ??= new DesktopVibrator(); }
        set { DeviceStandIns s = S; lock (s.Gate) s.Vibrator = value; }
    }

    /// <summary>The stop dialog; by default the one drawn in the window of the current run.</summary>
    public static INativeDialog Dialog
    {
        get { DeviceStandIns s = S; lock (s.Gate) return s.Dialog ?? s.WindowDialog(create: true)!; }
        set { DeviceStandIns s = S; lock (s.Gate) s.Dialog = value; }
    }

    /// <summary>True while a dialog takes all input; the UI and any direct input reader skip their work then.</summary>
    public static bool IsInputBlocked
    {
        get { DeviceStandIns s = S; lock (s.Gate) return (s.Dialog ?? s.WindowDialog(create: false))?.IsBlockingInput == true; }
    }

    public static IConnectivity Connectivity
    {
        get
        {
            DeviceStandIns s = S;
            lock (s.Gate)
            {
                if (s.Connectivity is null) s.Connectivity = s.OwnConnectivity = new DesktopConnectivity();
                return s.Connectivity;
            }
        }
        set
        {
            DeviceStandIns s = S;
            lock (s.Gate)
            {
                s.DropOwnConnectivity();
                s.Connectivity = value;
            }
        }
    }

    public static IUrlOpener UrlOpener
    {
        get { DeviceStandIns s = S; lock (s.Gate) return s.UrlOpener ??= new DesktopUrlOpener(); }
        set { DeviceStandIns s = S; lock (s.Gate) s.UrlOpener = value; }
    }

    /// <summary>Keeps the display awake on request; on the window host it holds off the desktop's screen saver.</summary>
    public static IScreenSaver ScreenSaver
    {
        get { DeviceStandIns s = S; lock (s.Gate) return s.ScreenSaver ??= new DesktopScreenSaver(); }
        set { DeviceStandIns s = S; lock (s.Gate) s.ScreenSaver = value; }
    }

    public static IDeviceInfo Info
    {
        get { DeviceStandIns s = S; lock (s.Gate) return s.Info ??= new DesktopDeviceInfo(Application.PersistentDataPath); }
        set { DeviceStandIns s = S; lock (s.Gate) s.Info = value; }
    }

    /// <summary>The games sign-in; on the desktop one whose credentials a game server trusts with the key
    /// kept in the config folder (<see cref="DesktopGamesSignIn.KeyFileName"/>).</summary>
    public static IGamesSignIn GamesSignIn
    {
        get
        {
            DeviceStandIns s = S;
            lock (s.Gate)
            {
                if (s.SignIn is not null) return s.SignIn;
                IDeviceInfo info = Info;
                return s.SignIn = new DesktopGamesSignIn(Path.Combine(Application.ConfigPath, DesktopGamesSignIn.KeyFileName),
                    DesktopGamesSignIn.DefaultAudience, () => info.DeviceId);
            }
        }
        set { DeviceStandIns s = S; lock (s.Gate) s.SignIn = value; }
    }

    /// <summary>Back to the desktop stand-ins (made again on first use).</summary>
    public static void Reset() => S.Reset();
}
