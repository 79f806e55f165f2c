using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// Writes one line when the match is decided, "Match ended: winner team N (REASON) after T turns",
/// and ends a headless run there.
/// </summary>
public sealed class MatchEndReport : Behaviour
{
    bool _reported;
    [NoClone] TurnManager? _turns;

    public string? Line { get; private set; }

    protected override void Start() => _turns = World.Services.Get<TurnManager>();

    protected override void Update()
    {
        if (_reported || _turns is not { IsAlive: true, CurrentPhase: TurnManager.Phase.Finished } turns) return;
        if (MatchProgress.Of(World)?.LevelTracking?.Match is not { EndReason: { } reason } match) return;
        _reported = true;
        int winner = turns.WinnerTeamIndex >= 0 ? turns.WinnerTeamIndex : match.Result == "win" ? 0 : 1;
        Line = $"Match ended: winner team {winner} ({reason}) after {turns.CurrentTurnNumber} turns";
        Log.Info(Line);
        if (Application.IsHeadless) Application.Quit(0);
    }
}
