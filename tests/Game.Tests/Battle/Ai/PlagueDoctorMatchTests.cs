using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Ai.Tactics;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The computer plays the plague doctor and the revenant on both sides to the end of a match: the
/// flasks leave clouds on the other castle where the doctor's tactic planned them, and the revenant
/// moves to a free cell after each turn it shot in.</summary>
public sealed class PlagueDoctorMatchTests
{
    [Fact]
    public void PlagueDoctorMatch_LeavesCloudsOnTheOtherCastleWhereTheTacticPlannedAndMovesTheRevenant_UntilTheMatchIsDecided()
    {
        using GameFixture game = HeroShotsMatch.Start("PlagueDoctorMatchTests", HeroType.PlagueDoctor, HeroType.Revenant);
        Assert.True(game.Host.RunUntil(() => TurnManager.Instance is not null && SceneObject.FindFirstObjectByType<CastleSpawnManager>() is not null, 600), "did not happen: TurnManager.Instance is not null && SceneObject.FindFirstObjectByType<CastleSpawnManager>() is not null");
        TurnManager turns = TurnManager.Instance!;
        CastleSpawnManager spawner = SceneObject.FindFirstObjectByType<CastleSpawnManager>()!;
        var clouds = new List<(int Team, Vector3 At)>();
        var seen = new HashSet<PoisonCloudArea>();
        void Poll()
        {
            foreach (PoisonCloudArea cloud in SceneObject.FindObjectsByType<PoisonCloudArea>(includeInactive: true))
                if (seen.Add(cloud)) clouds.Add((cloud.OwnerTeamIndex, cloud.Transform.Position));
        }
        // Per planned flask: its team and how many of that team's clouds there were when it flew.
        (int Team, int Before)? plannedShot = null;
        var plannedClouds = new List<bool>();
        (HeroContainer Hero, CastleSlotPosition Cell, int Layer)? revenantShot = null;
        int revenantShots = 0;
        var revenantMoves = new List<bool>();
        IEnumerable<PlagueDoctorTactic> Doctors(int team) => turns.GetAIBehaviorForTeam(team)?.heroTactics.OfType<PlagueDoctorTactic>() ?? [];
        turns.OnTurnChanged += (team, index, phase) =>
        {
            Poll();
            // Behind standing walls a cloud of the doctor's small radius reaches no hero and is rarely worth a plan;
            // here any cloud over a cell is, so each of his shots follows a plan.
            foreach (PlagueDoctorTactic doctor in Doctors(team)) doctor.minCloudValue = 0.1f;
            if (phase == Phase.Aiming && plannedShot is { } flask)
            {
                plannedClouds.Add(clouds.Count(c => c.Team == flask.Team) > flask.Before);
                plannedShot = null;
            }
            if (phase == Phase.Aiming && revenantShot is { } last && team != last.Hero.TeamIndex)
            {
                // Moved to a cell no other hero stands on.
                if (last.Hero.IsHeroAlive) revenantMoves.Add((last.Hero.SlotPosition, last.Hero.Layer) != (last.Cell, last.Layer)
                    && ReferenceEquals(last.Hero, spawner.GetHeroContainer(last.Hero.SlotPosition, last.Hero.Layer, last.Hero.TeamIndex)));
                revenantShot = null;
            }
            if (phase != Phase.ShotInFlight || turns.GetHeroContainer(team, index) is not { } shooter) return;
            if (shooter.HeroType == HeroType.Revenant)
            {
                revenantShots++;
                revenantShot = (shooter, shooter.SlotPosition, shooter.Layer);
            }
            // The tactic keeps its plan for the shooter's turn: asking again answers whether it planned this flask.
            if (shooter.HeroType == HeroType.PlagueDoctor
                && Doctors(team).Any(doctor => doctor.TryGetAimPoint(new AIContext(turns, team, null, null, new EngineRandom(1)), shooter, out _)))
                plannedShot = (team, clouds.Count(c => c.Team == team));
        };

        Assert.True(game.Host.RunUntil(() =>
        {
            Poll();
            return turns.CurrentPhase == Phase.Finished;
        }, 120000), "the match did not end");
        game.Frame(2);

        Assert.NotEmpty(clouds);
        foreach ((int team, Vector3 at) in clouds)
        {
            Vector3 own = spawner.GetCastleContainerObject(team)!.Transform.Position, other = spawner.GetCastleContainerObject(1 - team)!.Transform.Position;
            Assert.True(Vector3.Distance(at, other) < Vector3.Distance(at, own), $"team {team}'s cloud at {at} lies on its own side");
        }
        Assert.NotEmpty(plannedClouds);
        Assert.All(plannedClouds, Assert.True);
        Assert.True(revenantShots > 0, "the revenant never shot");
        Assert.NotEmpty(revenantMoves);
        Assert.All(revenantMoves, Assert.True);
        HeroShotsMatch.AssertDecidedCleanly(game);
    }
}
