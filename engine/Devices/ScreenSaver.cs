using System.Diagnostics;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Devices;

/// <summary>Keeps the display from dimming or sleeping while the game asks for it.</summary>
public interface IScreenSaver
{
    /// <summary>True while the game asked the display to stay awake.</summary>
    bool KeepAwake { get; }

    void SetKeepAwake(bool keepAwake);
}

/// <summary>Remembers what it was asked; the stand-in of headless runs and tests.</summary>
public class RecordingScreenSaver : IScreenSaver
{
    public bool KeepAwake { get; private set; }

    /// <summary>Every request, in order.</summary>
    public List<bool> Requests { get; } = new();

    public virtual void SetKeepAwake(bool keepAwake)
    {
        Requests.Add(keepAwake);
        KeepAwake = keepAwake;
    }
}

/// <summary>
/// On a Linux desktop with a window, holds an idle inhibitor of the session manager
/// ("systemd-inhibit") while the game keeps the screen awake; elsewhere it only records.
/// </summary>
public sealed class DesktopScreenSaver : RecordingScreenSaver, IDisposable
{
    const string Inhibitor = "/usr/bin/systemd-inhibit";
    Process? _lock;

    public override void SetKeepAwake(bool keepAwake)
    {
        base.SetKeepAwake(keepAwake);
        if (keepAwake) Hold();
        else Release();
    }

    void Hold()
    {
        if (_lock is { HasExited: false } || Application.IsHeadless || !OperatingSystem.IsLinux() || !File.Exists(Inhibitor)) return;
        try
        {
            var start = new ProcessStartInfo(Inhibitor)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string a in (string[])["--what=idle", "--who=" + Application.ProductName, "--why=Game running", "--mode=block", "sleep", "infinity"])
                start.ArgumentList.Add(a);
            _lock = Process.Start(start);
            Application.Quitting += Release;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("The screen saver could not be held off: " + e.Message);
        }
    }

    void Release()
    {
        Application.Quitting -= Release;
        Process? held = _lock;
        _lock = null;
        if (held is null) return;
        try
        {
            if (!held.HasExited) held.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        held.Dispose();
    }

    public void Dispose() => Release();
}
