using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue.Castle;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Tests.Battle.Presentation.Scenery;

public sealed class WindswayTests : IDisposable
{
    readonly ArenaWind _wind = new(new Vector3(4f, 0f, 0f));
    readonly GameFixture _game;
    readonly WindswayManager _manager;

    public WindswayTests()
    {
        _game = new GameFixture("WindswayTests", world => world.Services.Set<IArenaWind>(_wind));
        _manager = new SceneObject("Windsway").AddComponent<WindswayManager>();
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    static float LeanDegrees(Quaternion q, out Vector3 up)
    {
        up = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
    }

    public static TheoryData<Vector3, Vector3, float> Winds => new()
    {
        { new Vector3(4f, 0f, 0f), new Vector3(0f, 0f, -1f), 2f },
        { new Vector3(0f, 0f, -6f), new Vector3(-1f, 0f, 0f), 3f },
        { new Vector3(0.005f, 0f, 0f), new Vector3(1f, 0f, 0f), 0f },   // calm: no lean, but the magnitude stays
    };

    [Theory]
    [MemberData(nameof(Winds))]
    public void A_wind_gives_the_lean_about_the_axis_across_it(Vector3 wind, Vector3 axis, float degrees)
    {
        _wind.WindDirection = wind;
        Assert.Equal(wind.Length(), _manager.WindMagnitude, 5);
        Assert.True(Vector3.Distance(axis, _manager.WobbleAxis) < 1e-5f, $"axis {_manager.WobbleAxis}");
        Quat.ToAngleAxis(_manager.TargetLeanRotation, out float angle, out Vector3 about);
        Assert.Equal(degrees, angle, 3);
        if (degrees > 0f) Assert.True(Vector3.Distance(axis, about) < 1e-4f, $"lean about {about}");
    }

    [Fact]
    public void A_prop_leans_two_degrees_towards_the_wind_and_comes_back_when_it_calms()
    {
        var prop = new SceneObject("Tree").AddComponent<WindSway>();
        prop.swayIntensity = 0f;
        _game.Host.RunSeconds(8f);
        Assert.Equal(2f, LeanDegrees(prop.Transform.Rotation, out Vector3 up), 1);
        Assert.True(up.X > 0f, "the prop leans away from where the wind blows to");

        _wind.WindDirection = new Vector3(0.005f, 0f, 0f);
        _game.Host.RunSeconds(8f);
        Assert.True(LeanDegrees(prop.Transform.Rotation, out _) < 0.01f);
    }

    [Fact]
    public void A_prop_wobbles_one_degree_either_way_in_a_wind_of_four_and_registers_once()
    {
        var prop = new SceneObject("Tree").AddComponent<WindSway>();
        prop.smoothness = 0f;   // no lean: only the wobble moves it
        _game.Frame();
        _manager.Register(prop);
        Assert.Equal(1, _manager.PropCount);
        float most = 0f;
        for (int i = 0; i < 200; i++)
        {
            _game.Frame();
            most = MathF.Max(most, LeanDegrees(prop.Transform.Rotation, out _));
        }
        Assert.InRange(most, 0.9f, 1.001f);

        prop.SceneObject.SetActive(false);
        Assert.Equal(0, _manager.PropCount);
    }

    [Fact]
    public void The_matchs_own_wind_takes_over_from_the_stand_in_breeze()
    {
        EnvironmentManager environment = new SceneObject("Environment").AddComponent<EnvironmentManager>();
        environment.turnWindRules.Add(new TurnWindRule { turnCount = 1, overridePower = true, fixedPower = 6f });
        _game.Frame();
        environment.UpdateWeather(1);
        Assert.Equal(6f, _manager.WindMagnitude, 4);
        Assert.Equal(environment.windDirection, _manager.WindDirection);

        _wind.WindDirection = new Vector3(1f, 0f, 0f);   // the stand-in no longer counts
        Assert.Equal(6f, _manager.WindMagnitude, 4);
    }

    BannerBounceSway Banner(Vector3 axisWeight, out ChunkHealth block)
    {
        var so = new SceneObject("Banner block");
        block = so.AddComponent<ChunkHealth>();
        so.AddComponent<MeshRenderer>();
        BannerBounceSway banner = so.AddComponent<BannerBounceSway>();
        banner.axisWeight = axisWeight;
        _game.Frame();
        OWKEventManager.TriggerEvent(EventName.GameReady);
        return banner;
    }

    [Fact]
    public void A_banner_swings_within_its_limits_and_holds_a_weightless_axis_at_zero()
    {
        _wind.WindDirection = new Vector3(0f, 0f, 10f);   // along the banner's local z
        BannerBounceSway banner = Banner(new Vector3(1f, 0f, 0f), out _);
        Assert.True(banner.IsRunning);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            _game.Frame();
            low = MathF.Min(low, banner.CurrentRotation.X);
            high = MathF.Max(high, banner.CurrentRotation.X);
            Assert.Equal(0f, banner.CurrentRotation.Z);
        }
        Assert.InRange(low, 0f, 60f);
        Assert.InRange(high, 10f, 60f);
    }

