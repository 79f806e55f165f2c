using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>The impact effects registered on one castle cell during a match (not saved).</summary>
public sealed class CastleSlotGameInfo
{
    public CastleSlotPosition SlotPosition;
    public int Layer;
    public List<CastleImpactSpawn> ImpactList = new();
}
