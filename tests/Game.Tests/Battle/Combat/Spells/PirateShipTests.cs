using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.Spells;

/// <summary>The pirate ship: a broadside at each of its owner's turn ends, gone after the last, and a
/// second cast that renews the ship instead of sending another.</summary>
public sealed class PirateShipTests
{
    static void EndOwnersTurn(SpellMatch match, PirateShip ship)
    {
        Routine routine = ship.StartRoutine(((ITurnEndEffect)ship).OnTurnEnded()!);
        Assert.True(match.Turn.RunUntil(() => routine.IsDone, 900), "the volley never finished");
    }

    [Fact]
    public void The_ship_fires_a_broadside_at_each_owner_turn_end_and_leaves_after_the_third()
    {
        using var match = new SpellMatch();
        var effect = (SpellEffectPirateShip)BattleCatalogue.Instance!.GetSpellDefinition(SpellId.PirateShip)!.Effect!;
        int shots = 0;
        void Count(SceneObject _) => shots++;
        World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += Count;
        try
        {
            Assert.True(match.Equip(0, 3, SpellId.PirateShip).TryCast(0));
            match.Seconds(1.5f);
            PirateShip ship = effect.currentShipPlayer!;
            Assert.True(match.Turns.IsShipActive(0));
            Assert.Equal(3, ship.Duration);
            match.Seconds(ship.moveInDuration + 0.2f);
            Assert.False(match.Turns.IsTurnPaused);

            for (int volley = 1; volley <= 3; volley++)
            {
                EndOwnersTurn(match, ship);
                Assert.Equal(3 * volley, shots);
                if (volley < 3) Assert.True(EngineObject.Exists(ship));
            }
            match.Turn.Match.Frame(2);
            Assert.False(EngineObject.Exists(ship));
        }
        finally
        {
            World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned -= Count;
        }
    }

#if DEBUG
    [Fact]
    public void A_second_cast_while_the_ship_sails_renews_its_volleys_and_sends_no_second_ship()
    {
        using var match = new SpellMatch();
        var effect = (SpellEffectPirateShip)BattleCatalogue.Instance!.GetSpellDefinition(SpellId.PirateShip)!.Effect!;
        SpellSystem spells = match.Equip(0, 6, SpellId.PirateShip);
        spells.SetUnlimitedSpellCasts(true);
        Assert.True(spells.TryCast(0));
        match.Seconds(1.5f + 3.2f);
        PirateShip ship = effect.currentShipPlayer!;
        EndOwnersTurn(match, ship);
        Assert.Equal(1, ship.TurnsFired);

        Assert.True(spells.TryCast(0));
        match.Seconds(1.6f);
        Assert.Same(ship, effect.currentShipPlayer);
        Assert.Equal(0, ship.TurnsFired);
        Assert.Single(SceneObject.FindObjectsByType<PirateShip>());
    }
#endif
}
