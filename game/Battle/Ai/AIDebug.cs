namespace Bastionfray.Game.Battle.Ai;

/// <summary>The opponent's decision log and debug drawing exist in debug builds only, whatever an asset says.</summary>
public static class AIDebug
{
#if DEBUG
    public const bool Enabled = true;
#else
    public const bool Enabled = false;
#endif
}
