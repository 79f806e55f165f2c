namespace Bastionfray.Game.Core.Ports.Startup;

public interface IProgressStartup
{
    /// <summary>The player has played no match and not finished the guided first one.</summary>
    bool ShouldStartInMatch { get; }

    /// <summary>The player's arena, counted from 1.</summary>
    int PlayerLevel { get; }
    void InitManager(bool init);
}
