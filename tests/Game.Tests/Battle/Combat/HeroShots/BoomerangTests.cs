/*
 * Flies a BoomerangProjectile frame by frame past a block and a unit and checks reach, damage and
 * the time of its report. Both targets stand inside the 5 unit reach, so it passes each of them
 * twice. The damage lands on the way, but the fixture's turn counts a hit only once the boomerang
 * is home.
 */
using System.Numerics;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The boomerang's out-and-back flight.</summary>
public sealed class BoomerangTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    [Fact]
    public void A_boomerang_hits_each_target_once_on_its_way_out_and_back_and_reports_only_when_home()
    {
        // Without a turn machine or castles a fixed reach flies the overshoot, 5 units.
        ChunkHealth block = Blocks.Block(null, new Vector3(0f, 5f, 2.5f), 1000f);
        RecordingDamageable unit = Targets.Unit(new Vector3(0f, 5f, 4f), twoColliders: true);
        _range.Frame();
        BoomerangProjectile boomerang = Targets.Launch<BoomerangProjectile>(HeroType.Tsuki, new Vector3(0f, 5f, 0f), Quaternion.Identity, Targets.Stats(radius: 0.3f));
        boomerang.damageMask = Physics.AllLayers;
        boomerang.useFixedDistance = true;
        boomerang.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 10f);
        var farthest = 0f;

        // The limit of 120 frames ends the loop if the boomerang never comes home, and the check
        // after it then fails.
        for (int frame = 0; frame < 120 && boomerang.IsAlive; frame++)
        {
            _range.Frame();
            if (boomerang.IsAlive) farthest = MathF.Max(farthest, boomerang.Transform.Position.Z);
            // Past 4.5 it has gone by the middle of both targets, so a count still at zero shows
            // that damaging them reports nothing yet.
            if (boomerang.IsAlive && boomerang.Transform.Position.Z > 4.5f) Assert.Equal(0, _range.Turn.Hits);
        }

        Assert.False(boomerang.IsAlive);
        Assert.Equal(5f, farthest, 1);
        // One pass is worth 50 to the block and 80 to the unit. A second hit on the way back, or
        // one for each of the unit's colliders, would show as a larger loss or a longer list.
        Assert.Equal(50f, Targets.Taken(block), 2);
        Assert.Equal(80f, Assert.Single(unit.Hits).amount, 2);
        Assert.Equal(1, _range.Turn.Hits);
    }
}
