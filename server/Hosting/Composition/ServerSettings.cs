/*
 * Turns the operator's settings into a checked GameServerOptions in two steps. Load merges the
 * file, the environment and the command line, and Bind copies each key found onto the property of
 * the same name, refusing unknown names and wrong kinds. ToOptions then checks the ranges and
 * fills what was left unset with defaults. A null property means "not set" throughout, which is
 * what lets the second step tell a missing value from a bad one. Problems of either step surface
 * as ServerStartException with a message naming the file or the setting.
 */
using System.Globalization;
using System.Reflection;
using Bastionfray.Server.Core;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>
/// The standalone server's settings, from lowest to highest: a JSON file ("settings.json" in the data
/// folder, or --settings), environment variables named BASTIONFRAY_SERVER_ and the setting, then the
/// command line. A key that names no setting, or a value of the wrong kind, stops the start naming it.
/// </summary>
internal sealed class ServerSettings
{
    /// <summary>
    /// Looked for in the data folder when no path is given; there it may be absent, while a path
    /// given by name must exist.
    /// </summary>
    public const string FileName = "settings.json";
    /// <summary>
    /// The configuration library strips this prefix, so BASTIONFRAY_SERVER_MaxConnections=200
    /// arrives as the key MaxConnections.
    /// </summary>
    public const string EnvironmentPrefix = "BASTIONFRAY_SERVER_";

    /// <summary>The longest span any time setting may name (ten years): far past any real need, far below an overflow.</summary>
    public const double MaxSeconds = 10 * 365 * 86400.0;

