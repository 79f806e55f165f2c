using System.Diagnostics;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>
/// Real disk faults for a data folder: read-only (the folder made immutable, which holds even for
/// the superuser) and full (a tiny memory file system mounted on it). Each needs tools and rights
/// that a machine may lack; the attributes below skip a test with the reason.
/// </summary>
internal static class FolderFaults
{
    public static readonly string? WhyNoReadOnly = Probe(dir => Run("chattr", "+i", dir), dir => Run("chattr", "-i", dir), "chattr +i");
    public static readonly string? WhyNoFullDisk = Probe(dir => Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir), dir => Run("umount", dir), "mounting a tmpfs");

    public static void MakeReadOnly(string dir) => Require(Run("chattr", "+i", dir), "chattr +i");
    public static void MakeWritable(string dir) => Run("chattr", "-i", dir);

    /// <summary>Mounts a small file system (64 KB unless told) on <paramref name="dir"/>; <see cref="Fill"/> then leaves no room.</summary>
    public static void MountSmall(string dir, string size = "64k") => Require(Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", dir), "mount");
    public static void Unmount(string dir) => Run("umount", "-l", dir);

    /// <summary>Takes what room is left in <paramref name="dir"/> with a file of that name.</summary>
    public static void Fill(string dir, string name = "filler")
    {
        try
        {
            using var filler = new FileStream(Path.Combine(dir, name), FileMode.Create);
            var block = new byte[4096];
            while (true) filler.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>Gives back <paramref name="bytes"/> of what <see cref="Fill"/> took with the file of that name.</summary>
    public static void Free(string dir, long bytes, string name = "filler")
    {
        using var filler = new FileStream(Path.Combine(dir, name), FileMode.Open);
        filler.SetLength(Math.Max(0, filler.Length - bytes));
    }

    /// <summary>Another program on the same disk that appends to a file in <paramref name="dir"/> again and again, taking
    /// whatever room the disk frees within a millisecond, until disposed.</summary>
    public static IDisposable KeepFilling(string dir, string name = "appender") => new Appender(Path.Combine(dir, name));

    sealed class Appender : IDisposable
    {
        readonly CancellationTokenSource _stop = new();
        readonly Thread _thread;

        public Appender(string path)
        {
            _thread = new Thread(() =>
            {
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1);
                var block = new byte[4096];
                while (!_stop.IsCancellationRequested)
                {
                    try
                    {
                        file.Write(block);
                    }
                    catch (IOException)
                    {
                        _stop.Token.WaitHandle.WaitOne(1);
                    }
                }
            }) { IsBackground = true, Name = "disk filler" };
            _thread.Start();
        }

        public void Dispose()
        {
            _stop.Cancel();
            if (!_thread.Join(TimeSpan.FromSeconds(30))) throw new TimeoutException("The disk filler did not stop.");
            _stop.Dispose();
        }
    }

    static string? Probe(Func<string, bool> apply, Func<string, bool> undo, string what)
    {
        if (!OperatingSystem.IsLinux()) return what + " needs Linux.";
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            return apply(dir) ? null : what + " is not possible here (it needs root on a file system that allows it).";
        }
        finally
        {
            undo(dir);
            try { Directory.Delete(dir); } catch (IOException) { }
        }
    }

    static void Require(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException(what + " failed.");
    }

    static bool Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
            if (!p.WaitForExit(10_000))
            {
                p.Kill();
                return false;
            }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A theory over folder faults, skipped where a fault cannot be made.</summary>
public sealed class FolderFaultTheoryAttribute : TheoryAttribute
{
    public FolderFaultTheoryAttribute()
    {
        string? why = FolderFaults.WhyNoReadOnly ?? FolderFaults.WhyNoFullDisk;
        if (why is not null) Skip = why;
    }
}

public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (FolderFaults.WhyNoReadOnly is { } why) Skip = why;
    }
}

public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FolderFaults.WhyNoFullDisk is { } why) Skip = why;
    }
}
