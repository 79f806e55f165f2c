using System.Numerics;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The opponent's requests to the turn machine: aim under smoke, fire, pauses, and the controllers.</summary>
public sealed class AIRequestTests : IDisposable
{
    readonly TurnFixture _match = new(playedMatches: 1, playerLevel: 5);
    readonly List<(int Team, int Hero, Vector3 Point)> _aims = new();
    readonly List<(int Team, int Hero, Vector3 Point)> _fires = new();

    public AIRequestTests()
    {
        _match.Behavior.ThinkSeconds = 1000f;
        _match.Turns.OnAIAimPointRequested += (team, hero, point) => _aims.Add((team, hero, point));
        _match.Turns.OnAIFireAtPointRequested += (team, hero, point) => _fires.Add((team, hero, point));
        _match.Shooter.DropLaunches = true;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI, startingTeam: -1);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 1), "the opponent did not open the second match");
    }

    public void Dispose() => _match.Dispose();

    TurnManager Turns => _match.Turns;

    [Fact]
    public void Under_the_players_smoke_every_aim_of_one_hero_in_one_turn_misses_by_the_same_sample()
    {
        Vector3 target = _match.Match.Player.Transform.Position;
        Turns.RequestAIAimPoint_Public(1, 0, target);
        Assert.Equal(target, _aims[^1].Point);

        Turns.BuffManager!.AddBuff(0, new Buff(new BuffStat { IsSmokeActive = true }, 3, 0));
        Turns.RequestAIAimPoint_Public(1, 0, target);
        Turns.RequestAIAimPoint_Public(1, 0, target);
        Assert.Equal(_aims[^1].Point, _aims[^2].Point);
        Vector3 hero = _match.Match.Spawner.GetHeroList(1)[0].Transform.Position;
        Vector3 d = Vector3.Normalize(new Vector3(target.X - hero.X, 0f, target.Z - hero.Z));
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        Vector3 offset = _aims[^1].Point - target;
        Assert.InRange(MathF.Abs(Vector3.Dot(offset, side)), 8f - 0.01f, 14f + 0.01f);
        Assert.InRange(offset.Y, -4.01f, 6.01f);
        Assert.InRange(Vector3.Dot(offset, d), -5.01f, 5.01f);
    }

    [Fact]
    public void A_fire_request_fires_the_current_hero_and_nothing_is_asked_while_paused()
    {
        Turns.StopTurn(TurnPauseOwner.Tutorial);
        Turns.RequestAIFireAtPoint_Public(1, 2, Vector3.One);
        Turns.RequestAIAimPoint_Public(1, 0, Vector3.One);
        Assert.Empty(_fires);
        Assert.Empty(_aims);
        Turns.ResumeTurn(TurnPauseOwner.Tutorial);
        Turns.RequestAIFireAtPoint_Public(1, 2, Vector3.One);
        Assert.Equal((1, Turns.CurrentHeroIndex, Vector3.One), _fires.Single());
        Assert.Equal(Phase.ShotInFlight, Turns.CurrentPhase);
    }

    [Fact]
    public void A_single_controller_for_two_teams_leaves_the_second_to_the_computer()
    {
        Turns.teamControllers = [TeamControllerType.LocalHuman];
        Assert.Equal(TeamControllerType.LocalHuman, Turns.GetControllerType(0));
        Assert.Equal(TeamControllerType.AI, Turns.GetControllerType(1));
        Assert.Equal(TeamControllerType.AI, Turns.GetControllerType(-1));
        Assert.Equal(1, Turns.FindAITeamIndex());
    }
}