    /// <summary>
    /// The property names from here down are the keys operators write, so renaming one breaks
    /// existing files, variables and command lines. Each type is nullable so that an absent key
    /// stays null, and its underlying type decides which values Bind accepts. Adding a setting
    /// takes a property here and a line in ToOptions; without the latter it is accepted and has no
    /// effect.
    /// </summary>
    public string? Listen { get; set; }
    public string? Database { get; set; }
    public string? ServerKey { get; set; }
    public string? SigningKey { get; set; }
    public string? PreviousSigningKey { get; set; }
    /// <summary>
    /// Spans are doubles in seconds, so fractions work: 0.5 is half a second. Their range is
    /// checked in Seconds, not at binding.
    /// </summary>
    public double? PreviousSigningKeySeconds { get; set; }
    public double? AccessTokenSeconds { get; set; }
    public double? RefreshTokenSeconds { get; set; }
    public double? RefreshGraceSeconds { get; set; }
    public string? TrustedProviderKey { get; set; }
    public string? ProviderAudience { get; set; }
    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }
    public double? EmailCodeSeconds { get; set; }
    public int? EmailCodeTries { get; set; }
    public double? EmailCodeCooldownSeconds { get; set; }
    public int? EmailCodesPerHour { get; set; }
    public int? EmailCodesPerSourcePerHour { get; set; }
    public double? PresenceLeaseSeconds { get; set; }
    public double? PresencePingSeconds { get; set; }
    public string? AndroidUpdateUrl { get; set; }
    public string? IosUpdateUrl { get; set; }
    public string? CompetitiveEventsMinVersion { get; set; }
    public double? StorageSyncLockSeconds { get; set; }
    /// <summary>
    /// The one list. Its items are child keys numbered from 0, so the environment names the first
    /// as BASTIONFRAY_SERVER_PublicReadKeys__0. Sources merge item by item: with three items in the
    /// file, that variable replaces the first and leaves the other two.
    /// </summary>
    public List<string>? PublicReadKeys { get; set; }
    public string? StoreReceiptKey { get; set; }
    public double? ShortestMatchSeconds { get; set; }
    /// <summary>
    /// Stays null in the options when unset. ConnectionBound then uses what the open-file limit
    /// allows, and otherwise the lower of the two.
    /// </summary>
    public int? MaxConnections { get; set; }
    public int? MaxConnectionsPerAddress { get; set; }
    public int? MaxCallsPerAddress { get; set; }
    public long? MaxCallMemory { get; set; }
    public int? MaxCallsPerAccount { get; set; }
    public long? MaxResponseBacklogPerAddress { get; set; }
    public long? MaxResponseBacklog { get; set; }
    public int? MaxStreamsPerConnection { get; set; }
    public int? MaxControlFramesPerSecond { get; set; }
    public int? MaxCallLogLines { get; set; }
    public double? CallTimeLimitSeconds { get; set; }
    public double? ConnectionIdleSeconds { get; set; }
    public double? RequestHeadersSeconds { get; set; }
    public double? RequestBodySeconds { get; set; }
    public int? StorageQuotaObjects { get; set; }
    public long? StorageQuotaBytes { get; set; }
    public int? LoginsPerAddressPerMinute { get; set; }
    public int? WritesPerAccountPerMinute { get; set; }
    public int? WritesPerAddressPerMinute { get; set; }

    /// <summary>The settings that hold a secret: a file naming one must be the owner's alone. The trusted
    /// provider key is one: whoever reads it can sign outside sign-ins as any player.</summary>
    public bool HoldsSecrets => SigningKey is not null || PreviousSigningKey is not null || CertificatePassword is not null || TrustedProviderKey is not null;

    /// <summary>
    /// Maps a key to its property, ignoring case, so LISTEN from the environment finds Listen.
    /// CanWrite leaves out HoldsSecrets, which is computed and so is refused as an unknown key. Two
    /// settings whose names differ in case alone would make this initialiser throw.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> s_properties =
        typeof(ServerSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite)
            .ToDictionary(p => p.Name, StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads and checks every source; <paramref name="commandLine"/> holds setting names and values.</summary>
    public static ServerSettings Load(string? path, string dataFolder, IReadOnlyDictionary<string, string?> commandLine)
    {
        var file = path ?? Path.Combine(dataFolder, FileName);
        // Needs its own check because File.Exists is false for a folder: a folder with the default
        // name would otherwise be passed over as if there were no settings.
        if (Directory.Exists(file))
            throw new ServerStartException($"the settings {file} are a folder, not a file");
        if (path is not null && !File.Exists(file))
            throw new ServerStartException($"the settings {file} do not exist");
        // Later sources override earlier ones key by key, so the order of the Add calls below is
        // the precedence: file, environment, command line.
        var builder = new ConfigurationBuilder();
        if (File.Exists(file))
        {
            try
            {
                // Read here rather than by path, so a file that cannot be read is named with the reason.
                builder.AddJsonStream(new MemoryStream(File.ReadAllBytes(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ServerStartException($"cannot read the settings {file}: {e.Message}");
            }
        }
        builder.AddEnvironmentVariables(EnvironmentPrefix);
        builder.AddInMemoryCollection(commandLine);
        IConfigurationRoot configuration;
        try
        {
            // The JSON is parsed here, not when the stream was added, so this is where syntax
            // errors and duplicate keys appear. The inner exception, when there is one, carries
            // the more exact message.
            configuration = builder.Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new ServerStartException($"the settings {file} are not valid JSON: {OneLine((e.InnerException ?? e).Message)}");
        }
        var settings = Bind(configuration);
        // Looks at the merged result, so a secret given by the environment or the command line
        // also subjects an existing settings file to this check. With no file there is nothing to
        // check.
        if (settings.HoldsSecrets && File.Exists(file))
            OwnerOnlyFile.RefuseIfOthersMayRead(file, "the settings, which hold a secret,");
        return settings;
    }

    /// <summary>
    /// Walks the keys that the sources contain rather than the properties, which is how a misspelt
    /// name is caught. Settings that no source names keep their null.
    /// </summary>
    private static ServerSettings Bind(IConfiguration configuration)
    {
        var settings = new ServerSettings();
        foreach (var section in configuration.GetChildren())
        {
            if (!s_properties.TryGetValue(section.Key, out var property))
                throw new ServerStartException($"the setting {section.Key} is not known (see the README's list of settings)");
            // Unwraps double? to double and the like, so the checks and messages below deal with
            // the plain type; string and the list come through unchanged.
            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            // A plain setting has no child keys, so children mean that an object or array was
            // written where one value belongs. The list is exempt because its items are children.
            if (type != typeof(List<string>) && section.GetChildren().Any())
                throw new ServerStartException($"the setting {property.Name} must be {KindOf(type)}, not a group");
            object? value;
            try
            {
                // A value that does not convert, such as "abc" or 3000000000 for an int, throws
                // InvalidOperationException. The option makes the binder report list items it
                // cannot bind too, where it would otherwise skip them.
                value = section.Get(property.PropertyType, o => o.ErrorOnUnknownConfiguration = true);
            }
            catch (InvalidOperationException)
            {
                throw new ServerStartException($"the setting {property.Name} must be {KindOf(type)}, not \"{section.Value ?? "(a group)"}\"");
            }
            // The binder turns an empty text into null for a nullable number without throwing.
            // Without this check, an empty MaxConnections would pass for one not set and silently
            // take the default.
            if (type != typeof(string) && type != typeof(List<string>) && section.Value is not null && value is null)
                throw new ServerStartException($"the setting {property.Name} must be {KindOf(type)}");
            // Catches a single text given where a list belongs, as in "PublicReadKeys": "a", which
            // has a value but no items. An empty value passes.
            if (type == typeof(List<string>) && section.Value is { Length: > 0 })
                throw new ServerStartException($"the setting {property.Name} must be {KindOf(type)}, not \"{section.Value}\"");
            property.SetValue(settings, value);
        }
        return settings;
    }

    /// <summary>
    /// Words for the error messages. A new property type needs a case here, or it is described as a
    /// text.
    /// </summary>
    private static string KindOf(Type type) =>
        type == typeof(double) ? "a number" : type == typeof(int) || type == typeof(long) ? "a whole number" : type == typeof(List<string>) ? "a list of texts" : "a text";

    /// <summary>
    /// Keeps a parser message that spans several lines to one line in the start error.
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>
    /// Range errors are raised here rather than in Load, so settings that loaded may still stop the
    /// start. Settings are checked in the order of the initialiser, and the first bad one ends it.
    /// </summary>
    public GameServerOptions ToOptions(string dataFolder)
    {
        // A fresh options object supplies the fallbacks, so that default values stay in
        // GameServerOptions and are not repeated here.
        var defaults = new GameServerOptions { DataFolder = dataFolder };
        // The ?? operator replaces null alone, so an empty text is kept as given. Settings copied
        // without a fallback, such as Database and StoreReceiptKey, may be null in the result.
        // Listen's fallback is written out here and is the loopback address. MaxConnections and
        // MaxCallMemory test for null first to keep it, so the fallback of 1 they pass is not
        // used.
        return new GameServerOptions
        {
            DataFolder = dataFolder,
            Listen = Listen ?? "127.0.0.1:7350",
            Database = Database,
            ServerKey = ServerKey ?? defaults.ServerKey,
            SigningKey = SigningKey,
            PreviousSigningKey = PreviousSigningKey,
            PreviousSigningKeyGrace = Seconds(PreviousSigningKeySeconds, nameof(PreviousSigningKeySeconds), defaults.PreviousSigningKeyGrace),
            AccessTokenLifetime = Seconds(AccessTokenSeconds, nameof(AccessTokenSeconds), defaults.AccessTokenLifetime),
            RefreshTokenLifetime = Seconds(RefreshTokenSeconds, nameof(RefreshTokenSeconds), defaults.RefreshTokenLifetime),
            RefreshGrace = Seconds(RefreshGraceSeconds, nameof(RefreshGraceSeconds), defaults.RefreshGrace),
            TrustedProviderKey = TrustedProviderKey,
            ProviderAudience = ProviderAudience ?? defaults.ProviderAudience,
            CertificatePath = CertificatePath,
            CertificatePassword = CertificatePassword,
            EmailCodeLifetime = Seconds(EmailCodeSeconds, nameof(EmailCodeSeconds), defaults.EmailCodeLifetime),
            EmailCodeTries = Count(EmailCodeTries, nameof(EmailCodeTries), defaults.EmailCodeTries),
            EmailCodeCooldown = Seconds(EmailCodeCooldownSeconds, nameof(EmailCodeCooldownSeconds), defaults.EmailCodeCooldown),
            EmailCodesPerHour = Count(EmailCodesPerHour, nameof(EmailCodesPerHour), defaults.EmailCodesPerHour),
            EmailCodesPerSourcePerHour = Count(EmailCodesPerSourcePerHour, nameof(EmailCodesPerSourcePerHour), defaults.EmailCodesPerSourcePerHour),
            PresenceLease = Seconds(PresenceLeaseSeconds, nameof(PresenceLeaseSeconds), defaults.PresenceLease),
            PresencePingInterval = Seconds(PresencePingSeconds, nameof(PresencePingSeconds), defaults.PresencePingInterval),
            AndroidUpdateUrl = AndroidUpdateUrl ?? defaults.AndroidUpdateUrl,
            IosUpdateUrl = IosUpdateUrl ?? defaults.IosUpdateUrl,
            CompetitiveEventsMinVersion = CompetitiveEventsMinVersion ?? defaults.CompetitiveEventsMinVersion,
            StorageSyncLockTime = Seconds(StorageSyncLockSeconds, nameof(StorageSyncLockSeconds), defaults.StorageSyncLockTime),
            PublicReadKeys = PublicReadKeys ?? defaults.PublicReadKeys,
            StoreReceiptKey = StoreReceiptKey,
            ShortestMatch = Seconds(ShortestMatchSeconds, nameof(ShortestMatchSeconds), defaults.ShortestMatch),
            MaxConnections = MaxConnections is null ? null : Count(MaxConnections, nameof(MaxConnections), 1),
            MaxConnectionsPerAddress = Count(MaxConnectionsPerAddress, nameof(MaxConnectionsPerAddress), defaults.MaxConnectionsPerAddress),
            MaxCallsPerAddress = Count(MaxCallsPerAddress, nameof(MaxCallsPerAddress), defaults.MaxCallsPerAddress),
            MaxCallMemory = MaxCallMemory is null ? null : Positive(MaxCallMemory, nameof(MaxCallMemory), 1),
            MaxCallsPerAccount = Count(MaxCallsPerAccount, nameof(MaxCallsPerAccount), defaults.MaxCallsPerAccount),
            MaxResponseBacklogPerAddress = Positive(MaxResponseBacklogPerAddress, nameof(MaxResponseBacklogPerAddress), defaults.MaxResponseBacklogPerAddress),
            MaxResponseBacklog = Positive(MaxResponseBacklog, nameof(MaxResponseBacklog), defaults.MaxResponseBacklog),
            MaxStreamsPerConnection = Count(MaxStreamsPerConnection, nameof(MaxStreamsPerConnection), defaults.MaxStreamsPerConnection),
            MaxControlFramesPerSecond = Count(MaxControlFramesPerSecond, nameof(MaxControlFramesPerSecond), defaults.MaxControlFramesPerSecond),
            MaxCallLogLines = Count(MaxCallLogLines, nameof(MaxCallLogLines), defaults.MaxCallLogLines),
            CallTimeLimit = Seconds(CallTimeLimitSeconds, nameof(CallTimeLimitSeconds), defaults.CallTimeLimit),
            ConnectionIdleTimeout = Seconds(ConnectionIdleSeconds, nameof(ConnectionIdleSeconds), defaults.ConnectionIdleTimeout),
            RequestHeadersTimeout = Seconds(RequestHeadersSeconds, nameof(RequestHeadersSeconds), defaults.RequestHeadersTimeout),
            RequestBodyTimeout = Seconds(RequestBodySeconds, nameof(RequestBodySeconds), defaults.RequestBodyTimeout),
            StorageQuotaObjects = Count(StorageQuotaObjects, nameof(StorageQuotaObjects), defaults.StorageQuotaObjects),
            StorageQuotaBytes = Positive(StorageQuotaBytes, nameof(StorageQuotaBytes), defaults.StorageQuotaBytes),
            LoginsPerAddressPerMinute = Count(LoginsPerAddressPerMinute, nameof(LoginsPerAddressPerMinute), defaults.LoginsPerAddressPerMinute),
            WritesPerAccountPerMinute = Count(WritesPerAccountPerMinute, nameof(WritesPerAccountPerMinute), defaults.WritesPerAccountPerMinute),
            WritesPerAddressPerMinute = Count(WritesPerAddressPerMinute, nameof(WritesPerAddressPerMinute), defaults.WritesPerAddressPerMinute),
        };
    }

    /// <summary>
    /// The fallback is returned unchecked. With the limit at 315360000, a value of 90 gives a
    /// minute and a half, while 0, -5 and 315360001 are refused.
    /// </summary>
    private static TimeSpan Seconds(double? value, string key, TimeSpan fallback)
    {
        if (value is not { } seconds)
            return fallback;
        // NaN makes both comparisons false, so IsFinite has to reject it before
        // TimeSpan.FromSeconds would throw on it. The invariant culture keeps a decimal point in
        // the message whatever the machine's language.
        if (!double.IsFinite(seconds) || seconds <= 0 || seconds > MaxSeconds)
            throw new ServerStartException(string.Create(CultureInfo.InvariantCulture,
                $"the setting {key} must be a number of seconds above 0 and at most {MaxSeconds:0}, not {seconds}"));
        return TimeSpan.FromSeconds(seconds);
    }

    /// <summary>
    /// For settings held as long. Null takes the fallback, 1 is the least value accepted, and 0 is
    /// an error rather than a way to say "no limit".
    /// </summary>
    private static long Positive(long? value, string key, long fallback) => value switch
    {
        null => fallback,
        > 0 => value.Value,
        _ => throw new ServerStartException(string.Create(CultureInfo.InvariantCulture, $"the setting {key} must be above 0, not {value}")),
    };

    /// <summary>
    /// The same rule as Positive for int settings. Numbers too large for an int do not get this
    /// far, since Bind refuses them.
    /// </summary>
    private static int Count(int? value, string key, int fallback) => value switch
    {
        null => fallback,
        > 0 => value.Value,
        _ => throw new ServerStartException(string.Create(CultureInfo.InvariantCulture, $"the setting {key} must be above 0, not {value}")),
    };
}
