/*
 * Passes a match's questions about the player on to ProgressManager at each call and keeps no
 * values itself, so a change made during the match shows at once.
 */
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The match's view of the player's progress.</summary>
public sealed class ProgressManagerMatchProgress(ProgressManager progress) : IMatchProgress
{
    /// <summary>
    /// Level 1 stands in while there is no player record.
    /// </summary>
    public int PlayerLevel => progress.GetPlayerInfoData()?.PlayerLevel ?? 1;
    public int PlayedMatches => progress.GetPlayedMatches();
    public TrackingStatData? Tracking => progress.GetTrackingData();
    public LevelTracking? LevelTracking => progress.GetLevelTracking();
    public void ResetLevelTracking() => progress.ResetLevelTracking();
    public int VictoryPoints => progress.GetPlayerInfoData()?.VictoryPoints ?? 0;
    public bool CheckFeatureUnlock(FeatureUnlock feature) => progress.CheckFeatureUnlock(feature);
}
