namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>Whether a cannon of a side aims in the overhead view of the castle it faces.</summary>
public interface ITopDownAimState
{
    bool IsTopDownAimActive(int sourceTeamIndex);
}
