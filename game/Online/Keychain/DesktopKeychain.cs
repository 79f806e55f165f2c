using System.Security.Cryptography;
using System.Text.Json;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Online.Keychain;

/// <summary>
/// The desktop's keychain: an owner-only file in the data folder, sealed with AES-GCM under a key
/// kept apart from it in the config folder, readable only by the user. Nothing of it goes into the
/// save or the log. A keychain that cannot be read (garbage, a folder, no rights) is dropped with
/// one warning: the session is lost, so the device logs in afresh, and nothing else is.
/// </summary>
public sealed class DesktopKeychain : IKeychainService
{
    public const string FileName = "keychain.bin";
    public const string KeyFileName = "keychain.key";

    const byte FormatVersion = 1;
    const int KeySize = 32;
    const int NonceSize = 12;
    const int TagSize = 16;
    const long MaxFileBytes = 1 << 20;

    readonly Lock _gate = new();
    readonly string _path;
    readonly string _keyPath;
    Dictionary<string, string>? _values;
    byte[]? _key;
    bool _warned;

    public DesktopKeychain(string dataFolder, string configFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        _keyPath = Path.Combine(configFolder, KeyFileName);
    }

    /// <summary>Registers the keychain of this data folder for the backend, unless one is there already.</summary>
    public static void Install() =>
        DevozoVezarServices.Current.TryAdd<IKeychainService>(new DesktopKeychain(Application.PersistentDataPath, Application.ConfigPath));

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return Values().GetValueOrDefault(key, defaultValue);
    }

    public void SetString(string key, string value)
    {
        lock (_gate)
        {
            Dictionary<string, string> values = Values();
            if (values.TryGetValue(key, out string? old) && old == value) return;
            values[key] = value;
            Write(values);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (Values().Remove(key)) Write(_values!);
        }
    }

    Dictionary<string, string> Values()
    {
        if (_values is not null) return _values;
        _values = [];
        if (!File.Exists(_path) && !Directory.Exists(_path)) return _values;
        try
        {
            byte[] sealedBytes = AtomicFile.ReadAllBytes(_path, MaxFileBytes);
            byte[] key = Key(create: false) ?? throw new InvalidDataException("its key is missing");
            _values = Open(sealedBytes, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException or JsonException)
        {
            Warn("The keychain could not be read (" + e.GetType().Name + "); the device logs in afresh.");
        }
        return _values;
    }

    void Write(Dictionary<string, string> values)
    {
        try
        {
            byte[] key = Key(create: true)!;
            AtomicFile.WriteAllBytes(_path, Seal(values, key), mode: AtomicFile.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Warn("The keychain could not be written (" + e.GetType().Name + "); the session lasts until the game closes.");
        }
    }

    void Warn(string line)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(line);
    }

    byte[]? Key(bool create)
    {
        if (_key is not null) return _key;
        if (File.Exists(_keyPath))
        {
            byte[] stored = AtomicFile.ReadAllBytes(_keyPath, 4096);
            if (stored.Length == KeySize) return _key = stored;
            if (!create) throw new InvalidDataException("its key is damaged");
        }
        if (!create) return null;
        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.WriteAllBytes(_keyPath, fresh, mode: AtomicFile.OwnerOnly);
        return _key = fresh;
    }

    static byte[] Seal(Dictionary<string, string> values, byte[] key)
    {
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(values);
        byte[] output = new byte[1 + NonceSize + TagSize + plain.Length];
        output[0] = FormatVersion;
        Span<byte> nonce = output.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(1 + NonceSize + TagSize), output.AsSpan(1 + NonceSize, TagSize), [FormatVersion]);
        CryptographicOperations.ZeroMemory(plain);
        return output;
    }

    static Dictionary<string, string> Open(byte[] sealedBytes, byte[] key)
    {
        if (sealedBytes.Length < 1 + NonceSize + TagSize || sealedBytes[0] != FormatVersion)
            throw new InvalidDataException("not a keychain file");
        byte[] plain = new byte[sealedBytes.Length - 1 - NonceSize - TagSize];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(sealedBytes.AsSpan(1, NonceSize), sealedBytes.AsSpan(1 + NonceSize + TagSize), sealedBytes.AsSpan(1 + NonceSize, TagSize), plain,
            [FormatVersion]);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? throw new InvalidDataException("an empty keychain");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }
}
