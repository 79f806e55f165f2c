using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The status flags of castle cells: their records, the poison sources and a frozen side losing its turn.</summary>
public sealed class CellStateTests : IDisposable
{
    readonly TurnFixture _match = new();

    public void Dispose() => _match.Dispose();

    TurnManager Turns => _match.Turns;

    [Fact]
    public void Flags_add_up_on_one_record_and_poison_stays_while_a_source_remains()
    {
        int changes = 0;
        OWKEventManager.StartListening(EventName.SlotEffectChanged, () => changes++);
        Turns.SetSlotState(1, CastleSlotPosition.MiddleFront, 0, SlotEffect.Burning, false);
        Assert.Empty(Turns.slotEffectSets);
        Assert.Equal(1, changes);

        Turns.SetSlotState(1, CastleSlotPosition.MiddleFront, 0, SlotEffect.Freezed, true);
        Turns.SetSlotState(1, CastleSlotPosition.MiddleFront, 0, SlotEffect.Burning, true);
        Turns.SetSlotState(0, CastleSlotPosition.MiddleFront, 0, SlotEffect.Burning, true);
        Assert.Equal(SlotEffect.Freezed | SlotEffect.Burning, Turns.GetSlotState(1, CastleSlotPosition.MiddleFront, 0));
        Turns.SetSlotState(1, CastleSlotPosition.MiddleFront, 0, SlotEffect.Burning, false);
        Assert.Equal(SlotEffect.Freezed, Turns.GetSlotState(1, CastleSlotPosition.MiddleFront, 0));
        Assert.Equal(2, Turns.slotEffectSets.Count);

        Turns.AddPoisonSource(0, CastleSlotPosition.LeftBack, 1);
        Turns.AddPoisonSource(0, CastleSlotPosition.LeftBack, 1);
        Turns.RemovePoisonSource(0, CastleSlotPosition.LeftBack, 1);
        Assert.Equal(SlotEffect.Poisoned, Turns.GetSlotState(0, CastleSlotPosition.LeftBack, 1));
        Turns.RemovePoisonSource(0, CastleSlotPosition.LeftBack, 1);
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(0, CastleSlotPosition.LeftBack, 1));
    }

    [Fact]
    public void A_side_whose_only_hero_stands_frozen_loses_its_turn()
    {
        _match.Start(TeamControllerType.AI, TeamControllerType.AI);
        Turns.SetSlotState(1, CastleSlotPosition.MiddleMiddle, 0, SlotEffect.Freezed, true);
        Assert.Equal(SlotEffect.Freezed, Turns.GetHeroSlotState(HeroType.Cannoneer, 1));
        Assert.True(_match.RunUntil(() => Turns.CurrentTurnNumber == 3 && Turns.CurrentPhase == Phase.Aiming), "did not happen: Turns.CurrentTurnNumber == 3 && Turns.CurrentPhase == Phase.Aiming");
        Assert.Equal(1, _match.Shooter.ShotsFired);
        Assert.Contains("Team 1 has no playable heroes → skipping turn", _match.Match.Game.Warnings);
    }

    [Fact]
    public void A_soul_link_marks_the_targets_cell_until_its_owner_dies_and_hits_reach_the_statistics()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Start(TeamControllerType.AI, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming));
        HeroContainer owner = _match.Match.Spawner.GetHeroList(0)[0];
        HeroContainer target = _match.Match.Spawner.GetHeroList(1)[0];
        Turns.SoulLinkHeroSlot(owner, target);
        Assert.Equal(SlotEffect.SoulLinked, Turns.GetSlotState(1, target.slotPosition, target.layer));

        target.TakeDamage(new DamageInfo(10f, 0, 0, target.Transform.Position, System.Numerics.Vector3.UnitY, null));
        Assert.Equal(10f, Turns.TurnStatistics!.GetOrCreateHeroStats(0, 0).DamageDone);
        owner.KillInstant();
        Assert.Equal(SlotEffect.None, Turns.GetSlotState(1, target.slotPosition, target.layer));
    }
}
