using System.Runtime.InteropServices;

namespace Bastionfray.Server.Hosting.Upkeep;

/// <summary>The process's limit of open files (its soft RLIMIT_NOFILE, which the runtime raises to the hard one at start), and what it holds open.</summary>
internal static class DescriptorLimit
{
    /// <summary>What a Unix system that does not say is taken to allow: the usual default.</summary>
    public const long Unknown = 1024;

    /// <summary>A system without such a limit (Windows counts sockets apart from files): only the setting bounds the connections.</summary>
    public const long None = int.MaxValue;

    /// <summary>What a process that cannot list its descriptors is taken to hold: about what the server holds once it runs.</summary>
    public const int UnknownOpen = 256;

    /// <summary>The descriptors the process holds open now.</summary>
    public static int Open()
    {
        foreach (var folder in new[] { "/proc/self/fd", "/dev/fd" })
        {
            try
            {
                if (Directory.Exists(folder))
                    return Directory.GetFileSystemEntries(folder).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return UnknownOpen;
    }

    private const int LinuxNoFile = 7;
    private const int BsdNoFile = 8;

    public static long Current()
    {
        int resource = OperatingSystem.IsLinux() ? LinuxNoFile : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? BsdNoFile : -1;
        if (resource < 0)
            return None;
        try
        {
            if (getrlimit(resource, out var limit) != 0)
                return Unknown;
            // RLIM_INFINITY is all ones; any limit past what an int counts is no limit for connections.
            return limit.Current > None ? None : (long)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unknown;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int getrlimit(int resource, out ResourceLimit limit);
}
