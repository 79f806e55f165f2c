/*
 * Holds the tunable connection settings and passes connection work to a TurnConnection created on
 * first use. That object receives this manager as its owner and reads the settings back through
 * ITurnConnectionOwner, while the properties here give access to state it keeps. Starting and
 * stopping checks, application pauses and the overlay are forwarded. The player connection lock
 * takes another way, through the turn's own pause handling.
 */
using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Match.Turns;

// The opponent that now and then seems to lose its connection, the device's own connection, and the
// forfeit of a player who leaves the application during a running match: the settings; the rest is
// kept by TurnConnection.
public sealed partial class TurnManager : ITurnConnectionOwner
{
    /// <summary>
    /// These fields can change during play; TurnConnection sees a new value the next time it reads
    /// Settings.
    /// </summary>
    public float disconnectChanceAI = 2f;
    public float kummulativeDisconnectChanceAI = 0.5f;
    public int maxDisconnectPerSession = 1;
    public float aiDisconnectGracePeriod = 15f;
    public Vector2 aiDisconnectCheckInterval = new(8f, 15f);
    public Vector2 aiDisconnectDelay = new(1f, 5f);
    public float reconnectChanceAI = 50f;
    public float playerConnectionCheckInterval = 5f;
    public float playerConnectionConfirmDelay = 1f;
    public float playerConnectionLostTimeout = 5f;
    public float playerConnectionResumeGrace = 3f;
    public float applicationPauseForfeitSeconds = 5f;

    [NoClone] TurnConnection? _connection;

    [Needs] readonly WorldState<SessionDisconnects> _sessionDisconnects = default;

    /// <summary>
    /// The first access also creates the TurnEnd behind End, and with it the turn's pauses, since
    /// End is evaluated as an argument.
    /// </summary>
    TurnConnection Connection => _connection ??= new TurnConnection(this, this, End, _mode, _hud, _tutorial, _connectivity, _sessionDisconnects);

    /// <summary>
    /// Built anew on each read. The arguments go by position and many are floats, so two swapped
    /// ones would still compile; keep the order in step with ConnectionSettings.
    /// </summary>
    ConnectionSettings ITurnConnectionOwner.Settings => new(disconnectChanceAI, kummulativeDisconnectChanceAI, maxDisconnectPerSession,
        aiDisconnectGracePeriod, aiDisconnectCheckInterval, aiDisconnectDelay, reconnectChanceAI, playerConnectionCheckInterval,
        playerConnectionConfirmDelay, playerConnectionLostTimeout, playerConnectionResumeGrace, applicationPauseForfeitSeconds);

    public float sumKummulativeDisconnectChanceAI { get => Connection.SumCumulativeDisconnectChance; set => Connection.SumCumulativeDisconnectChance = value; }
    public bool willDisconnect { get => Connection.WillDisconnect; set => Connection.WillDisconnect = value; }
    public bool HasAiDisconnected { get => Connection.HasAiDisconnected; set => Connection.HasAiDisconnected = value; }

    /// <summary>Completed opponent disconnects per run of the application, kept by the world.</summary>
    public int sessionEnemyDisconnectAmount { get => Connection.SessionDisconnects; set => Connection.SessionDisconnects = value; }

    /// <summary>The match has begun, its intro is over and nothing has ended it.</summary>
    public bool IsMatchRoundActive => Connection.IsMatchRoundActive;

    /// <summary>
    /// The loading state and the pause source are looked up at the moment of this call and handed
    /// over as they are then.
    /// </summary>
    void SubscribeApplicationPause() => Connection.Attach(_loadingState.Value, _applicationPauses.Value);
    void UnsubscribeApplicationPause() => Connection.Detach();
    void RollSimulatedDisconnect() => Connection.RollSimulatedDisconnect();
    public void HandleApplicationPause(bool paused) => Connection.HandleApplicationPause(paused);
    void StartConnectionChecks() => Connection.StartChecks();
    /// <summary>
    /// FinishGame calls this early in the teardown, before it clears the pauses and stops the turn
    /// routines.
    /// </summary>
    void StopConnectionChecks() => Connection.StopChecks();
    public void StartAIDisconnectChecks() => Connection.StartAIDisconnectChecks();
    public void StopAIDisconnectChecks() => Connection.StopAIDisconnectChecks();
    public void StartPlayerConnectionChecks() => Connection.StartPlayerConnectionChecks();
    public void StopPlayerConnectionChecks() => Connection.StopPlayerConnectionChecks();
    public bool HasInternetConnection() => Connection.HasInternetConnection();
    public bool ShowConnectionLostOverlay() => Connection.ShowConnectionLostOverlay();
    /// <summary>
    /// Locking pauses the turn and blocks shooting under the ConnectionLock owner. Unlocking ends
    /// only that owner's hold, so a turn also paused by the tutorial stays paused.
    /// </summary>
    public void SetPlayerConnectionLock(bool locked) => SetTurnStopped(locked, TurnPauseOwner.ConnectionLock);
}
