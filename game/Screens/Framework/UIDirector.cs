using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// The screen director: owns the panels and the order they were opened in. The main menu and the
/// match screen live for the whole run and are only shown and hidden; every other registry field
/// holds a template, instantiated under <see cref="WindowContainer"/> on open and destroyed on close.
/// A navigation with cooldown happens at most once per frame.
/// </summary>
public sealed partial class UIDirector : Singleton<UIDirector>, IUiDirector
{
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<IAutomaticOffers> _automaticOffers = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<IModeFlow> _modeFlow = default;
    [Needs] readonly ServiceRef<IPassPresentation> _passPresentation = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;
    [Needs] readonly ServiceRef<RaycastHandler> _raycastHandler = default;
    [Needs] readonly ServiceRef<IShopScroll> _shopScroll = default;
    [Needs] readonly ServiceRef<IStopPrompt> _stopPrompt = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;

    public const int LOCKSTATE_FULL_LOCK = -2;
    public const int LOCKSTATE_NONE = -1;

    UIPanel? _currentActivePanel;

    public UIPanel? MainMenuePanel;
    public UIPanel? InGameUIPanel;
    public UIPanel? SettingsUIPanel;
    public UIPanel? SearchingForOpponentPanel;
    public UIPanel? GameCompletedUI;
    public UIPanel? RewardUI;
    public UIPanel? PopUpLeaderBoardUI;
    public UIPanel? PlayerProfilEditUI;
    public UIPanel? WorldMapUI;
    public UIPanel? TutorialUI;
    public UIPanel? UITutorialGameFinished;
    public UIPanel? BattlePassPanel;
    public UIPanel? BattlePassPurchasePanel;
    public UIPanel? SeasonPassPanel;
    public UIPanel? DailyLoginPanel;
    public UIPanel? UpcomingFsAdPanel;
    public UIPanel? forgePassLimitPopup;
    public UIPanel? seasonPassPremiumPopupUI;
    public UIPanel? messagePopupUI;
    public IMainMenu? MainMenueUI;
    public UIPanel? RateGamePanel;
    /// <summary>The notices over every screen.</summary>
    public FloatingTextPanel? Notices;

    readonly Stack<UIPanel> _menueOrder = new();
    bool _isOnTransmissionCooldown;

    /// <summary>The parent of every panel made from a template.</summary>
    public Transform? WindowContainer;

    [NoClone] Action? _onPanelCloseAction;
    bool _keepMainMenuStateOnNextReturn;

    public bool IsOnTransmissionCooldown => _isOnTransmissionCooldown;
    bool IUiDirector.IsOnTransitionCooldown => _isOnTransmissionCooldown;

    /// <summary>The open panels, top first.</summary>
    public IReadOnlyCollection<UIPanel> OpenPanels => _menueOrder;

    protected override void Update()
    {
        if (_isOnTransmissionCooldown)
        {
            _isOnTransmissionCooldown = false;
            NotifyPass();
        }
        OpenNextPendingReward();
    }

    // ---- opening and closing ----------------------------------------------------------------

    /// <summary>First screen after loading: the main menu, or the match screen over a hidden main menu.</summary>
    public void InitUI(bool startInMatch)
    {
        if (!startInMatch)
        {
            setActiveMenuPanel(MainMenuePanel, false);
            return;
        }
        if (InGameUIPanel?.GetComponent<IIngameUI>() is null)
        {
            // The match screen is built with the menu stage, which opens the first match once it is up.
            setActiveMenuPanel(MainMenuePanel, false);
            return;
        }
        setMenuPanelInQueue(MainMenuePanel);
        setActiveMenuPanel(InGameUIPanel, true);
        _modeFlow.Value?.StartLevel();
    }

