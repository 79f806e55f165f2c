namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>Where the tutorial hand sits relative to the point it shows.</summary>
public enum HandPosition
{
    BottomLeft = 0,
    BottomRight = 1,
    TopRight = 2,
    TopLeft = 3,
    HoldLeft = 4,
    TextRight = 5,
    DoRotateHint = 6,
    Center = 7,
    MiddleRightCenter = 8,
}

/// <summary>The tutorial's animated hand, a component of the hand arrow template.</summary>
public interface IHandArrow
{
    void AnimateHandPointer(HandPosition handPos);
}
