namespace Bastionfray.Engine;

/// <summary>
/// The device services the game talks to. Each is the desktop stand-in unless a test (or the
/// boot code) puts another in its place; everything set here is forgotten when a new run starts.
/// </summary>
public static class Devices
{
    static INotificationService? s_Notifications;
    static IVibrator? s_Vibrator;
    static INativeDialog? s_Dialog;
    static IConnectivity? s_Connectivity;
    static IUrlOpener? s_UrlOpener;
    static DesktopConnectivity? s_OwnConnectivity;
    static WindowDialog? s_WindowDialog;
    static World? s_WindowDialogWorld;
    static IDeviceInfo? s_Info;
    static IScreenSaver? s_ScreenSaver;
    static readonly object s_Gate = new();

    static Devices() => GameHost.RegisterStaticReset(Reset);

    public static INotificationService Notifications
    {
        get { lock (s_Gate) return s_Notifications ??= new DesktopNotifications(Application.PersistentDataPath); }
        set { lock (s_Gate) s_Notifications = value; }
    }

    public static IVibrator Vibrator
    {
        get { lock (s_Gate) return s_Vibrator ??= new DesktopVibrator(); }
        set { lock (s_Gate) s_Vibrator = value; }
    }

    /// <summary>The stop dialog; by default the one drawn in the window of the current run.</summary>
    public static INativeDialog Dialog
    {
        get
        {
            lock (s_Gate) return s_Dialog ?? CurrentWindowDialog(create: true)!;
        }
        set { lock (s_Gate) s_Dialog = value; }
    }

    /// <summary>True while a dialog takes all input; the UI and any direct input reader skip their work then.</summary>
    public static bool IsInputBlocked
    {
        get
        {
            lock (s_Gate) return (s_Dialog ?? CurrentWindowDialog(create: false))?.IsBlockingInput == true;
        }
    }

    public static IConnectivity Connectivity
    {
        get
        {
            lock (s_Gate)
            {
                if (s_Connectivity is null) s_Connectivity = s_OwnConnectivity = new DesktopConnectivity();
                return s_Connectivity;
            }
        }
        set
        {
            lock (s_Gate)
            {
                DropOwnConnectivity();
                s_Connectivity = value;
            }
        }
    }

    public static IUrlOpener UrlOpener
    {
        get { lock (s_Gate) return s_UrlOpener ??= new DesktopUrlOpener(); }
        set { lock (s_Gate) s_UrlOpener = value; }
    }

    /// <summary>Keeps the display awake on request; on the window host it holds off the desktop's screen saver.</summary>
    public static IScreenSaver ScreenSaver
    {
        get { lock (s_Gate) return s_ScreenSaver ??= new DesktopScreenSaver(); }
        set { lock (s_Gate) s_ScreenSaver = value; }
    }

    public static IDeviceInfo Info
    {
        get { lock (s_Gate) return s_Info ??= new DesktopDeviceInfo(Application.PersistentDataPath); }
        set { lock (s_Gate) s_Info = value; }
    }

    // One window dialog per run; it joins the run's systems on the main thread, whichever thread asked first.
    static WindowDialog? CurrentWindowDialog(bool create)
    {
        World world = World.Current;
        if (s_WindowDialog is not null && ReferenceEquals(s_WindowDialogWorld, world)) return s_WindowDialog;
        if (!create) return null;
        var dialog = new WindowDialog();
        s_WindowDialog = dialog;
        s_WindowDialogWorld = world;
        MainThread.Run(() => world.AddSystem(dialog));
        return dialog;
    }

    // The stand-in made here listens to the system's network events until dropped.
    static void DropOwnConnectivity()
    {
        s_OwnConnectivity?.Dispose();
        s_OwnConnectivity = null;
    }

    /// <summary>Back to the desktop stand-ins (made again on first use).</summary>
    public static void Reset()
    {
        lock (s_Gate)
        {
            DropOwnConnectivity();
            s_Notifications = null;
            s_Vibrator = null;
            s_Dialog = null;
            s_WindowDialog = null;
            s_WindowDialogWorld = null;
            s_Connectivity = null;
            s_UrlOpener = null;
            s_Info = null;
            (s_ScreenSaver as IDisposable)?.Dispose();
            s_ScreenSaver = null;
        }
    }
}
