using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Catalogue.Castle;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The piece catalogue and the assembly of single layers from it.</summary>
public sealed class CastleAssemblyTests : IDisposable
{
    readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    static BattleCatalogue Factory => BattleCatalogue.Instance!;

    CastleContainerObject CastleOf(string shape)
    {
        CastleContainerObject castle = CastleSceneObjects.CreateCastle("Probe", 0, new System.Numerics.Vector3(80f, 0f, 0f), System.Numerics.Quaternion.Identity);
        castle.castleData = OpponentPresets.Parse(shape);
        return castle;
    }

    static List<string> Pieces(SceneObject layer) =>
        layer.Transform.Children.Select(c => c.SceneObject.Name.Replace("(Clone)", "")).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void An_open_cell_gets_window_front_walls_merlons_and_ceiling_and_supports_on_open_ground_sides()
    {
        CastleContainerObject castle = CastleOf("1 1 1 / 2 1 1 / 1 1 1");
        Transform anchor = castle.Slots[3];
        SceneObject upper = Factory.SpawnCastleLayerAsset(castle, CastleSlotPosition.LeftMiddle, 1, 0, anchor, 0);
        SceneObject ground = Factory.SpawnCastleLayerAsset(castle, CastleSlotPosition.LeftMiddle, 0, 0, anchor, 0);

        Assert.Equal(["Ceiling", "Merlons", "Merlons", "Merlons", "Merlons", "Structure", "Wall", "Wall", "Wall", "WallWindow"], Pieces(upper));
        Assert.Equal("Layer_LeftMiddle_1", upper.Name);
        Assert.False(upper.ActiveSelf);
        Assert.Equal(5f, upper.Transform.LocalPosition.Y);
        Assert.Equal(["BaseSupport", "Pillar", "Pillar", "Pillar", "Structure", "Wall"], Pieces(ground));
        CollapseGroup group = upper.GetComponent<CollapseGroup>()!;
        Assert.Equal(2, group.CeilingPieces.Count);
        Assert.All(upper.GetComponentsInChildren<CastleElement>(true), e => Assert.Equal(0, e.Level));
    }

    // A full one-layer castle: the wall piece each ground cell puts toward its front, right, back and
    // left neighbour ("-" for none); a neighbour that is the open gate gets a wall, not a pillar.
    [Theory]
    [InlineData(CastleSlotPosition.LeftFront, "WallWindow Wall Pillar Wall")]
    [InlineData(CastleSlotPosition.MiddleFront, "- - - -")]
    [InlineData(CastleSlotPosition.RightFront, "WallWindow Wall Pillar Wall")]
    [InlineData(CastleSlotPosition.LeftMiddle, "Pillar Wall Pillar Pillar")]
    [InlineData(CastleSlotPosition.MiddleMiddle, "- Pillar Pillar Pillar")]
    [InlineData(CastleSlotPosition.RightMiddle, "Pillar Pillar Pillar Wall")]
    [InlineData(CastleSlotPosition.LeftBack, "Pillar Wall Wall Pillar")]
    [InlineData(CastleSlotPosition.MiddleBack, "Pillar Pillar Wall Pillar")]
    [InlineData(CastleSlotPosition.RightBack, "Pillar Pillar Wall Wall")]
    public void WallPieces_RecordTheSideTheyFace(CastleSlotPosition pos, string frontRightBackLeft)
    {
        CastleContainerObject castle = CastleOf("1 1 1 / 1 1 1 / 1 1 1");
        SceneObject layer = Factory.SpawnCastleLayerAsset(castle, pos, 0, 0, castle.Slots[(int)pos - 1], 0);
        var yaw = new Dictionary<CellDirection, float> { [CellDirection.Front] = 0f, [CellDirection.Right] = 90f, [CellDirection.Back] = 180f, [CellDirection.Left] = -90f };
        var walls = new Dictionary<CellDirection, string>();
        foreach (Transform piece in layer.Transform.Children)
        {
            string name = piece.SceneObject.Name.Replace("(Clone)", "");
            if (name is not ("Wall" or "WallWindow" or "Pillar")) continue;
            CellDirection side = piece.SceneObject.GetComponent<CastleElement>()!.cellDirection;
            walls.Add(side, name);
            Assert.True(Quat.Angle(piece.LocalRotation, Quat.Euler(0f, yaw[side], 0f)) < 0.5f, $"{name} toward {side}");
        }
        CellDirection[] order = [CellDirection.Front, CellDirection.Right, CellDirection.Back, CellDirection.Left];
        Assert.Equal(frontRightBackLeft, string.Join(' ', order.Select(d => walls.GetValueOrDefault(d, "-"))));
    }

