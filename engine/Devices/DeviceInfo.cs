using System.Globalization;
using System.Runtime.InteropServices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Devices;

public enum DeviceType { Unknown, Handheld, Console, Desktop }

/// <summary>What the game may tell about the device it runs on (support mails, analytics, logins).</summary>
public interface IDeviceInfo
{
    string AppVersion { get; }
    string OperatingSystem { get; }
    string DeviceModel { get; }
    DeviceType DeviceType { get; }

    /// <summary>The player's language as a two-letter code ("en", "de").</summary>
    string Language { get; }

    /// <summary>The player's culture name ("en-US", "de-DE").</summary>
    string Culture { get; }

    /// <summary>An id of this installation that stays the same across runs. It can identify the
    /// player to a server: never log or show it.</summary>
    string DeviceId { get; }
}

/// <summary>
/// The desktop's answers. There is no hardware id to read, so the device id is a random one made
/// on first use and kept in the file "device-id" of the data folder (readable by the owner only).
/// </summary>
public sealed class DesktopDeviceInfo(string dataFolder) : IDeviceInfo
{
    public const string DeviceIdFile = "device-id";
    readonly object _gate = new();
    string? _deviceId;

    public string AppVersion => Application.Version;
    public string OperatingSystem => RuntimeInformation.OSDescription;
    public DeviceType DeviceType => DeviceType.Desktop;
    public string DeviceModel { get; } = ReadModel();
    public string Language => LanguageOf(CultureInfo.CurrentUICulture);
    public string Culture => CultureInfo.CurrentUICulture.Name is { Length: > 0 } name ? name : "en-US";

    public string DeviceId
    {
        get
        {
            lock (_gate) return _deviceId ??= LoadOrCreateId(Path.Combine(dataFolder, DeviceIdFile));
        }
    }

    internal static string LanguageOf(CultureInfo culture) =>
        culture.TwoLetterISOLanguageName is { Length: 2 } code and not "iv" ? code : "en";

    static string ReadModel()
    {
        try
        {
            const string dmi = "/sys/class/dmi/id/product_name";
            if (System.OperatingSystem.IsLinux() && File.Exists(dmi))
            {
                string product = File.ReadAllText(dmi).Trim();
                if (product.Length > 0) return product;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"PC ({RuntimeInformation.OSArchitecture})";
    }

    static string LoadOrCreateId(string path)
    {
        FileKind kind = RegularFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            Log.Warning($"{DeviceIdFile} is {RegularFile.Describe(kind)}, not a file; a new id is made.");
        else if (kind == FileKind.Regular)
        {
            try
            {
                string stored = AtomicFile.ReadAllText(path, 1024).Trim();
                if (Guid.TryParseExact(stored, "N", out _)) return stored;
                Log.Warning($"{DeviceIdFile} was not a device id; a new one is made.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The stored id may come back once the file is readable again: it is not overwritten.
                Log.Warning($"{DeviceIdFile} could not be read ({e.Message}); an id for this run only is used.");
                return Guid.NewGuid().ToString("N");
            }
        }
        string id = Guid.NewGuid().ToString("N");
        try
        {
            AtomicFile.WriteAllText(path, id, mode: AtomicFile.OwnerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{DeviceIdFile} could not be written ({e.Message}); the id lasts for this run only.");
        }
        return id;
    }
}

/// <summary>Device facts a test sets as it likes.</summary>
public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string AppVersion { get; set; } = "0.0.0";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public string DeviceModel { get; set; } = "Test Device";
    public DeviceType DeviceType { get; set; } = DeviceType.Desktop;
    public string Language { get; set; } = "en";
    public string Culture { get; set; } = "en-US";
    public string DeviceId { get; set; } = "0123456789abcdef0123456789abcdef";
}
