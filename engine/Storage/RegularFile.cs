using System.Runtime.InteropServices;
using System.Text;

namespace Bastionfray.Engine.Storage;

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

    /// <summary>The room on its disk the regular file at <paramref name="path"/> holds: its allocated blocks, so a hole
    /// (a sparse or truncated-up file) counts for nothing; its length where the system cannot tell; 0 for anything
    /// but a regular file.</summary>
    public static long AllocatedBytes(string path)
    {
        if (KindOf(path) != FileKind.Regular) return 0;
        return NativeStat.TryGetAllocated(path, out long bytes) ? bytes : new FileInfo(path).Length;
    }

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
        FileStream stream = OpenNoFollow(path, FileAccess.Read, create: false);
        if (stream.Length > maxBytes)
        {
            long length = stream.Length;
            stream.Dispose();
            throw new IOException($"'{Path.GetFileName(path)}' holds {length} bytes, more than the {maxBytes} it may.");
        }
        return stream;
    }

    /// <summary>
    /// Opens <paramref name="path"/> as a regular file in one step, so nothing swapped in after a check is
    /// opened instead: a final link is not followed, a pipe or device is not waited on and is refused
    /// once open. With <paramref name="create"/> a missing file is made owner-only. Takes no lock.
    /// </summary>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be opened so.</exception>
    /// <exception cref="IOException">Something other than a regular file is there, or the open failed; the message says which.</exception>
    public static FileStream OpenNoFollow(string path, FileAccess access, bool create)
    {
        if (!create) Require(path);
        else if (KindOf(path) is var kind and not (FileKind.Regular or FileKind.Missing)) throw NotRegular(path, kind);
        if (!NativeOpen.Available)
            return new FileStream(path, create ? FileMode.OpenOrCreate : FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
        int fd = NativeOpen.Open(path, access, create, out int errno);
        if (fd < 0)
        {
            string name = Path.GetFileName(path);
            throw errno switch
            {
                NativeOpen.EACCES or NativeOpen.EPERM => new UnauthorizedAccessException($"Access to '{name}' is denied."),
                NativeOpen.ENOENT => new FileNotFoundException($"'{name}' does not exist.", path),
                NativeOpen.ELOOP => NotRegular(path, FileKind.Link),
                NativeOpen.EISDIR => NotRegular(path, FileKind.Directory),
                _ => new IOException($"'{name}' could not be opened: {Marshal.GetPInvokeErrorMessage(errno)}.", errno),
            };
        }
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        // Where fstat cannot be asked, the kind checked before the open stands.
        if (NativeStat.TryGetTypeOf(fd, out uint type) && type != NativeStat.Regular)
        {
            handle.Dispose();
            throw NotRegular(path, type == NativeStat.Directory ? FileKind.Directory : FileKind.Other);
        }
        return new FileStream(handle, access, bufferSize: 4096);
    }

    /// <summary>True where <see cref="OpenNoFollow"/> opens in one step without following links (64-bit Linux).</summary>
    public static bool OpensWithoutFollowing => NativeOpen.Available;

    static IOException NotRegular(string path, FileKind kind) =>
        new($"'{Path.GetFileName(path)}' is {Describe(kind)}, not a regular file.");

    /// <summary>open(2) through the C library on the 64-bit Linux targets; elsewhere the managed open is used.</summary>
    static class NativeOpen
    {
        public const int EPERM = 1, ENOENT = 2, EACCES = 13, EISDIR = 21, ELOOP = 40;
        const int O_RDONLY = 0, O_WRONLY = 1, O_RDWR = 2, O_CREAT = 0x40, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        const int OwnerReadWrite = 0x180;

        // O_NOFOLLOW differs between the two architectures.
        static readonly int s_noFollow = !OperatingSystem.IsLinux() ? 0 : RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 0x20000,
            Architecture.Arm64 => 0x8000,
            _ => 0,
        };

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        public static bool Available => s_noFollow != 0;

        public static int Open(string path, FileAccess access, bool create, out int errno)
        {
            int flags = access switch { FileAccess.Read => O_RDONLY, FileAccess.Write => O_WRONLY, _ => O_RDWR }
                | s_noFollow | O_NONBLOCK | O_CLOEXEC | (create ? O_CREAT : 0);
            int fd = open(path, flags, OwnerReadWrite);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            return fd;
        }
    }

    /// <summary>lstat through the C library on Linux; elsewhere the managed answer is used.</summary>
    static class NativeStat
    {
        public const uint None = 0, Regular = 0x8000, Directory = 0x4000, Link = 0xA000;
        const uint TypeMask = 0xF000;
        const int ENOENT = 2, ENOTDIR = 20;

        [DllImport("libc", EntryPoint = "lstat", SetLastError = true)]
        static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
        static extern int fstat(int fd, byte[] buffer);

        // Where st_mode lies in struct stat of the 64-bit Linux targets we ship.
        static readonly int s_modeOffset = !OperatingSystem.IsLinux() ? -1 : RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };

        public static bool TryGetType(string path, out uint type)
        {
            type = None;
            if (s_modeOffset < 0) return false;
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
            type = BitConverter.ToUInt32(buffer, s_modeOffset) & TypeMask;
            return true;
        }

        // st_blocks, in 512-byte units, lies at the same offset on both targets.
        const int BlocksOffset = 64;

        /// <summary>The bytes of the blocks allocated to what <paramref name="path"/> names; false when it cannot be told.</summary>
        public static bool TryGetAllocated(string path, out long bytes)
        {
            bytes = 0;
            if (s_modeOffset < 0 || Filled(buffer => lstat(path, buffer)) is not { } stat) return false;
            bytes = BitConverter.ToInt64(stat, BlocksOffset) * 512;
            return true;
        }

        /// <summary>The type of what an open descriptor names; false when it cannot be told.</summary>
        public static bool TryGetTypeOf(int fd, out uint type)
        {
            type = None;
            if (s_modeOffset < 0 || Filled(buffer => fstat(fd, buffer)) is not { } stat) return false;
            type = BitConverter.ToUInt32(stat, s_modeOffset) & TypeMask;
            return true;
        }

        // The struct a stat call filled; null when it failed or the C library could not be asked.
        static byte[]? Filled(Func<byte[], int> stat)
        {
            var buffer = new byte[256];
            try
            {
                return stat(buffer) == 0 ? buffer : null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }
}
