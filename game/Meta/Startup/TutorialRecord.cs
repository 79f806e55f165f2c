using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Sections;

namespace Bastionfray.Game.Meta.Startup;

/// <summary>
/// The one writer of the tutorial section "TSK": finished tutorials in finishing order, the tutorials a
/// player's progress makes unnecessary, and the step to resume at. Until the save has loaded, it reads
/// and writes a section of its own that is never stored.
/// </summary>
public sealed class TutorialRecord(ServiceRegistry services)
{
    readonly ServiceRef<GameDataManager> _gameData = new(services, nameof(TutorialRecord));
    readonly ServiceRef<ProgressManager> _progress = new(services, nameof(TutorialRecord));
    readonly ServiceRef<IMatchTutorial> _runningTutorial = new(services, nameof(TutorialRecord));
    readonly TutorialSave _detachedSave = new();

    TutorialSave Save => _gameData.Value?.TutorialSave ?? _detachedSave;

    public bool IsCompleted(int tutorialId) => Save.CompletedTutorialList.Contains(tutorialId);

    /// <summary>The tutorial to resume at start-up, with <see cref="ResumeStep"/>.</summary>
    public int ResumeTutorialId => Save.TutorialID;

    /// <summary>The step to resume at; 0 means nothing to resume.</summary>
    public int ResumeStep => Save.SequenceID;

    /// <summary>A sequence ran to its end: it is listed as finished, even when it was already. The step it was
    /// resumed at goes, so that the next start does not run it once more.</summary>
    public void Finish(int tutorialId)
    {
        Save.CompletedTutorialList.Add(tutorialId);
        if (Save.SequenceID != 0 && Save.TutorialID == tutorialId) (Save.TutorialID, Save.SequenceID) = (0, 0);
        Save.ChangeData();
    }

    /// <summary>Lists one tutorial as finished without running it; false when it was already.</summary>
    public bool Complete(int tutorialId)
    {
        if (IsCompleted(tutorialId)) return false;
        Save.CompletedTutorialList.Add(tutorialId);
        Save.ChangeData();
        return true;
    }

    /// <summary>Lists every one of <paramref name="tutorialIds"/> not finished yet, in their order; the section is marked either way.</summary>
    public void CompleteAll(IEnumerable<int> tutorialIds)
    {
        foreach (int id in tutorialIds)
            if (!IsCompleted(id)) Save.CompletedTutorialList.Add(id);
        Save.ChangeData();
    }

    /// <summary>Takes a tutorial off the finished list, so that it can run again.</summary>
    public void Undo(int tutorialId)
    {
        if (!Save.CompletedTutorialList.Remove(tutorialId)) return;
        Save.ChangeData();
    }

    /// <summary>
    /// A player who owns more cells than the start castle has built one already: the castle tutorial is
    /// finished for them. Written with the section's next save; no dirty mark of its own.
    /// </summary>
    public void SkipCastleTutorialForBuiltCastle()
    {
        if (!IsCompleted(TutorialID.UPGRADE_CASTLE) && _progress.Value is { } progress && progress.GetOwnedCastleSlotCount() > progress.GetStartCastleSlotCount())
            Save.CompletedTutorialList.Add(TutorialID.UPGRADE_CASTLE);
    }

    /// <summary>
    /// Players past the first arena skip the hero and castle upgrade tutorials, unless a tutorial runs or
    /// waits to be resumed; the features they open are checked again when one was skipped.
    /// </summary>
    public bool SkipUpgradeTutorialsPastTheFirstArena()
    {
        if (_runningTutorial.Value is not { CurrentActiveTutorialIdx: -1 } || _progress.Value is null) return false;
        if (_gameData.Value is not { TutorialSave: { SequenceID: 0 } } root || root.ProgressSave?.PlayerInfo is not { PlayerLevel: > 1 }) return false;
        bool added = false;
        foreach (int id in new[] { TutorialID.UPGRADE_HERO, TutorialID.UPGRADE_CASTLE })
            added |= Complete(id);
        if (added) OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
        return added;
    }
}
