using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The first full-screen ad prompt and the store review prompt, over the progress section the
/// owner reads at each call; the review's delay runs on the owner.</summary>
internal sealed class ProgressPrompts(
    ProgressManager owner,
    ServiceRef<GameDataManager> data,
    ServiceRef<IUiDirector> uiDirector)
{
    const long ReviewPromptSpacingTicks = 25 * TimeSpan.TicksPerHour;

    /// <summary>True once: the first full-screen ad prompt; saved at once.</summary>
    public bool IsFirstInterstitial()
    {
        if (owner.Section is not { } save || save.HasSeenFirstInterstitialPrompt) return false;
        save.HasSeenFirstInterstitialPrompt = true;
        save.ChangeData();
        data.Required.TrySaveData(true);
        return true;
    }

    /// <summary>Prompts for a store review at most three times, at least 25 hours apart, and only in the main menu.</summary>
    public void TriggerNextTimeReview()
    {
        ProgressSave save = owner.progressSave;
        if (save.TriggeredReviewCount > 2 || ProgressManager.NowTicks(owner.Clock) - save.HasReviewedAppTime < ReviewPromptSpacingTicks) return;
        save.HasReviewedAppTime = ProgressManager.NowTicks(owner.Clock);
        save.TriggeredReviewCount++;
        owner.StartRoutine(DelayedReview());
    }

    IEnumerator DelayedReview()
    {
        yield return new WaitForSeconds(0.5f);
        ProgressSave save = owner.progressSave;
        if (uiDirector.Value is not { IsInMainMenu: true })
        {
            save.TriggeredReviewCount--;
            save.HasReviewedAppTime = 0;
        }
        else if (!save.HasReviewedApp)
        {
            OWKEventManager.TriggerEvent(EventName.OpenAppReview);
        }
    }
}
