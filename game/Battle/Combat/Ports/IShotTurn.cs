using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.Ports;

/// <summary>What a shot in flight tells the turn machine and asks of it. Without a turn machine a
/// shot flies and strikes on its own and no turn waits for it.</summary>
public interface IShotTurn
{
    /// <summary>The turn waits for the first reported impact, then holds this long.</summary>
    void DelayedSwitchRoutineImpact(float impactHold);

    /// <summary>A projectile of the shot struck.</summary>
    void OnProjectileHit();

    /// <summary>A shot that reports no impact (a ray) ends itself: the turn holds this long, then
    /// the observer view this long; -1 takes the turn's own delays.</summary>
    void DelayedSwitchRoutine(float timeDelay, float observerTime);

    /// <summary>The wind of this turn, as an acceleration.</summary>
    Vector3 CurrentWind => Vector3.Zero;

    /// <summary>Which shot of the match is current; -1 without a turn machine.</summary>
    int CurrentShotSerial => -1;
}

/// <summary>The shots' view of a world: the one registered (a test's), else the match's turn
/// machine and wind.</summary>
public static class ShotTurn
{
    public static IShotTurn Of(World world)
    {
        if (world.Services.Get<IShotTurn>() is { } turn) return turn;
        turn = world.Services.GetOrAdd<MatchShotTurn>();
        world.Services.Set(turn);
        return turn;
    }
}

/// <summary>The match's turn machine and wind as the shots see them. Each joins while it lives (a world
/// state they declare), so a shot reaches them without looking them up.</summary>
public sealed class MatchShotTurn : IShotTurn
{
    internal TurnManager? Turns;
    internal EnvironmentManager? Wind;

    public void DelayedSwitchRoutineImpact(float impactHold) => Turns?.DelayedSwitchRoutineImpact(impactHold);

    public void OnProjectileHit() => Turns?.OnProjectileHit();

    public void DelayedSwitchRoutine(float timeDelay, float observerTime) => Turns?.DelayedSwitchRoutine(timeDelay, observerTime);

    public Vector3 CurrentWind => Wind?.GetWindDirection() ?? Vector3.Zero;

    public int CurrentShotSerial => Turns?.ShotSerial ?? -1;

    /// <summary>The turn machine or wind leaving; another that took its place stays.</summary>
    internal static void Leave<T>(ref T? joined, T leaving) where T : class
    {
        if (ReferenceEquals(joined, leaving)) joined = null;
    }
}
