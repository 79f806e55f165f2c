using System.Text.Json;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.AdNetwork;

namespace Bastionfray.Sdk.Tests.AdNetwork;

/// <summary>The plugin's entry and its bridge to the native library.</summary>
public sealed class KeshSdkTests
{
    static string[] Parameters(ScriptedNativeClass native) =>
        [.. native.Calls.Where(c => c.Method == "setSdkParameter").Select(c => $"{c.Args[0]}={c.Args[1]}")];

    [Fact]
    public void WithoutTheNativeClass_CallsAreSkipped_AndQueriesAnswerFalseOrNone()
    {
        using var f = new SdkFixture();
        KeshSdk sdk = ScriptedNativeClass.Sdk(null);

        sdk.Initialize(KeshSdkInitializationMode.Standalone, true, new Dictionary<string, string> { ["k"] = "v" }, new KeshContextSDKConfiguration());
        sdk.LoadRewardedAd();
        sdk.ShowRewardedAd();
        sdk.SetDebugModeEnabled(true);

        Assert.False(sdk.IsSdkInitialized());
        Assert.False(sdk.IsInterstitialReady());
        Assert.False(sdk.IsRewardedAdReady());
        Assert.Null(sdk.LogSdkStateSnapshot());
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "2")]
    public void Initialize_SendsItsParametersEveryTime_ButStartsTheLibraryOnce(bool consent, string tcfMode)
    {
        using var f = new SdkFixture();
        var native = new ScriptedNativeClass();
        KeshSdk sdk = ScriptedNativeClass.Sdk(native);
        var extra = new Dictionary<string, string> { ["appstore_id"] = "42" };

        sdk.Initialize(KeshSdkInitializationMode.Standalone, consent, extra, new KeshContextSDKConfiguration());
        sdk.Initialize(KeshSdkInitializationMode.Standalone, consent, extra, new KeshContextSDKConfiguration());

        string[] once = ["enable_self_attribution_tracking=true", "appstore_id=42", $"tcf_mode={tcfMode}"];
        Assert.Equal([.. once, .. once], Parameters(native));
        Assert.Single(native.Methods, m => m == "initialize");
        Assert.Single(native.Methods, m => m == "setPublisherSignals");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void TheStoredDebugSwitch_IsAppliedAtStart_AndOnlyOneMeansOn(int stored, bool on)
    {
        using var f = new SdkFixture();
        Prefs.SetInt(KeshPreferences.DebugModeKey, stored);
        Prefs.SetInt(KeshPreferences.TestAdsKey, stored);
        var native = new ScriptedNativeClass();

        ScriptedNativeClass.Sdk(native).Initialize(KeshSdkInitializationMode.WithMediation, true, null, new KeshContextSDKConfiguration());

        Assert.Equal([on], native.Calls.Where(c => c.Method == "setTestMode").Select(c => (bool)c.Args[0]!));
        Assert.Equal([on], native.Calls.Where(c => c.Method == "setVerboseLogging").Select(c => (bool)c.Args[0]!));
        Assert.Equal(on, Parameters(native).Contains("diagnostic_sampling_percentage=100"));
    }

    [Fact]
    public void AFailingNativeStart_IsLoggedOnce_AndNotRetried()
    {
        using var f = new SdkFixture();
        var native = new ThrowingNativeClass();
        KeshSdk sdk = new(_ => native, null, TimeProvider.System);

        sdk.Initialize(KeshSdkInitializationMode.Standalone, true, null, new KeshContextSDKConfiguration());
        sdk.Initialize(KeshSdkInitializationMode.Standalone, true, null, new KeshContextSDKConfiguration());

        Assert.Single(f.Errors, e => e == "[KeshSdk] KeshSdkInitializer initialization failed: no device");
    }

    sealed class ThrowingNativeClass : IKeshNativeClass
    {
        public void CallStatic(string method, params object?[] args)
        {
            if (method == "setTestMode") throw new InvalidOperationException("no device");
        }

        public T CallStatic<T>(string method, params object?[] args) => default!;
    }

    [Theory]
    [InlineData(KeshLogger.LogLevel.Warning, new[] { "error", "warning" })]
    [InlineData(KeshLogger.LogLevel.None, new string[0])]
    [InlineData(KeshLogger.LogLevel.Debug, new[] { "error", "warning", "debug" })]
    public void TheLogger_DropsLinesAboveItsLevel(KeshLogger.LogLevel level, string[] written)
    {
        var logger = new KeshLogger { CurrentLogLevel = level };
        var lines = new RecordingLogger();
        logger.CustomLogger = lines;

        logger.LogError("error");
        logger.LogWarning("warning");
        logger.LogDebug("debug");

        Assert.Equal(written, lines.Messages);
        Assert.All(lines.Tags, t => Assert.Equal("[KeshSdk]", t));
    }

    sealed class RecordingLogger : KeshLogger.ICustomLogger
    {
        public List<string> Messages { get; } = [];
        public List<string> Tags { get; } = [];

        public void Log(string tag, string message, KeshLogger.LogLevel level)
        {
            Tags.Add(tag);
            Messages.Add(message);
        }
    }

    [Theory]
    [InlineData("""{"v":3}""", 3, 3.0, false)]
    [InlineData("""{"v":"abc"}""", -7, -7.0, false)]
    [InlineData("""{"v":"True"}""", -7, -7.0, true)]
    [InlineData("""{"v":" 1,250.5 "}""", -7, 1250.5, false)]
    [InlineData("""{"v":"3e2"}""", 300, 300.0, false)]
    [InlineData("""{"v":null}""", -7, -7.0, false)]
    public void TypedReads_ParseTextAndFallBackToTheDefault(string json, int asInt, double asDouble, bool asBool)
    {
        var map = JsonSerializer.Deserialize<Dictionary<string, object?>>(json)!;

        Assert.Equal(asInt, KeshSdkUtils.GetIntFromDictionary(map, "v", -7));
        Assert.Equal(asDouble, KeshSdkUtils.GetDoubleFromDictionary(map, "v", -7));
        Assert.Equal(asBool, KeshSdkUtils.GetBoolFromDictionary(map, "v", false));
    }
}
