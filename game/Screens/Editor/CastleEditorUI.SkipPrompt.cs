/*
 * Sends one analytics event for each construction timer whose skip button is on screen. LateUpdate
 * runs the check, which compares the selected record and its start tick with the last pair
 * reported, so the repeated calls stay silent while one timer is shown.
 */
using Bastionfray.Game.Core.Castles;

namespace Bastionfray.Game.Screens.Editor;

// "timer_skip_prompt_seen": once per timer while the skip buttons of the selected cell are on screen.
public sealed partial class CastleEditorUI
{
    /// <summary>The view shows a skip button of the selected cell now.</summary>
    public bool IsSkipPromptVisible { get; set; }

    CastleSlotSaveData? _shownTimerSkipPrompt;
    long _shownTimerStartTick;

    protected override void LateUpdate() => ReportSkipPrompt();

    public void ReportSkipPrompt()
    {
        if (!IsSkipPromptVisible)
        {
            // Hiding the button forgets the timer, so showing it again reports that timer once
            // more.
            _shownTimerSkipPrompt = null;
            return;
        }
        if (!TimersOn || SelectedRecord is not { HasPendingUpgrade: true } record) return;
        long now = Now;
        CastleUpgradePanelState state = Presentation.CreateUpgradePanelState(record, now);
        if (!state.ShowInstantSkip && !state.ShowRewardedSkip) return;
        // The record alone is not enough: the same record with another start tick counts as a new
        // timer.
        if (ReferenceEquals(_shownTimerSkipPrompt, record) && _shownTimerStartTick == record.UpgradeStartTick) return;
        _progressionAnalytics.Value?.SendCustomEvent("timer_skip_prompt_seen", new Dictionary<string, object?>
        {
            ["timer_type"] = record.IsPendingInitialBuild ? "build" : "upgrade",
            ["remaining_seconds"] = record.GetUpgradeRemainingSeconds(now, TimersOn),
            ["gem_cost"] = _timerSkips.Value?.GetSpeedUpCost(record, now) ?? 0,
            ["rv_available"] = state.ShowRewardedSkip,
        });
        _shownTimerSkipPrompt = record;
        _shownTimerStartTick = record.UpgradeStartTick;
    }
}
