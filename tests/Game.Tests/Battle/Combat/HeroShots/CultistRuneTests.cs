/*
 * Drives the cultist's rune aim with explicit time steps and checks which rune it lights, confirms
 * or drops, and what a refused shot leaves standing. The tests take an aim controller and cannon
 * from Cultist(), open a session with BeginAim and then move it on with Step and HandleInput. The
 * callbacks handed over by Context count into _confirmed and _canceled, which start at zero
 * because xUnit builds a new instance for each test. BeginAim has to come first, since stepping,
 * input and confirmation act on a running session.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Cultist;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The cultist's rune aim: the runes' cycle, the confirmation, and the tentacle it places.</summary>
public sealed class CultistRuneTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly CastleSpawnManager _spawner = CastleSceneObjects.CreateSpawnManager();
    int _confirmed, _canceled;

    public void Dispose() => _range.Dispose();

    /// <summary>A living cultist of team 0 at the player's castle with its cannon and six runes.</summary>
    (CultistRuneAimController Runes, CannonShooter Cannon) Cultist()
    {
        var unit = new SceneObject("Cultist");
        HeroContainer hero = unit.AddComponent<HeroContainer>();
        hero.HeroType = HeroType.Cultist;
        hero.definition = new HeroDefinition(BalancingDataHandler.Instance);
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 1f, -22f), null);
        cannon.Transform.SetParent(unit.Transform, true);
        HeroShotLooks.AddRunes(cannon.Transform);
        _range.Frame();
        return (cannon.GetComponentInChildren<CultistRuneAimController>()!, cannon);
    }

    AlternateAimContext Context(bool fireOnRelease = true) => new()
    {
        fireOnRelease = fireOnRelease,
        onConfirmed = _ => _confirmed++,
        onCanceled = () => _canceled++,
    };

    CastleContainerObject Enemy => _spawner.GetCastleContainerObject(1)!;

    [Fact]
    public void Runes_light_in_index_order_skipping_inactive_ones_and_a_long_frame_changes_them_twice()
    {
        var (runes, cannon) = Cultist();
        CultistRuneField[] fields = runes.GetComponentsInChildren<CultistRuneField>(true);
        // With index 1 switched off the lighting order becomes 0, 2, 3 and so on, yet the
        // highlights below still number six: an inactive rune does not shorten that list.
        fields.Single(f => f.index == 1).SceneObject.SetActive(false);

        Assert.True(runes.BeginAim(cannon, Context()));
        Assert.Equal(0, runes.SelectedIndex);
        Assert.True(fields[0].Selected);
        Assert.Equal(6, runes.CastleHighlights.Count);

        runes.Step(1.2f);

        // A rune stays lit for 0.5 s, so a single step of 1.2 s covers two changes, 0 to 2 and 2
        // to 3, and carries the remaining 0.2 s over into rune 3.
        Assert.Equal(3, runes.SelectedIndex);
        Assert.Equal(2, runes.CompletedAimCycles);
        Assert.Equal(0.2f, runes.SelectionElapsed, 4);
        Assert.False(fields[0].Selected);
    }

    [Fact]
    public void A_scheduled_confirmation_falls_within_the_current_rune_and_confirms_it()
    {
        var (runes, cannon) = Cultist();
        runes.BeginAim(cannon, Context());
        runes.Step(0.3f);

        // The requested 10 s would outlast rune 0, which has 0.2 s of its 0.5 s left. The
        // confirmation is pulled in to that remainder: still aiming at 0.4 s, confirmed at 0.5 s.
        runes.ScheduleConfirmation(10f);
        runes.Step(0.1f);
        Assert.True(runes.IsActive);
        runes.Step(0.1f);

        Assert.False(runes.IsActive);
        Assert.Equal(0, runes.ConfirmedIndex);
        Assert.Equal(1, _confirmed);
        Assert.Empty(runes.CastleHighlights);
    }

    [Fact]
    public void Canceling_ends_the_session_with_no_confirmed_rune()
    {
        var (runes, cannon) = Cultist();
        runes.BeginAim(cannon, Context());

        runes.HandleInput(Vector2.Zero, false, true, canceled: true);

        Assert.False(runes.IsActive);
        // The index -1 means that no rune was confirmed, and TryFire then refuses.
        Assert.Equal(-1, runes.ConfirmedIndex);
        Assert.Equal((0, 1), (_confirmed, _canceled));
        Assert.False(runes.TryFire());
    }

    [Fact]
    public void A_rune_shot_the_turn_refuses_keeps_the_cultist_s_earlier_tentacle()
    {
        var (runes, cannon) = Cultist();
        SceneObject earlierObject = SceneObject.Instantiate(TurnEffectLooks.Tentacle(), Enemy.GetCultistSpawn(2)!.Position, Quaternion.Identity, Enemy.Transform);
        earlierObject.SetActive(true);
        TentacleTurnEffect earlier = earlierObject.GetComponent<TentacleTurnEffect>()!;
        earlier.Initialize(0, 0, cannon.GetComponentInParent<HeroContainer>()!);
        Assert.True(earlier.alive);
        // With fireOnRelease off, the input only confirms the rune; firing is left to the separate
        // TryFire call.
        runes.BeginAim(cannon, Context(fireOnRelease: false));
        runes.HandleInput(Vector2.Zero, true, false, false);
        runes.Step(0.02f);
        Assert.Equal(1, _confirmed);

        // No turn is in its aiming phase, so the shot cannot be booked.
        Assert.False(runes.TryFire());
        // A frame passes first, so that a removal deferred by the refused shot would show in the
        // checks.
        _range.Frame();

        Assert.True(earlier.alive && earlier.IsAlive);
        // Inactive objects are searched too, so a second tentacle created but not switched on
        // would also fail here.
        Assert.Single(Enemy.GetComponentsInChildren<TentacleTurnEffect>(true));
    }
}
