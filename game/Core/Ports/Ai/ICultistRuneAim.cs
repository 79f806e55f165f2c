using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Ai;

/// <summary>
/// The cultist's rune aim as the opponent plays it: the cannon's alternate aim, in which a highlight
/// moves over the enemy castle's rune fields one selection interval at a time until a field is
/// confirmed. Found on the cultist's cannon rig or its children.
/// </summary>
public interface ICultistRuneAim
{
    /// <summary>An aim is running.</summary>
    bool IsActive { get; }
    /// <summary>Raised each time the highlight moves on; 0 when an aim begins.</summary>
    int CompletedAimCycles { get; }
    /// <summary>The castle cell of the highlighted field; None without one.</summary>
    CastleSlotPosition SelectedFieldSlot { get; }
    /// <summary>Time left before the highlight moves on.</summary>
    float RemainingSelectionTime { get; }
    /// <summary>The cannon that owns the aim exists and is active and enabled.</summary>
    bool IsCannonReady { get; }
    /// <summary>Confirms the highlighted field after the delay (clamped to the remaining selection time); once per aim.</summary>
    void ScheduleConfirmation(float delay);
    /// <summary>Opens the cannon's alternate aim; confirming it fires.</summary>
    void BeginAlternateAim();
    void CancelAlternateAim();
}
