/*
 * Checks that the queen's element depends on how many different turns she has taken, not on the
 * turn number, and that the choice reaches the mesh on display. Both tests call SelectForTurn on a
 * lone component, so no match has to run.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The dragon queen's element from turn to turn, and what her balls do to the cell they strike.</summary>
public sealed class DragonElementTests : IDisposable
{
    readonly ShotFixture _range = new();

    public void Dispose() => _range.Dispose();

    [Fact]
    public void Elements_advance_only_on_her_own_turns_and_hold_within_a_turn()
    {
        DragonQueenElementCycle cycle = new SceneObject("DragonQueen").AddComponent<DragonQueenElementCycle>();

        Assert.Equal(DragonQueenElement.Fire, cycle.SelectForTurn(3));
        // Turns 4 to 6 were not hers and advance nothing, so 7 is her second turn; asking again
        // for 7 changes nothing either.
        Assert.Equal(DragonQueenElement.Frost, cycle.SelectForTurn(7));
        Assert.Equal(DragonQueenElement.Frost, cycle.SelectForTurn(7));
        Assert.Equal(DragonQueenElement.Lightning, cycle.SelectForTurn(8));
        Assert.Equal(DragonQueenElement.Fire, cycle.SelectForTurn(11));
    }

    [Fact]
    public void The_cycle_puts_the_element_s_model_on_the_renderer()
    {
        DragonQueenElementCycle cycle = new SceneObject("DragonQueen").AddComponent<DragonQueenElementCycle>();
        cycle.dragonMeshes = HeroShotLooks.ElementMeshes();
        cycle.meshRenderer = new SceneObject("Crest").AddComponent<MeshFilter>();

        cycle.SelectForTurn(1);
        cycle.SelectForTurn(2);

        // The second turn selects the second element, hence entry 1.
        Assert.Same(cycle.dragonMeshes[1].mesh, cycle.meshRenderer.SharedMesh);
    }
}
