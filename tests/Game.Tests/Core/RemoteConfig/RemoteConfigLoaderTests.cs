/*
 * Drives RemoteConfigLoader through a scripted SDK and checks what TestRemoteConfig.Values answers
 * afterwards. A test first scripts records, segments or player facts, then calls StartLoader, then
 * FinishInit, which makes the loader read its records; only then are the queries asserted. The
 * values, the player state and the render settings are static and shared, so each test sets what
 * it needs before the loader runs. The last two tests follow the device segment list into
 * performance mode and the quality level.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.RemoteConfig;

namespace Bastionfray.Game.Tests.Core.RemoteConfig;

public sealed class RemoteConfigLoaderTests : IDisposable
{
    readonly GameFixture _game = new();
    readonly ScriptedRemoteConfigSource _sdk = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture exists before the scripted source is
    /// put in place. A test that wants another source replaces it before StartLoader.
    /// </summary>
    public RemoteConfigLoaderTests() => TestRemoteConfig.Values.Source = _sdk;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Runs one frame so that the loader's start-up has happened on return. With the scripted
    /// source it is then only waiting; records may still be added until FinishInit.
    /// </summary>
    RemoteConfigLoader StartLoader()
    {
        var loader = new SceneObject("RemoteConfig").AddComponent<RemoteConfigLoader>();
        _game.Frame();
        return loader;
    }

    sealed class Player(long secondsSinceInstall, int arena, int matches) : IRemoteConfigPlayerState
    {
        public long SecondsSinceInstall => secondsSinceInstall;
        /// <summary>
        /// The arena number is served as PlayerLevel, which is what the interstitial gate compares
        /// with minArenaToStart.
        /// </summary>
        public int PlayerLevel => arena;
        public int PlayedMatches => matches;
    }

    /// <summary>
    /// The same answers must hold before the SDK reports, when it reports without records, and with
    /// the empty source, so three tests share this check. Spells and the daily chest reset are on
    /// by default, while buildings are off.
    /// </summary>
    static void AssertBuiltInDefaults()
    {
        Assert.False(TestRemoteConfig.Values.IsBuildingFeatureActiv());
        Assert.True(TestRemoteConfig.Values.IsSpellFeatureActiv());
        Assert.Equal(0, TestRemoteConfig.Values.GetSpellVersion());
        Assert.Equal("A", TestRemoteConfig.Values.GetBalancingVersion());
        Assert.True(TestRemoteConfig.Values.IsDailyChestResetActiv());
        Assert.False(TestRemoteConfig.Values.IsInterStitialsActiv(TestRemoteConfig.PlayerState));
        Assert.False(TestRemoteConfig.Values.IsLowTierDevice);
    }

    /// <summary>
    /// Zero reads shows that the loader waits for the callback instead of asking the source early.
    /// </summary>
    [Fact]
    public void Before_the_SDK_reports_the_built_in_defaults_hold_and_nothing_is_read()
    {
        RemoteConfigLoader loader = StartLoader();

        Assert.False(loader.IsInitialized);
        Assert.Equal(0, _sdk.Reads);
        AssertBuiltInDefaults();
    }

    [Fact]
    public void An_SDK_with_no_remote_values_leaves_the_defaults_and_is_heard_once()
    {
        RemoteConfigLoader loader = StartLoader();
        _sdk.FinishInit();

        Assert.True(loader.IsInitialized);
        // The loader has to unsubscribe inside its own callback, as FinishInit is the only thing
        // that ran since it subscribed.
        Assert.Equal(0, _sdk.Subscribers);
        // Reads counts GetItemOrDefault calls, so a loader that handled the callback twice would
        // exceed five. Fetching the segment list is not counted.
        Assert.Equal(5, _sdk.Reads);
        AssertBuiltInDefaults();
        Assert.Contains("[DeviceTier] LowTierDevices: False | device segment UUIDs: []", _game.Logged.Select(l => l.Message));
    }

    /// <summary>
    /// No FinishInit is needed here: this source lets the loader initialise within the one frame of
    /// StartLoader.
    /// </summary>
    [Fact]
    public void The_empty_default_source_initialises_on_start_with_the_defaults()
    {
        TestRemoteConfig.Values.Source = new EmptyRemoteConfigSource();
        RemoteConfigLoader loader = StartLoader();

        Assert.True(loader.IsInitialized);
        AssertBuiltInDefaults();
        Assert.Empty(_game.Errors);
    }

    /// <summary>
    /// A null record is not the same as a default record: the spell feature and the daily chest
    /// reset answer false here, though their built-in defaults are true.
    /// </summary>
    [Fact]
    public void An_SDK_that_answers_nothing_gives_each_query_its_missing_record_answer()
    {
        _sdk.AnswerNothing = true;
        // The player facts are generous, so a closed interstitial gate cannot be blamed on a
        // missing or new player.
        TestRemoteConfig.PlayerState = new Player(1_000_000, 10, 100);
        StartLoader();
        _sdk.FinishInit();

        Assert.False(TestRemoteConfig.Values.IsBuildingFeatureActiv());
        Assert.False(TestRemoteConfig.Values.IsSpellFeatureActiv());
        Assert.Equal(0, TestRemoteConfig.Values.GetSpellVersion());
        Assert.Equal("A", TestRemoteConfig.Values.GetBalancingVersion());
        Assert.False(TestRemoteConfig.Values.IsDailyChestResetActiv());
        Assert.False(TestRemoteConfig.Values.IsInterStitialsActiv(TestRemoteConfig.PlayerState));
        Assert.False(TestRemoteConfig.Values.CheckTriggerWinState(true));
        // Without a record there is nothing to switch, so the call must neither throw nor turn the
        // feature on.
        TestRemoteConfig.Values.SwitchBuildingFeature(true);
        Assert.False(TestRemoteConfig.Values.IsBuildingFeatureActiv());
    }

    /// <summary>
    /// Only 1 and 2 leave the default: 1 gives B and 2 gives C. Versions outside the mapping,
    /// negative or huge, fall back to A, so a bad remote number still yields a usable variant.
    /// </summary>
    [Theory]
    [InlineData(0, "A")]
    [InlineData(1, "B")]
    [InlineData(2, "C")]
    [InlineData(3, "A")]
    [InlineData(-1, "A")]
    [InlineData(int.MaxValue, "A")]
    public void The_balancing_variant_is_a_closed_mapping(int version, string letter)
    {
        _sdk.With(new BalancingProgressConfig { Version = version });
        StartLoader();
        _sdk.FinishInit();

        Assert.Equal(letter, TestRemoteConfig.Values.GetBalancingVersion());
    }

    [Fact]
    public void Remote_records_replace_the_defaults()
    {
        _sdk.With(new BuildingTimeConfig { isEnabled = true })
             .With(new SpellUnlockConfig { isEnabled = false, Version = 1 })
             .With(new DailyChestResetConfig { isEnabled = false });
        StartLoader();
        _sdk.FinishInit();

        Assert.True(TestRemoteConfig.Values.IsBuildingFeatureActiv());
        Assert.False(TestRemoteConfig.Values.IsSpellFeatureActiv());
        Assert.Equal(1, TestRemoteConfig.Values.GetSpellVersion());
        Assert.False(TestRemoteConfig.Values.IsDailyChestResetActiv());

        // A local switch after loading overrides the remote true.
        TestRemoteConfig.Values.SwitchBuildingFeature(false);
        Assert.False(TestRemoteConfig.Values.IsBuildingFeatureActiv());
    }

    /// <summary>
    /// The thresholds are 24 hours, arena 3 and 5 matches, and equality is enough. 24 * 3600 - 60
    /// is 86340 seconds, one minute short, so the gate stays shut; 86400 opens it. The next two
    /// rows each miss one other threshold by one, and the last shows that a disabled record wins
    /// over high numbers.
    /// </summary>
    [Theory]
    [InlineData(true, 24 * 3600 - 60, 3, 5, false)]
    [InlineData(true, 24 * 3600, 3, 5, true)]
    [InlineData(true, 24 * 3600, 2, 5, false)]
    [InlineData(true, 24 * 3600, 3, 4, false)]
    [InlineData(false, 1_000_000, 9, 99, false)]
    public void The_interstitial_gate_opens_only_when_every_threshold_is_met(bool enabled, long secondsSinceInstall, int arena, int matches, bool open)
    {
        _sdk.With(new FsInterstitialDravelleConfig { enabled = enabled, hoursSinceInstall = 24, minArenaToStart = 3, minPlayedMatches = 5 });
        TestRemoteConfig.PlayerState = new Player(secondsSinceInstall, arena, matches);
        StartLoader();
        _sdk.FinishInit();

        Assert.Equal(open, TestRemoteConfig.Values.IsInterStitialsActiv(TestRemoteConfig.PlayerState));
    }

    /// <summary>
    /// The record is enabled and this test supplies no player, so the closed answer must come from
    /// the missing facts.
    /// </summary>
    [Fact]
    public void The_interstitial_gate_stays_closed_without_player_facts()
    {
        _sdk.With(new FsInterstitialDravelleConfig { enabled = true });
        StartLoader();
        _sdk.FinishInit();

        Assert.False(TestRemoteConfig.Values.IsInterStitialsActiv(TestRemoteConfig.PlayerState));
    }

    /// <summary>
    /// The two flags are set to opposite values, so reading the wrong one for an outcome fails both
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_win_state_trigger_reads_the_flag_of_the_outcome(bool hasWon, bool expected)
    {
        _sdk.With(new FsInterstitialDravelleConfig { triggerOnWin = false, triggerOnLose = true });
        StartLoader();
        _sdk.FinishInit();

        Assert.Equal(expected, TestRemoteConfig.Values.CheckTriggerWinState(hasWon));
    }

    /// <summary>
    /// The exact text fixes field order and spelling; triggerOnLose is never set and must still be
    /// printed, as False.
    /// </summary>
    [Fact]
    public void The_interstitial_record_prints_its_fields_with_capitalised_booleans()
    {
        var record = new FsInterstitialDravelleConfig { enabled = true, hoursSinceInstall = 24, minArenaToStart = 3, minPlayedMatches = 5, triggerOnWin = true };

        Assert.Equal("enabled:True hoursSinceInstall:24 minArenaToStart:3 minPlayedMatches:5 triggerOnWin:True triggerOnLose:False", record.ToString());
    }

    [Fact]
    public void A_low_tier_device_locks_performance_mode_then_drops_to_the_low_quality_level()
    {
        var render = new InMemoryRenderSettings();
        GameRenderSettings.Current = render;
        // A rate other than 60 is set first, so the later check proves that the low tier path
        // changed it.
        Application.TargetFrameRate = 144;
        // Starts at -1, a count that cannot occur, so a handler that never ran fails the
        // comparison with 0.
        int qualityChangesWhenTierApplied = -1;
        bool lockedWhenTierApplied = false;
        // Takes a snapshot at the moment the event is raised. Performance mode must already be on
        // and the quality level still untouched, which the final state alone could not show.
        PerformanceModeSettings.DeviceTierApplied += () =>
        {
            qualityChangesWhenTierApplied = render.QualityChanges;
            lockedWhenTierApplied = PerformanceModeSettings.IsEnabled;
        };
        // An unrelated segment comes first, so the loader has to search the list rather than look
        // at its first entry.
        _sdk.Segments.AddRange(["0d9c1b6e-0000-4000-8000-000000000001", RemoteConfigLoader.LowTierDevicesSegmentId]);

        StartLoader();
        _sdk.FinishInit();

        Assert.True(TestRemoteConfig.Values.IsLowTierDevice);
        Assert.True(lockedWhenTierApplied);
        Assert.Equal(0, qualityChangesWhenTierApplied);
        Assert.True(PerformanceModeSettings.IsLocked);
        Assert.Equal("LowTier", render.CurrentPipeline?.Name);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal("MobileLow", render.QualityLevelNames[render.QualityLevel]);
        Assert.Contains("[DeviceTier] Quality level switched to MobileLow", _game.Logged.Select(l => l.Message));
    }

    [Fact]
    public void A_low_tier_device_without_the_low_quality_level_keeps_its_quality_and_warns()
    {
        var render = new InMemoryRenderSettings(qualityLevels: ["Medium", "High"]);
        GameRenderSettings.Current = render;
        _sdk.Segments.Add(RemoteConfigLoader.LowTierDevicesSegmentId);

        StartLoader();
        _sdk.FinishInit();

        Assert.Equal("High", render.QualityLevelNames[render.QualityLevel]);
        // Compares the whole warning list, so one further warning would fail the test as well.
        Assert.Equal(["[DeviceTier] Quality level 'MobileLow' not found, keeping default quality"], _game.Warnings);
    }
}
