/*
 * Tests how performance mode is decided and what it switches: a shader keyword, the render
 * pipeline and the rebinding of the full screen effect. The settings are static and act on
 * GameRenderSettings.Current, so the constructor installs an in-memory version and a counting
 * callback before each test. The mode comes from the stored choice, or else the device default,
 * and a low-tier device overrules both.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Tests.Core.RemoteConfig;

namespace Bastionfray.Game.Tests.Core.Performance;

public sealed class PerformanceModeSettingsTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly InMemoryRenderSettings _render = new();
    int _rebinds;

    public PerformanceModeSettingsTests()
    {
        GameRenderSettings.Current = _render;
        // Counts the calls, so a test can tell a real pipeline change from a repeated one.
        GameRenderSettings.RefreshFullScreenEffect = () => _rebinds++;
    }

    public void Dispose()
    {
        // The callback is static and holds this instance, so it is cleared before the fixture
        // goes.
        GameRenderSettings.RefreshFullScreenEffect = null;
        _game.Dispose();
    }

    /// <summary>
    /// Puts the device into the low-tier segment by way of the remote config. The segment is added
    /// and the source installed before the loader exists, and initialisation finishes after the
    /// loader has had a frame.
    /// </summary>
    void MakeLowTier()
    {
        var sdk = new ScriptedRemoteConfigSource();
        sdk.Segments.Add(RemoteConfigLoader.LowTierDevicesSegmentId);
        TestRemoteConfig.Values.Source = sdk;
        new SceneObject("RemoteConfig").AddComponent<RemoteConfigLoader>();
        _game.Frame();
        sdk.FinishInit();
    }

    /// <summary>
    /// A stored value wins over the device default: 0 with a default of true gives Standard. Any
    /// stored number but 0 tried here means on, so 7 works like 1. The default decides when nothing
    /// is stored.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, "Standard")]
    [InlineData(null, true, true, "Performance")]
    [InlineData(1, false, true, "Performance")]
    [InlineData(7, false, true, "Performance")]
    [InlineData(0, true, false, "Standard")]
    public void The_device_default_follows_the_stored_choice_else_the_given_default(int? stored, bool deviceDefault, bool on, string pipeline)
    {
        // A null does not match the pattern, so the key stays absent.
        if (stored is int value) Prefs.SetInt(PerformanceModeSettings.PreferenceKey, value);
        int applied = 0;
        PerformanceModeSettings.DeviceTierApplied += () => applied++;

        PerformanceModeSettings.ApplyDeviceDefault(deviceDefault);

        Assert.Equal(on, PerformanceModeSettings.IsEnabled);
        Assert.Equal(on, _render.IsGlobalKeywordEnabled("_CASTLE_LIGHTWEIGHT"));
        Assert.Equal(pipeline, _render.CurrentPipeline?.Name);
        Assert.Equal(1, applied);
        // Applying a default must not store it, or it would later pass for the player's own
        // choice.
        Assert.Equal(stored.HasValue, Prefs.HasKey(PerformanceModeSettings.PreferenceKey));
    }

    [Fact]
    public void A_low_tier_device_is_locked_on_and_the_players_choice_is_not_stored()
    {
        // The stored choice says off, yet the low tier turns the mode on.
        Prefs.SetInt(PerformanceModeSettings.PreferenceKey, 0);
        MakeLowTier();

        Assert.True(PerformanceModeSettings.IsEnabled);
        Assert.Equal("LowTier", _render.CurrentPipeline?.Name);

        PerformanceModeSettings.SetEnabled(false);

        Assert.True(PerformanceModeSettings.IsEnabled);
        Assert.Equal("LowTier", _render.CurrentPipeline?.Name);
        Assert.Equal(0, Prefs.GetInt(PerformanceModeSettings.PreferenceKey, -1));
    }

    [Fact]
    public void The_players_choice_is_stored_saved_and_applied()
    {
        PerformanceModeSettings.SetEnabled(true);

        Assert.True(PerformanceModeSettings.IsEnabled);
        Assert.Equal("Performance", _render.CurrentPipeline?.Name);
        // Opens the preferences again from the data directory, so the value has to have been saved
        // there. The fallback of -1 tells a missing key from a stored 0.
        Prefs.Open(_game.DataDir);
        Assert.Equal(1, Prefs.GetInt(PerformanceModeSettings.PreferenceKey, -1));

        PerformanceModeSettings.SetEnabled(false);
        Assert.False(PerformanceModeSettings.IsEnabled);
        Assert.Equal(0, Prefs.GetInt(PerformanceModeSettings.PreferenceKey, -1));
    }

    [Fact]
    public void The_full_screen_effect_is_rebound_only_when_the_pipeline_changes()
    {
        // The standard pipeline is already in use, so switching to it changes nothing and rebinds
        // nothing. Of the two calls with true below, the first alone changes the pipeline.
        PerformanceModeSettings.Apply(false);
        Assert.Equal(0, _rebinds);

        PerformanceModeSettings.Apply(true);
        PerformanceModeSettings.Apply(true);
        Assert.Equal(1, _rebinds);
    }

    [Fact]
    public void Without_a_pipeline_table_only_the_keyword_switches()
    {
        // An empty table has no pipeline to offer, so the current one stays and no rebinding
        // follows, though the mode still reads as on.
        var bare = new InMemoryRenderSettings(table: new PerformanceModeRenderPipelines());
        GameRenderSettings.Current = bare;
        RenderPipelineAsset? before = bare.CurrentPipeline;

        PerformanceModeSettings.Apply(true);

        Assert.Same(before, bare.CurrentPipeline);
        Assert.True(PerformanceModeSettings.IsEnabled);
        Assert.Equal(0, _rebinds);
    }
}
