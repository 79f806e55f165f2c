namespace Bastionfray.Game.Core.Ports.CloudSave;

public enum SaveLackKind
{
    Battles,
    Trophies,
    Coins,
    Gems,
    Bricks,
    WildCards,
    Heroes,
    HeroLevels,
    HeroCards,
    Spells,
    SpellLevels,
    SpellCards,
}

/// <summary>One kind of progress one save has more of than another, and how much more.</summary>
public readonly record struct SaveLack(SaveLackKind Kind, long Amount);
