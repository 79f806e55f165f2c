using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Devices;

/// <summary>
/// The desktop's games sign-in. No outside provider is reachable, so the player of this installation
/// is signed in at once, and the server credential is a provider token (HS256, issuer "google",
/// the server's audience, stamped by this device's clock for ten minutes, a new one each time) signed
/// with the key a game server is set to trust. The key is base64 in a file readable by its owner
/// only, made on first use, never logged.
/// </summary>
public sealed class DesktopGamesSignIn : IGamesSignIn
{
    public const string KeyFileName = "games-signin.key";

    /// <summary>Beside the key: the player this sign-in is, so a config folder copied to another device signs in as the same player.</summary>
    public const string PlayerFileName = "games-signin.player";
    public const string DefaultAudience = "bastionfray";
    public const string Issuer = "google";
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromMinutes(10);

    readonly string _keyFile;
    readonly string _audience;
    readonly Func<string> _deviceId;
    readonly TimeProvider _clock;
    readonly object _gate = new();
    byte[]? _key;
    string? _playerId;
    bool _signedIn;

    /// <param name="deviceId">The installation's id; the player id is a digest of it, so the id itself never leaves.</param>
    public DesktopGamesSignIn(string keyFile, string audience, Func<string> deviceId, TimeProvider? clock = null)
    {
        _keyFile = keyFile;
        _audience = audience;
        _deviceId = deviceId;
        _clock = clock ?? TimeProvider.System;
    }

    public bool IsAuthenticated { get { lock (_gate) return _signedIn; } }

    /// <summary>Checks a key already kept; a missing one is made when the first credential is asked for.</summary>
    public void Activate()
    {
        if (RegularFile.KindOf(_keyFile) != FileKind.Missing) Key();
    }

    public void ManuallyAuthenticate(Action<SignInStatus> callback)
    {
        lock (_gate) _signedIn = true;
        callback(SignInStatus.Success);
    }

    public void RequestServerSideAccess(bool forceRefreshToken, Action<string?> callback)
    {
        string? token = null;
        if (IsAuthenticated)
        {
            try
            {
                token = Token(Key(), GetUserId());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"The sign-in key could not be read ({e.Message}); no server credential is given.");
            }
        }
        callback(token);
    }

    public string GetUserId() => IsAuthenticated ? PlayerId() : "";

    /// <summary>The kept player id; made on first use from the installation's id, which stays its default.</summary>
    string PlayerId()
    {
        lock (_gate)
        {
            if (_playerId is not null) return _playerId;
            string file = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_keyFile))!, PlayerFileName);
            try
            {
                if (RegularFile.KindOf(file) == FileKind.Missing)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    AtomicFile.TryWriteNew(file, Encoding.ASCII.GetBytes(PlayerIdOf(_deviceId())), AtomicFile.OwnerOnly);
                }
                string kept = RegularFile.ReadAllText(file, 256).Trim();
                if (kept.Length is > 0 and <= 128 && kept.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return _playerId = kept;
                Log.Warning($"{PlayerFileName} holds no player id; the installation's own is used.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"{PlayerFileName} could not be kept ({e.Message}); the installation's own player id is used.");
            }
            return _playerId = PlayerIdOf(_deviceId());
        }
    }

    internal static string PlayerIdOf(string deviceId) =>
        "desktop-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("platform-player:" + deviceId)), 0, 10);

    string Token(byte[] key, string subject)
    {
        static string Base64Url(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        DateTimeOffset now = _clock.GetUtcNow();
        string header = Base64Url("""{"alg":"HS256","typ":"JWT"}"""u8);
        string payload = Base64Url(JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, object>(StringComparer.Ordinal)
        {
            ["aud"] = _audience,
            ["exp"] = now.Add(TokenLifetime).ToUnixTimeSeconds(),
            ["iat"] = now.ToUnixTimeSeconds(),
            ["iss"] = Issuer,
            // A server takes a code once: two asked for within a second must differ.
            ["jti"] = Base64Url(RandomNumberGenerator.GetBytes(16)),
            ["sub"] = subject,
        }));
        byte[] signature = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(header + "." + payload));
        return header + "." + payload + "." + Base64Url(signature);
    }

    /// <summary>The trusted key, made and kept on first use.</summary>
    /// <exception cref="IOException">The key file cannot be read or written.</exception>
    /// <exception cref="InvalidDataException">The file holds no key; it is left as it is.</exception>
    public byte[] Key()
    {
        lock (_gate)
        {
            if (_key is not null) return _key;
            if (RegularFile.KindOf(_keyFile) == FileKind.Missing)
            {
                string folder = Path.GetDirectoryName(Path.GetFullPath(_keyFile))!;
                Directory.CreateDirectory(folder);
                string made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
                if (AtomicFile.TryWriteNew(_keyFile, Encoding.ASCII.GetBytes(made), AtomicFile.OwnerOnly))
                    Log.Info($"The games sign-in made its key in {folder}.");
            }
            string text = RegularFile.ReadAllText(_keyFile, 1024).Trim();
            byte[] key;
            try
            {
                key = Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                throw new InvalidDataException($"The games sign-in key {_keyFile} is not base64.");
            }
            if (key.Length < 32) throw new InvalidDataException($"The games sign-in key {_keyFile} is shorter than 32 bytes.");
            return _key = key;
        }
    }
}
