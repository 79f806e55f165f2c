using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Tests.Core.Settings;

public sealed class SettingsLoadingTests : IDisposable
{
    readonly IsolatedServices _services = new();
    readonly FakePackagedSettings _files = new();

    public SettingsLoadingTests()
    {
        DevozoVezarServices.Add<IPackagedSettings>(_files);
    }

    public void Dispose() => _services.Dispose();

    public sealed class SampleSettingsAsset : SettingsAsset<SampleSettingsAsset>
    {
        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName("retries")]
        int _retries = 5;

        [System.Text.Json.Serialization.JsonInclude, System.Text.Json.Serialization.JsonPropertyName("mode")]
        DayOfWeek _mode = DayOfWeek.Monday;

        public int Retries => _retries;
        public DayOfWeek Mode => _mode;
    }

    [Fact]
    public void Load_ReadsTheFileNamedAfterTheTypeWithoutAsset_OverTheDefaults_AndKeepsIt()
    {
        _files.Texts["SampleSettings"] = "{ \"retries\": 2, /* kept */ }";

        SampleSettingsAsset? first = SampleSettingsAsset.Load();

        Assert.NotNull(first);
        Assert.Equal((2, DayOfWeek.Monday), (first.Retries, first.Mode));
        Assert.Same(first, SampleSettingsAsset.Load());
        Assert.Equal(["CoreLogger.Core: Loading settings from SampleSettings"], _services.Log.Texts);
        SampleSettingsAsset.ClearCache();
        Assert.NotSame(first, SampleSettingsAsset.Load());
    }

    [Fact]
    public void Load_LogsTheSearchAndTheNotInBuildError_AndSearchesAgain_WhenTheFileIsMissing()
    {
        Assert.Null(SampleSettingsAsset.Load());
        Assert.Null(SampleSettingsAsset.Load());

        const string missing = "CoreLogger.Core: SampleSettings settings not found in this build (not in content/settings/SampleSettings.json). Rebuild the project; settings are copied to the output's content folder at build time.";
        Assert.Equal(
            [(LogVerbosity.Debug, "CoreLogger.Core: Loading settings from SampleSettings"), (LogVerbosity.Error, missing),
             (LogVerbosity.Debug, "CoreLogger.Core: Loading settings from SampleSettings"), (LogVerbosity.Error, missing)],
            _services.Log.Lines);
    }

    [Theory]
    [InlineData("{ \"mode\": \"Someday\" }")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ broken")]
    public void Load_LogsAnErrorAndGivesNothing_WhenTheFileCannotBeRead(string json)
    {
        _files.Texts["SampleSettings"] = json;

        Assert.Null(SampleSettingsAsset.Load());

        (LogVerbosity level, string line) = _services.Log.Lines[^1];
        Assert.Equal(LogVerbosity.Error, level);
        Assert.StartsWith("CoreLogger.Core: SampleSettings settings ", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SettingsLoadStatus.MissingFile, LogVerbosity.Warning)]
    [InlineData(SettingsLoadStatus.LoadFailed, LogVerbosity.Error)]
    public void LogLoadFailure_WarnsOnlyForAMissingFile_AndIgnoresAnEmptyMessage(SettingsLoadStatus status, LogVerbosity level)
    {
        SettingsLoadDiagnostics.LogLoadFailure(typeof(SampleSettingsAsset), status, "");
        SettingsLoadDiagnostics.LogLoadFailure(typeof(SampleSettingsAsset), status, "why");

        Assert.Equal([(level, "CoreLogger.Core: why")], _services.Log.Lines);
    }

    [Theory]
    [InlineData(typeof(SampleSettingsAsset), "SampleSettings")]
    [InlineData(typeof(SettingsCache), "SettingsCache")]
    public void SettingsName_DropsATrailingAsset(Type type, string name) => Assert.Equal(name, SettingsNames.For(type));

    sealed class FakePackagedSettings : IPackagedSettings
    {
        public Dictionary<string, string> Texts { get; } = new();
        public string? ReadText(string settingsName) => Texts.GetValueOrDefault(settingsName);
        public string Describe(string settingsName) => "content/settings/" + settingsName + ".json";
    }
}
