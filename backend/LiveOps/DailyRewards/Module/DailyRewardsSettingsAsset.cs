namespace Bastionfray.Backend.LiveOps.DailyRewards.Module;

public interface IDailyRewardsSettings : ILiveOpsFeatureSettings;

/// <summary>The daily rewards package's settings; the build's values come from "DailyRewardsSettings.json".</summary>
public sealed class DailyRewardsSettingsAsset : LiveOpsFeatureSettingsAsset<DailyRewardsSettingsAsset>, IDailyRewardsSettings;
