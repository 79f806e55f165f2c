using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>Piece effects that stop when their cell falls.</summary>
public sealed class OnKillEffectTests : IDisposable
{
    readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void A_falling_cell_stops_its_pieces_spinner_and_tween()
    {
        _match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1");
        CollapseGroup cell = _match.Player.GetGroup(CastleSlotPosition.LeftFront, 0)!;
        SceneObject piece = cell.Chunks[0].SceneObject;
        SimpleRotate spinner = piece.AddComponent<SimpleRotate>();
        piece.AddComponent<DisableSimpleRotateOnKill>().simpleRotate = spinner;
        Tween wave = Tweens.To(() => 0f, _ => { }, 1f, 100f);
        piece.AddComponent<DisableTweenOnKill>().tween = wave;
        _match.Frame();

        foreach (ChunkHealth chunk in cell.Chunks.ToArray())
            if (chunk.IsAlive && !chunk.IsBrokenOff) chunk.ApplyDamage(chunk.CurrentHp, chunk.Transform.Position, 1, -1);

        Assert.True(cell.IsCollapsed);
        Assert.False(spinner.Enabled);
        Assert.False(wave.IsActive());
    }
}
