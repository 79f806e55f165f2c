/*
 * Runs the dragon queen inside a simulated match and checks how her flight hands the turn on and
 * what her frost impact does to castle cells. StartWithDragonQueen brings the match to team 0's
 * aiming phase, from which both tests go on. The flight test then begins a shot, launches a dragon
 * by hand and records its phases while the match runs; the frost test leaves out the flight and
 * calls the impact effect itself. The match state lives in _match, which is disposed after each
 * test.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.HeroShots.Dragon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Combat.HeroShots;

/// <summary>The dragon queen's flight in a match: its phases and the turn it resolves, and what a frost ball freezes.</summary>
public sealed class DragonFlightTests : IDisposable
{
    readonly TurnFixture _match = new();

    public void Dispose() => _match.Dispose();

    TurnManager Turns => _match.Turns;

    void StartWithDragonQueen(TeamControllerType player = TeamControllerType.LocalHuman)
    {
        _match.Start(player, TeamControllerType.AI, heroes: [(0, HeroType.DragonQueen, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0)]);
        // Team 0 has to be the one aiming, because the tests shoot on its behalf and take its
        // current hero.
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's turn never came");
    }

    /// <summary>The dragon as the shot fires it from the hero, heading for the enemy castle.</summary>
    static DragonQueenProjectile Launch(HeroContainer queen, int heroIndex)
    {
        Vector3 from = queen.Transform.Position + new Vector3(0f, 3f, 1f);
        SceneObject created = SceneObject.Instantiate(HeroShotLooks.Dragon(), from, Quaternion.Identity);
        DragonQueenProjectile dragon = created.GetComponent<DragonQueenProjectile>()!;
        dragon.sourceTeamIndex = 0;
        dragon.sourceHeroIndex = heroIndex;
        dragon.heroStats = new HeroStats { damage = 100f, StruktureDamage = 10, explosionRadius = 2f, EnemeyDamageMultiplier = 1f };
        dragon.effect = new DragonQueenImpactEffect();
        // Team, hero, stats and effect are in place before InitProjectile runs, and the velocity
        // is written after it. The launch speed is 20 times the length of (0.4, 0, 1), about 21.5
        // units per second, heading off to one side of straight ahead.
        dragon.InitProjectile();
        created.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.4f, 0f, 1f) * 20f;
        return dragon;
    }

    [Fact]
    public void A_player_who_never_fires_hovers_for_the_final_aim_at_the_route_s_end_then_the_turn_moves_on()
    {
        StartWithDragonQueen();
        HeroContainer queen = Turns.GetHeroContainer(0, Turns.CurrentHeroIndex)!;
        Turns.BeginShot();
        DragonQueenProjectile dragon = Launch(queen, Turns.CurrentHeroIndex);

        var phases = new List<DragonQueenProjectile.FlightPhase>();
        // A value of -1 marks a moment not yet seen, so each time is taken once, on the first
        // check that finds the dragon in that phase.
        float finalAimStart = -1f, finalAimEnd = -1f;
        // The condition doubles as the recorder: at each check it notes the dragon's phase if it
        // differs from the last one noted, and it ends the run once team 1 is aiming. The phase is
        // read only while the dragon lives, as the dragon may be gone before the turn has passed.
        Assert.True(_match.RunUntil(() =>
        {
            if (dragon.IsAlive)
            {
                DragonQueenProjectile.FlightPhase phase = dragon.CurrentFlightPhase;
                if (phases.Count == 0 || phases[^1] != phase) phases.Add(phase);
                if (phase == DragonQueenProjectile.FlightPhase.FinalAim && finalAimStart < 0f) finalAimStart = Time.GameTime;
                if (phase == DragonQueenProjectile.FlightPhase.Exit && finalAimEnd < 0f) finalAimEnd = Time.GameTime;
            }
            return Turns.CurrentPhase == Phase.Aiming && Turns.CurrentTeamIndex == 1;
        }, 6000), "the turn never passed to the opponent");

        Assert.Equal(
            [DragonQueenProjectile.FlightPhase.Approach, DragonQueenProjectile.FlightPhase.Orbit, DragonQueenProjectile.FlightPhase.FinalAim, DragonQueenProjectile.FlightPhase.Exit],
            phases);
        // Nobody fires, so the hover lasts its full time of about 3 s; the range leaves room for
        // the frames on which the two changes are noticed.
        Assert.InRange(finalAimEnd - finalAimStart, 2.95f, 3.1f);
        Assert.False(dragon.IsAlive);
        Assert.Empty(SceneObject.FindObjectsByType<DragonQueenFireballProjectile>());
    }

    [Fact]
    public void A_frost_ball_freezes_the_enemy_cell_it_strikes_once_and_never_the_shooter_s_own()
    {
        StartWithDragonQueen(TeamControllerType.AI);
        var effect = new DragonQueenImpactEffect { frozenSlotPrefab = CellEffectLooks.Ice() };
        // This ball is not flown at a target; it only tells OnImpact the element, the shooting
        // team and the stats.
        DragonQueenFireballProjectile ball = SceneObject.Instantiate(HeroShotLooks.Ball(DragonQueenElement.Frost), Vector3.UnitY * 40f, Quaternion.Identity)
            .GetComponent<DragonQueenFireballProjectile>()!;
        ball.sourceTeamIndex = 0;
        ball.heroStats = new HeroStats { EnemeyDamageMultiplier = 1f };

        // Reports an impact on the first block of the slot's group and lets two frames pass, so
        // that one strike has taken effect before the next.
        void Strike(CastleContainerObject castle, CastleSlotPosition slot)
        {
            ChunkHealth block = castle.GetGroup(slot, 0)!.SceneObject.GetComponentsInChildren<ChunkHealth>()[0];
            effect.OnImpact(ball, new ImpactContext { point = block.Transform.Position, normal = Vector3.UnitY, hitCollider = block.GetComponent<Collider>(), sourceTeamIndex = 0 });
            _match.Match.Frame(2);
        }

        Strike(_match.Match.Enemy, CastleSlotPosition.LeftFront);
        Strike(_match.Match.Enemy, CastleSlotPosition.LeftFront);
        Strike(_match.Match.Player, CastleSlotPosition.RightFront);

        Assert.True(Turns.GetSlotState(1, CastleSlotPosition.LeftFront, 0).HasFlag(SlotEffect.Freezed));
        Assert.False(Turns.GetSlotState(0, CastleSlotPosition.RightFront, 0).HasFlag(SlotEffect.Freezed));
        // Three strikes leave one planted ice: the second hits a cell that is already frozen, and
        // the third lands on the shooter's own castle.
        Assert.Single(SceneObject.FindObjectsByType<IceGolemSpawnEffect>(), ice => ice.isPlanted);
    }
}
