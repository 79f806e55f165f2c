using Bastionfray.Engine.Core;
using Bastionfray.Sdk.Ads;
using Bastionfray.Sdk.Facade;

namespace Bastionfray.Sdk.Tests.Ads;

public sealed class RewardedInterstitialCallbacksTests
{
    [Fact]
    public void TheSample_AnswersAHundredOfEach_AndLogsEveryCallOnTheAdsCategory()
    {
        using var f = new SdkFixture();
        RewardedInterstitialCallbacks callbacks = new SceneObject("Callbacks").AddComponent<MyRewardedInterstitialCallbacks>();

        callbacks.AddSoftCurrency(25);
        callbacks.AddHardCurrency(-3);
        Assert.Equal((100, 100), (callbacks.GetSoftCurrency(), callbacks.GetHardCurrency()));

        string[] lines = [.. f.Lines.Where(l => l.Contains("[MyRewardedInterstitialCallbacks]", StringComparison.Ordinal))];
        Assert.Equal(["AddSoftCurrency: 25", "AddHardCurrency: -3", "GetSoftCurrency: 100", "GetHardCurrency: 100"],
            lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        Assert.All(lines, l => Assert.StartsWith("AdsLogger.Main:", l, StringComparison.Ordinal));
    }

    [Fact]
    public void TheStartedSdk_HoldsTheSample_AndARewardedVideoWatchedToItsEndNeverCallsIt()
    {
        using var f = new SdkFixture();
        f.StartSdk();
        bool? granted = null;
        DevozoVezar.ShowRewardedVideo(ok => granted = ok, "FreeGems");
        for (int frame = 0; frame < 600 && granted is null; frame++) f.Frame();

        Assert.True(granted);
        Assert.IsType<MyRewardedInterstitialCallbacks>(f.Sdk.Ads.RewardedInterstitialCallbacks);
        Assert.DoesNotContain(f.Lines, l => l.Contains("[MyRewardedInterstitialCallbacks]", StringComparison.Ordinal));
    }
}
