using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>The side of its cell a castle piece faces.</summary>
public enum CellDirection
{
    Front = 0,
    Right = 1,
    Left = 2,
    Back = 3,
}

/// <summary>The team materials a castle hands to its coloured pieces.</summary>
public enum TeamMaterialKey
{
    Roof = 0,
    Stone = 1,
    StoneFlat = 2,
    Wood = 3,
    StoneSmooth = 4,
    StoneSmoothDark = 5,
    Pillar = 6,
    Banner = 7,
    StoneBright = 8,
    StoneDark = 9,
    StoneBlack = 10,
    StoneSmoothBlack = 11,
    StoneIvory = 12,
}

/// <summary>One team material of a castle.</summary>
public record struct MaterialMapping(TeamMaterialKey key, Bastionfray.Engine.Rendering.Material? material);

/// <summary>A spawned layer waiting in the build routine.</summary>
public record struct LayerWorkItem(Bastionfray.Engine.Core.SceneObject? layerRoot, CollapseGroup? group);

/// <summary>A row of a scheduled fall waiting for release: its group, the group's row and the row's band.</summary>
public record struct CollapseRowWorkItem(CollapseGroup group, int rowIndex, int heightStep);

/// <summary>
/// What a built layer was built from: two layers with equal states are built the same way. The
/// neighbour bits follow the order of <see cref="CastleContainerObject.GetNeighbours"/>; bit 4 is set
/// when a layer stands on top.
/// </summary>
public readonly record struct CastleLayerBuildState(
    int Level,
    CastleSpecialType SpecialType,
    int NeighbourMask,
    CastleSlotPosition GatePos,
    bool WallGate,
    int RoofVariant);
