using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Devices;

/// <summary>The device services one world talks to, made on first use (see <see cref="Devices"/>).</summary>
internal sealed class DeviceStandIns(World world)
{
    internal readonly object Gate = new();
    internal INotificationService? Notifications;
    internal IVibrator? Vibrator;
    internal INativeDialog? Dialog;
    internal IConnectivity? Connectivity;
    internal IUrlOpener? UrlOpener;
    internal IDeviceInfo? Info;
    internal IScreenSaver? ScreenSaver;
    internal IGamesSignIn? SignIn;
    internal DesktopConnectivity? OwnConnectivity;
    WindowDialog? _windowDialog;

    // One window dialog per run; it joins the world's systems on its main thread, whichever thread asked first.
    internal WindowDialog? WindowDialog(bool create)
    {
        if (_windowDialog is not null || !create) return _windowDialog;
        var dialog = new WindowDialog();
        _windowDialog = dialog;
        if (Environment.CurrentManagedThreadId == world.MainThreadId) world.AddSystem(dialog);
        else world.MainQueue.Enqueue(() => world.AddSystem(dialog));
        return dialog;
    }

    // The stand-in made here listens to the system's network events until dropped.
    internal void DropOwnConnectivity()
    {
        OwnConnectivity?.Dispose();
        OwnConnectivity = null;
    }

    internal void Reset()
    {
        lock (Gate)
        {
            DropOwnConnectivity();
            Notifications = null;
            Vibrator = null;
            Dialog = null;
            _windowDialog = null;
            Connectivity = null;
            UrlOpener = null;
            Info = null;
            SignIn = null;
            (ScreenSaver as IDisposable)?.Dispose();
            ScreenSaver = null;
        }
    }
}
