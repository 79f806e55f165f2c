using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the opening of a match reads of the turn and asks of it.</summary>
internal interface ITurnOpeningOwner : ITurnPosition, ITurnMatch
{
    /// <summary>Below this level the player always starts; otherwise the opponent starts this often (percent);
    /// the who-starts banner shows this long.</summary>
    (int ForcePlayerBelowLevel, float EnemyStartsChancePercent, float BannerSeconds) Opening { get; }

    int CurrentTurnNumber { get; }

    /// <summary>The match's first moment: the side that starts is on turn, nothing counted yet.</summary>
    void BeginMatch(int startingTeam);

    /// <summary>The first turn begins: a new turn, or the turn the intro already set up.</summary>
    void StartFirstTurn(bool newTurn);

    /// <summary>The intro is over and the first turn is active.</summary>
    void RoundStarted();
}

/// <summary>The opening of a match: who starts, the camera intro, the who-starts banner over the other
/// side's castle, and the wait for them before the first turn; it keeps whether the intro still runs.</summary>
internal sealed class TurnOpening(
    Behaviour host,
    ITurnOpeningOwner turn,
    TurnView view,
    ServiceRef<IMatchHud> hud,
    ServiceRef<IMatchCameras> cameras,
    ServiceRef<EnvironmentManager> environment)
{
    Routine? _routine;
    bool _suppressBanner;

    /// <summary>The intro (and the banner after it) runs: no turn acts yet.</summary>
    public bool IsWaitingForIntro { get; set; }

    /// <summary>The side that starts: the player's below the forcing level (with no banner), else
    /// <paramref name="requested"/>, or a draw when that is negative.</summary>
    public int DrawStartingTeam(int requested)
    {
        (int forceBelow, float enemyStarts, _) = turn.Opening;
        bool forced = turn.PlayerLevel < forceBelow;
        int team;
        if (forced) team = 0;
        else if (requested < 0) team = turn.Random.NextValue() < enemyStarts / 100f ? 1 : 0;
        else team = requested;
        team = Math.Min(team, turn.TeamCount - 1);
        _suppressBanner = forced && team == 0;
        return team;
    }

    public void Start(int startingTeam)
    {
        Stop();
        _routine = host.StartRoutine(Run(startingTeam));
    }

    /// <summary>The opening ends where it stands (a new match, the end of one); a who-starts banner it
    /// left up goes with it.</summary>
    public void Stop()
    {
        if (_routine is null) return;
        RoutineHandles.Stop(ref _routine);
        hud.Value?.HideWhichPlayerStartsBanner();
    }

    IEnumerator Run(int startingTeam)
    {
        OWKEventManager.TriggerEvent(EventName.GameLoopStart);
        turn.BeginMatch(startingTeam);
        IsWaitingForIntro = true;
        bool showWhoStarts = turn.PlayedMatches > 0 && !_suppressBanner;
        view.RotateLight(false, 0);
        if (cameras.Value is { } intro) yield return intro.PlayIntro(() => PrepareFirstView(showWhoStarts));
        else PrepareFirstView(showWhoStarts);
        OWKEventManager.TriggerEvent(EventName.GameIntroDone);
        if (showWhoStarts && turn.Opening.BannerSeconds is var banner && banner > 0f) yield return new WaitForSeconds(banner);
        hud.Value?.HideWhichPlayerStartsBanner();
        IsWaitingForIntro = false;
        turn.StartFirstTurn(showWhoStarts);
        _routine = null;
        turn.RoundStarted();
    }

    /// <summary>As the intro blacks out: the first turn's view, or the other side's castle under the banner.</summary>
    void PrepareFirstView(bool showWhoStarts)
    {
        IMatchHud? h = hud.Value;
        h?.HideWhichPlayerStartsBanner();
        h?.SetEnemyOverlayVisible(false);
        h?.SetEmoteButtonVisible(false);
        if (!showWhoStarts)
        {
            turn.StartFirstTurn(true);
            return;
        }
        int next = TurnManager.Mod(turn.CurrentTeamIndex + 1, turn.TeamCount);
        cameras.Value?.SetObserver(next);
        view.RotateLight(false, next);
        environment.Value?.UpdateWeather(turn.CurrentTurnNumber);
        hud.Value?.ShowWhichPlayerStartsBanner(turn.CurrentTeamIndex, turn.Opening.BannerSeconds);
    }
}
