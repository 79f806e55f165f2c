using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The castle build over frames, the layer assembly and the grid questions.</summary>
public sealed class CastleBuildTests : IDisposable
{
    readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void Castles_build_over_several_frames_with_every_layer_a_registered_group_of_blocks()
    {
        _match.Spawner.PlayerTemplate = new PlayerData { CastleData = OpponentPresets.Parse("1 1 1 / 1 2 1 / 1 1 1") };
        _match.Spawner.enemyCastleData = OpponentPresets.Parse("2 1 2 / 1 3 1 / 1 1 1");
        _match.Spawner.Init();
        _match.Frame();
        Assert.True(_match.Enemy.IsBuilding);
        Assert.Contains(_match.Enemy.spawnedLayer.SelectMany(c => c), l => l is { ActiveSelf: false });

        int frames = 0;
        Assert.True(_match.RunUntil(() => { frames++; return _match.Spawner.IsInit; }), "the castles were not built");
        Assert.True(frames > 10, $"built in {frames} frames");
        Assert.Equal(13, _match.Enemy.CollapseGroups.Count);
        Assert.Equal(10, _match.Player.CollapseGroups.Count);
        CollapseGroup ground = _match.Enemy.GetGroup(CastleSlotPosition.LeftFront, 0)!;
        Assert.Equal(50f * ground.Chunks.Count(c => c.maxHp > 1f) + ground.Chunks.Count(c => c.maxHp == 1f), ground.MaxHp);
        Assert.All(ground.Chunks, c => Assert.True(c.IsBuildFinalized && c.rb!.IsKinematic));
        Assert.Empty(_match.Game.Errors);
    }

    [Fact]
    public void A_menu_view_never_fills_collapse_groups()
    {
        _match.Spawner.PlayerTemplate = new PlayerData { CastleData = OpponentPresets.Parse("1 1 1 / 1 2 1 / 1 1 1") };
        _match.Spawner.SpawnPlayerCastleView();
        Assert.True(_match.RunUntil(() => !_match.Player.IsBuilding), "did not happen: !_match.Player.IsBuilding");
        _match.Frame(5);
        Assert.Empty(_match.Player.CollapseGroups);
        Assert.Equal(10, _match.Player.spawnedLayer.Sum(c => c.Count));
        Assert.DoesNotContain(_match.Player.SceneObject.GetComponentsInChildren<CollapseGroup>(), g => g.IsInitialized);
    }

    [Theory]
    [InlineData(CastleSlotPosition.LeftFront, new[] { CastleSlotPosition.None, CastleSlotPosition.None, CastleSlotPosition.LeftMiddle, CastleSlotPosition.MiddleFront })]
    [InlineData(CastleSlotPosition.RightBack, new[] { CastleSlotPosition.RightMiddle, CastleSlotPosition.MiddleBack, CastleSlotPosition.None, CastleSlotPosition.None })]
    [InlineData(CastleSlotPosition.MiddleMiddle, new[] { CastleSlotPosition.MiddleFront, CastleSlotPosition.LeftMiddle, CastleSlotPosition.MiddleBack, CastleSlotPosition.RightMiddle })]
    [InlineData(CastleSlotPosition.None, new CastleSlotPosition[0])]
    [InlineData((CastleSlotPosition)10, new CastleSlotPosition[0])]
    public void Neighbours_are_listed_front_left_back_right(CastleSlotPosition position, CastleSlotPosition[] expected) =>
        Assert.Equal(expected, CastleContainerObject.GetNeighbours(position));
}
