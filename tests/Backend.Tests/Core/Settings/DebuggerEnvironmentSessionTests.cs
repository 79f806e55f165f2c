using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Tests.Core.Settings;

public sealed class DebuggerEnvironmentSessionTests : IDisposable
{
    const string EnvKey = "io.devozo.nakama.debugger.environment.com.example.game";
    const string CustomKey = "io.devozo.nakama.debugger.customEnvironment.com.example.game";

    readonly IsolatedServices _services = new();
    readonly MemoryPreferences _prefs = new();
    readonly Dictionary<string, string> _files = new();

    public DebuggerEnvironmentSessionTests()
    {
        DevozoVezarServices.Add<IStoredPreferences>(_prefs);
        DevozoVezarServices.Add<IApplicationInfo>(new App("com.example.game"));
        DevozoVezarServices.Add<IPackagedSettings>(new NakamaSettingsTests.FilesInMemory(_files));
    }

    public void Dispose() => _services.Dispose();

    [Fact]
    public void Commit_StoresDevelopment_AndDeletesACustomName()
    {
        _prefs.SetString(CustomKey, "qa");

        NakamaDebuggerEnvironmentOverrides.CommitFromDebugger(NakamaEnvironment.Development);

        Assert.Equal(new Dictionary<string, object> { [EnvKey] = 0 }, _prefs.Values);
        Assert.True(_prefs.Saves > 0);
    }

    [Fact]
    public void CommitProduction_ChangesAndSavesNothing_WhenNoKeyIsStored()
    {
        NakamaDebuggerEnvironmentSession.Commit(NakamaEnvironment.Production);

        Assert.Empty(_prefs.Values);
        Assert.Equal(0, _prefs.Saves);
    }

    [Theory]
    [InlineData("qa", CustomKey)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void CommitCustom_KeepsAtMostOneKey(string? name, string? kept)
    {
        _prefs.SetInt(EnvKey, 0);
        _prefs.SetString(CustomKey, "old");

        NakamaDebuggerEnvironmentSession.CommitCustom(name);

        Assert.Equal(kept is null ? [] : [kept], _prefs.Values.Keys);
    }

    [Fact]
    public void Keys_EndInDefault_WhenTheApplicationHasNoIdentifier()
    {
        DevozoVezarServices.Replace<IApplicationInfo>(new App(""));

        Assert.Equal("io.devozo.nakama.debugger.environment.default", NakamaDebuggerEnvironmentSession.PlayerPrefsKey);
        Assert.Equal("io.devozo.nakama.debugger.customEnvironment.default", NakamaDebuggerEnvironmentSession.CustomPlayerPrefsKey);
    }

    const string Settings = "{ \"environment\": \"Production\", \"activeCustomEnvironmentName\": \"own\", \"customEnvironments\": ["
        + "{ \"name\": \"qa\", \"host\": \"https://qa.example\", \"serverKey\": \"k\" }, { \"name\": \"own\", \"host\": \"https://own.example\", \"serverKey\": \"k\" } ] }";

    [Theory]
    [InlineData(null, null, "Production", "own", true)]
    [InlineData("qa", null, "Production", "qa", true)]
    [InlineData("gone", null, "Production", "own", false)]
    [InlineData(null, 0, "Development", "", true)]
    [InlineData(null, 1, "Production", "own", true)]
    [InlineData(null, 42, "Production", "own", true)]
    public void ApplyEarly_AppliesAStoredChoiceInDebugBuilds_AndDeletesAStaleCustomName(string? storedCustom, int? storedEnv,
        string environment, string active, bool customKeyKept)
    {
        _files["NakamaSettings"] = Settings;
        if (storedCustom is not null) _prefs.SetString(CustomKey, storedCustom);
        if (storedEnv is { } env) _prefs.SetInt(EnvKey, env);

        NakamaDebuggerEnvironmentSession.ApplyPersistedEnvironmentEarly();

        // A release build leaves both the settings and the stored keys as they were.
        bool applies = NakamaDebuggerEnvironmentSession.AppliesStoredChoice;
        NakamaSettingsAsset settings = NakamaSettingsAsset.Load()!;
        Assert.Equal(applies ? (environment, active) : ("Production", "own"), (settings.Environment.ToString(), settings.ActiveCustomEnvironmentName));
        Assert.Equal(storedCustom is not null && (customKeyKept || !applies), _prefs.HasKey(CustomKey));
    }

    sealed class App(string identifier) : IApplicationInfo
    {
        public string Identifier => identifier;
        public string Version => "1.0";
    }
}
