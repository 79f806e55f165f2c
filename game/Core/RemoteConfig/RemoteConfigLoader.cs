using Bastionfray.Engine;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Core.RemoteConfig;

/// <summary>
/// Reads the remote-configuration records once the SDK has initialised, keeps them with their
/// built-in defaults and answers the game's feature questions. Also classifies the device: the
/// low-tier segment locks performance mode on, the "MobileLow" quality level and 60 frames per second.
/// </summary>
public sealed class RemoteConfigLoader : Behaviour, IRemoteConfigState
{
    /// <summary>The remote-configuration service's segment of low-tier devices.</summary>
    public const string LowTierDevicesSegmentId = "5f0c2d7e-8a41-4b39-9e62-1d3f7a90c4b8";
    public const string LowTierQualityName = "MobileLow";
    public const int LowTierTargetFrameRate = 60;

    public static BuildingTimeConfig? buildingtimeFeatureConfig = new();
    public static FsInterstitialDravelleConfig? interstitialsConfig = new();
    public static BalancingProgressConfig? balancingProgressConfig = new();
    public static SpellUnlockConfig? spellUnlockConfig = new();
    public static DailyChestResetConfig? dailyChestResetConfig = new();

    static IRemoteConfigSource? s_Source;

    static RemoteConfigLoader() => GameHost.RegisterStaticReset(ResetToDefaults);

    public static bool IsLowTierDevice { get; private set; }

    /// <summary>The SDK's values; until it is wired in, a source with none.</summary>
    public static IRemoteConfigSource Source
    {
        get => s_Source ??= new EmptyRemoteConfigSource();
        set => s_Source = value;
    }

    /// <summary>The player facts for the interstitial gate, from the world's services; without them the gate stays closed.</summary>
    public static IRemoteConfigPlayerState? PlayerState
    {
        get => World.Current.Services.Get<IRemoteConfigPlayerState>();
        set => World.Current.Services.Set(value);
    }

    /// <summary>Raised after the remote values were read, so the analytics context can pick them up.</summary>
    public static event Action? ValuesApplied;

    public bool IsInitialized { get; private set; }

    protected override void Start() => Source.SubscribeOnInitFinished(OnDevozoVezarInitFinished);

    void OnDevozoVezarInitFinished()
    {
        IRemoteConfigSource source = Source;
        source.UnsubscribeOnInitFinished(OnDevozoVezarInitFinished);
        if (IsInitialized) return;
        IsInitialized = true;

        buildingtimeFeatureConfig = source.GetItemOrDefault<BuildingTimeConfig>();
        interstitialsConfig = source.GetItemOrDefault<FsInterstitialDravelleConfig>();
        balancingProgressConfig = source.GetItemOrDefault<BalancingProgressConfig>();
        spellUnlockConfig = source.GetItemOrDefault<SpellUnlockConfig>();
        dailyChestResetConfig = source.GetItemOrDefault<DailyChestResetConfig>();

        IReadOnlyList<string> segments = source.GetSegmentationUuids() ?? [];
        IsLowTierDevice = segments.Contains(LowTierDevicesSegmentId, StringComparer.Ordinal);
        Log.Info($"[DeviceTier] LowTierDevices: {IsLowTierDevice} | device segment UUIDs: [{string.Join(", ", segments)}]");

        PerformanceModeSettings.ApplyDeviceDefault(IsLowTierDevice);
        if (IsLowTierDevice) ApplyLowTierQualityLevel();

        Action? handlers = ValuesApplied;
        if (handlers is null) return;
        foreach (Action handler in handlers.GetInvocationList().Cast<Action>())
        {
            try { handler(); }
            catch (Exception e) { Log.Exception(e, "RemoteConfigLoader.ValuesApplied"); }
        }
    }

    static void ApplyLowTierQualityLevel()
    {
        Application.TargetFrameRate = LowTierTargetFrameRate;
        IRenderSettings settings = GameRenderSettings.Current;
        int index = -1;
        for (int i = 0; i < settings.QualityLevelNames.Count; i++)
            if (settings.QualityLevelNames[i] == LowTierQualityName) { index = i; break; }
        if (index < 0)
        {
            Log.Warning("[DeviceTier] Quality level 'MobileLow' not found, keeping default quality");
            return;
        }
        settings.SetQualityLevel(index, applyExpensiveChanges: true);
        GameRenderSettings.RefreshFullScreenEffect?.Invoke();
        Log.Info("[DeviceTier] Quality level switched to MobileLow");
    }

    // ---- queries ----------------------------------------------------------------------------

    public static bool IsBuildingFeatureActiv() => buildingtimeFeatureConfig?.isEnabled ?? false;

    public static bool IsSpellFeatureActiv() => spellUnlockConfig?.isEnabled ?? false;

    public static int GetSpellVersion() => spellUnlockConfig?.Version ?? 0;

    /// <summary>"A", "B" or "C" from the remote number; any other value is "A". Never built from remote text.</summary>
    public static string GetBalancingVersion() => balancingProgressConfig?.Version switch
    {
        1 => "B",
        2 => "C",
        _ => "A",
    };

    public static bool IsDailyChestResetActiv() => dailyChestResetConfig?.isEnabled ?? false;

    public static bool IsInterStitialsActiv()
    {
        FsInterstitialDravelleConfig? config = interstitialsConfig;
        if (config is null || !config.enabled) return false;
        IRemoteConfigPlayerState? player = PlayerState;
        if (player is null) return false;
        if (player.SecondsSinceInstall / 3600 < config.hoursSinceInstall) return false;
        if (player.PlayerLevel < config.minArenaToStart) return false;
        return player.PlayedMatches >= config.minPlayedMatches;
    }

    public static bool CheckTriggerWinState(bool hasWon)
    {
        FsInterstitialDravelleConfig? config = interstitialsConfig;
        if (config is null) return false;
        return hasWon ? config.triggerOnWin : config.triggerOnLose;
    }

    /// <summary>Debug panel switch for the construction timers.</summary>
    public static void SwitchBuildingFeature(bool isEnabled)
    {
        if (buildingtimeFeatureConfig is not null) buildingtimeFeatureConfig.isEnabled = isEnabled;
    }

    static void ResetToDefaults()
    {
        buildingtimeFeatureConfig = new BuildingTimeConfig();
        interstitialsConfig = new FsInterstitialDravelleConfig();
        balancingProgressConfig = new BalancingProgressConfig();
        spellUnlockConfig = new SpellUnlockConfig();
        dailyChestResetConfig = new DailyChestResetConfig();
        IsLowTierDevice = false;
        s_Source = null;
        ValuesApplied = null;
    }
}
