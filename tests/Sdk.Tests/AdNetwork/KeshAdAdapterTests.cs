/*
 * Attaches the plugin behaviour and the KeshAdAdapter to an SdkFixture, lets a few frames run so
 * that both start, and then inspects the shared KeshSdk instance. One test reads the published
 * signals before and after a rewarded video, the other reads which context SDK configuration was
 * loaded from remote data.
 */
using System.Text.Json;
using Bastionfray.Sdk.AdNetwork;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Facade;
using Bastionfray.Sdk.RemoteConfig;

namespace Bastionfray.Sdk.Tests.AdNetwork;

/// <summary>The SDK's own ad-network adapter over the desktop SDK.</summary>
public sealed class KeshAdAdapterTests
{
    [Fact]
    public void OnceTheSdkStarts_ThePluginPublishesItsSignals_AndFollowsTheSdksRewardedVideos()
    {
        using var f = new SdkFixture();
        DevozoVezarBehaviour.Attach();
        KeshAdAdapter.Attach();
        f.Frame(2);
        // Parsed before the video is shown, so it holds the starting values that the later
        // snapshot is compared with.
        JsonElement first = JsonDocument.Parse(KeshSdk.Instance.LogSdkDebugInfo()!).RootElement;

        bool? granted = null;
        DevozoVezar.ShowRewardedVideo(ok => granted = ok, "FreeGems");
        f.Frame(3);
        JsonElement later = JsonDocument.Parse(KeshSdk.Instance.LogSdkDebugInfo()!).RootElement;

        Assert.Equal(DevozoConfig.Version(), first.GetProperty("zoxbel_version").GetString());
        Assert.Equal(0, first.GetProperty("count_req").GetInt32());
        Assert.True(granted);
        Assert.Equal(1, later.GetProperty("count_req").GetInt32());
        // The load index starts at 1 rather than 0, so one loaded video makes it 2, while the
        // request count goes from 0 to 1.
        Assert.Equal(2, later.GetProperty("rv_load_index").GetInt32());
        Assert.Equal(1, later.GetProperty("last_x_session_desc").GetArrayLength());
        Assert.False(KeshSdk.Instance.IsSdkInitialized());
    }

    /// <summary>
    /// Without a remote file the built defaults apply: enabled, with a delay of 150. The older
    /// record alone overrides them, and when both records are present the newer one wins, giving 90
    /// rather than 300. A null key stands for the default licence key.
    /// </summary>
    [Theory]
    [InlineData(null, true, 150u, null)]
    [InlineData("""{"ContextSDKConfiguration": {"enabled": false, "delay": 300, "licenseKey": "OLDKEY"}}""", false, 300u, "OLDKEY")]
    [InlineData("""{"ContextSDKConfiguration": {"enabled": false, "delay": 300}, "KeshContextSDKConfiguration": {"enabled": true, "delay": 90, "licenseKey": "NEWKEY"}}""", true, 90u, "NEWKEY")]
    public void TheContextSdkStartsWithTheRemoteRecord_OrTheOlderRecordOverTheBuiltDefaults(string? remote, bool enabled, uint delay, string? key)
    {
        using var f = new SdkFixture();
        // The file must exist before the adapter attaches and the frames run, since the
        // configuration is loaded during that start.
        if (remote is not null) File.WriteAllText(Path.Combine(f.DataDir, DravelleManager.FileName), remote);
        DevozoVezarBehaviour.Attach();
        KeshAdAdapter.Attach();
        f.Frame(2);

        KeshContextSDKConfiguration loaded = KeshSdk.Instance.ContextSDK.LoadedContextSDKConfiguration;
        Assert.Equal((enabled, delay, key ?? KeshContextSDKConfiguration.DefaultLicenseKey), (loaded.enabled, loaded.delay, loaded.licenseKey));
    }
}
