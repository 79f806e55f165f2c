using System.Globalization;

namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>What became of the match the last run left unfinished.</summary>
public enum LastRunMatchOutcome
{
    /// <summary>Left after its first turn: booked as a loss.</summary>
    LeftAndLost,
    /// <summary>Left while the first matches always count as won: not booked.</summary>
    LeftUncounted,
    /// <summary>Decided, its booking not on disk: booked now with its outcome.</summary>
    DecidedWon,
    DecidedLost,
}

/// <summary>What the start-up booked of the match the last run left: the outcome, the trophy change, and whether it paid out at all.</summary>
public sealed record LastRunMatch(LastRunMatchOutcome Outcome, int Trophies, bool PaidOut)
{
    /// <summary>The phrase of the notice that tells the player, and the values it is filled with.</summary>
    public (string Phrase, string[] Values) Notice => Outcome switch
    {
        LastRunMatchOutcome.LeftAndLost => ("LastMatchLeftLostX", [Trophies.ToString(CultureInfo.InvariantCulture)]),
        LastRunMatchOutcome.LeftUncounted => ("LastMatchLeftUncounted", []),
        LastRunMatchOutcome.DecidedWon when !PaidOut => ("LastMatchBookedWon", []),
        LastRunMatchOutcome.DecidedWon => ("LastMatchBookedWonX", [Trophies.ToString("+0;-0;0", CultureInfo.InvariantCulture)]),
        _ => ("LastMatchBookedLostX", [Trophies.ToString(CultureInfo.InvariantCulture)]),
    };
}
