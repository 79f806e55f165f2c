using Bastionfray.Sdk.AdNetwork;

namespace Bastionfray.Sdk.Tests.AdNetwork;

/// <summary>Native event texts arriving on the library's thread, parsed and raised on the main thread.</summary>
public sealed class KeshSdkCallbacksTests
{
    static readonly TimeSpan s_bounded = TimeSpan.FromSeconds(10);

    /// <summary>Starts the plugin standalone over a scripted native class and answers the callback it registered.</summary>
    static (KeshSdk Sdk, IKeshTrelmCallback Callback) Standalone()
    {
        var native = new ScriptedNativeClass();
        KeshSdk sdk = ScriptedNativeClass.Sdk(native);
        sdk.Initialize(KeshSdkInitializationMode.Standalone, false, null, new KeshContextSDKConfiguration());
        return (sdk, native.Callback!);
    }

    static void FromWorker(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        Assert.True(thread.Join(s_bounded));
    }

    [Theory]
    [InlineData("null", "Failed to forward event due to invalid event data")]
    [InlineData("{}", "Event name is missing in the forwarded event data")]
    [InlineData("{\"name\":\"\"}", "Event name is missing in the forwarded event data")]
    [InlineData("not json", "Publisher callback execution failed: ")]
    public void ForwardEvent_WritesOneError_WhenTheEventTextIsUnusable(string text, string error)
    {
        using var f = new SdkFixture();
        var (_, callback) = Standalone();

        FromWorker(() => callback.OnEvent(text));

        Assert.Contains(f.Errors, e => e.StartsWith("[KeshSdk] " + error, StringComparison.Ordinal));
    }

    [Fact]
    public void NativeEvents_ReachSubscribersOnTheMainThreadInArrivalOrder_WhileImpressionsRunAtOnceOnTheLibrarysThread()
    {
        using var f = new SdkFixture();
        var (sdk, callback) = Standalone();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string What, int Thread)>();
        sdk.Callbacks.Rewarded.OnAdLoaded += ad => seen.Add(("loaded " + ad.Id, Environment.CurrentManagedThreadId));
        sdk.Callbacks.Rewarded.OnAdHidden += (reward, ad) => seen.Add(($"hidden {reward} {ad.Revenue}", Environment.CurrentManagedThreadId));
        sdk.Callbacks.Rewarded.OnAdImpression += ad => seen.Add(("impression", Environment.CurrentManagedThreadId));

        int worker = 0;
        FromWorker(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            callback.OnEvent("""{"name":"OnRewardedAdLoadedEvent","id":"a1","revenue":"0.5"}""");
            callback.OnEvent("""{"name":"OnRewardedAdImpressionEvent","id":"a1"}""");
            callback.OnEvent("""{"name":"OnRewardedAdHiddenEvent","id":"a1","revenue":"abc"}""");
        });
        Assert.Equal([("impression", worker)], seen);

        f.Frame();

        Assert.Equal([("impression", worker), ("loaded a1", mainThread), ("hidden True 0", mainThread)], seen);
    }

    [Theory]
    [InlineData("""{"name":"OnRewardedAdLoadFailedEvent","errorMessage":"no fill"}""", "[ErrorInfo code: -1, message: no fill]")]
    [InlineData("""{"name":"OnRewardedAdLoadFailedEvent","errorCode":"204"}""", "[ErrorInfo code: 204, message: ]")]
    public void LoadFailures_CarryTheirCode_OrMinusOneWhenItIsMissing(string text, string expected)
    {
        using var f = new SdkFixture();
        var (sdk, callback) = Standalone();
        string? got = null;
        sdk.Callbacks.Rewarded.OnAdLoadFailed += error => got = error.ToString();

        FromWorker(() => callback.OnEvent(text));
        f.Frame();

        Assert.Equal(expected, got);
    }

    [Fact]
    public void AnEventNameInAnotherLetterCase_IsOnlyWarnedAbout()
    {
        using var f = new SdkFixture();
        var (sdk, callback) = Standalone();
        bool raised = false;
        sdk.Callbacks.Interstitial.OnAdLoaded += _ => raised = true;

        FromWorker(() => callback.OnEvent("""{"name":"oninterstitialloadedevent"}"""));
        f.Frame();

        Assert.False(raised);
        Assert.Contains("[KeshSdk] Unknown KESH Ads event fired: oninterstitialloadedevent", f.Warnings);
    }

    [Fact]
    public void AnEventWithoutSubscribers_QueuesNothing_AndSixSubscribersAreWarnedAboutAndAllCalled()
    {
        using var f = new SdkFixture();
        var (sdk, _) = Standalone();

        sdk.Callbacks.ForwardEvent("""{"name":"OnInterstitialClickedEvent"}""");
        Assert.True(sdk.Queue.IsEmpty);

        int calls = 0;
        for (int i = 0; i < 6; i++) sdk.Callbacks.Interstitial.OnAdClicked += _ => calls++;
        sdk.Callbacks.ForwardEvent("""{"name":"OnInterstitialClickedEvent"}""");
        f.Frame();

        Assert.Equal(6, calls);
        Assert.Contains(f.Warnings, w => w.EndsWith("has too many subscribers (>5)", StringComparison.Ordinal));
    }

    static int s_staticRuns;

    static void StaticAction() => Interlocked.Increment(ref s_staticRuns);

    [Fact]
    public void TheExecutor_RunsEveryQueuedAction_StaticMethodsIncluded_AndGoesOnAfterOneThrows()
    {
        using var f = new SdkFixture();
        var (sdk, _) = Standalone();
        int before = s_staticRuns, after = 0;

        sdk.Queue.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
        sdk.Queue.ExecuteOnMainThread(StaticAction);
        sdk.Queue.ExecuteOnMainThread(() => after++);
        f.Frame();

        Assert.Equal(before + 1, s_staticRuns);
        Assert.Equal(1, after);
        Assert.Contains(f.Errors, e => e.StartsWith("[KeshEventExecutor] Exception during event execution: System.InvalidOperationException: boom", StringComparison.Ordinal));
    }

    [Fact]
    public void WithMediation_NoExecutorIsMade_AndRaisedEventsStayQueued()
    {
        using var f = new SdkFixture();
        var native = new ScriptedNativeClass();
        KeshSdk sdk = ScriptedNativeClass.Sdk(native);
        sdk.Initialize(KeshSdkInitializationMode.WithMediation, true, null, new KeshContextSDKConfiguration());
        bool initialized = false;
        sdk.Callbacks.OnSdkInitialized += ok => initialized = ok;

        sdk.Callbacks.ForwardEvent("""{"name":"OnSdkInitializedEvent","isSuccessfullyInitialized":true}""");
        f.Frame(3);

        Assert.Null(sdk.Executor);
        Assert.DoesNotContain("initialize", native.Methods);
        Assert.False(initialized);
        Assert.False(sdk.Queue.IsEmpty);
    }
}