    [Fact]
    public void A_banner_stops_for_good_when_its_block_dies()
    {
        BannerBounceSway banner = Banner(new Vector3(1f, 0f, 1f), out ChunkHealth block);
        _game.Host.RunSeconds(1f);
        Quaternion pose = banner.GetComponent<MeshRenderer>()!.DrawRotation;
        Assert.NotEqual(Quaternion.Identity, pose);
        block.InitHealth(60f);
        block.FinalizeBuild(null);
        block.ForceBreakOff(block.Transform.Position, 1f);
        Assert.False(banner.IsRunning);
        Assert.False(banner.Enabled);
        Assert.Equal(0, _manager.BannerCount);

        banner.Enabled = true;
        _game.Host.RunSeconds(1f);
        Assert.False(banner.IsRunning);
        Assert.Equal(pose, banner.GetComponent<MeshRenderer>()!.DrawRotation);
    }

    /// <summary>Where a point of the part's own space is drawn: its transform turned by the renderer's draw rotation.</summary>
    static Vector3 Drawn(Transform part, Vector3 local) =>
        Vector3.Transform(local, Matrix4x4.CreateFromQuaternion(part.GetComponent<MeshRenderer>()!.DrawRotation) * part.LocalToWorldMatrix);

    [Fact]
    public void A_castle_walls_banners_hang_from_their_top_edge_and_swing_out_with_an_outward_wind()
    {
        _wind.WindDirection = new Vector3(0f, 0f, 8f);   // out of the wall's front face
        SceneObject wall = CastlePieceArt.Build(CastlePieceType.Wall, 11).Root;
        BannerBounceSway[] banners = wall.GetComponentsInChildren<BannerBounceSway>(true);
        Assert.Equal(2, banners.Length);
        Assert.All(banners, b => Assert.Contains(b.Transform, wall.GetComponent<CastleElement>()!.NoLife_destructionObjects));
        Transform banner = banners[0].Transform;
        Vector3 top = banner.Position;
        Quaternion rest = banner.Rotation;
        Vector3 BottomEdge() => Drawn(banner, new Vector3(0f, 2.2f, 0f));
        Assert.True(BottomEdge().Y < top.Y - 2f, "the banner hangs below its pivot");
        float restZ = BottomEdge().Z;

        _game.Frame();
        OWKEventManager.TriggerEvent(EventName.GameReady);
        float furthest = restZ;
        for (int i = 0; i < 120; i++)
        {
            _game.Frame();
            furthest = MathF.Max(furthest, BottomEdge().Z);
        }
        Assert.True(furthest > restZ + 0.3f, $"the banner's lower edge stayed at z {furthest} (rest {restZ})");
        Assert.True(Vector3.Distance(top, banner.Position) < 1e-4f, "the top edge stays put");
        Assert.Equal(rest, banner.Rotation);   // only the drawn cloth swings: the block and its collider stay where they were built
    }

    [Fact]
    public void A_roof_flag_turns_round_its_pole_in_the_wind()
    {
        _wind.WindDirection = new Vector3(0f, 0f, 8f);
        SceneObject roof = CastlePieceArt.Build(CastlePieceType.RoofSpecial2, 0).Root;
        Transform flag = Assert.Single(roof.GetComponentsInChildren<BannerBounceSway>(true)).Transform;
        Vector3 FarEnd() => Drawn(flag, new Vector3(0f, 0.75f, 0f));
        Vector3 rest = FarEnd();
        Assert.True(rest.X > flag.Position.X + 0.7f, "the flag reaches out from its pole");

        _game.Frame();
        OWKEventManager.TriggerEvent(EventName.GameReady);
        float swing = 0f;
        for (int i = 0; i < 120; i++)
        {
            _game.Frame();
            swing = MathF.Max(swing, MathF.Abs(FarEnd().Z - rest.Z));
            Assert.Equal(rest.Y, FarEnd().Y, 3);   // round the upright pole, never up or down
        }
        Assert.True(swing > 0.1f, $"the flag's end moved only {swing}");
    }
}
