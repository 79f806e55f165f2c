using Bastionfray.Engine.Routines;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The routines the turn's collaborators keep a handle on.</summary>
internal static class RoutineHandles
{
    /// <summary>Stops the routine unless it is over, and forgets it.</summary>
    public static void Stop(ref Routine? routine)
    {
        if (routine is { IsDone: false }) routine.Stop();
        routine = null;
    }
}
