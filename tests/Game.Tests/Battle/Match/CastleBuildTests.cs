using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The castle build over frames, the layer assembly and the grid questions.</summary>
public sealed class CastleBuildTests : IDisposable
{
    readonly MatchFixture m_Match = new();

    public void Dispose() => m_Match.Dispose();

    [Fact]
    public void Castles_build_over_several_frames_with_every_layer_a_registered_group_of_blocks()
    {
        m_Match.Spawner.PlayerTemplate = new PlayerData { CastleData = OpponentPresets.Parse("1 1 1 / 1 2 1 / 1 1 1") };
        m_Match.Spawner.enemyCastleData = OpponentPresets.Parse("2 1 2 / 1 3 1 / 1 1 1");
        m_Match.Spawner.Init();
        m_Match.Frame();
        Assert.True(m_Match.Enemy.IsBuilding);
        Assert.Contains(m_Match.Enemy.spawnedLayer.SelectMany(c => c), l => l is { ActiveSelf: false });

        int frames = 0;
        Assert.True(m_Match.RunUntil(() => { frames++; return m_Match.Spawner.IsInit; }), "the castles were not built");
        Assert.True(frames > 10, $"built in {frames} frames");
        Assert.Equal(13, m_Match.Enemy.CollapseGroups.Count);
        Assert.Equal(10, m_Match.Player.CollapseGroups.Count);
        CollapseGroup ground = m_Match.Enemy.GetGroup(CastleSlotPosition.LeftFront, 0)!;
        Assert.Equal(50f * ground.Chunks.Count(c => c.maxHp > 1f) + ground.Chunks.Count(c => c.maxHp == 1f), ground.MaxHp);
        Assert.All(ground.Chunks, c => Assert.True(c.IsBuildFinalized && c.rb!.IsKinematic));
        Assert.Empty(m_Match.Game.Errors);
    }

    [Fact]
    public void A_menu_view_never_fills_collapse_groups()
    {
        m_Match.Spawner.PlayerTemplate = new PlayerData { CastleData = OpponentPresets.Parse("1 1 1 / 1 2 1 / 1 1 1") };
        m_Match.Spawner.SpawnPlayerCastleView();
        Assert.True(m_Match.RunUntil(() => !m_Match.Player.IsBuilding), "did not happen: !m_Match.Player.IsBuilding");
        m_Match.Frame(5);
        Assert.Empty(m_Match.Player.CollapseGroups);
        Assert.Equal(10, m_Match.Player.spawnedLayer.Sum(c => c.Count));
        Assert.DoesNotContain(m_Match.Player.SceneObject.GetComponentsInChildren<CollapseGroup>(), g => g.IsInitialized);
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
