/*
 * Checks that the object from ShotTurn.Of follows whichever match is alive in the world. One match
 * is made, read through the shot turn and destroyed; then neutral answers are expected, and a
 * second match has to take over. The same IShotTurn is kept throughout, so it must look up the
 * turn manager and the wind afresh instead of holding on to the first ones.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Without a turn of its own a shot reaches the match's turn machine and wind; once they are gone
/// it reaches none of them, and the next match's join in their place.</summary>
public sealed class MatchShotTurnTests : IDisposable
{
    readonly GameFixture _game = new("MatchShotTurnTests");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_shot_reaches_the_live_turn_machine_and_wind_only()
    {
        World world = _game.Host.World;
        (TurnManager turns, EnvironmentManager wind) = Match("Match");
        wind.windDirection = new Vector3(2f, 0f, -1f);
        IShotTurn shot = ShotTurn.Of(world);
        Assert.Equal(turns.ShotSerial, shot.CurrentShotSerial);
        Assert.Equal(wind.windDirection, shot.CurrentWind);

        EngineObject.Destroy(turns.SceneObject);
        // The frame lets the destruction take effect before the values are read.
        _game.Frame();
        // With no match, -1 stands for the shot serial and zero for the wind.
        Assert.Equal(-1, shot.CurrentShotSerial);
        Assert.Equal(Vector3.Zero, shot.CurrentWind);
        // Both calls must do nothing without a match; the check for an empty error list at the end
        // covers them too.
        shot.OnProjectileHit();
        shot.DelayedSwitchRoutine(-1f, -1f);

        (TurnManager next, EnvironmentManager nextWind) = Match("Rematch");
        nextWind.windDirection = Vector3.UnitX;
        Assert.Same(shot, ShotTurn.Of(world));
        Assert.Equal(next.ShotSerial, shot.CurrentShotSerial);
        Assert.Equal(Vector3.UnitX, shot.CurrentWind);
        Assert.Empty(_game.Errors);
    }

    static (TurnManager, EnvironmentManager) Match(string name)
    {
        // Both components share one root, so destroying the turn manager's object takes the wind
        // with it.
        var root = new SceneObject(name);
        EnvironmentManager wind = root.AddComponent<EnvironmentManager>();
        return (root.AddComponent<TurnManager>(), wind);
    }
}
