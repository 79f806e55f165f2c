namespace Bastionfray.Game.Core.Types;

/// <summary>The turn clock the match starts with unless the tutorial asks for another.</summary>
public static class TurnClock
{
    public const float DefaultTurnSeconds = 30f;
}
