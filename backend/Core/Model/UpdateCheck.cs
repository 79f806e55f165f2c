/*
 * Version check answers from the server, and the phone platforms they concern.
 */
namespace Bastionfray.Backend.Core.Model;

/// <summary>
/// Numbered apart from RuntimePlatform (Android is 0 here, 1 there), so a plain cast between them
/// gives the wrong platform.
/// </summary>
public enum MobilePlatform
{
    Android = 0,
    Ios = 1,
}

public enum UpdateCheckAction
{
    Force = 0,
    Recommend = 1,
    None = 2,
}

public sealed class UpdateCheckResponse
{
    public string UpdateUrl { get; set; } = "";
    /// <summary>
    /// An unset action reads as Force, not None.
    /// </summary>
    public UpdateCheckAction Action { get; set; }
}

public sealed class CompetitiveEventsMinVersionResp
{
    public string MinVersionCompetitiveEvents { get; set; } = "";
}
