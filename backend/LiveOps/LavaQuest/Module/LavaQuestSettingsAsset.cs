namespace Bastionfray.Backend.LiveOps.LavaQuest.Module;

public interface ILavaQuestSettings : ILiveOpsFeatureSettings;

/// <summary>The lava quest package's settings; the build's values come from "LavaQuestSettings.json".</summary>
public sealed class LavaQuestSettingsAsset : LiveOpsFeatureSettingsAsset<LavaQuestSettingsAsset>, ILavaQuestSettings;
