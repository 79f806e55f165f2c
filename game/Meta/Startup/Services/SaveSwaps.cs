using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>
/// Each time the save the player plays, or the account behind it, changed at a stroke: two accounts joined by the
/// player's choice (kept or switched), a save an operator brought back, a kept copy restored. What the server holds of
/// the account (the season pass, the gifts and the other live-ops states) is read again after each, and what shows it
/// offers nothing to buy or claim until it has. The world's own; main thread only.
/// </summary>
public sealed class SaveSwaps
{
    long _count;

    /// <summary>How many swaps this run has seen; a reader that loaded the account's state at a lower count holds an old one.</summary>
    public long Count => Interlocked.Read(ref _count);

    /// <summary>What the last swap was, for the log.</summary>
    public string LastReason { get; private set; } = "";

    /// <summary>Heard after each swap, on the main thread.</summary>
    public event Action? Swapped;

    public void Announce(string reason)
    {
        LastReason = reason;
        Interlocked.Increment(ref _count);
        Log.Info("The account's save changed (" + reason + "): what the server holds of the account is read again before anything is sold or claimed.");
        Swapped?.Invoke();
    }
}
