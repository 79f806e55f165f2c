/*
 * Holds the small mutable records that the ad signals are built from, mostly as pairs of an
 * interstitial ("fs") and a rewarded ("rv") value. KeshLastAdsInfo carries the state between an
 * ad's events: showing an ad resets part of it, and closing it clears the rest. The records take
 * no lock themselves, so any coordination between threads is up to their owner.
 */
namespace Bastionfray.Sdk.AdNetwork;

public sealed class KeshAdsIndex
{
    /// <summary>
    /// Starts at 1 and rises with each load, so it reads 2 after the first loaded interstitial.
    /// </summary>
    public int FsIndex = 1;
    public int RvIndex = 1;
}

public sealed class KeshImpressionIds
{
    public string? FsId;
    public string? RvId;
    public string? CurrentAdId;
}

public sealed class KeshAdsCount
{
    public int FsCount;
    public int RvCount;
}

public sealed class KeshAdsAmount
{
    public double FsAmount;
    public double RvAmount;

    public Dictionary<string, object?> ToDictionary() => new() { ["fs"] = FsAmount, ["rv"] = RvAmount };
}

/// <summary>The state of the last shown ad of each placement.</summary>
public sealed class KeshLastAdsInfo
{
    public string? FsReviewCreativeId, RvReviewCreativeId;
    public string? FsPromotedAppId, RvPromotedAppId;
    public bool IsRvClicked, IsFsClicked;
    public bool IsRvSkipped;

    /// <summary>The revenue of the last tracked impression of each placement, until a close books it.</summary>
    public double? FsCpm, RvCpm;

    /// <summary>
    /// Leaves FsCpm, RvCpm and the promoted app ids alone, so revenue reported before the ad counts
    /// as shown is not lost. An unknown placement changes nothing.
    /// </summary>
    public void Reset(string placement)
    {
        switch (placement)
        {
            case KeshPlacements.Interstitial:
                IsFsClicked = false;
                FsReviewCreativeId = null;
                break;
            case KeshPlacements.Rewarded:
                IsRvClicked = false;
                IsRvSkipped = false;
                RvReviewCreativeId = null;
                break;
        }
    }

    public void UpdatePromotedAppId(string? adFormat, string promotedApp)
    {
        // Incidents name the format in words, unlike the "fs" and "rv" of KeshPlacements; the
        // comparison is case-sensitive and other formats are ignored.
        if (adFormat == "Interstitial") FsPromotedAppId = promotedApp;
        else if (adFormat == "Rewarded") RvPromotedAppId = promotedApp;
    }

    public void ResetPromotedAppId(string placement)
    {
        if (placement == KeshPlacements.Interstitial) FsPromotedAppId = null;
        else if (placement == KeshPlacements.Rewarded) RvPromotedAppId = null;
    }

    public Dictionary<string, object?> ClickInfoDictionary() => new() { ["fs"] = IsFsClicked ? 1 : 0, ["rv"] = IsRvClicked ? 1 : 0 };
}

public sealed class KeshAttributionData
{
    public string? Network;
    public string? Campaign;
    public string? CostType;
    public double? CostAmount;
    public string? CostCurrency;

    /// <summary>
    /// Only known values are written: empty texts and a null amount are left out, but an amount of
    /// 0 is kept.
    /// </summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var map = new Dictionary<string, object?>();
        KeshAdData.AddText(map, "network", Network);
        KeshAdData.AddText(map, "campaign", Campaign);
        KeshAdData.AddText(map, "cost_type", CostType);
        if (CostAmount is { } amount) map["cost_amount"] = amount;
        KeshAdData.AddText(map, "cost_currency", CostCurrency);
        return map;
    }
}

/// <summary>The ad formats of an impression record.</summary>
public enum KeshAdUnitFormat
{
    RewardedVideo = 0,
    Interstitial = 1,
}

public static class KeshPlacements
{
    /// <summary>
    /// These values also serve as keys in the signal maps, so changing one here would separate it
    /// from the literals "fs" and "rv" used there.
    /// </summary>
    public const string Interstitial = "fs";
    public const string Rewarded = "rv";
}
