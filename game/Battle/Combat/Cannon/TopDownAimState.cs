using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>Whether a side aims in the overhead view, as the match screen's wind arrows ask it;
/// <paramref name="castles"/> gives the world's spawn manager at the time of asking.</summary>
public sealed class TopDownAimState(Func<CastleSpawnManager?> castles) : ITopDownAimState
{
    public bool IsTopDownAimActive(int sourceTeamIndex) => TopDownAimController.FindForOpponent(castles(), sourceTeamIndex)?.IsActive == true;
}
