using System.Runtime.InteropServices;
using System.Text;

namespace Bastionfray.Engine;

/// <summary>What a path names, without following a final link.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// Reads of files in the data folder that open regular files only: a folder, a link, a named pipe
/// or a device under a file's name is refused before it is opened, so a read never blocks on a
/// pipe nor streams a device, and a read is bounded by a size the caller names.
/// </summary>
public static class RegularFile
{
    /// <summary>The kind of entry at <paramref name="path"/>; a link counts as a link whatever it points at.</summary>
    public static FileKind KindOf(string path)
    {
        if (NativeStat.TryGetType(path, out uint type))
        {
            return type switch
            {
                NativeStat.Regular => FileKind.Regular,
                NativeStat.Directory => FileKind.Directory,
                NativeStat.Link => FileKind.Link,
                NativeStat.None => FileKind.Missing,
                _ => FileKind.Other,
            };
        }
        var info = new FileInfo(path);
        if (info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>Words for a kind of entry that is not a regular file ("a folder", "a link").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Link => "a link",
        FileKind.Other => "a pipe or device",
        FileKind.Missing => "missing",
        _ => "a regular file",
    };

    /// <summary>Throws <see cref="IOException"/> unless <paramref name="path"/> is a regular file.</summary>
    public static void Require(string path)
    {
        FileKind kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"'{Path.GetFileName(path)}' does not exist.", path);
        if (kind != FileKind.Regular) throw new IOException($"'{Path.GetFileName(path)}' is {Describe(kind)}, not a regular file.");
    }

    /// <summary>The bytes of a regular file, refused when it holds more than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using FileStream stream = OpenRead(path, maxBytes);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public static string ReadAllText(string path, long maxBytes)
    {
        byte[] bytes = ReadAllBytes(path, maxBytes);
        return new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
    }

    /// <summary>A shared read stream on a regular file no larger than <paramref name="maxBytes"/>.</summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        Require(path);
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > maxBytes)
        {
            long length = stream.Length;
            stream.Dispose();
            throw new IOException($"'{Path.GetFileName(path)}' holds {length} bytes, more than the {maxBytes} it may.");
        }
        return stream;
    }

    /// <summary>lstat through the C library on Linux; elsewhere the managed answer is used.</summary>
    static class NativeStat
    {
        public const uint None = 0, Regular = 0x8000, Directory = 0x4000, Link = 0xA000;
        const uint TypeMask = 0xF000;
        const int ENOENT = 2, ENOTDIR = 20;

        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        // Where st_mode lies in struct stat of the 64-bit Linux targets we ship.
        static readonly int s_ModeOffset = !OperatingSystem.IsLinux() ? -1 : RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };

        public static bool TryGetType(string path, out uint type)
        {
            type = None;
            if (s_ModeOffset < 0) return false;
            var buffer = new byte[256];
            try
            {
                if (lstat(path, buffer) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    return errno is ENOENT or ENOTDIR;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
            type = BitConverter.ToUInt32(buffer, s_ModeOffset) & TypeMask;
            return true;
        }
    }
}
