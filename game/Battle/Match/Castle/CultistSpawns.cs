using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>The points of a castle where a cultist's tentacle may rise: the children, in order; each
/// stands over the cell given at the same index of <see cref="slots"/>.</summary>
public sealed class CultistSpawns : Behaviour
{
    public CastleSlotPosition[] slots = [];

    public int Count => Transform.ChildCount;

    public Transform? GetSpawnPosition(int index) => index >= 0 && index < Transform.ChildCount ? Transform.GetChild(index) : null;

    public CastleSlotPosition SlotOf(int index) => index >= 0 && index < slots.Length ? slots[index] : CastleSlotPosition.None;
}

/// <summary>The marker on one of the enemy's spawn points while the cultist aims; its highlight shows on the lit one.</summary>
public sealed class CultistSpawnHighlight : Behaviour
{
    public SceneObject? highlight;

    public void SetHighlightEnabled(bool on) => highlight?.SetActive(on);
}
