namespace Bastionfray.Game.Core.Types;

/// <summary>A column of the 3 by 3 castle grid; row = (position - 1) / 3, column = (position - 1) % 3.</summary>
public enum CastleSlotPosition
{
    None = 0,
    LeftFront = 1,
    MiddleFront = 2,
    RightFront = 3,
    LeftMiddle = 4,
    MiddleMiddle = 5,
    RightMiddle = 6,
    LeftBack = 7,
    MiddleBack = 8,
    RightBack = 9,
}
