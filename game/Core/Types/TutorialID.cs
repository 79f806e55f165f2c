/*
 * Gives each tutorial a fixed number as a plain int constant. Since saves hold these numbers,
 * renumbering one would make an existing save refer to a different tutorial.
 */
namespace Bastionfray.Game.Core.Types;

/// <summary>Tutorial ids as stored in sequences and saves.</summary>
public static class TutorialID
{
    public const int INTRO = 0;
    public const int SEC_FIGHT = 1;
    public const int SWITCH_HERO = 2;
    public const int UPGRADE_HERO = 3;
    public const int UPGRADE_CASTLE = 4;
    public const int WIND = 5;
    public const int THIRD_FIGHT = 6;
    public const int UNLOCK_MOVING = 7;
    public const int INTRO_MOVING = 8;
    public const int INTRO_ULTI = 9;
    public const int INTRO_SPELL = 10;
}
