using System.Security.Cryptography;
using System.Text;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Sdk.Store;

/// <summary>
/// The local store's own signing key, in a file readable by its owner only and kept outside the data
/// folder, so a journal copied or edited there cannot be signed anew. Made on first use.
/// </summary>
public static class StoreSigningKey
{
    public const string FileName = "store-signing-key.pem";

    const long MaxBytes = 16 << 10;
    const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The key kept at <paramref name="path"/>, or a new one kept there when there is none.</summary>
    /// <exception cref="IOException">Something other than a regular file is there, or it cannot be read or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be used.</exception>
    /// <exception cref="InvalidDataException">The file holds no usable key; it is left as it is.</exception>
    public static ECDsa LoadOrCreate(string path) =>
        RegularFile.KindOf(path) == FileKind.Missing ? Create(path) ?? Load(path) : Load(path);

    static ECDsa Load(string path)
    {
        string pem = RegularFile.ReadAllText(path, MaxBytes);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"The store's signing key {path} holds no usable key.");
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~AtomicFile.OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, AtomicFile.OwnerOnly);
            Log.Warning($"The store's signing key {path} was readable by others; it is owner-only again.");
        }
        return key;
    }

    // Null when another instance made the key first: the caller then uses that one, so every
    // instance signs with the key that stays on disk.
    static ECDsa? Create(string path)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerFolder);
        ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        bool made;
        try
        {
            made = AtomicFile.TryWriteNew(path, Encoding.UTF8.GetBytes(key.ExportPkcs8PrivateKeyPem()), AtomicFile.OwnerOnly);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        if (!made)
        {
            key.Dispose();
            return null;
        }
        Log.Info($"The store made its signing key in {folder}.");
        return key;
    }
}
