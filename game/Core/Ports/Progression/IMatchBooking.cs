namespace Bastionfray.Game.Core.Ports.Progression;

/// <summary>Books the running match the moment its outcome is decided; its result screen only shows the booking.</summary>
public interface IMatchBooking
{
    /// <summary>Books the match once, whatever its end animation and result screen do after.</summary>
    void BookDecidedMatch(bool hasWon);
}
