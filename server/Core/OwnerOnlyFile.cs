using System.Text;

namespace Bastionfray.Server.Core;

/// <summary>Files only the server's user may read: written whole to a temporary file, flushed, then moved in place.</summary>
internal static class OwnerOnlyFile
{
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode OthersMayRead = UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode OthersMayAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates the folder owner-only, or takes every right but the owner's from one that exists.</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, OwnerFolder);
        Tighten(path);
    }

    /// <summary>Takes every right but the owner's from a file that exists (a database and its journals).</summary>
    public static void TightenFile(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            Tighten(path);
    }

    /// <summary>A secret that others can read is no longer a secret: the start stops with one line.</summary>
    public static void RefuseIfOthersMayRead(string path, string what)
    {
        if (OperatingSystem.IsWindows())
            return;
        if ((File.GetUnixFileMode(path) & OthersMayRead) != 0)
            throw new ServerStartException($"{what} {path} can be read by other users; make it the owner's alone (chmod 600) and replace the secret if others may have read it");
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path)
    {
        var current = File.GetUnixFileMode(path);
        if ((current & OthersMayAny) != 0)
            File.SetUnixFileMode(path, current & ~OthersMayAny);
    }

    /// <summary>Writes a file that must not exist yet; when another process wrote it first, theirs stays and this answers false.</summary>
    public static bool WriteNew(string path, string content)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerReadWrite;
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Encoding.UTF8.GetBytes(content));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }
}
