using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Tests.Battle.Presentation.Cameras;

/// <summary>The projectile follow camera: when it starts to move, how far it may advance, its way back.</summary>
public sealed class ProjectileFollowCamTests : IDisposable
{
    readonly GameFixture _game = new("FollowCam");

    public void Dispose()
    {
        World.Current.Services.GetOrAdd<DeveloperSwitches>().FrameAfterImpact = false;
        _game.Dispose();
    }

    static void Castles(Vector3 player, Vector3 enemy)
    {
        CastleSpawnManager spawner = new SceneObject("Spawner").AddComponent<CastleSpawnManager>();
        spawner.PlayerCastleContainer = new SceneObject("PlayerCastle").AddComponent<CastleContainerObject>();
        spawner.PlayerCastleContainer.Transform.Position = player;
        spawner.EnemeyCastleContainerDefault = new SceneObject("EnemyCastle").AddComponent<CastleContainerObject>();
        spawner.EnemeyCastleContainerDefault.Transform.Position = enemy;
    }

    static HeroProjectileFollowCam Camera(Vector3 at)
    {
        var so = new SceneObject("FollowCam");
        so.AddComponent<VirtualCamera>();
        so.Transform.Position = at;
        return so.AddComponent<HeroProjectileFollowCam>();
    }

    [Fact]
    public void With_the_enemy_castle_40_away_it_waits_4_units_of_flight_and_never_advances_past_12()
    {
        Castles(Vector3.Zero, new Vector3(0f, 0f, 40f));
        HeroProjectileFollowCam follow = Camera(new Vector3(0f, 3f, -4f));
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(0f, 2f, 0f);
        follow.BeginFollow(shot.Transform, true, new Vector3(0f, 8f, 40f), null, Vector3.Zero);
        Assert.True(follow.AxisValid);
        Assert.Equal(12f, follow.MaxAdvanceDistance, 4);

        float maxZ = float.NegativeInfinity;
        for (int frame = 0; frame < 240; frame++)
        {
            shot.Transform.Position += new Vector3(0f, 0f, 0.2f);
            _game.Frame();
            if (shot.Transform.Position.Z < 3.9f)
            {
                Assert.False(follow.MoveStarted);
                Assert.Equal(-4f, follow.Transform.Position.Z, 4);
            }
            maxZ = MathF.Max(maxZ, follow.Transform.Position.Z);
        }
        Assert.True(follow.MoveStarted && follow.RotationStarted);
        Assert.True(follow.AdvanceCapped);
        Assert.InRange(maxZ, 11.9f, 12.0001f);
    }

    [Fact]
    public void Without_castles_it_moves_from_the_first_frame_and_a_return_of_zero_snaps_back_and_ends()
    {
        HeroProjectileFollowCam follow = Camera(new Vector3(0f, 3f, -4f));
        Quaternion start = follow.Transform.Rotation;
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(5f, 2f, 10f);
        follow.BeginFollow(shot.Transform, false, default, null);
        _game.Frame(2);
        Assert.False(follow.AxisValid);
        Assert.True(follow.MoveStarted && follow.RotationStarted);
        Assert.NotEqual(new Vector3(0f, 3f, -4f), follow.Transform.Position);
        Assert.Equal(0f, follow.LookHeightCorrection);

        follow.ReturnToShotDirection(0f);
        _game.Frame();
        Assert.False(follow.IsFollowing);
        Assert.True(Quat.Angle(start, follow.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(15f, -2f)]
    [InlineData(8f, 0f)]
    [InlineData(4.5f, 1f)]
    public void The_look_height_correction_follows_the_impact_height(float impactY, float expected)
    {
        HeroProjectileFollowCam follow = Camera(Vector3.Zero);
        Assert.Equal(expected, follow.RemapImpactY(impactY), 4);
    }
}