    public void setActiveMenuPanel(UIPanel? menuPanel, bool withoutTransmissionCooldown)
    {
        if (!withoutTransmissionCooldown && _isOnTransmissionCooldown) return;
        if (menuPanel is null || !menuPanel.IsAlive)
        {
            Log.Error("UIDirector: the panel to open is not configured.");
            return;
        }
        if (_currentActivePanel is not null && _currentActivePanel.SceneObject.Name == menuPanel.SceneObject.Name)
        {
            Log.Error("Try Open Same Menue twice");
            return;
        }
        UIPanel panel = IsPersistent(menuPanel) ? menuPanel : Instantiate(menuPanel);
        _menueOrder.Push(panel);
        if (!panel.IsStacking && _currentActivePanel is not null) _currentActivePanel.SceneObject.SetActive(false);
        _currentActivePanel = _menueOrder.Peek();
        _currentActivePanel.SceneObject.SetActive(true);
        if (IsMainMenu(_currentActivePanel)) MainMenueUI?.init();
        if (!withoutTransmissionCooldown) _isOnTransmissionCooldown = true;
        if (!IsMainMenu(_currentActivePanel)) _raycastHandler.Value?.SetClick();
        if (!ReferenceEquals(panel, InGameUIPanel)) _audioManager.Value?.PlayOneShot(_currentActivePanel.OpenPanelSound);
        NotifyPass();
    }

