using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Match;

/// <summary>What the match asks the tutorial.</summary>
public interface IMatchTutorial
{
    /// <summary>The first (intro) tutorial is complete.</summary>
    bool IsIntroCompleted { get; }

    /// <summary>The scripted opponent for the number of matches played so far, or null.</summary>
    PlayerData? GetTutorialCastle(int playedMatches);

    /// <summary>The tutorial is in the save's completed list.</summary>
    bool CheckCompleteTutorial(int tutorialID) => tutorialID == TutorialID.INTRO && IsIntroCompleted;

    /// <summary>The running tutorial's id; -1 when none runs.</summary>
    int CurrentActiveTutorialIdx => -1;

    /// <summary>The running tutorial's step; -1 when none runs.</summary>
    int CurrentActiveTStep => -1;

    /// <summary>While set the local player's cannon neither aims nor fires.</summary>
    bool BlockPlayerShootInput { get => false; set { } }

    bool IsSpellUnlocked() => false;

    /// <summary>The turn clock a match starts with.</summary>
    float TurnDurationSeconds => TurnClock.DefaultTurnSeconds;

    bool CanStartUltimateTutorial() => false;
}
