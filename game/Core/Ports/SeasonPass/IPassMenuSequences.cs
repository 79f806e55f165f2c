namespace Bastionfray.Game.Core.Ports.SeasonPass;

/// <summary>The menu's sequences, which the season pass holds while its reward screens show so that nothing else opens over them.</summary>
public interface IPassMenuSequences
{
    bool IsInSequence { get; set; }
    bool IsStartupSequenceRunning { get; }

    /// <summary>Forgets a skip the player asked for before the held screen opened.</summary>
    void ResetSkip();
}
