using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

// The opponent that now and then seems to lose its connection, the device's own connection, and the
// forfeit of a player who leaves the application during a running match.
public sealed partial class TurnManager
{
    public float disconnectChanceAI = 2f;
    public float kummulativeDisconnectChanceAI = 0.5f;
    public float sumKummulativeDisconnectChanceAI;
    public int maxDisconnectPerSession = 1;
    public float aiDisconnectGracePeriod = 15f;
    public Vector2 aiDisconnectCheckInterval = new(8f, 15f);
    public Vector2 aiDisconnectDelay = new(1f, 5f);
    public float reconnectChanceAI = 50f;
    public bool willDisconnect;
    public bool HasAiDisconnected;
    public float playerConnectionCheckInterval = 5f;
    public float playerConnectionConfirmDelay = 1f;
    public float playerConnectionLostTimeout = 5f;
    public float playerConnectionResumeGrace = 3f;
    public float applicationPauseForfeitSeconds = 5f;

    /// <summary>Completed opponent disconnects per run of the application, kept by the world.</summary>
    public static int sessionEnemyDisconnectAmount
    {
        get => World.Current.Services.Get<DisconnectCount>()?.Value ?? 0;
        set
        {
            ServiceRegistry services = World.Current.Services;
            if (services.Get<DisconnectCount>() is { } count) count.Value = value;
            else services.Set(new DisconnectCount { Value = value });
        }
    }

    sealed class DisconnectCount
    {
        public int Value;
    }

    float _resumedAtRealtime = float.NegativeInfinity;
    DateTime? _applicationPausedAtUtc;
    [NoClone] Routine? _aiDisconnectRoutine;
    [NoClone] Routine? _playerConnectionRoutine;
    [NoClone] IApplicationPauses? m_PauseSource;
    [NoClone] ILoadingState? m_Loading;

    /// <summary>The match has begun, its intro is over and nothing has ended it.</summary>
    public bool IsMatchRoundActive =>
        _hasStartedTurns && IsLoaded && !_isWaitingForIntro && _currentPhase is not (Phase.NotStarted or Phase.Finished)
        && !IsEndGameSequenceRunning && Mode is { GameOver: false };

    // A match built without the start-up sequence (a debug scene, a test) counts as loaded.
    bool IsLoaded => m_Loading is null || m_Loading.IsLoadingComplete;

