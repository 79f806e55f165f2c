using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Catalogue.Castle;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The moving parts of high-level roofs, the crown's weather vane and a side roof's lantern: they move while
/// their cell stands and stop when the cell falls.</summary>
public sealed class CrownVaneTests : IDisposable
{
    readonly TurnFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Theory]
    [InlineData(CastlePieceType.RoofSpecial2, CastlePieceArt.VaneName)]
    [InlineData(CastlePieceType.RoofSpecial, CastlePieceArt.LanternName)]
    public void A_roofs_moving_part_moves_until_its_cell_falls(CastlePieceType roof, string part)
    {
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.LocalHuman);
        Assert.DoesNotContain(CastlePieceArt.Build(roof, 9).Root.GetComponentsInChildren<Transform>(true), t => t.SceneObject.Name == part);
        CollapseGroup cell = _match.Match.Enemy.GetGroup(CastleSlotPosition.MiddleMiddle, 0)!;
        // A copy, as the castle places its pieces: what stops the part must point into the copy.
        SceneObject piece = SceneObject.Instantiate(CastlePieceArt.Build(roof, 10).Root, cell.Transform);
        piece.SetActive(true);
        Transform moving = piece.GetComponentsInChildren<Transform>(true).Single(t => t.SceneObject.Name == part);
        _match.Match.Frame(2);
        var before = moving.LocalRotation;
        _match.Match.Frame(10);
        Assert.NotEqual(before, moving.LocalRotation);

        cell.ForceCollapseExternal(cell.Transform.Position, true);
        _match.Match.Frame(2);
        var still = moving.LocalRotation;
        _match.Match.Frame(10);
        Assert.True(still == moving.LocalRotation, $"the {part} moves on over a fallen cell");
    }
}
