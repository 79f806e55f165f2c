namespace Bastionfray.Sdk.Core;

/// <summary>How the desktop SDK starts and behaves; the defaults are what a player's machine gets.</summary>
public sealed class SdkSettings
{
    public bool AdsConsentGranted { get; set; } = true;
    public bool AnalyticsConsentGranted { get; set; } = true;
    public bool IsEmbargoCountry { get; set; }
    public bool IsAnalyticsEnforcementEnabled { get; set; }
    public string CountryCode { get; set; } = "US";

    /// <summary>The analytics file is rotated once it grows past this.</summary>
    public long JournalMaxBytes { get; set; } = 4 << 20;

    /// <summary>What a simulated rewarded video is expected to earn (its loaded event's revenue).</summary>
    public double RewardedVideoRevenue { get; set; } = 0.0025;

    /// <summary>Simulated rewarded videos can be shown.</summary>
    public bool RewardedVideosAvailable { get; set; } = true;

    /// <summary>False makes every interstitial fail to show, as without a loaded ad.</summary>
    public bool InterstitialsAvailable { get; set; } = true;
}
