using System.Globalization;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.Ads;

/// <summary>The sample implementation: logs every call and holds 100 of each currency.</summary>
public sealed class MyRewardedInterstitialCallbacks : RewardedInterstitialCallbacks
{
    const string LogTag = nameof(MyRewardedInterstitialCallbacks);
    const int SampleBalance = 100;

    public override void AddSoftCurrency(int amount) => SdkLog.Ads.InfoTag(LogTag, "AddSoftCurrency: " + amount.ToString(CultureInfo.InvariantCulture));

    public override void AddHardCurrency(int amount) => SdkLog.Ads.InfoTag(LogTag, "AddHardCurrency: " + amount.ToString(CultureInfo.InvariantCulture));

    public override int GetSoftCurrency() => Report("GetSoftCurrency");

    public override int GetHardCurrency() => Report("GetHardCurrency");

    static int Report(string call)
    {
        SdkLog.Ads.InfoTag(LogTag, call + ": " + SampleBalance.ToString(CultureInfo.InvariantCulture));
        return SampleBalance;
    }
}
