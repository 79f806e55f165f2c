#if DEBUG
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_MATCH=1, starts a match from the main menu once loading
/// has completed and the menu's start-up sequence is done, as its play button would, so that a run
/// can be stopped in the middle of a match. With "win" the opponent's castle falls a few seconds
/// into every match instead, so each one ends on its result screen.
/// </summary>
public sealed class ScriptedMatchStart : Behaviour
{
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public const string Variable = "BASTIONFRAY_SCRIPTED_MATCH";
    const string Win = "win";

    public static void AttachWhenAsked(SceneObject root)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not ("1" or Win) || root.GetComponent<ScriptedMatchStart>() is not null) return;
        root.AddComponent<ScriptedMatchStart>();
    }

    protected override void Start()
    {
        StartRoutine(Run());
        if (Environment.GetEnvironmentVariable(Variable) == Win) StartRoutine(WinEveryMatch());
    }

    IEnumerator Run()
    {
        while (_loadingManager.Value?.IsLoadingComplete != true || _uiDirector.Value is not { IsInMainMenu: true }
               || _sequenceManager.Value is { IsStartupSequenceRunning: true }) yield return null;
        yield return new WaitForSecondsRealtime(1f);
        Log.Info("Scripted match start.");
        OWKEventManager.TriggerEvent(EventName.StartMatch);
    }

    // Every match of the run, the first one too, is won a few seconds after its turns began.
    IEnumerator WinEveryMatch()
    {
        while (true)
        {
            while (_turnManager.Value is not { HasStartedTurns: true } || _matchFlow.Value is not { GameOver: false })
                yield return null;
            yield return new WaitForSecondsRealtime(6f);
            if (_matchFlow.Value is not { GameOver: false } flow) continue;
            Log.Info("Scripted match win.");
            flow.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
            while (_turnManager.Value is { HasStartedTurns: true }) yield return null;
        }
    }
}
#endif
