using System.Security.Cryptography;
using Bastionfray.Backend.Core.Files;

namespace Bastionfray.Backend.Storage.Files;

/// <summary>
/// A key made at random the first time it is needed and kept owner-only in the data folder, so
/// every installation has its own and none is built into the program.
/// </summary>
public sealed class InstallationKeyFile(string path) : IStorageKeySource
{
    public const string FileName = "storage.key";
    const int KeySize = 32;

    readonly Lock _lock = new();
    byte[]? _key;

    public byte[] GetKey()
    {
        lock (_lock)
        {
            if (_key is not null) return _key;
            if (File.Exists(path))
            {
                byte[] stored = File.ReadAllBytes(path);
                if (stored.Length != KeySize)
                    throw new InvalidDataException($"{FileName} does not hold a {KeySize}-byte key.");
                return _key = stored;
            }
            byte[] made = RandomNumberGenerator.GetBytes(KeySize);
            AtomicFileWriter.WriteAllBytes(path, made, AtomicFileWriter.OwnerOnly);
            return _key = made;
        }
    }
}
