using Bastionfray.Engine.Core;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Game.Tests.Meta.Shop;

/// <summary>The SDK and the rewarded-video manager of a loaded test run, started and past their delayed initialisation.</summary>
internal static class RewardedVideos
{
    public static VideoAdsManager Start(StartupFixture run)
    {
        if (!DevozoSdk.Current.IsInitialized && SceneObject.FindFirstObjectByType<DevozoVezarBehaviour>() is null)
            DevozoVezarBehaviour.Attach(GameDataManager.Instance!.Transform);
        VideoAdsManager ads = VideoAdsManager.Instance ?? GameDataManager.Instance!.SceneObject.AddComponent<VideoAdsManager>();
        // Their payouts too, as the shop's root puts them beside the manager.
        if (run.Services.Get<WatchedAdPayouts>() is null) run.Services.Set(GameDataManager.Instance!.SceneObject.AddComponent<WatchedAdPayouts>());
        ads.InitManager();
        Play(run, 0.3);
        Assert.True(DevozoSdk.Current.IsInitialized, "the SDK did not start");
        return ads;
    }

    /// <summary>Real time moves on in frames of 50 ms.</summary>
    public static void Play(StartupFixture run, double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.05)
        {
            run.Host.RealTime.Advance(0.05);
            run.Frame();
        }
    }
}
