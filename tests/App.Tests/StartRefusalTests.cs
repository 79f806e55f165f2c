namespace Bastionfray.App.Tests;

/// <summary>Starts the game where it must not run: it says why in one line, exits 1 (2 for an option it cannot meet) and leaves the data folder as it was.</summary>
public sealed class StartRefusalTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-app-tests", Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> _held = new();

    public StartRefusalTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (IDisposable held in _held) held.Dispose();
        MakeWritable(_dir);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string> Conditions =>
        new() { "no display", "wayland without X11", "display not answering", "data folder is a file", "data folder is empty", "data folder under a file", "data folder cannot be created", "data folder cannot be written", "data folder in use",
            "lock file is a link", "lock file is a folder", "lock file is a pipe", "lock file is read-only", "lock file is another user's", "window wider than the screen", "window taller than the screen" };

    [SkippableTheory]
    [MemberData(nameof(Conditions))]
    public void BadCondition_ExitsWithOneLine_AndChangesNothing(string condition)
    {
        string data = Path.Combine(_dir, "data");
        string existing = Path.Combine(_dir, "existing");
        Directory.CreateDirectory(existing);
        File.WriteAllText(Path.Combine(existing, "saveData.save"), "the player's save");
        Dictionary<string, string?> env = new();
        bool unprivileged = false;
        int exitCode = 1;
        string[] args;
        string expected;
        switch (condition)
        {
            case "no display":
                env["DISPLAY"] = null;
                env["WAYLAND_DISPLAY"] = null;
                args = ["--frames", "5", "--data-dir", existing];
                expected = "No display found: run under a desktop session or `xvfb-run`, or pass --headless";
                break;
            case "wayland without X11":
                env["DISPLAY"] = null;
                env["WAYLAND_DISPLAY"] = "wayland-0";
                args = ["--frames", "5", "--data-dir", existing];
                expected = "No X11 display found: the window needs X11 (XWayland in a Wayland session) or `xvfb-run`, or pass --headless";
                break;
            case "display not answering":
                Skip.IfNot(System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out _), "libX11 is not installed, so no display can be asked.");
                env["DISPLAY"] = ":4711";
                args = ["--frames", "5", "--data-dir", existing];
                expected = "The display :4711 could not be opened: run under a desktop session or `xvfb-run`, or pass --headless";
                break;
            case "data folder is a file":
                File.WriteAllText(data, "not a folder");
                args = ["--headless", "--frames", "5", "--data-dir", data];
                expected = $"The data folder {data} cannot be used: it is a file.";
                break;
            case "data folder is empty":
                args = ["--headless", "--frames", "5", "--data-dir", ""];
                expected = "The data folder is empty: pass --data-dir a folder path.";
                break;
            case "data folder under a file":
                File.WriteAllText(data, "not a folder");
                args = ["--headless", "--frames", "5", "--data-dir", Path.Combine(data, "save")];
                expected = $"The data folder {Path.Combine(data, "save")} could not be created: {data} is a file.";
                break;
            case "data folder cannot be created":
                unprivileged = true;
                SetMode(existing, ReadOnly);
                args = ["--headless", "--frames", "5", "--data-dir", Path.Combine(existing, "new")];
                expected = $"The data folder {Path.Combine(existing, "new")} could not be created: permission denied.";
                break;
            case "data folder cannot be written":
                unprivileged = true;
                SetMode(existing, ReadOnly);
                args = ["--headless", "--frames", "5", "--data-dir", existing];
                expected = $"The data folder {existing} cannot be written: permission denied.";
                break;
            case "data folder in use":
                // The OS lock another running game would hold.
                _held.Add(new FileStream(Path.Combine(existing, "instance.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
                args = ["--headless", "--frames", "5", "--data-dir", existing];
                expected = $"The data folder {existing} is in use by another running game: quit that one first, or pass another --data-dir.";
                break;
            case "lock file is a link":
                File.WriteAllText(Path.Combine(_dir, "victim"), "not the game's");
                File.CreateSymbolicLink(Path.Combine(existing, "instance.lock"), Path.Combine(_dir, "victim"));
                args = ["--headless", "--frames", "5", "--data-dir", existing];
                expected = $"The data folder {existing} cannot be used: its instance.lock is a link, not a file; remove it.";
                break;
            case "lock file is a folder":
                Directory.CreateDirectory(Path.Combine(existing, "instance.lock"));
                args = ["--headless", "--frames", "5", "--data-dir", existing];
                expected = $"The data folder {existing} cannot be used: its instance.lock is a folder, not a file; remove it.";
                break;
            case "lock file is a pipe":
                Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made on Linux only.");
                using (var mkfifo = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [Path.Combine(existing, "instance.lock")]) { UseShellExecute = false })!)
                    Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
                args = ["--headless", "--frames", "5", "--data-dir", existing];
                expected = $"The data folder {existing} cannot be used: its instance.lock is a pipe or device, not a file; remove it.";
                break;
            case "lock file is read-only":
                // Left behind by a copy; the folder itself may be writable.
                unprivileged = true;
                File.WriteAllText(Path.Combine(existing, "instance.lock"), "");
                SetMode(Path.Combine(existing, "instance.lock"), UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                args = ["--headless", "--frames", "5", "--data-dir", existing];
                expected = $"The data folder {existing} cannot be used: its instance.lock is read-only; remove it.";
                break;
            case "lock file is another user's":
                // Writable by its owner only, who is not the one starting the game.
                Skip.IfNot(Environment.IsPrivilegedProcess, "only root can leave a file owned by another user here.");
                unprivileged = true;
                File.WriteAllText(Path.Combine(existing, "instance.lock"), "");
                SetMode(Path.Combine(existing, "instance.lock"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                args = ["--headless", "--frames", "5", "--data-dir", existing];
                expected = $"The data folder {existing} cannot be used: its instance.lock may not be written by this user; remove it.";
                break;
            case "window wider than the screen" or "window taller than the screen":
                var screen = new AppProcess.VirtualScreen();
                _held.Add(screen);
                env["DISPLAY"] = screen.Display;
                string size = condition.Contains("wider", StringComparison.Ordinal) ? "1281x400" : "400x1025";
                args = ["--size", size, "--frames", "5", "--data-dir", existing];
                exitCode = 2;
                expected = $"--size {size} does not fit the screen (1280x1024): pass a size within it.";
                break;
            default: throw new ArgumentOutOfRangeException(nameof(condition));
        }

        string before = Snapshot(_dir);
        var (file, command) = unprivileged ? Unprivileged(args) : ("dotnet", [AppProcess.AppDll, .. args]);
        var (code, output) = AppProcess.Run(file, command, TimeSpan.FromSeconds(60), env);

        Assert.True(code == exitCode, $"exit code {code}\n{output}");
        Assert.Equal(expected, output.Trim());
        Assert.Equal(before, Snapshot(_dir));
    }

    // Root ignores permission bits, so an unwritable folder is tried as the unprivileged user.
    static (string File, string[] Args) Unprivileged(string[] args)
    {
        Skip.If(OperatingSystem.IsWindows(), "folder permissions are tried on Unix only.");
        if (!Environment.IsPrivilegedProcess) return ("dotnet", [AppProcess.AppDll, .. args]);
        Skip.If(AppProcess.FindOnPath("setpriv") is null, "running as root without setpriv, so no unwritable folder can be made here.");
        string[] command = ["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", AppProcess.AppDll];
        Skip.IfNot(s_nobodyCanRun.Value, "the unprivileged user cannot run the built game from this folder.");
        return ("setpriv", [.. command, .. args]);
    }

    static readonly Lazy<bool> s_nobodyCanRun = new(() =>
        AppProcess.Run("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", AppProcess.AppDll, "--help"], TimeSpan.FromSeconds(60)).ExitCode == 0);

    /// <summary>Every file and folder under <paramref name="root"/> with its size, time and content.</summary>
    static string Snapshot(string root) =>
        string.Join("\n", new[] { root }.Concat(Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)).Order(StringComparer.Ordinal)
            .Select(path => File.Exists(path)
                ? $"{path} {new FileInfo(path).Length} {File.GetLastWriteTimeUtc(path).Ticks} {(new FileInfo(path).Length > 0 ? File.ReadAllText(path) : "")}"
                : $"{path}/ {Directory.GetLastWriteTimeUtc(path).Ticks}"));

    const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    static void MakeWritable(string root)
    {
        foreach (string dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
            SetMode(dir, ReadOnly | UnixFileMode.UserWrite);
    }
}
