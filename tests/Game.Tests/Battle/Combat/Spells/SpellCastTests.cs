/*
 * Follows SpellSystem.TryCast from the button press to the end of its input pause. Each test
 * equips side 0 with just enough mana for its case, casts, and moves the clock to points around
 * 1.4 s, when the effect applies, and 3 s, when input returns. Refusals are told apart by the
 * return value, the mana left and the floating text.
 */
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat.Spells;

/// <summary>Casting: the input pause, the delayed effect, the phase, mana and the cast limit.</summary>
public sealed class SpellCastTests
{
    [Fact]
    public void A_cast_pauses_the_input_for_3_s_applies_at_1_4_s_and_keeps_the_phase_at_aiming()
    {
        using var match = new SpellMatch();
        SpellSystem spells = match.Equip(0, 2, SpellId.DamageBuff);
        BuffManager buffs = match.Turns.BuffManager!;

        Assert.True(spells.TryCast(0));
        // Mana is spent at once, before the effect applies.
        Assert.Equal(0, spells.Resource!.CurrentMana);
        Assert.True(match.Turns.IsTurnPaused);
        match.Seconds(1.3f);
        Assert.DoesNotContain(buffs.Buffs[0], b => b.SpellId == SpellId.DamageBuff);
        match.Seconds(0.2f);
        Assert.Contains(buffs.Buffs[0], b => b.SpellId == SpellId.DamageBuff);
        // The clock now stands at 2.8 s, after checks at 1.3 s and 1.5 s; the last step takes it
        // to 3.1 s, just past the pause.
        match.Seconds(1.3f);
        Assert.True(match.Turns.IsTurnPaused);
        Assert.Equal(Phase.Aiming, match.Turns.CurrentPhase);
        match.Seconds(0.3f);
        Assert.False(match.Turns.IsTurnPaused);
        Assert.Equal(Phase.Aiming, match.Turns.CurrentPhase);
        Assert.Equal(0, match.Turns.CurrentTeamIndex);
    }

    [Fact]
    public void A_spent_spell_that_cannot_be_afforded_either_says_already_used_and_casts_nothing()
    {
        using var match = new SpellMatch();
        SpellSystem spells = match.Equip(0, 1, SpellId.Earthquake, SpellId.Shield);
        spells.Resource!.maximumMana = 2;
        spells.Resource.SetMana(2);
        var texts = new List<string>();
        void Listen(EventArg[] args) => texts.Add(args[0].valueString);
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUITextAtPosition, Listen);
        try
        {
            Assert.True(spells.TryCast(0));
            // Outlasts the pause, so the next refusal comes from the spent spell and not from the
            // held input.
            match.Seconds(3.1f);
            Assert.False(spells.TryCast(0));
            Assert.Equal([LocaHelper.GetPhrase(SpellSystem.AlreadyUsedPhrase)], texts);
            // Shield has not been cast, so with no mana left the refusal gives the other phrase.
            Assert.False(spells.TryCast(1));
            Assert.Equal(LocaHelper.GetPhrase(SpellSystem.CantUseThisTurnPhrase), texts[^1]);
            Assert.Equal(1, spells.GetCastCount(SpellId.Earthquake));
            Assert.Equal(0, spells.GetCastCount(SpellId.Shield));
            Assert.Equal(0, spells.Resource.CurrentMana);
        }
        finally
        {
            // Must pass the same delegate that was registered, or the listener would stay behind
            // after the test.
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUITextAtPosition, Listen);
        }
    }

    [Fact]
    public void A_cast_is_refused_while_a_cast_holds_the_input()
    {
        using var match = new SpellMatch();
        // Three mana leave 1 after the first cast, which is enough for Trajectory, as the last
        // cast shows; the refusal in between is therefore not about mana.
        SpellSystem spells = match.Equip(0, 3, SpellId.DamageBuff, SpellId.Trajectory);
        Assert.True(spells.TryCast(0));
        Assert.False(spells.TryCast(1));
        Assert.Equal(1, spells.Resource!.CurrentMana);
        match.Seconds(3.1f);
        Assert.True(spells.TryCast(1));
    }
}
