/*
 * Runs turn ends for team 0 and checks how its lightning orbs link up, strike and expire. Orb
 * places an initialized orb, and EndTurnOfTeam0 plays the registry's whole turn-end pass on the
 * scheduler before a test looks at the outcome. Orbs with a partner arc to each other and are used
 * up, while one on its own counts down its turns. Damage is read from blocks set between the orbs.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Tests.Battle.Match;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Lightning orbs at their owner's turn ends: the closed chain of arcs, a lonely orb's lifetime, the owner's own blocks.</summary>
public sealed class LightningOrbTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly TurnEffectManager _scheduler = new SceneObject("TurnEffects").AddComponent<TurnEffectManager>();

    public void Dispose() => _range.Dispose();

    static LightningOrb Orb(Vector3 at, int lifetime = 2)
    {
        var orbObject = new SceneObject("Orb");
        orbObject.Transform.Position = at;
        LightningOrb orb = orbObject.AddComponent<LightningOrb>();
        // The 10 is what one arc takes from a block, the figure the chain test multiplies by its
        // hit counts.
        orb.Initialize(0, 0, 10f, 20f, lifetime);
        return orb;
    }

    void EndTurnOfTeam0()
    {
        // The pass is a routine spread over frames, so the range is stepped until it is done, for
        // at most 600 steps. Asserting earlier would see a half-finished chain.
        Routine pass = _scheduler.StartRoutine(World.Current.Services.GetOrAdd<TurnEffectRegistry>().NotifyTurnEndedRoutine(0));
        Assert.True(_range.RunUntil(() => pass.IsDone, 600), "the turn-end pass never finished");
    }

    /// <summary>
    /// Relies on blocks built with 1000 hit points, as they are in this class; another figure would
    /// shift the result.
    /// </summary>
    static float Taken(ChunkHealth chunk) => 1000f - chunk.CurrentHp;

    [Theory]
    [InlineData(2, new[] { 2, 2 })]
    [InlineData(3, new[] { 1, 1 })]
    public void Orbs_chain_in_a_closed_loop_and_each_arc_hits_on_its_own(int orbs, int[] hitsPerBlock)
    {
        // Orbs at x = 0 and 10 (a third off the line at x = 5, z = 8), blocks between them at x = 3 and 7: two orbs
        // arc there and back over the same segment, three arc once along each side of the triangle.
        var a = new Vector3(0f, 5f, 0f);
        var b = new Vector3(10f, 5f, 0f);
        ChunkHealth first = Blocks.Block(null, new Vector3(3f, 5f, 0f), 1000f);
        ChunkHealth second = Blocks.Block(null, new Vector3(7f, 5f, 0f), 1000f);
        var ownGroupObject = new SceneObject("OwnCell");
        CollapseGroup ownGroup = ownGroupObject.AddComponent<CollapseGroup>();
        // The own block stands at x = 5 on the same line as the other two, so only its group's
        // team spares it from the arcs.
        ownGroup.TeamIndex = 0;
        ChunkHealth own = Blocks.Block(ownGroupObject.Transform, new Vector3(5f, 5f, 0f), 1000f, ownGroup);
        _range.Frame();
        var all = new List<LightningOrb> { Orb(a), Orb(b) };
        if (orbs == 3) all.Add(Orb(new Vector3(5f, 5f, 8f)));

        EndTurnOfTeam0();

        // Two orbs send two arcs through each block, 2 * 10 = 20. With three, only the side from a
        // to b passes the blocks, which gives 10.
        Assert.Equal(hitsPerBlock[0] * 10f, Taken(first), 2);
        Assert.Equal(hitsPerBlock[1] * 10f, Taken(second), 2);
        Assert.Equal(0f, Taken(own));
        // Orbs that chained are gone after this one pass, although their lifetime was 2.
        Assert.All(all, o => Assert.False(o.IsAlive));
    }

    [Fact]
    public void A_lonely_orb_waits_one_turn_and_goes_at_the_second_and_one_without_turns_goes_at_once()
    {
        // With no partner the lifetime falls from 2 to 1 at the first turn end and the orb goes at
        // the second, without having triggered.
        LightningOrb lonely = Orb(Vector3.Zero);
        EndTurnOfTeam0();
        Assert.True(lonely.IsAlive);
        Assert.Equal(1, lonely.remainingTurns);
        EndTurnOfTeam0();
        Assert.False(lonely.IsAlive);
        Assert.False(lonely.triggered);

        // An orb with no turns left is removed without serving as a partner, so the other one
        // finds nobody to arc to and stays untriggered.
        LightningOrb spent = Orb(Vector3.Zero, lifetime: 0);
        LightningOrb partner = Orb(new Vector3(5f, 0f, 0f));
        EndTurnOfTeam0();
        Assert.False(spent.IsAlive);
        Assert.False(partner.triggered);
    }
}
