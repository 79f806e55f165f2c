using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>The match that just ended, as its booking reads it and leaves its result with it for the menu.</summary>
public interface IFinishedMatch
{
    string MatchSessionId { get; }

    /// <summary>The account the match's season pass tokens go to, taken when it started.</summary>
    string? SeasonPassMatchOwnerId { get; }

    /// <summary>Ends the match's analytics record and keeps whether it was won.</summary>
    void KeepResult(bool won);

    /// <summary>What the player held before the match's resources and what it gained; the menu's resource flight reads both.</summary>
    void KeepGain(RessourceInfo heldBefore, RessourceInfo gained);

    /// <summary>A doubled reward: the gain grows by the resources granted once more.</summary>
    void AddGain(int coins, int materials);
}
