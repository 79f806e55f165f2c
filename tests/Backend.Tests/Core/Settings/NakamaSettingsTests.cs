using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Tests.Core.Settings;

public sealed class NakamaSettingsTests : IDisposable
{
    readonly IsolatedServices _services = new();
    readonly Dictionary<string, string> _files = new();

    public NakamaSettingsTests()
    {
        DevozoVezarServices.Add<IPackagedSettings>(new FilesInMemory(_files));
    }

    public void Dispose() => _services.Dispose();

    internal static string ShippedSettingsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (dir.EnumerateFiles("*.slnx").Any()) return Path.Combine(dir.FullName, "content", "settings");
        throw new DirectoryNotFoundException("No solution folder above the test's output.");
    }

    NakamaSettingsAsset Loaded(string json)
    {
        _files["NakamaSettings"] = json;
        return NakamaSettingsAsset.Load()!;
    }

    const string Servers = "\"devServer\": { \"host\": \"https://dev.example:443\", \"serverKey\": \"dk\", \"cloudProjectNumber\": 1 }, "
        + "\"prodServer\": { \"host\": \"https://prod.example:443\", \"serverKey\": \"pk\", \"cloudProjectNumber\": 2 }, "
        + "\"customEnvironments\": [ { \"name\": \"qa\", \"host\": \"https://qa.example\", \"serverKey\": \"qk\", \"cloudProjectNumber\": 3 }, "
        + "{ \"name\": \"nokey\", \"host\": \"https://nokey.example\", \"serverKey\": \"\" } ]";

    [Theory]
    [InlineData("Development", "", "https://dev.example:443", 1)]
    [InlineData("Production", "", "https://prod.example:443", 2)]
    [InlineData("Development", "qa", "https://qa.example", 3)]
    [InlineData("Production", "QA", "https://prod.example:443", 2)]
    [InlineData("Development", "nokey", "https://dev.example:443", 1)]
    [InlineData("Production", "nokey", "https://prod.example:443", 2)]
    [InlineData("Development", "missing", "https://dev.example:443", 1)]
    public void EnvironmentDefinition_TakesAListedCustomEnvironment_ElseTheChosenServer(string environment, string active, string host, int project)
    {
        NakamaSettingsAsset settings = Loaded("{ \"environment\": \"" + environment + "\", \"activeCustomEnvironmentName\": \"" + active + "\", " + Servers + " }");

        Assert.Equal(host, settings.EnvironmentDefinition.host);
        Assert.Equal(project, settings.CloudProjectNumber);
    }

    [Theory]
    [InlineData("http://127.0.0.1:7350", true)]
    [InlineData("http://localhost:7350", true)]
    [InlineData("http://[::1]:7350", true)]
    [InlineData("https://backend.example:443", true)]
    [InlineData("http://backend.example:7350", false)]
    [InlineData("http://10.0.0.5:7350", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("127.0.0.1:7350", false)]
    public void EnvironmentDefinition_RefusesPlainHttp_ForAnyHostButThisMachine(string host, bool allowed)
    {
        NakamaSettingsAsset settings = Loaded("{ \"devServer\": { \"host\": \"" + host + "\", \"serverKey\": \"k\" } }");

        if (allowed) Assert.Equal(host, settings.EnvironmentDefinition.host);
        else Assert.StartsWith("The development server address is refused: ", Assert.Throws<InvalidOperationException>(() => settings.EnvironmentDefinition).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NewSettings_HaveTheDefaults_AndEmptyServerKeys()
    {
        NakamaSettingsAsset settings = Loaded("{}");

        Assert.True(settings.EnvironmentDefinition.IsEmpty);
        Assert.Equal((true, true, 60, 5, 2000, 30000, 60000, 50), (settings.UseStickyId, settings.UpdateCheckOncePerVersion,
            settings.UpdateCheckCacheTtlMinutes, settings.MaxAuthRetries, settings.AuthRetryBaseDelayMs, settings.AuthRetryMaxDelayMs,
            settings.InitTimeoutMs, settings.CacheCapacity));
        Assert.Equal(TimeSpan.FromSeconds(300), settings.CacheTtl);
        Assert.False(settings.AutoAuth);
    }

    [Theory]
    [InlineData(-1, -1)]
    [InlineData(0, 0)]
    public void CacheTtl_KeepsNegativeAndZeroSpans(int seconds, int expected)
    {
        Assert.Equal(TimeSpan.FromSeconds(expected), Loaded("{ \"playerProfileCacheTtlSeconds\": " + seconds + " }").CacheTtl);
    }

    [Theory]
    [InlineData(0, 60000)]
    [InlineData(-5, 60000)]
    [InlineData(1, 1)]
    [InlineData(45000, 45000)]
    public void ResolveInitTimeoutMs_UsesTheDefaultBelowOne(int configured, int expected) =>
        Assert.Equal(expected, NakamaSettings.ResolveInitTimeoutMs(configured));

    [Fact]
    public void Setters_ChangeTheEnvironmentInMemory_AndLogTheirChange()
    {
        NakamaSettingsAsset settings = Loaded("{ \"activeCustomEnvironmentName\": \"qa\", " + Servers + " }");

        settings.SetEnvironment(NakamaEnvironment.Production);
        settings.SetActiveCustomEnvironment("qa");
        settings.SetActiveCustomEnvironment(null);

        Assert.Equal("https://prod.example:443", settings.EnvironmentDefinition.host);
        Assert.Equal(
            ["NakamaLogger.Server: Environment changed to: Production", "NakamaLogger.Server: Active custom environment changed to: qa",
             "NakamaLogger.Server: Active custom environment cleared, reverting to Development/Production"],
            _services.Log.Texts.Where(t => t.StartsWith("NakamaLogger", StringComparison.Ordinal)));
    }

    [Fact]
    public void Guard_LogsOnBuildAndThrows_WithTheMessageNamingWhereTheSettingsBelong()
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            SettingsLoadGuard.ThrowIfNull(NakamaSettings.Load(), typeof(NakamaSettingsAsset), "Devozo > Nakama", "NakamaSettings"));

        string expected = "NakamaSettings settings not found in this build (not in content/settings/NakamaSettings.json). Rebuild the project; "
            + "settings are copied to the output's content folder at build time. Configure via Project Settings > Devozo > Nakama before building.";
        Assert.Equal(expected, e.Message);
        Assert.Equal((LogVerbosity.Error, "NakamaLogger.Build: " + expected), _services.Log.Lines[^1]);
        Assert.Equal("CloudStorageSettings missing! Check 'Project Settings > Devozo > Nakama > Storage' and review your build logs.",
            SettingsLoadGuard.BuildMissingSettingsMessage(null, "Devozo > Nakama > Storage", "CloudStorageSettings"));
        SettingsLoadGuard.ThrowIfNull(Loaded("{}"), typeof(NakamaSettingsAsset), "Devozo > Nakama", "NakamaSettings");
    }

    [Fact]
    public void ShippedSettings_Load_AndPointAtTheLocalServerWithoutLoggingTheKey()
    {
        DevozoVezarServices.Replace<IPackagedSettings>(new ProgramFolderSettings(ShippedSettingsFolder()));

        INakamaSettings? settings = NakamaSettings.Load();

        Assert.NotNull(settings);
        Assert.Equal(NakamaEnvironment.Development, settings.Environment);
        Assert.StartsWith("http://127.0.0.1:", settings.EnvironmentDefinition.host, StringComparison.Ordinal);
        Assert.False(settings.EnvironmentDefinition.IsEmpty);
        Assert.DoesNotContain(_services.Log.Texts, t => t.Contains(settings.EnvironmentDefinition.serverKey!, StringComparison.Ordinal));
    }

    internal sealed class FilesInMemory(Dictionary<string, string> files) : IPackagedSettings
    {
        public string? ReadText(string settingsName) => files.GetValueOrDefault(settingsName);
        public string Describe(string settingsName) => "content/settings/" + settingsName + ".json";
    }
}
