using Bastionfray.Sdk.Debugger.Attributes;

namespace Bastionfray.Sdk.Core;

/// <summary>How the desktop SDK starts and behaves; the defaults are what a player's machine gets.</summary>
public sealed class SdkSettings
{
    [LargeHeader("Consent and region", "Privacy"), CustomLabel("Ads consent")]
    public bool AdsConsentGranted { get; set; } = true;
    [CustomLabel("Analytics consent")]
    public bool AnalyticsConsentGranted { get; set; } = true;
    [CustomLabel("Embargo country"), WarningMessage("Analytics and ads stay off in an embargo country.")]
    public bool IsEmbargoCountry { get; set; }
    [CustomLabel("Analytics enforcement")]
    public bool IsAnalyticsEnforcementEnabled { get; set; }
    [ReadOnly, CustomLabelAndValue("Country", 2)]
    public string CountryCode { get; set; } = "US";

    /// <summary>The analytics file is rotated once it grows past this.</summary>
    [Separator, SubHeader("Analytics"), ReadOnly, CustomLabel("Journal limit (bytes)")]
    public long JournalMaxBytes { get; set; } = 4 << 20;

    /// <summary>What a simulated rewarded video is expected to earn (its loaded event's revenue).</summary>
    [Spacer, SubHeader("Simulated ads"), ReadOnly, CustomLabel("Rewarded video revenue (USD)")]
    public double RewardedVideoRevenue { get; set; } = 0.0025;

    /// <summary>Simulated rewarded videos can be shown.</summary>
    [CustomLabel("Rewarded videos available")]
    public bool RewardedVideosAvailable { get; set; } = true;

    /// <summary>False makes every interstitial fail to show, as without a loaded ad.</summary>
    [MediumSpacer, CustomLabel("Interstitials available"), ExplanationText("Off: every interstitial fails to show, as without a loaded ad.")]
    public bool InterstitialsAvailable { get; set; } = true;
}
