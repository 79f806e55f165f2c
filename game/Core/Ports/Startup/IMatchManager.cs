namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>What loading and the save resets ask of the match manager, when the scene has one.</summary>
public interface IMatchManager
{
    /// <summary>No castle of the match is still building (true without a castle spawner).</summary>
    bool IsCastleSpawnInitialised { get; }

    /// <summary>No match start routine runs.</summary>
    bool IsLoaded { get; }

    /// <summary>The season pass is switched on for this mode.</summary>
    bool UseSeasonPass { get; }

    /// <summary>Ends the running match mode at once.</summary>
    void LeaveMode();
}
