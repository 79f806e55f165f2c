namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>What lies on a castle cell.</summary>
[Flags]
public enum SlotEffect
{
    None = 0,
    Freezed = 1,
    Burning = 2,
    Poisoned = 4,
    SoulLinked = 8,
}
