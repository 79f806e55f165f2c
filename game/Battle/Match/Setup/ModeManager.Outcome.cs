using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Match.Setup;

// The match's outcome: the first one decided counts, and is booked once its record is on disk.
public sealed partial class ModeManager
{
    bool _outcomeDecided;

    /// <summary>Records the outcome the moment it is decided and books it; only the first outcome of a match counts.</summary>
    public void RecordMatchOutcome(Wincondition reason, int losingTeam)
    {
        TrackMatchOutcome(reason, losingTeam);
        if (_outcomeDecided) return;
        _outcomeDecided = true;
        bool won = losingTeam == 1;
        Log.Info($"Match decided: {(won ? "won" : "lost")} ({reason}).");
        _booking.Value?.BookDecidedMatch(won);
    }
}
