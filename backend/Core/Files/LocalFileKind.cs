using System.Runtime.InteropServices;

namespace Bastionfray.Backend.Core.Files;

/// <summary>Whether a path names a regular file, told without opening it: opening a pipe would wait for a writer.</summary>
public static class LocalFileKind
{
    const uint TypeMask = 0xF000, Regular = 0x8000;

    // Where st_mode lies in struct stat of the 64-bit Linux targets the game ships for.
    static readonly int s_modeOffset = !OperatingSystem.IsLinux() ? -1 : RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => -1,
    };

    [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
    static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>True for a regular file (not a link, pipe, device or folder); elsewhere than Linux, what the managed calls tell.</summary>
    public static bool IsRegularFile(string path)
    {
        if (s_modeOffset >= 0)
        {
            var buffer = new byte[256];
            try
            {
                return lstat(path, buffer) == 0 && (BitConverter.ToUInt32(buffer, s_modeOffset) & TypeMask) == Regular;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
        var info = new FileInfo(path);
        return info.Exists && info.LinkTarget is null;
    }

    /// <summary>Moves whatever stands at <paramref name="path"/> to "NAME.corrupt-HEX" beside it; the new path.</summary>
    public static string KeepAside(string path)
    {
        string aside = path + ".corrupt-" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
#pragma warning disable RS0030 // a rename that keeps the bad entry for whoever wants to look at it
        if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
#pragma warning restore RS0030
        return aside;
    }

    static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
