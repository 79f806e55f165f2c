using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Setup;

public sealed partial class ModeManager
{
    bool IModeFlow.HasWon => HasWon;

    RessourceInfo? IModeFlow.GainedRessources => GainedRessources;
}
