/*
 * Sets up a match in which both sides play one behaviour and keeps what they request for later
 * assertions. The constructor builds the match, installs the behaviour and subscribes; a test then
 * calls Start, runs the match and reads Fired, Aimed and Lines. Dispose must follow, because the
 * log listener outlives the match otherwise.
 */
using System.Numerics;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>A match of two computer sides that both play the given behaviour, with every AI request recorded.</summary>
public sealed class OpponentFixture : IDisposable
{
    public OpponentFixture(TurnAIBehavior behavior, int playerLevel = 1)
    {
        Match = new TurnFixture(playedMatches: 10, playerLevel: playerLevel);
        // All tiers get the same instance, so whichever one the match selects, the given behaviour
        // plays, and both sides share its state.
        Match.Mode.easyAI = behavior;
        Match.Mode.mediumAI = behavior;
        Match.Mode.advancedUI = behavior;
        // The hero's type is looked up at the moment of the request, and stays null if the slot
        // has no container.
        Match.Turns.OnAIFireAtPointRequested += (team, hero, point) => Fired.Add((Time.FrameCount, team, Match.Turns.GetHeroContainer(team, hero)?.HeroType, point));
        Match.Turns.OnAIAimPointRequested += (team, _, point) => Aimed.Add((team, point));
        Log.AddListener(OnLine);
    }

    public TurnFixture Match { get; }
    public TurnManager Turns => Match.Turns;
    public List<(int Frame, int Team, HeroType? Hero, Vector3 Point)> Fired { get; } = new();
    public List<(int Team, Vector3 Point)> Aimed { get; } = new();
    public List<string> Lines { get; } = new();

    void OnLine(LogLevel level, string message)
    {
        // The lock keeps the list intact if lines are logged from several threads.
        lock (Lines) Lines.Add(message);
    }

    /// <summary>Both sides computer-controlled, team 0 first (a low player level makes it start).</summary>
    public void Start(params (int Team, HeroType Hero, CastleSlotPosition Slot, int Layer)[] heroes) =>
        Match.Start(TeamControllerType.AI, TeamControllerType.AI, 0, heroes: heroes);

    public void Dispose()
    {
        // Detached first, so lines logged while the match is torn down are not recorded.
        Log.RemoveListener(OnLine);
        Match.Dispose();
    }
}
