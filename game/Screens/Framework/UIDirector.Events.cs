using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Screens.Framework;

// The director's event listeners: most screens open because some part of the game raised an event.
// An opener hands its argument to the new panel only when the open happened; a reward screen that
// could not open in this frame (another navigation took the frame) opens in a later frame instead
// of being lost.
public sealed partial class UIDirector : IRewardScreenQueue
{
    readonly Queue<EventArg[]> _pendingRewards = new();
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    protected override void OnEnable()
    {
        World.Services.Set<IProgressionScreens>(this);
        World.Services.Set<IRewardScreenQueue>(this);
        Listen(true);
    }

    protected override void OnDisable()
    {
        World.Services.Remove<IProgressionScreens>(this);
        World.Services.Remove<IRewardScreenQueue>(this);
        Listen(false);
    }

    /// <summary>Starts (or, when <paramref name="on"/> is false, stops) listening to every event the director opens or closes a screen on.</summary>
    void Listen(bool on)
    {
        Listen(on, EventName.ScreenCancel, closeUIPanelLogic);
        Listen(on, EventName.Instant_ScreenCancel, closeUIPanelLogic_INSTATNT);
        Listen(on, EventName.CloseAllOpenPanels, CloseAllOpenPanels);
        Listen(on, EventName.OpenSettingsUI, openSettingsUI);
        Listen(on, EventName.GoToMenue, goToMenueLogic);
        Listen(on, EventName.StartMatch, goTolevelLogic);
        Listen(on, EventName.OpenAppReview, openRateGameUI);
        Listen(on, EventName.OpenSearchOpponent, openOpponentSearchUI);
        Listen(on, EventName.CastleDestroyed, openCompleteGameUI);
        Listen(on, EventName.HerosDestroyed, openCompleteGameUI);
        Listen(on, EventName.OpenPopUpleaderboard, openPopUpLeaderBoard);
        Listen(on, EventName.MaxTurnsReached, openCompleteGameUI);
        Listen(on, EventName.OpenProfilEdit, openPlayerProfilEditUI);
        Listen(on, EventName.OpenWorldMapUI, openWorldMapUI);
        Listen(on, EventName.openTutorialVideo, openTutorialUI);
        Listen(on, EventName.openUITutorialGameFinished, openUITutorialGameFinished);
        Listen(on, EventName.EnemyDisconnected, openCompleteGameUI);
        Listen(on, EventName.openShopOrPopup, openShopOrPopupUI);
        Listen(on, EventName.OpenBattlePassUI, openBattlePassUI);
        Listen(on, EventName.OpenSeasonPassUI, openSeasonPassUI);
        Listen(on, EventName.OpenDailyRewardsUI, openDailyRewardsUI);
        Listen(on, EventName.EnemyReconnecting, openWaitingForReconnection);
        Listen(on, EventName.EnemyReconnected, closeWaitingForReconnection);
        Listen(on, EventName.PlayerDisconnected, openCompleteGameUI);
        Listen(on, EventName.ShowConnectionLost, openConnectionLost);
        Listen(on, EventName.HideConnectionLost, closeConnectionLost);
        Listen(on, EventName.OpenUpcomingFsAdUI, openUpcomingFsAdPanel);
        Listen(on, EventName.OpenForgePassLimitPopup, openForgePassLimitPopup);
        Listen(on, EventName.OpenMessageUI, openMessageUI);
    }

    static void Listen(bool on, EventName name, Action listener)
    {
        if (on) OWKEventManager.StartListening(name, listener);
        else OWKEventManager.StopListening(name, listener);
    }

    static void Listen(bool on, EventName name, Action<int> listener)
    {
        if (on) OWKEventManager.StartIDListening(name, listener);
        else OWKEventManager.StopIDListening(name, listener);
    }

    static void Listen(bool on, EventName name, Action<EventArg[]> listener)
    {
        if (on) OWKEventManager.StartListeningGeneric(name, listener);
        else OWKEventManager.StopListeningGeneric(name, listener);
    }

    /// <summary>Opens <paramref name="panel"/> and returns the new panel's <typeparamref name="T"/>, or null when the open was refused.</summary>
    T? Open<T>(UIPanel? panel, bool withoutCooldown) where T : class
    {
        UIPanel? before = _currentActivePanel;
        setActiveMenuPanel(panel, withoutCooldown);
        if (ReferenceEquals(before, _currentActivePanel) || _currentActivePanel is null) return null;
        return _currentActivePanel.GetComponent<T>();
    }

    void openSettingsUI(int redirect) => Open<SettingsUI>(SettingsUIPanel, false)?.Init(redirect);

    void goToMenueLogic()
    {
        goBackToPreviousMenuPanel(true, true);
        setActiveMenuPanel(MainMenuePanel, false);
    }

    void goTolevelLogic()
    {
        goBackToPreviousMenuPanel(true, true);
        setActiveMenuPanel(InGameUIPanel, false);
        _modeFlow.Value?.StartLevel();
    }

    void openRateGameUI() => Open<UIRateGame>(RateGamePanel, false)?.Init();

    void openOpponentSearchUI()
    {
        // Until the search screen exists the match starts without it.
        if (SearchingForOpponentPanel is null) return;
        Open<IOpponentSearchScreen>(SearchingForOpponentPanel, true)?.Init();
    }

