namespace Bastionfray.Sdk.Analytics;

// The records the SDK hands to the subscribers of its ad and analytics events.

public enum RewardFsType { None = 0, Rewarded = 1 }

public enum AdUnitFormat { Interstitial = 0, RewardedVideo = 1, Banner = 2 }

public enum MeasurementType { Session = 0, Level = 1 }

public class AdAnalyticsInfo
{
    public string? WaterfallTestName, WaterfallName, AdTag;
    public int? AdLoadingTime;
    public string? AdNetworkName, Creative;
    public bool? IsFsShownInsteadOfRv;
    public string? ReasonFsShownInsteadOfRv, ImpressionId;
    public RewardFsType RewardFsType;
}

public class AdEventAnalyticsInfo : AdAnalyticsInfo
{
    public string? AdUnit;
    public int? GameCount;
    public double? InterstitialCpm, RewardedVideoCpm;
}

public class AdShownEventAnalyticsInfo : AdEventAnalyticsInfo
{
    public int AdCount;
}

public class AdClickEventAnalyticsInfo : AdEventAnalyticsInfo
{
    public int AdCount;
}

public class AdClosedEventAnalyticsInfo : AdEventAnalyticsInfo
{
    public int AdCount, AdWatchedCount, AdDuration;
    public bool? AdReward;
}

public class AdShowFailedEventAnalyticsInfo : AdEventAnalyticsInfo
{
    public int AdCount, AdDuration;
    public int? ErrorCode;
    public string? ErrorMessage;
    public int? AdNetworkErrorCode;
    public string? AdNetworkErrorString;
}

public class ImpressionAnalyticsInfo : AdAnalyticsInfo
{
    public string? Id, Precision, AdUnitId;
    public AdUnitFormat? AdUnitFormat;
    public string? Currency;
    public double? Revenue;
    public string? NetworkPlacementId, Country;
    public int? AdCount;
    public string? AppVersion;
}

public class MaxImpressionAnalyticsInfo : ImpressionAnalyticsInfo;

public class IronSourceImpressionAnalyticsInfo : ImpressionAnalyticsInfo;

public class KeshImpressionAnalyticsInfo : ImpressionAnalyticsInfo;

public class AdLoadedEventAnalyticsInfo : ImpressionAnalyticsInfo
{
    public int GameCount;
    public double? InterstitialCpm, RewardedVideoCpm;
    public bool hasBidFloor;
    public double bidFloor;
}

public class AdReviewAnalyticsInfo
{
    public string? AdUnitId, Network, AdReviewCreativeId, CreativeId, ImpressionId;
}

public readonly record struct AttributionAnalyticsInfo(string? AdId, string? Network, string? AdGroup, string? Campaign, string? Creative,
    string? ClickLabel, string? TrackerName, string? TrackerToken, string? CostType, double? CostAmount, string? CostCurrency);

public readonly record struct PerformanceMetricsAnalyticsInfo(MeasurementType MeasurementType, string? MeasurementContext, float MeasurementDuration,
    float BatteryLevel, int Volume, double AverageMemoryUsagePercentage, float Fps, float MemoryUsage, float SystemMemoryUsage,
    double SystemMemoryUsagePercentage, int LowMemoryWarnings, int BadFrames, int TerribleFrames, int ThermalState);

public readonly record struct AdIncidentAnalyticsInfo(string? sdkName, string? creativeId, string? adUnitId, string? adNetwork, string? adFormat,
    string? userDefinedApplication, string? blockReasons, string? reportReasons, string? impressionId);

public sealed record AttributionData(string? Name, string? UserId);
