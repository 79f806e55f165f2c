using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>Whether a side aims in the overhead view, as the match screen's wind arrows ask it.</summary>
public sealed class TopDownAimState : ITopDownAimState
{
    public bool IsTopDownAimActive(int sourceTeamIndex) => TopDownAimController.FindForOpponent(sourceTeamIndex)?.IsActive == true;
}
