/*
 * Reads the optional JSON settings and merges them with the command line into the
 * GameServerOptions the server runs on. Load comes first and fills the nullable properties, then
 * ToOptions settles each value: the command line where it has a say, then the file, then the
 * default. Neither step checks that a value makes sense.
 */
using System.Text.Json;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// The standalone server's settings: a JSON file ("settings.json" in the data folder, or --settings),
/// with the command line's --listen and --db over it.
/// </summary>
internal sealed class ServerSettings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// Null means the file did not set the value, which is what lets ToOptions tell an unset number
    /// from a zero. The names are the JSON keys and are matched with their exact case; a key that
    /// matches none is ignored without an error.
    /// </summary>
    public string? Listen { get; set; }
    public string? Database { get; set; }
    public string? ServerKey { get; set; }
    public string? SigningKey { get; set; }
    public double? AccessTokenSeconds { get; set; }
    public double? RefreshTokenSeconds { get; set; }
    public string? TrustedProviderKey { get; set; }
    public string? ProviderAudience { get; set; }
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }
    public double? EmailCodeSeconds { get; set; }
    public int? EmailCodeTries { get; set; }
    public double? PresenceLeaseSeconds { get; set; }
    public double? PresencePingSeconds { get; set; }
    public string? AndroidUpdateUrl { get; set; }
    public string? IosUpdateUrl { get; set; }
    public string? CompetitiveEventsMinVersion { get; set; }
    public double? StorageSyncLockSeconds { get; set; }
    public List<string>? PublicReadKeys { get; set; }
    public string? StoreReceiptKey { get; set; }

    /// <summary>
    /// A missing file is fine only at the default place, where it means no settings at all. A path
    /// the operator named must be readable: if it does not exist, the read throws an IOException,
    /// which becomes a ServerStartException.
    /// </summary>
    public static ServerSettings Load(string? path, string dataFolder)
    {
        var file = path ?? Path.Combine(dataFolder, FileName);
        if (path is null && !File.Exists(file))
            return new ServerSettings();
        try
        {
            // Comments and trailing commas are accepted since people edit this by hand. A file
            // holding just the JSON word null deserializes to null and counts as empty settings.
            return JsonSerializer.Deserialize<ServerSettings>(File.ReadAllText(file), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                ?? new ServerSettings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot read the settings {file}: {e.Message}");
        }
        catch (JsonException e)
        {
            throw new ServerStartException($"the settings {file} are not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// The two arguments come from the command line and win over the file when not null.
    /// </summary>
    public GameServerOptions ToOptions(string dataFolder, string? listen, string? database)
    {
        // A throwaway instance, there only to read the defaults from, so they are stated once, in
        // GameServerOptions.
        var defaults = new GameServerOptions { DataFolder = dataFolder };
        // Lifetimes are given in seconds, fractions allowed: 1.5 becomes a TimeSpan of 1.5 s, and
        // 0 becomes TimeSpan.Zero rather than the default. Likewise an empty PublicReadKeys list
        // replaces the default one. Values without a fallback here, such as SigningKey or
        // Database, are passed on as null when unset.
        return new GameServerOptions
        {
            DataFolder = dataFolder,
            Listen = listen ?? Listen ?? "127.0.0.1:7350",
            Database = database ?? Database,
            ServerKey = ServerKey ?? defaults.ServerKey,
            SigningKey = SigningKey,
            AccessTokenLifetime = AccessTokenSeconds is { } access ? TimeSpan.FromSeconds(access) : defaults.AccessTokenLifetime,
            RefreshTokenLifetime = RefreshTokenSeconds is { } refresh ? TimeSpan.FromSeconds(refresh) : defaults.RefreshTokenLifetime,
            TrustedProviderKey = TrustedProviderKey,
            ProviderAudience = ProviderAudience ?? defaults.ProviderAudience,
            CertificatePath = CertificatePath,
            CertificatePassword = CertificatePassword,
            EmailCodeLifetime = EmailCodeSeconds is { } code ? TimeSpan.FromSeconds(code) : defaults.EmailCodeLifetime,
            EmailCodeTries = EmailCodeTries ?? defaults.EmailCodeTries,
            PresenceLease = PresenceLeaseSeconds is { } lease ? TimeSpan.FromSeconds(lease) : defaults.PresenceLease,
            PresencePingInterval = PresencePingSeconds is { } ping ? TimeSpan.FromSeconds(ping) : defaults.PresencePingInterval,
            AndroidUpdateUrl = AndroidUpdateUrl ?? defaults.AndroidUpdateUrl,
            IosUpdateUrl = IosUpdateUrl ?? defaults.IosUpdateUrl,
            CompetitiveEventsMinVersion = CompetitiveEventsMinVersion ?? defaults.CompetitiveEventsMinVersion,
            StorageSyncLockTime = StorageSyncLockSeconds is { } syncLock ? TimeSpan.FromSeconds(syncLock) : defaults.StorageSyncLockTime,
            PublicReadKeys = PublicReadKeys ?? defaults.PublicReadKeys,
            StoreReceiptKey = StoreReceiptKey,
        };
    }
}
