#if DEBUG
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// Debug builds: with BASTIONFRAY_SCRIPTED_MATCH=1, starts a match from the main menu once loading
/// has completed and the menu's start-up sequence is done, as its play button would, so that a run
/// can be stopped in the middle of a match. With "win" the opponent's castle falls a few seconds
/// into every match instead, so each one ends on its result screen; with "lose" the player's does.
/// With "series" every match is won, its result screen left by its Continue button, and the next
/// match started from the menu.
/// </summary>
public sealed class ScriptedMatchStart : Behaviour
{
    [Needs] readonly ServiceRef<BookingReserve> _bookingReserve = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public const string Variable = "BASTIONFRAY_SCRIPTED_MATCH";
    const string Win = "win", Lose = "lose", Series = "series";

    public static void AttachWhenAsked(SceneObject root)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not ("1" or Win or Lose or Series) || root.GetComponent<ScriptedMatchStart>() is not null) return;
        root.AddComponent<ScriptedMatchStart>();
    }

    protected override void Start()
    {
        string? script = Environment.GetEnvironmentVariable(Variable);
        StartRoutine(script == Series ? PlaySeries() : Run());
        if (script is Win or Lose or Series) StartRoutine(EndEveryMatch(won: script != Lose));
    }

    IEnumerator PlaySeries()
    {
        while (true)
        {
            yield return Run();
            Button? next = null;
            while ((next = ContinueButton()) is not { IsActiveAndEnabled: true } || !next.IsInteractable()) yield return null;
            // As long as a player takes to read the result.
            yield return new WaitForSecondsRealtime(2f);
            Log.Info("Scripted continue.");
            next.Press();
            while (next.IsActiveAndEnabled || _uiDirector.Value is not { IsInMainMenu: true }) yield return null;
            Log.Info("Scripted match: back in the menu.");
            // The menu's return sequence plays out; each reward screen it opens is tapped away once shown.
            while (_sequenceManager.Value is { IsInSequence: true }) yield return RewardScreenOpen ? TapAwayTheRewardScreen() : null;
        }
    }

    bool RewardScreenOpen => _uiDirector.Value is UIDirector { HasOpenRewardWindow: true };

    IEnumerator TapAwayTheRewardScreen()
    {
        yield return new WaitForSecondsRealtime(3f);
        Log.Info("Scripted tap on the reward screen.");
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
    }

    static Button? ContinueButton() =>
        SceneObject.FindFirstObjectByType<GameCompletedUI>() is { } screen && UIPanel.FindDescendant(screen.SceneObject, "BTN_Continue") is { } button
            ? button.GetComponent<Button>() : null;

    IEnumerator Run()
    {
        // The start-up sequence plays out as on the return from a match.
        while (_loadingManager.Value?.IsLoadingComplete != true || _uiDirector.Value is not { IsInMainMenu: true }
               || _sequenceManager.Value is { IsStartupSequenceRunning: true }) yield return RewardScreenOpen ? TapAwayTheRewardScreen() : null;
        yield return new WaitForSecondsRealtime(1f);
        // Refused as the play button refuses it, and pressed again a while later.
        while (MainMenueUI.RefusesAMatchForTheDisk(_bookingReserve.Value)) yield return new WaitForSecondsRealtime(5f);
        Log.Info("Scripted match start.");
        OWKEventManager.TriggerEvent(EventName.StartMatch);
    }

    // Every match of the run, the first one too, is won (or lost) a few seconds after its turns began.
    IEnumerator EndEveryMatch(bool won)
    {
        int losingTeam = won ? 1 : 0;
        while (true)
        {
            while (_turnManager.Value is not { HasStartedTurns: true } || _matchFlow.Value is not { GameOver: false })
                yield return null;
            yield return new WaitForSecondsRealtime(6f);
            if (_matchFlow.Value is not { GameOver: false } flow) continue;
            Log.Info(won ? "Scripted match win." : "Scripted match loss.");
            flow.EndMatchByCastleDestroyed(losingTeam, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, losingTeam));
            while (_turnManager.Value is { HasStartedTurns: true }) yield return null;
        }
    }
}
#endif