    bool UpgradeTutorialDone => Tutorial?.CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE) == true;

    void SubscribeApplicationPause()
    {
        if (m_PauseSource is not null || m_ApplicationPauses.Value is not { } pauses) return;
        m_PauseSource = pauses;
        pauses.Paused += HandleApplicationPause;
    }

    void UnsubscribeApplicationPause()
    {
        if (m_PauseSource is { } pauses) pauses.Paused -= HandleApplicationPause;
        m_PauseSource = null;
    }

    void RollSimulatedDisconnect()
    {
        HasAiDisconnected = false;
        sumKummulativeDisconnectChanceAI = 0f;
        // Only a person is shown a rival losing its connection; between two computers nobody is watching the act.
        bool personPlays = GetControllerType(localTeamIndex) == TeamControllerType.LocalHuman;
        willDisconnect = personPlays && sessionEnemyDisconnectAmount < maxDisconnectPerSession && Random.NextRange(0f, 100f) < disconnectChanceAI;
    }

    public void HandleApplicationPause(bool paused)
    {
        if (paused)
        {
            if (_applicationPausedAtUtc is null && IsMatchRoundActive) _applicationPausedAtUtc = DeviceClock.UtcNow;
            return;
        }
        _resumedAtRealtime = Time.RealtimeSinceStartup;
        if (_applicationPausedAtUtc is not { } pausedAt) return;
        _applicationPausedAtUtc = null;
        double elapsed = (DeviceClock.UtcNow - pausedAt).TotalSeconds;
        if (elapsed < applicationPauseForfeitSeconds || !IsMatchRoundActive || !UpgradeTutorialDone) return;
        Log.Info($"The player was away {elapsed:0.0}s during the match and forfeits it.");
        int losing = LocalLosingTeam;
        MarkMatchOver(false);
        SetToEndGame(() => OWKEventManager.TriggerEventWithID(EventName.PlayerDisconnected, losing), Wincondition.PlayerDisconnected, losing, true);
    }

    int LocalLosingTeam => Math.Clamp(localTeamIndex, 0, teamCount - 1);

    void MarkMatchOver(bool hasWon)
    {
        if (Mode is not { } mode) return;
        mode.GameOver = true;
        mode.HasWon = hasWon;
    }

    void StartConnectionChecks()
    {
        StartAIDisconnectChecks();
        StartPlayerConnectionChecks();
    }

    void StopConnectionChecks()
    {
        StopAIDisconnectChecks();
        StopPlayerConnectionChecks();
    }

    public void StartAIDisconnectChecks()
    {
        StopAIDisconnectChecks();
        if (!willDisconnect || sessionEnemyDisconnectAmount >= maxDisconnectPerSession || FindAITeamIndex() < 0 || PlayerLevel <= 2) return;
        _aiDisconnectRoutine = StartRoutine(AIDisconnectCheckRoutine());
    }

    public void StopAIDisconnectChecks() => StopRoutineHandle(ref _aiDisconnectRoutine);

    public void StartPlayerConnectionChecks()
    {
        StopPlayerConnectionChecks();
        if (Tutorial is null || !UpgradeTutorialDone) return;
        _playerConnectionRoutine = StartRoutine(PlayerConnectionCheckRoutine());
    }

    public void StopPlayerConnectionChecks()
    {
        if (_playerConnectionRoutine is null) return;
        StopRoutineHandle(ref _playerConnectionRoutine);
        OWKEventManager.TriggerEvent(EventName.HideConnectionLost);
    }

    public bool HasInternetConnection() => m_Connectivity.Value is not { State: ConnectivityState.Disconnected };

    public bool ShowConnectionLostOverlay()
    {
        if (Hud is not { HasConnectionLostOverlay: true } hud) return false;
        OWKEventManager.TriggerEvent(EventName.ShowConnectionLost);
        return hud.IsConnectionLostShown;
    }

    public void SetPlayerConnectionLock(bool locked) => SetTurnStopped(locked, TurnPauseOwner.ConnectionLock);

    bool Ending => _currentPhase == Phase.Finished || m_EndSequenceBegun;

    static float Between(Vector2 range, float floor)
    {
        float a = MathF.Max(floor, MathF.Min(range.X, range.Y)), b = MathF.Max(range.X, range.Y);
        return EngineRandom.Shared.NextRange(a, MathF.Max(a, b));
    }

    IEnumerator AIDisconnectCheckRoutine()
    {
        if (aiDisconnectGracePeriod > 0f) yield return new WaitForSeconds(aiDisconnectGracePeriod);
        while (true)
        {
            if (Ending || HasAiDisconnected) break;
            yield return new WaitForSeconds(Between(aiDisconnectCheckInterval, 0.1f));
            if (Ending) break;
            sumKummulativeDisconnectChanceAI = MathF.Min(100f, sumKummulativeDisconnectChanceAI + kummulativeDisconnectChanceAI);
            if (Random.NextRange(0f, 100f) >= sumKummulativeDisconnectChanceAI) continue;
            int aiTeam = FindAITeamIndex();
            if (aiTeam < 0) break;

            HoldEndFlag(EndFlagHolder.SimulatedDisconnect);
            SetTurnStopped(true, TurnPauseOwner.SimulatedDisconnect);
            OWKEventManager.TriggerEvent(EventName.EnemyReconnecting);
            float freeze = Between(aiDisconnectDelay, 0f), frozen = 0f;
            while (frozen < freeze)
            {
                yield return null;
                if (_currentPhase == Phase.Finished)
                {
                    _aiDisconnectRoutine = null;
                    yield break;
                }
                frozen += Time.DeltaTime;
            }
            if (Random.NextRange(0f, 100f) < reconnectChanceAI)
            {
                sumKummulativeDisconnectChanceAI = 0f;
                SetTurnStopped(false, TurnPauseOwner.SimulatedDisconnect);
                OWKEventManager.TriggerEvent(EventName.EnemyReconnected);
                // An end that came during the freeze runs now.
                ReleaseEndFlag(EndFlagHolder.SimulatedDisconnect);
                continue;
            }
            HasAiDisconnected = true;
            _aiDisconnectRoutine = null;
            sessionEnemyDisconnectAmount++;
            // A real end that came during the freeze stays the end of the match.
            SetTurnStopped(false, TurnPauseOwner.SimulatedDisconnect);
            if (!HasQueuedEnd) MarkMatchOver(aiTeam != 0);
            EndGameFromHeldFlag(EndFlagHolder.SimulatedDisconnect, () => OWKEventManager.TriggerEventWithID(EventName.EnemyDisconnected, aiTeam),
                Wincondition.EnemyDisconnected, aiTeam, true);
            yield break;
        }
        _aiDisconnectRoutine = null;
    }

    IEnumerator PlayerConnectionCheckRoutine()
    {
        while (true)
        {
            if (_currentPhase == Phase.Finished) break;
            yield return new WaitForSecondsRealtime(playerConnectionCheckInterval);
            if (!IsMatchRoundActive || HasInternetConnection() || IsTurnPaused
                || Time.RealtimeSinceStartup - _resumedAtRealtime < playerConnectionResumeGrace) continue;
            yield return new WaitForSecondsRealtime(playerConnectionConfirmDelay);
            if (HasInternetConnection() || !IsMatchRoundActive || IsTurnPaused || !ShowConnectionLostOverlay()) continue;

            HoldEndFlag(EndFlagHolder.ConnectionLock);
            SetPlayerConnectionLock(true);
            float waited = 0f;
            while (waited < playerConnectionLostTimeout && !HasInternetConnection() && _currentPhase != Phase.Finished)
            {
                yield return null;
                waited += Time.UnscaledDeltaTime;
            }
            bool forfeit = _currentPhase != Phase.Finished && !HasInternetConnection();
            OWKEventManager.TriggerEvent(EventName.HideConnectionLost);
            if (!forfeit)
            {
                SetPlayerConnectionLock(false);
                ReleaseEndFlag(EndFlagHolder.ConnectionLock);
            }
            if (_currentPhase == Phase.Finished) break;
            if (!forfeit) continue;

            _playerConnectionRoutine = null;
            int losing = LocalLosingTeam;
            SetPlayerConnectionLock(false);
            if (!HasQueuedEnd) MarkMatchOver(false);
            EndGameFromHeldFlag(EndFlagHolder.ConnectionLock, () => OWKEventManager.TriggerEventWithID(EventName.PlayerDisconnected, losing),
                Wincondition.PlayerDisconnected, losing, true);
            yield break;
        }
        _playerConnectionRoutine = null;
    }
}
