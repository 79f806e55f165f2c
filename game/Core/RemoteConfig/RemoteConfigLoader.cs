using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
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

    // The records and the device class of one run's world, the built-in defaults until the SDK answers.
    sealed class Values
    {
        internal BuildingTimeConfig? BuildingTime = new();
        internal FsInterstitialDravelleConfig? Interstitials = new();
        internal BalancingProgressConfig? BalancingProgress = new();
        internal SpellUnlockConfig? SpellUnlock = new();
        internal DailyChestResetConfig? DailyChestReset = new();
        internal IRemoteConfigSource? Source;
        internal bool IsLowTierDevice;
        internal Action? ValuesApplied;
    }

    static Values S => World.Current.Services.GetOrAdd<Values>();

    public static BuildingTimeConfig? buildingtimeFeatureConfig { get => S.BuildingTime; set => S.BuildingTime = value; }
    public static FsInterstitialDravelleConfig? interstitialsConfig { get => S.Interstitials; set => S.Interstitials = value; }
    public static BalancingProgressConfig? balancingProgressConfig { get => S.BalancingProgress; set => S.BalancingProgress = value; }
    public static SpellUnlockConfig? spellUnlockConfig { get => S.SpellUnlock; set => S.SpellUnlock = value; }
    public static DailyChestResetConfig? dailyChestResetConfig { get => S.DailyChestReset; set => S.DailyChestReset = value; }

    public static bool IsLowTierDevice { get => S.IsLowTierDevice; private set => S.IsLowTierDevice = value; }

    /// <summary>The SDK's values; until it is wired in, a source with none.</summary>
    public static IRemoteConfigSource Source
    {
        get => S.Source ??= new EmptyRemoteConfigSource();
        set => S.Source = value;
    }

    /// <summary>The player facts for the interstitial gate, from the world's services; without them the gate stays closed.</summary>
    public static IRemoteConfigPlayerState? PlayerState
    {
        get => World.Current.Services.Get<IRemoteConfigPlayerState>();
        set => World.Current.Services.Set(value);
    }

    /// <summary>Raised after the remote values were read, so the analytics context can pick them up.</summary>
    public static event Action? ValuesApplied { add => S.ValuesApplied += value; remove => S.ValuesApplied -= value; }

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

        Action? handlers = S.ValuesApplied;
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
}