    /// <summary>Pushes a panel hidden; the current panel stays.</summary>
    public void setMenuPanelInQueue(UIPanel? menuPanel)
    {
        if (menuPanel is null || !menuPanel.IsAlive) return;
        UIPanel panel = IsPersistent(menuPanel) ? menuPanel : Instantiate(menuPanel);
        _menueOrder.Push(panel);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>Closes the top panel; returns it when it was only hidden, null when it was destroyed or the close was refused.</summary>
    public UIPanel? goBackToPreviousMenuPanel(bool withoutTransmission, bool destroyPanel)
    {
        if (IsDailyLoginClaimPending) return null;
        if (_menueOrder.Count == 1 || _menueOrder.Count == 0 || (!withoutTransmission && _isOnTransmissionCooldown)) return null;
        UIPanel? closed = _menueOrder.Pop();
        if (closed.GetType().Name is "BattlePassPurchaseUI" or "RewardProbabilityPopup" or "SeasonPassUI" or "SeasonPassPremiumPopupUI")
            _keepMainMenuStateOnNextReturn = true;
        _currentActivePanel = _menueOrder.Peek();
        if (!IsPersistent(closed) && destroyPanel)
        {
            closed.SceneObject.SetActive(false);
            Destroy(closed.SceneObject);
            closed = null;
        }
        closed?.SceneObject.SetActive(false);
        _currentActivePanel.SceneObject.SetActive(true);
        bool keep = IsMainMenu(_currentActivePanel) && _keepMainMenuStateOnNextReturn;
        _keepMainMenuStateOnNextReturn = false;
        if (IsMainMenu(_currentActivePanel) && !keep) MainMenueUI?.init();
        if (!withoutTransmission) _isOnTransmissionCooldown = true;
        _currentActivePanel.OnPanelFocus();
        _raycastHandler.Value?.SetClick();
        if (_onPanelCloseAction is { } action)
        {
            _onPanelCloseAction = null;
            action();
        }
        NotifyPass();
        return closed;
    }

    public void closeUIPanelLogic() => goBackToPreviousMenuPanel(false, true);

    public void closeUIPanelLogic_INSTATNT() => goBackToPreviousMenuPanel(true, true);

    public void CloseAllOpenPanels()
    {
        if (IsDailyLoginClaimPending) return;
        while (_menueOrder.Count > 1)
        {
            int before = _menueOrder.Count;
            goBackToPreviousMenuPanel(true, true);
            if (_menueOrder.Count == before) break;
        }
    }

    public void KeepMainMenuStateOnNextReturn() => _keepMainMenuStateOnNextReturn = true;

    /// <summary>Runs once after the next close that succeeds.</summary>
    public void SetOpnPanelCloseAction(Action? action) => _onPanelCloseAction = action;

    public UIPanel? GetCurrentActivePanel() => _currentActivePanel;

    /// <summary>The match screen, whether or not it is showing.</summary>
    public IIngameUI? GetIngameUI() => InGameUIPanel?.GetComponent<IIngameUI>();

    public void ResetUI() => InGameUIPanel?.ResetUI();

    // ---- state queries ----------------------------------------------------------------------

    public bool IsMainMenuFocused =>
        MainMenuePanel is not null && ReferenceEquals(_currentActivePanel, MainMenuePanel) && MainMenuePanel.SceneObject.ActiveInHierarchy;

    public bool IsInMainMenu => _currentActivePanel is not null && MainMenuePanel is not null && MainMenuePanel.SceneObject.ActiveSelf;

    public bool IsInIngameUI => _currentActivePanel?.GetComponent<IIngameUI>() is not null;

    public bool IsInLootboxUI => _currentActivePanel?.GetComponent<IRewardScreen>() is not null;

    /// <summary>Reward batches raised while the screen could not open yet.</summary>
    public bool HasPendingRewards => _pendingRewards.Count > 0;

    public bool HasOpenRewardWindow => _menueOrder.Any(p => p is not null && p.GetComponent<IRewardScreen>() is not null);

    public bool IsInFindPlayerUI => _currentActivePanel?.GetComponent<IOpponentSearchScreen>() is not null;

    public bool IsInForgeOrSeasonPassPopup => _currentActivePanel?.GetType().Name is "ForgePassRewardLimitPopup" or "SeasonPassPremiumPopupUI";

    public bool HasOpenPanel<T>() where T : class => _menueOrder.Any(p => p is T);

    /// <summary>The main menu is not what the player looks at (a card, a popup or another screen stands over it,
    /// a match runs, the game loads, a stop card shows): a notice about the player's progress waits until it is.</summary>
    public bool CoversNotices =>
        _loadingManager.Value is { IsLoadingComplete: false }
        || !IsMainMenu(_currentActivePanel)
        || _automaticOffers.Value is { HasOpenPopup: true }
        || _stopPrompt.Value is { IsShowing: true };

    public bool IsInCustomPanel<T>() where T : class => _currentActivePanel is T;

    // ---- what the start-up asks ---------------------------------------------------------------

    public void SetMainMenuPanelActive(bool active) => MainMenuePanel?.SceneObject.SetActive(active);

    /// <summary>Tears the screens down before a save is replaced: every panel made from a template goes, the stack empties.</summary>
    public void PrepareForSaveReset()
    {
        _pendingRewards.Clear();
        _noticeGains.Value.Clear();
        Notices?.DropAnnouncements();
        while (_menueOrder.Count > 0)
        {
            UIPanel panel = _menueOrder.Pop();
            if (panel is null || !panel.IsAlive) continue;
            panel.SceneObject.SetActive(false);
            if (!IsPersistent(panel)) Destroy(panel.SceneObject);
        }
        _currentActivePanel = null;
        _isOnTransmissionCooldown = false;
        IsInUIInteraction = false;
    }

    public void RefreshAfterSaveReset()
    {
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        OWKEventManager.TriggerEvent(EventName.UpdateProgress);
        OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
    }

    public void UpdateInstant() { }

    // -------------------------------------------------------------------------------------------

    bool IsPersistent(UIPanel panel) => ReferenceEquals(panel, MainMenuePanel) || ReferenceEquals(panel, InGameUIPanel);

    bool IsMainMenu(UIPanel? panel) => panel is not null && ReferenceEquals(panel, MainMenuePanel);

    UIPanel Instantiate(UIPanel template)
    {
        SceneObject copy = SceneObject.Instantiate(template.SceneObject, WindowContainer ?? Transform);
        return (UIPanel)copy.GetComponent(template.GetType())!;
    }

    bool IsDailyLoginClaimPending =>
        _currentActivePanel?.GetComponent<IDailyLoginScreen>() is not null
        && _progressManager.Value is { } progress && progress.CheckDailyLoginReward();

    void NotifyPass() => _passPresentation.Value?.OnMenuPresentationChanged();
}
