using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Tracking;
using Bastionfray.Game.Core.Types;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The forfeit of a player who leaves the application or loses the network, and the opponent's simulated disconnect.</summary>
public sealed class ConnectionTests : IDisposable
{
    readonly TurnFixture _match = new();
    readonly IDeviceClock _realClock = DeviceClock.Source;
    readonly ManualDeviceClock _clock = new(new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
    readonly UpgradeTutorial _tutorial = new();

    public ConnectionTests()
    {
        DeviceClock.Source = _clock;
        _match.Services.Set<IMatchTutorial>(_tutorial);
        _match.Behavior.ThinkSeconds = 1000f;
    }

    public void Dispose()
    {
        DeviceClock.Source = _realClock;
        _match.Dispose();
    }

    TurnManager Turns => _match.Turns;

    sealed class UpgradeTutorial : IMatchTutorial
    {
        public bool UpgradeDone = true;
        public bool IsIntroCompleted => true;
        public PlayerData? GetTutorialCastle(int playedMatches) => null;
        public bool CheckCompleteTutorial(int id) => id == TutorialID.INTRO || (id == TutorialID.UPGRADE_CASTLE && UpgradeDone);
        public bool BlockPlayerShootInput { get; set; }
    }

    sealed class Network : IConnectivity
    {
        public ConnectivityState State { get; set; } = ConnectivityState.Connected;
        public event Action<ConnectivityState>? Changed { add { } remove { } }
    }

    sealed class OverlayHud : IMatchHud
    {
        public bool HasConnectionLostOverlay => true;
        public bool IsConnectionLostShown => true;
    }

    void StartLocalMatch()
    {
        Turns.disconnectChanceAI = 0f;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0));
        Assert.True(Turns.IsMatchRoundActive);
    }

    [Theory]
    [InlineData(5.0, true, true)]
    [InlineData(4.9, true, false)]
    [InlineData(30.0, false, false)]
    public void Being_away_forfeits_a_running_match_after_the_castle_upgrade_tutorial(double awaySeconds, bool upgradeDone, bool forfeits)
    {
        _tutorial.UpgradeDone = upgradeDone;
        int? disconnected = null;
        OWKEventManager.StartIDListening(EventName.PlayerDisconnected, team => disconnected = team);
        StartLocalMatch();

        Turns.HandleApplicationPause(true);
        _clock.Advance(TimeSpan.FromSeconds(awaySeconds / 2));
        Turns.HandleApplicationPause(true);
        _clock.Advance(TimeSpan.FromSeconds(awaySeconds / 2));
        Turns.HandleApplicationPause(false);

        if (!forfeits)
        {
            _match.Seconds(8f);
            Assert.Equal(Phase.Aiming, Turns.CurrentPhase);
            Assert.False(_match.Mode.GameOver);
            return;
        }
        Assert.True(_match.RunUntil(() => disconnected is not null, 1200), "the forfeit never reached the result screen");
        Assert.Equal(0, disconnected);
        Assert.False(_match.Mode.HasWon);
        Assert.Equal(MatchEndReason.local_disconnected, _match.Progress.LevelTracking!.Match!.EndReason);
    }

    [Fact]
    public void A_forfeit_during_a_simulated_freeze_is_not_swallowed_by_the_opponents_disconnect()
    {
        Turns.aiDisconnectGracePeriod = 0f;
        Turns.aiDisconnectCheckInterval = new(0.1f, 0.1f);
        Turns.aiDisconnectDelay = new(2f, 2f);
        Turns.kummulativeDisconnectChanceAI = 100f;
        Turns.reconnectChanceAI = 0f;
        int? enemyGone = null, playerGone = null;
        OWKEventManager.StartIDListening(EventName.EnemyDisconnected, team => enemyGone = team);
        OWKEventManager.StartIDListening(EventName.PlayerDisconnected, team => playerGone = team);
        Turns.disconnectChanceAI = 100f;
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(Turns.willDisconnect);
        Assert.True(_match.RunUntil(() => Turns.IsEndGameSequenceRunning && Turns.IsTurnPaused, 600), "the opponent never froze");

        // Away while the opponent is frozen: the match is not running, so nothing is recorded.
        Turns.HandleApplicationPause(true);
        _clock.Advance(TimeSpan.FromSeconds(6));
        Turns.HandleApplicationPause(false);
        Turns.SetToEndGame(() => OWKEventManager.TriggerEventWithID(EventName.PlayerDisconnected, 0), Wincondition.PlayerDisconnected, 0, true);
        Assert.True(Turns.HasQueuedEnd);

        Assert.True(_match.RunUntil(() => playerGone is not null || enemyGone is not null, 1200), "no end ran after the freeze");
        Assert.Equal(0, playerGone);
        Assert.Null(enemyGone);
        Assert.True(Turns.HasAiDisconnected);
        Assert.Equal(1, Turns.sessionEnemyDisconnectAmount);
    }

    [Fact]
    public void The_opponent_that_does_not_come_back_loses_the_match()
    {
        Turns.aiDisconnectGracePeriod = 0f;
        Turns.aiDisconnectCheckInterval = new(0.1f, 0.1f);
        Turns.aiDisconnectDelay = new(1f, 1f);
        Turns.kummulativeDisconnectChanceAI = 100f;
        Turns.reconnectChanceAI = 0f;
        Turns.disconnectChanceAI = 100f;
        int? enemyGone = null;
        OWKEventManager.StartIDListening(EventName.EnemyDisconnected, team => enemyGone = team);
        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntil(() => enemyGone is not null, 1200), "did not happen: enemyGone is not null");
        Assert.Equal(1, enemyGone);
        Assert.True(_match.Mode.HasWon);
        Assert.Equal(MatchEndReason.opponent_disconnected, _match.Progress.LevelTracking!.Match!.EndReason);

        // One completed disconnect per run: the next match never rolls one.
        Turns.Init(2, 1, 1, 0);
        Turns.StartTurns(0);
        Assert.False(Turns.willDisconnect);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Staying_offline_past_the_timeout_forfeits_and_coming_back_resumes(bool comesBack, bool forfeits)
    {
        var network = new Network();
        _match.Services.Set<IConnectivity>(network);
        _match.Services.Set<IMatchHud>(new OverlayHud());
        int? disconnected = null;
        int lost = 0, hidden = 0;
        OWKEventManager.StartIDListening(EventName.PlayerDisconnected, team => disconnected = team);
        OWKEventManager.StartListening(EventName.ShowConnectionLost, () => lost++);
        OWKEventManager.StartListening(EventName.HideConnectionLost, () => hidden++);
        StartLocalMatch();
        network.State = ConnectivityState.Disconnected;
        Assert.True(_match.RunUntil(() => lost == 1, 900), "the overlay never showed");
        Assert.True(Turns.IsTurnPaused);
        Assert.True(Turns.IsEndGameSequenceRunning);
        if (comesBack)
        {
            _match.Seconds(2f);
            network.State = ConnectivityState.Connected;
        }
        Assert.True(_match.RunUntil(() => hidden == 1, 900), "did not happen: hidden == 1");
        if (forfeits)
        {
            Assert.True(_match.RunUntil(() => disconnected is not null, 1200), "did not happen: disconnected is not null");
            Assert.Equal(MatchEndReason.local_disconnected, _match.Progress.LevelTracking!.Match!.EndReason);
            return;
        }
        Assert.False(Turns.IsTurnPaused);
        Assert.False(Turns.IsEndGameSequenceRunning);
        _match.Seconds(8f);
        Assert.Null(disconnected);
        Assert.Equal(Phase.Aiming, Turns.CurrentPhase);
    }
}
