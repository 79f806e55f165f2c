using System.Numerics;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>Where the scaffolding of a column under construction faces, and the build animation's curve.</summary>
public sealed class ScaffoldingTests
{
    static CastleSlotSaveData Cell(CastleSlotPosition position, int layer = 0) => new() { SlotPosition = position, SlotLayer = layer };

    static List<CastleSlotSaveData> Cells(params CastleSlotPosition[] positions) => positions.Select(p => Cell(p)).ToList();

    static float Yaw(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Round(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
    }

    [Fact]
    public void Middle_cells_face_their_first_free_neighbour()
    {
        var all = Cells(Enumerable.Range(1, 9).Select(p => (CastleSlotPosition)p).ToArray());
        CastleSlotSaveData middle = Cell(CastleSlotPosition.MiddleMiddle);
        CastleSlotSaveData back = Cell(CastleSlotPosition.MiddleBack);

        var onlyBackFree = Cells(CastleSlotPosition.MiddleFront, CastleSlotPosition.LeftMiddle, CastleSlotPosition.RightMiddle, CastleSlotPosition.MiddleMiddle);
        Assert.Equal([CastleSlotPosition.MiddleBack], CastleContainerObject.GetFreeNeighbourSlotPositions(middle, onlyBackFree));
        Assert.Equal(180f, MathF.Abs(Yaw(CastleContainerObject.GetScaffoldingRotation(middle, onlyBackFree))));
        Assert.Equal(180f, MathF.Abs(Yaw(CastleContainerObject.GetScaffoldingRotation(back, all))));

        var leftFree = Cells(CastleSlotPosition.MiddleFront, CastleSlotPosition.MiddleMiddle);
        Assert.Equal(90f, Yaw(CastleContainerObject.GetScaffoldingRotation(middle, leftFree)));
        Assert.Equal(-90f, Yaw(CastleContainerObject.GetScaffoldingRotation(Cell(CastleSlotPosition.RightFront), all)));
        Assert.Equal(0f, Yaw(CastleContainerObject.GetScaffoldingRotation(Cell(CastleSlotPosition.MiddleFront), all)));
        Assert.Equal(Quaternion.Identity, CastleContainerObject.GetDefaultScaffoldingRotation(CastleSlotPosition.None));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1.0877f)]
    public void Pieces_grow_past_their_size_before_they_settle(float x, float expected) =>
        Assert.Equal(expected, CastleContainerObject.EaseOutBack(x), 3);
}