    [Fact]
    public void The_gate_is_a_gate_while_both_its_sides_stand_and_a_wall_gate_otherwise()
    {
        CastleContainerObject full = CastleOf("1 1 1 / 1 1 1 / 1 1 1");
        Assert.Equal(CastleSlotPosition.MiddleFront, full.GetGatePos());
        Assert.False(Factory.ShouldSpawnWallGate(full, CastleSlotPosition.MiddleFront));
        Assert.Equal(["GateBase", "GateRoof", "Structure_Gate"], Pieces(Factory.SpawnCastleLayerAsset(full, CastleSlotPosition.MiddleFront, 0, 3, full.Slots[1], 0)));

        CastleContainerObject open = CastleOf("1 1 0 / 1 1 1 / 1 1 1");
        Assert.True(Factory.ShouldSpawnWallGate(open, CastleSlotPosition.MiddleFront));
        Assert.Contains("WallGate", Pieces(Factory.SpawnCastleLayerAsset(open, CastleSlotPosition.MiddleFront, 0, 3, open.Slots[1], 0)));

        Assert.Equal(CastleSlotPosition.MiddleBack, CastleOf("1 0 1 / 1 0 1 / 1 0 1").GetGatePos());
        Assert.Equal(CastleSlotPosition.MiddleBack, CastleOf("1 0 1 / 1 0 1 / 1 1 1").GetGatePos());
    }

    [Fact]
    public void Side_roofs_and_the_crown_go_to_the_outer_cells_and_the_top_middle_cell()
    {
        CastleContainerObject castle = CastleOf("1 1 1 / 1 2 1 / 1 1 1");
        Assert.Equal([CastleSlotPosition.LeftFront, CastleSlotPosition.LeftBack, CastleSlotPosition.RightFront, CastleSlotPosition.RightBack], castle.GetFrontLeftRightPos());
        Assert.Equal(2, castle.GetSpecialType(CastleSlotPosition.MiddleMiddle, 1, 0));
        Assert.Equal(0, castle.GetSpecialType(CastleSlotPosition.MiddleMiddle, 0, 0));
        Assert.Equal(0, castle.GetSpecialType(CastleSlotPosition.LeftMiddle, 0, 0));
        Assert.Equal([CastleSlotPosition.LeftMiddle, CastleSlotPosition.RightBack], CastleOf("0 0 0 / 1 1 0 / 0 0 1").GetFrontLeftRightPos());
    }

    [Fact]
    public void The_build_state_tells_which_layers_would_be_built_alike()
    {
        CastleContainerObject castle = CastleOf("1 1 1 / 1 2 1 / 1 1 1");
        CastleLayerBuildState middle = Factory.GetCastleLayerBuildState(castle, CastleSlotPosition.MiddleMiddle, 0, new CastleSlotDataLayer(2, CastleSpecialType.None));
        Assert.Equal(31, middle.NeighbourMask);
        Assert.Equal(new CastleLayerBuildState(2, CastleSpecialType.None, 31, CastleSlotPosition.MiddleFront, false, 0), middle);
        Assert.Equal(0b1100, Factory.GetCastleLayerBuildState(castle, CastleSlotPosition.LeftFront, 0, new CastleSlotDataLayer()).NeighbourMask);
    }

    [Fact]
    public void Piece_templates_fall_back_to_the_nearest_lower_level()
    {
        var p0 = new SceneObject("p0");
        var p2 = new SceneObject("p2");
        var factory = new SceneObject("Catalogue").AddComponent<BattleCatalogue>();
        factory.castlePieceSets =
        [
            new CastlePieceSet { type = CastlePieceType.Wall, prefabsByLevel = [p0, null, p2] },
            new CastlePieceSet { type = CastlePieceType.Ceiling, prefabsByLevel = [p0] },
            new CastlePieceSet { type = CastlePieceType.Ceiling, prefabsByLevel = [p2] },
        ];
        factory.BuildPieceLookup();
        Assert.Same(p0, factory.GetPrefab(CastlePieceType.Wall, 1));
        Assert.Same(p2, factory.GetPrefab(CastlePieceType.Wall, 5));
        Assert.Same(p0, factory.GetPrefab(CastlePieceType.Wall, -3));
        Assert.Same(p2, factory.GetPrefab(CastlePieceType.Ceiling, 0));
        Assert.Null(factory.GetPrefab(CastlePieceType.Merlons, 0));
        Assert.Single(_match.Game.Warnings, w => w.Contains("Duplicate CastlePieceSet for type Ceiling"));
        Assert.Contains("BattleCatalogue: No prefabs configured for type Merlons.", _match.Game.Errors);
    }

