using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Catalogue.Castle;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The weather vane of a high-level crown: it turns while its cell stands and stops when the cell falls.</summary>
public sealed class CrownVaneTests : IDisposable
{
    readonly TurnFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void The_crowns_vane_turns_until_its_cell_falls()
    {
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.LocalHuman);
        Assert.Null(CastlePieceArt.Build(CastlePieceType.RoofSpecial2, 9).Root.GetComponentInChildren<SimpleRotate>(true));
        CollapseGroup cell = _match.Match.Enemy.GetGroup(CastleSlotPosition.MiddleMiddle, 0)!;
        SceneObject crown = CastlePieceArt.Build(CastlePieceType.RoofSpecial2, 10).Root;
        crown.Transform.SetParent(cell.Transform, false);
        crown.SetActive(true);
        SimpleRotate vane = crown.GetComponentsInChildren<SimpleRotate>(true).Single(r => r.SceneObject.Name == CastlePieceArt.VaneName);
        _match.Match.Frame(2);
        var before = vane.Transform.Rotation;
        _match.Match.Frame(10);
        Assert.NotEqual(before, vane.Transform.Rotation);

        cell.ForceCollapseExternal(cell.Transform.Position, true);
        _match.Match.Frame(2);
        Assert.False(vane.Enabled, "the vane spins on over a fallen cell");
    }
}