    void openCompleteGameUI(int losingTeam)
    {
        GetIngameUI()?.SetWaitingForReconnectionEnabled(false);
        Open<IMatchResultScreen>(GameCompletedUI, false)?.init(losingTeam == 1);
    }

    void openRewardUI(EventArg[] args)
    {
        if (!IsReceipt(args)) return;
        // A batch that waits for the screen keeps its currencies from the counters until it shows.
        if (args is [EventArgSpec<RewardSet> { value: { RewardsAlreadyGranted: true } set }, ..]) _noticeGains.Value.Hold(set);
        if (_pendingRewards.Count > 0 || !TryOpenReward(args)) _pendingRewards.Enqueue(args);
    }

    // A failure is logged under the name the event bus once carried reward batches by, so the log reads as it did.
    void IRewardScreenQueue.Post(RewardSet batch)
    {
        try { openRewardUI([new EventArgSpec<RewardSet>(batch)]); }
        catch (Exception e) { Log.Error("OpenRewardUI" + e.Message); }
    }

    /// <summary>The reward screen only shows receipts: whoever decides a reward has its service book it first. A batch
    /// handed over unbooked is refused, neither booked nor shown; false then.</summary>
    static bool IsReceipt(EventArg[] args)
    {
        if (args is not [EventArgSpec<RewardSet> { value: { RewardsAlreadyGranted: false } set }, ..]) return true;
        Log.Warning($"The reward screen refused a {set.RewardType} batch ({set.TriggerContext}) that was not booked.");
        return false;
    }

    bool TryOpenReward(EventArg[] args)
    {
        // One reward screen at a time: a batch raised while another is showing waits until it closes.
        if (_isOnTransmissionCooldown || HasOpenRewardWindow) return false;
        UIPanel? before = _currentActivePanel;
        setActiveMenuPanel(RewardUI, false);
        if (ReferenceEquals(before, _currentActivePanel)) return RewardUI is null;   // not configured: logged, nothing to wait for
        _currentActivePanel?.GetComponent<IRewardScreen>()?.Init(args);
        return true;
    }

    void OpenNextPendingReward()
    {
        if (_pendingRewards.Count > 0 && TryOpenReward(_pendingRewards.Peek())) _pendingRewards.Dequeue();
    }

    void openPopUpLeaderBoard() => Open<IScreenInit>(PopUpLeaderBoardUI, false)?.InitScreen();

    void openPlayerProfilEditUI() => Open<IScreenInit>(PlayerProfilEditUI, false)?.InitScreen();

    void openWorldMapUI()
    {
        UIPanel? before = _currentActivePanel;
        setActiveMenuPanel(WorldMapUI, false);
        if (ReferenceEquals(before, _currentActivePanel) || _currentActivePanel is null) return;
        if (_currentActivePanel.GetComponent<IWorldMapScreen>() is { } map) map.InitUI();
        else Log.Error("The configured World Map panel is missing WorldMapUIV2. " + _currentActivePanel.SceneObject.Name);
    }

    void openTutorialUI(int videoId) => Open<IScreenInitWithId>(TutorialUI, false)?.InitScreen(videoId);

    void openUITutorialGameFinished()
    {
        // Until the tutorial's own closing screen exists, its first match ends on the result screen, as a win.
        if (UITutorialGameFinished is null) openCompleteGameUI(1);
        else Open<IScreenInit>(UITutorialGameFinished, false)?.InitScreen();
    }

    void openShopOrPopupUI(int resource)
    {
        if (!IsInMainMenu) return;
        OWKEventManager.TriggerEvent(EventName.CloseAllOpenPanels);
        MainMenueUI?.OnMenuButtonClick_1();
        _shopScroll.Value?.ScrollToRessource(resource);
    }

    void openBattlePassUI() => Open<IScreenInit>(BattlePassPanel, true)?.InitScreen();

    void openDailyRewardsUI()
    {
        if (DailyLoginPanel is null)
        {
            Log.Error("UIDirector requires a DailyLoginPanel prefab reference.");
            return;
        }
        Open<IDailyLoginScreen>(DailyLoginPanel, true)?.InitUI();
    }

    void openWaitingForReconnection() => GetIngameUI()?.SetWaitingForReconnectionEnabled(true);

    void closeWaitingForReconnection() => GetIngameUI()?.SetWaitingForReconnectionEnabled(false);

    void openConnectionLost() => GetIngameUI()?.SetConnectionLostEnabled(true);

    void closeConnectionLost() => GetIngameUI()?.SetConnectionLostEnabled(false);

    void openUpcomingFsAdPanel(EventArg[] args) => Open<IScreenInitWithArgs>(UpcomingFsAdPanel, false)?.InitScreen(args);

    void openSeasonPassUI() => Open<IScreenInit>(SeasonPassPanel, false)?.InitScreen();

    void openForgePassLimitPopup(EventArg[] args) => Open<IScreenInitWithArgs>(forgePassLimitPopup, true)?.InitScreen(args);

    void openMessageUI(EventArg[] args)
    {
        if (messagePopupUI is null) return;
        Open<MessagePopupUI>(messagePopupUI, true)?.InitPopUp(args);
    }

    /// <summary>Closes the message popup without cooldown when it is the current panel.</summary>
    public void CloseMessagePopup(MessagePopupUI? popup)
    {
        if (popup is not null && popup.IsAlive && ReferenceEquals(_currentActivePanel, popup)) goBackToPreviousMenuPanel(true, true);
    }
}
