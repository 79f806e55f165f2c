/*
 * Start subscribes to the source, and its callback does the work once: it copies the records into
 * the shared RemoteConfigValues, sets the device tier and raises ValuesApplied last, so listeners
 * find both in place. The source is read from the values in Start, so one assigned later carries
 * no subscription from here.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Core.RemoteConfig;

/// <summary>
/// Reads the remote-configuration records once the SDK has initialised into the world's
/// <see cref="RemoteConfigValues"/>, over their built-in defaults. Also classifies the device: the
/// low-tier segment locks performance mode on, the "MobileLow" quality level and 60 frames per second.
/// </summary>
public sealed class RemoteConfigLoader : Behaviour, IRemoteConfigState
{
    /// <summary>The remote-configuration service's segment of low-tier devices.</summary>
    public const string LowTierDevicesSegmentId = "5f0c2d7e-8a41-4b39-9e62-1d3f7a90c4b8";
    public const string LowTierQualityName = "MobileLow";
    public const int LowTierTargetFrameRate = 60;

    [Needs] readonly ServiceRef<RemoteConfigValues> _values = default;

    public bool IsInitialized { get; private set; }

    protected override void Start() => _values.Required.Source.SubscribeOnInitFinished(OnDevozoVezarInitFinished);

    void OnDevozoVezarInitFinished()
    {
        RemoteConfigValues values = _values.Required;
        IRemoteConfigSource source = values.Source;
        source.UnsubscribeOnInitFinished(OnDevozoVezarInitFinished);
        // A second call would read the records again and undo later changes, such as
        // SwitchBuildingFeature's. The flag turns true before the records are copied, so it does
        // not mean they are complete.
        if (IsInitialized) return;
        IsInitialized = true;

        values.buildingtimeFeatureConfig = source.GetItemOrDefault<BuildingTimeConfig>();
        values.interstitialsConfig = source.GetItemOrDefault<FsInterstitialDravelleConfig>();
        values.balancingProgressConfig = source.GetItemOrDefault<BalancingProgressConfig>();
        values.spellUnlockConfig = source.GetItemOrDefault<SpellUnlockConfig>();
        values.dailyChestResetConfig = source.GetItemOrDefault<DailyChestResetConfig>();

        // A null list counts as no segments, which leaves the device outside the low tier.
        IReadOnlyList<string> segments = source.GetSegmentationUuids() ?? [];
        // The ordinal comparison is case-sensitive: the same id in capitals would not match.
        bool lowTier = values.IsLowTierDevice = segments.Contains(LowTierDevicesSegmentId, StringComparer.Ordinal);
        Log.Debug($"[DeviceTier] LowTierDevices: {lowTier} | device segment UUIDs: [{string.Join(", ", segments)}]");

        PerformanceModeSettings.ApplyDeviceDefault(lowTier);
        if (lowTier) ApplyLowTierQualityLevel();

        values.RaiseValuesApplied();
    }

    static void ApplyLowTierQualityLevel()
    {
        // Set before the lookup, so the limit of 60 holds even when the quality level is missing.
        Application.TargetFrameRate = LowTierTargetFrameRate;
        IRenderSettings settings = GameRenderSettings.Current;
        // Stays -1 until the name is found; with the levels "High" and "MobileLow" it becomes 1.
        int index = -1;
        for (int i = 0; i < settings.QualityLevelNames.Count; i++)
            if (settings.QualityLevelNames[i] == LowTierQualityName) { index = i; break; }
        if (index < 0)
        {
            Log.Warning("[DeviceTier] Quality level 'MobileLow' not found, keeping default quality");
            return;
        }
        settings.SetQualityLevel(index, applyExpensiveChanges: true);
        // Runs after the switch, so the refresh meets the new level; with no callback set it is
        // skipped.
        GameRenderSettings.RefreshFullScreenEffect?.Invoke();
        Log.Info("[DeviceTier] Quality level switched to MobileLow");
    }
}