    [Fact]
    public void Every_block_level_has_its_pieces_and_higher_levels_carry_more_detail()
    {
        int levels = BalancingDataHandler.Instance.GetSlotMaxLevel();
        Assert.Equal(12, levels);
        foreach (CastlePieceType type in Enum.GetValues<CastlePieceType>())
        {
            int count = type == CastlePieceType.SpecialType ? 7 : levels;
            for (int level = 0; level < count; level++) Assert.NotNull(Factory.GetPrefab(type, level));
        }
        CastleElement Wall(int level) => Factory.GetPrefab(CastlePieceType.Wall, level)!.GetComponent<CastleElement>()!;
        int Parts(int level) => Wall(level).destructionObjects.Count + Wall(level).NoLife_destructionObjects.Count;
        Assert.True(Parts(0) < Parts(8) && Parts(8) < Parts(11));
        TeamMaterialKey Brick(int level) => Wall(level).destructionObjects[1].SceneObject.GetComponent<ColoredTeamItem>()!.materialKey;
        Assert.Equal([TeamMaterialKey.Stone, TeamMaterialKey.StoneDark, TeamMaterialKey.StoneBright], new[] { Brick(0), Brick(5), Brick(9) });
        Assert.Contains(Factory.GetPrefab(CastlePieceType.Pillar, 0)!.GetComponentsInChildren<ChunkHealth>(true), c => c.isSupportChunk);
        Assert.Contains(Factory.GetPrefab(CastlePieceType.Ceiling, 0)!.Transform.Children, c => c.SceneObject.Tag == CastlePieceBuilder.BurnableTag);
    }

    [Fact]
    public void Refreshing_the_menu_view_rebuilds_only_the_layers_that_changed()
    {
        _match.Spawner.PlayerTemplate = new PlayerData { CastleData = OpponentPresets.Parse("1 1 1 / 1 3 1 / 0 1 0") };
        _match.Spawner.SpawnPlayerCastleView();
        Assert.True(_match.RunUntil(() => !_match.Player.IsBuilding), "did not happen: !_match.Player.IsBuilding");
        CastleContainerObject view = _match.Player;
        SceneObject top = view.GetCastleLayerRoot(CastleSlotPosition.MiddleMiddle, 2)!;
        SceneObject unrelated = view.GetCastleLayerRoot(CastleSlotPosition.LeftFront, 0)!;
        SceneObject neighbour = view.GetCastleLayerRoot(CastleSlotPosition.MiddleBack, 0)!;

        _match.Spawner.PlayerTemplate.CastleData = OpponentPresets.Parse("1 1 1 / 1 2 1 / 1 1 0");
        view.UpdateLayerSlot(CastleSlotPosition.LeftBack, 0, newlyBuilt: true);
        _match.Frame();

        Assert.False(top.IsAlive);
        Assert.Null(view.GetCastleLayerRoot(CastleSlotPosition.MiddleMiddle, 2));
        Assert.Same(unrelated, view.GetCastleLayerRoot(CastleSlotPosition.LeftFront, 0));
        Assert.NotSame(neighbour, view.GetCastleLayerRoot(CastleSlotPosition.MiddleBack, 0));
        Assert.NotNull(view.GetCastleLayerRoot(CastleSlotPosition.LeftBack, 0));
        Assert.Empty(view.CollapseGroups);
        Assert.True(_match.RunUntil(() => view.GetCastleLayerRoot(CastleSlotPosition.LeftBack, 0)!.GetComponentsInChildren<Renderer>().All(r => r.Enabled), 120), "the left back cell's renderers were not all shown");
    }

    [Fact]
    public void A_newly_built_layer_thuds_the_castle_view_once_its_pieces_have_grown_in()
    {
        _match.Spawner.PlayerTemplate = new PlayerData { CastleData = OpponentPresets.Parse("1 1 1 / 1 1 1 / 0 1 0") };
        _match.Spawner.SpawnPlayerCastleView();
        Assert.True(_match.RunUntil(() => !_match.Player.IsBuilding), "did not happen: !_match.Player.IsBuilding");
        CastleContainerObject view = _match.Player;
        view.UpdateLayerSlot(CastleSlotPosition.LeftBack, 0, newlyBuilt: false);
        _match.Frame(60);
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);

        _match.Spawner.PlayerTemplate.CastleData = OpponentPresets.Parse("1 1 1 / 1 1 1 / 1 1 0");
        view.UpdateLayerSlot(CastleSlotPosition.LeftBack, 0, newlyBuilt: true);
        _match.Frame();
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);
        Assert.True(_match.RunUntil(() => ImpulseManager.ActiveImpulseCount > 0, 300), "the view did not shake after the build");
        Assert.All(view.GetCastleLayerRoot(CastleSlotPosition.LeftBack, 0)!.GetComponentsInChildren<Renderer>(), r => Assert.True(r.Enabled));
    }
}
