using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Meta.Progression.Progress;

// The first full-screen ad prompt and the store review prompt: kept by ProgressPrompts.
public sealed partial class ProgressManager
{
    [NoClone] ProgressPrompts? _prompts;

    ProgressPrompts Prompts => _prompts ??= new ProgressPrompts(this, _data, _uiDirector);

    /// <summary>True once: the first full-screen ad prompt; saved at once.</summary>
    public bool IsFirstInterstitial() => Prompts.IsFirstInterstitial();

    /// <summary>Prompts for a store review at most three times, at least 25 hours apart, and only in the main menu.</summary>
    internal void TriggerNextTimeReview() => Prompts.TriggerNextTimeReview();

    public bool HasReviewed() => progressSave.HasReviewedApp;

    internal void SetReviewed() => progressSave.HasReviewedApp = true;
}
