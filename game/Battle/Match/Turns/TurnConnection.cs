/*
 * Runs two polling routines and a pause handler that can each end a match over a lost connection.
 * RollSimulatedDisconnect decides whether the opponent may drop out at all, and must run before
 * StartChecks for that roll to count. Both routines follow the same path: hold the end flag, stop
 * the turn, wait, then either release both and go on polling or end the match through TurnEnd.
 * While the flag is held, an end from elsewhere is queued there and takes precedence over the
 * disconnect. Attach and Detach bracket the subscription to application pauses.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>How often the opponent seems to lose its connection and for how long, how the device's own
/// connection is checked, and how long a player may leave the application before forfeiting.</summary>
internal readonly record struct ConnectionSettings(
    float DisconnectChance,
    float CumulativeDisconnectChance,
    int MaxDisconnectsPerSession,
    float GracePeriod,
    Vector2 CheckInterval,
    Vector2 FreezeDelay,
    float ReconnectChance,
    float PlayerCheckInterval,
    float PlayerConfirmDelay,
    float PlayerLostTimeout,
    float PlayerResumeGrace,
    float PauseForfeitSeconds);

/// <summary>What the connection checks read of the turn and ask of it.</summary>
internal interface ITurnConnectionOwner : ITurnPosition, ITurnMatch, ITurnSides
{
    bool HasStartedTurns { get; }

    ConnectionSettings Settings { get; }

    TurnManager.TeamControllerType GetControllerType(int team);

    /// <summary>
    /// Callers take a negative index to mean that no side is played by the computer.
    /// </summary>
    int FindAITeamIndex();

    void SetTurnStopped(bool stop, TurnPauseOwner owner);
}

/// <summary>The opponent disconnects completed in one run of the application, kept by the world.</summary>
internal sealed class SessionDisconnects
{
    public int Value;
}

/// <summary>The opponent that now and then seems to lose its connection, the device's own connection, and
/// the forfeit of a player who leaves the application during a running match. The settings stay on the
/// turn manager; this keeps what happened and the two check routines.</summary>
internal sealed class TurnConnection(
    Behaviour host,
    ITurnConnectionOwner turn,
    TurnEnd end,
    ServiceRef<ModeManager> mode,
    ServiceRef<IMatchHud> hud,
    ServiceRef<IMatchTutorial> tutorial,
    ServiceRef<IConnectivity> connectivity,
    WorldState<SessionDisconnects> sessionDisconnects)
{
    /// <summary>
    /// Negative infinity makes the time since the last resume infinite, so the resume grace holds
    /// nothing back before the first resume.
    /// </summary>
    float _resumedAtRealtime = float.NegativeInfinity;
    /// <summary>
    /// Null unless the player left during an active round, so a pause in the intro or after the end
    /// can't lead to a forfeit.
    /// </summary>
    DateTime? _applicationPausedAtUtc;
    Routine? _aiDisconnectRoutine;
    Routine? _playerConnectionRoutine;
    IApplicationPauses? _pauseSource;
    ILoadingState? _loading;

    /// <summary>
    /// A percentage that grows with each check, is capped at 100 and returns to 0 on a new roll or
    /// a reconnect.
    /// </summary>
    public float SumCumulativeDisconnectChance;

    /// <summary>Completed opponent disconnects in this run of the application.</summary>
    public int SessionDisconnects
    {
        get => sessionDisconnects.Value.Value;
        set => sessionDisconnects.Value.Value = value;
    }
    public bool WillDisconnect;
    public bool HasAiDisconnected;

    /// <summary>The match has begun, its intro is over and nothing has ended it.</summary>
    public bool IsMatchRoundActive =>
        turn.HasStartedTurns && IsLoaded && !turn.IsWaitingForIntro && turn.CurrentPhase is not (TurnManager.Phase.NotStarted or TurnManager.Phase.Finished)
        && !end.IsRunning && mode.Value is { GameOver: false };

    // A match built without the start-up sequence (a debug scene, a test) counts as loaded.
    bool IsLoaded => _loading is null || _loading.IsLoadingComplete;

    /// <summary>
    /// A missing tutorial service counts as not done, which rules out both the pause forfeit and
    /// the player connection checks.
    /// </summary>
    bool UpgradeTutorialDone => tutorial.Value?.CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE) == true;

    /// <summary>Takes the loading state and the application's pauses as they are when the turn manager wakes.</summary>
    public void Attach(ILoadingState? loading, IApplicationPauses? pauses)
    {
        // The loading state is replaced on each call, but the pause event is subscribed once until
        // Detach, so one pause is never handled twice.
        _loading = loading;
        if (_pauseSource is not null || pauses is null) return;
        _pauseSource = pauses;
        pauses.Paused += HandleApplicationPause;
    }

    public void Detach()
    {
        if (_pauseSource is { } pauses) pauses.Paused -= HandleApplicationPause;
        _pauseSource = null;
    }

    public void RollSimulatedDisconnect()
    {
        HasAiDisconnected = false;
        SumCumulativeDisconnectChance = 0f;
        // Only a person is shown a rival losing its connection; between two computers nobody is watching the act.
        bool personPlays = turn.GetControllerType(turn.LocalTeamIndex) == TurnManager.TeamControllerType.LocalHuman;
        // The roll is from 0 to 100, so a DisconnectChance of 25 lets about one match in four go
        // on to the checks.
        WillDisconnect = personPlays && SessionDisconnects < turn.Settings.MaxDisconnectsPerSession
            && turn.Random.NextRange(0f, 100f) < turn.Settings.DisconnectChance;
    }

    public void HandleApplicationPause(bool paused)
    {
        if (paused)
        {
            // A repeated pause signal keeps the first time, so the absence is measured from when
            // the player really left.
            if (_applicationPausedAtUtc is null && IsMatchRoundActive) _applicationPausedAtUtc = DeviceClock.UtcNow;
            return;
        }
        // Set on every resume, also after a short absence, because the connection routine uses it
        // to give the network time to come back.
        _resumedAtRealtime = Time.RealtimeSinceStartup;
        if (_applicationPausedAtUtc is not { } pausedAt) return;
        _applicationPausedAtUtc = null;
        double elapsed = (DeviceClock.UtcNow - pausedAt).TotalSeconds;
        // The round is checked again because it may have ended since the pause was noted. It also
        // guarantees that no end runs or is held, so the end below starts at once instead of being
        // queued.
        if (elapsed < turn.Settings.PauseForfeitSeconds || !IsMatchRoundActive || !UpgradeTutorialDone) return;
        Log.Info($"The player was away {elapsed:0.0}s during the match and forfeits it.");
        int losing = LocalLosingTeam;
        MarkMatchOver(false);
        end.SetToEndGame(() => OWKEventManager.TriggerEventWithID(EventName.PlayerDisconnected, losing), Wincondition.PlayerDisconnected, losing, true);
    }

    /// <summary>
    /// Clamped to a valid team index; this needs at least one team, as Math.Clamp throws when the
    /// maximum is below the minimum.
    /// </summary>
    int LocalLosingTeam => Math.Clamp(turn.LocalTeamIndex, 0, turn.TeamCount - 1);

    void MarkMatchOver(bool hasWon)
    {
        if (mode.Value is not { } m) return;
        m.GameOver = true;
        m.HasWon = hasWon;
    }

    public void StartChecks()
    {
        StartAIDisconnectChecks();
        StartPlayerConnectionChecks();
    }

    public void StopChecks()
    {
        StopAIDisconnectChecks();
        StopPlayerConnectionChecks();
    }

    public void StartAIDisconnectChecks()
    {
        StopAIDisconnectChecks();
        // The session limit is checked again here because the count may have grown since the roll.
        // Player levels 1 and 2 never see the act.
        if (!WillDisconnect || SessionDisconnects >= turn.Settings.MaxDisconnectsPerSession || turn.FindAITeamIndex() < 0 || turn.PlayerLevel <= 2) return;
        _aiDisconnectRoutine = host.StartRoutine(AIDisconnectCheckRoutine());
    }

    public void StopAIDisconnectChecks() => RoutineHandles.Stop(ref _aiDisconnectRoutine);

    public void StartPlayerConnectionChecks()
    {
        StopPlayerConnectionChecks();
        if (tutorial.Value is null || !UpgradeTutorialDone) return;
        _playerConnectionRoutine = host.StartRoutine(PlayerConnectionCheckRoutine());
    }

    public void StopPlayerConnectionChecks()
    {
        // Without a running routine no event is raised; otherwise the overlay is hidden, since the
        // stopped routine can no longer do it.
        if (_playerConnectionRoutine is null) return;
        RoutineHandles.Stop(ref _playerConnectionRoutine);
        OWKEventManager.TriggerEvent(EventName.HideConnectionLost);
    }

    /// <summary>
    /// Only an explicit Disconnected state counts as offline; a missing service or any other state
    /// counts as online.
    /// </summary>
    public bool HasInternetConnection() => connectivity.Value is not { State: ConnectivityState.Disconnected };

    /// <summary>
    /// The answer is read from the HUD after the event, so the caller freezes the turn only when
    /// the player can see why.
    /// </summary>
    public bool ShowConnectionLostOverlay()
    {
        if (hud.Value is not { HasConnectionLostOverlay: true } h) return false;
        OWKEventManager.TriggerEvent(EventName.ShowConnectionLost);
        return h.IsConnectionLostShown;
    }

    /// <summary>
    /// Looks at SequenceBegun and not IsRunning, so an end flag merely held by the other routine
    /// doesn't stop the opponent checks.
    /// </summary>
    bool Ending => turn.CurrentPhase == TurnManager.Phase.Finished || end.SequenceBegun;

    /// <summary>
    /// Accepts the range in either order and raises its low end to the floor: (8, 3) with floor 0.1
    /// draws from 3 to 8, and (0, 0) gives 0.1.
    /// </summary>
    static float Between(Vector2 range, float floor)
    {
        float a = MathF.Max(floor, MathF.Min(range.X, range.Y)), b = MathF.Max(range.X, range.Y);
        return EngineRandom.Shared.NextRange(a, MathF.Max(a, b));
    }

    IEnumerator AIDisconnectCheckRoutine()
    {
        if (turn.Settings.GracePeriod > 0f) yield return new WaitForSeconds(turn.Settings.GracePeriod);
        while (true)
        {
            if (Ending || HasAiDisconnected) break;
            yield return new WaitForSeconds(Between(turn.Settings.CheckInterval, 0.1f));
            // Checked again because the match may have ended during the wait.
            if (Ending) break;
            // The step is added before the roll, so with a step of 10 the first three checks have
            // chances of 10, 20 and 30 percent.
            SumCumulativeDisconnectChance = MathF.Min(100f, SumCumulativeDisconnectChance + turn.Settings.CumulativeDisconnectChance);
            if (turn.Random.NextRange(0f, 100f) >= SumCumulativeDisconnectChance) continue;
            int aiTeam = turn.FindAITeamIndex();
            if (aiTeam < 0) break;

            // Held before the turn stops, so an end that arrives during the freeze is queued and
            // not started under it.
            end.HoldFlag(EndFlagHolder.SimulatedDisconnect);
            turn.SetTurnStopped(true, TurnPauseOwner.SimulatedDisconnect);
            OWKEventManager.TriggerEvent(EventName.EnemyReconnecting);
            float freeze = Between(turn.Settings.FreezeDelay, 0f), frozen = 0f;
            // Counted frame by frame instead of in one wait, so a finished match is noticed at
            // once.
            while (frozen < freeze)
            {
                yield return null;
                if (turn.CurrentPhase == TurnManager.Phase.Finished)
                {
                    _aiDisconnectRoutine = null;
                    yield break;
                }
                frozen += Time.DeltaTime;
            }
            if (turn.Random.NextRange(0f, 100f) < turn.Settings.ReconnectChance)
            {
                SumCumulativeDisconnectChance = 0f;
                turn.SetTurnStopped(false, TurnPauseOwner.SimulatedDisconnect);
                OWKEventManager.TriggerEvent(EventName.EnemyReconnected);
                // An end that came during the freeze runs now.
                end.ReleaseFlag(EndFlagHolder.SimulatedDisconnect);
                // If the release started a queued end, the test at the top of the loop leaves the
                // routine.
                continue;
            }
            HasAiDisconnected = true;
            // Cleared before the end is started, so a stop call reached from there finds no handle
            // and can't cut this routine short.
            _aiDisconnectRoutine = null;
            SessionDisconnects++;
            // A real end that came during the freeze stays the end of the match.
            turn.SetTurnStopped(false, TurnPauseOwner.SimulatedDisconnect);
            // EndFromHeldFlag prefers a queued end, so the outcome is marked only when the
            // disconnect itself decides. The player wins when the computer isn't team 0.
            if (!end.HasQueuedEnd) MarkMatchOver(aiTeam != 0);
            end.EndFromHeldFlag(EndFlagHolder.SimulatedDisconnect, () => OWKEventManager.TriggerEventWithID(EventName.EnemyDisconnected, aiTeam),
                Wincondition.EnemyDisconnected, aiTeam, true);
            yield break;
        }
        _aiDisconnectRoutine = null;
    }

    IEnumerator PlayerConnectionCheckRoutine()
    {
        while (true)
        {
            if (turn.CurrentPhase == TurnManager.Phase.Finished) break;
            yield return new WaitForSecondsRealtime(turn.Settings.PlayerCheckInterval);
            // A paused turn, or a resume within the grace time, skips this check and waits for the
            // next interval.
            if (!IsMatchRoundActive || HasInternetConnection() || turn.IsTurnPaused
                || Time.RealtimeSinceStartup - _resumedAtRealtime < turn.Settings.PlayerResumeGrace) continue;
            // A second look after this delay keeps a brief drop from stopping the match.
            yield return new WaitForSecondsRealtime(turn.Settings.PlayerConfirmDelay);
            // The overlay call comes last because it raises an event, which must not happen when
            // another condition already rules the loss out.
            if (HasInternetConnection() || !IsMatchRoundActive || turn.IsTurnPaused || !ShowConnectionLostOverlay()) continue;

            end.HoldFlag(EndFlagHolder.ConnectionLock);
            turn.SetTurnStopped(true, TurnPauseOwner.ConnectionLock);
            float waited = 0f;
            while (waited < turn.Settings.PlayerLostTimeout && !HasInternetConnection() && turn.CurrentPhase != TurnManager.Phase.Finished)
            {
                yield return null;
                // Unscaled time lets the timeout run on even when game time is slowed or stopped.
                waited += Time.UnscaledDeltaTime;
            }
            // Read anew after the loop, so a connection that returns just as the timeout is
            // reached still saves the match.
            bool forfeit = turn.CurrentPhase != TurnManager.Phase.Finished && !HasInternetConnection();
            OWKEventManager.TriggerEvent(EventName.HideConnectionLost);
            // When the connection is back, the turn resumes first and then the flag is released,
            // which may start an end queued meanwhile.
            if (!forfeit)
            {
                turn.SetTurnStopped(false, TurnPauseOwner.ConnectionLock);
                end.ReleaseFlag(EndFlagHolder.ConnectionLock);
            }
            if (turn.CurrentPhase == TurnManager.Phase.Finished) break;
            if (!forfeit) continue;

            // With the handle cleared, StopPlayerConnectionChecks returns early if the end reaches
            // it, and the hide event isn't raised twice.
            _playerConnectionRoutine = null;
            int losing = LocalLosingTeam;
            // Lifted before the end starts, because a queued end may still have an impact hold
            // that waits for the match to be unpaused.
            turn.SetTurnStopped(false, TurnPauseOwner.ConnectionLock);
            if (!end.HasQueuedEnd) MarkMatchOver(false);
            end.EndFromHeldFlag(EndFlagHolder.ConnectionLock, () => OWKEventManager.TriggerEventWithID(EventName.PlayerDisconnected, losing),
                Wincondition.PlayerDisconnected, losing, true);
            yield break;
        }
        _playerConnectionRoutine = null;
    }
}
