/*
 * Holds the targeting values as plain settable properties, with a dictionary for the extra ones.
 * Text left unset stays null, while a count left unset reads 0 and so cannot be told apart from a
 * real zero.
 */
namespace Bastionfray.Backend.Core.Model;

/// <summary>The player's remote-configuration targeting parameters, sent when a session starts and when feature instances are listed.</summary>
public sealed class DvParams
{
    /// <summary>
    /// The numeric properties are not nullable, so code that must know whether a value was supplied
    /// has to track that itself.
    /// </summary>
    public int AppOpenCount { get; set; }
    public string? AppVersion { get; set; }
    public string? BundleId { get; set; }
    public string? DeviceManufacturer { get; set; }
    public string? DeviceModel { get; set; }
    public int GamesCount { get; set; }
    public string? Platform { get; set; }
    public int SessionCount { get; set; }
    public string? UserId { get; set; }
    public string? ZoVersion { get; set; }
    public string? AdvertisingId { get; set; }
    public int BestScore { get; set; }
    public string? DeveloperDeviceId { get; set; }
    public string? Level { get; set; }
    public string? WinRate { get; set; }
    public string? AdjustAdId { get; set; }
    public string? Locale { get; set; }
    public string? SessionId { get; set; }
    public int ActivityDaysCount { get; set; }
    public int DaysSinceInstall { get; set; }
    public int LastActiveSince { get; set; }

    /// <summary>Every parameter no field above took.</summary>
    public Dictionary<string, string> CustomParams { get; set; } = new(StringComparer.Ordinal);
}
