using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Services;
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
    [Needs] readonly ServiceRef<AudioManager> m_AudioManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> m_CameraBehavior = default;
    [Needs] readonly ServiceRef<CustomParticle> m_CustomParticle = default;
    [Needs] readonly ServiceRef<IMatchEffects> m_MatchEffects = default;
    [Needs] readonly ServiceRef<IMatchTutorial> m_MatchTutorial = default;
    [Needs] readonly ServiceRef<IModeFlow> m_ModeFlow = default;
    [Needs] readonly ServiceRef<IPassPresentation> m_PassPresentation = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;
    [Needs] readonly ServiceRef<RankingManager> m_RankingManager = default;
    [Needs] readonly ServiceRef<RaycastHandler> m_RaycastHandler = default;
    [Needs] readonly ServiceRef<IShopScroll> m_ShopScroll = default;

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

    readonly Stack<UIPanel> m_menueOrder = new();
    bool m_isOnTransmissionCooldown;

    /// <summary>The parent of every panel made from a template.</summary>
    public Transform? WindowContainer;

    [NoClone] Action? m_onPanelCloseAction;
    bool m_keepMainMenuStateOnNextReturn;

    public bool IsOnTransmissionCooldown => m_isOnTransmissionCooldown;
    bool IUiDirector.IsOnTransitionCooldown => m_isOnTransmissionCooldown;

    /// <summary>The open panels, top first.</summary>
    public IReadOnlyCollection<UIPanel> OpenPanels => m_menueOrder;

    protected override void Update()
    {
        if (m_isOnTransmissionCooldown)
        {
            m_isOnTransmissionCooldown = false;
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
        m_ModeFlow.Value?.StartLevel();
    }

    public void setActiveMenuPanel(UIPanel? menuPanel, bool withoutTransmissionCooldown)
    {
        if (!withoutTransmissionCooldown && m_isOnTransmissionCooldown) return;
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
        m_menueOrder.Push(panel);
        if (!panel.IsStacking && _currentActivePanel is not null) _currentActivePanel.SceneObject.SetActive(false);
        _currentActivePanel = m_menueOrder.Peek();
        _currentActivePanel.SceneObject.SetActive(true);
        if (IsMainMenu(_currentActivePanel)) MainMenueUI?.init();
        if (!withoutTransmissionCooldown) m_isOnTransmissionCooldown = true;
        if (!IsMainMenu(_currentActivePanel)) m_RaycastHandler.Value?.SetClick();
        if (!ReferenceEquals(panel, InGameUIPanel)) m_AudioManager.Value?.PlayOneShot(_currentActivePanel.OpenPanelSound);
        NotifyPass();
    }

    /// <summary>Pushes a panel hidden; the current panel stays.</summary>
    public void setMenuPanelInQueue(UIPanel? menuPanel)
    {
        if (menuPanel is null || !menuPanel.IsAlive) return;
        UIPanel panel = IsPersistent(menuPanel) ? menuPanel : Instantiate(menuPanel);
        m_menueOrder.Push(panel);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>Closes the top panel; returns it when it was only hidden, null when it was destroyed or the close was refused.</summary>
    public UIPanel? goBackToPreviousMenuPanel(bool withoutTransmission, bool destroyPanel)
    {
        if (IsDailyLoginClaimPending) return null;
        if (m_menueOrder.Count == 1 || m_menueOrder.Count == 0 || (!withoutTransmission && m_isOnTransmissionCooldown)) return null;
        UIPanel? closed = m_menueOrder.Pop();
        if (closed.GetType().Name is "BattlePassPurchaseUI" or "RewardProbabilityPopup" or "SeasonPassUI" or "SeasonPassPremiumPopupUI")
            m_keepMainMenuStateOnNextReturn = true;
        _currentActivePanel = m_menueOrder.Peek();
        if (!IsPersistent(closed) && destroyPanel)
        {
            closed.SceneObject.SetActive(false);
            Destroy(closed.SceneObject);
            closed = null;
        }
        closed?.SceneObject.SetActive(false);
        _currentActivePanel.SceneObject.SetActive(true);
        bool keep = IsMainMenu(_currentActivePanel) && m_keepMainMenuStateOnNextReturn;
        m_keepMainMenuStateOnNextReturn = false;
        if (IsMainMenu(_currentActivePanel) && !keep) MainMenueUI?.init();
        if (!withoutTransmission) m_isOnTransmissionCooldown = true;
        _currentActivePanel.OnPanelFocus();
        m_RaycastHandler.Value?.SetClick();
        if (m_onPanelCloseAction is { } action)
        {
            m_onPanelCloseAction = null;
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
        while (m_menueOrder.Count > 1)
        {
            int before = m_menueOrder.Count;
            goBackToPreviousMenuPanel(true, true);
            if (m_menueOrder.Count == before) break;
        }
    }

    public void KeepMainMenuStateOnNextReturn() => m_keepMainMenuStateOnNextReturn = true;

    /// <summary>Runs once after the next close that succeeds.</summary>
    public void SetOpnPanelCloseAction(Action? action) => m_onPanelCloseAction = action;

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
    public bool HasPendingRewards => m_pendingRewards.Count > 0;

    public bool HasOpenRewardWindow => m_menueOrder.Any(p => p is not null && p.GetComponent<IRewardScreen>() is not null);

    public bool IsInFindPlayerUI => _currentActivePanel?.GetComponent<IOpponentSearchScreen>() is not null;

    public bool IsInForgeOrSeasonPassPopup => _currentActivePanel?.GetType().Name is "ForgePassRewardLimitPopup" or "SeasonPassPremiumPopupUI";

    public bool HasOpenPanel<T>() where T : class => m_menueOrder.Any(p => p is T);

    public bool IsInCustomPanel<T>() where T : class => _currentActivePanel is T;

    // ---- what the start-up asks ---------------------------------------------------------------

    public void SetMainMenuPanelActive(bool active) => MainMenuePanel?.SceneObject.SetActive(active);

    /// <summary>Tears the screens down before a save is replaced: every panel made from a template goes, the stack empties.</summary>
    public void PrepareForSaveReset()
    {
        m_pendingRewards.Clear();
        while (m_menueOrder.Count > 0)
        {
            UIPanel panel = m_menueOrder.Pop();
            if (panel is null || !panel.IsAlive) continue;
            panel.SceneObject.SetActive(false);
            if (!IsPersistent(panel)) Destroy(panel.SceneObject);
        }
        _currentActivePanel = null;
        m_isOnTransmissionCooldown = false;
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
        && m_ProgressManager.Value is { } progress && progress.CheckDailyLoginReward();

    void NotifyPass() => m_PassPresentation.Value?.OnMenuPresentationChanged();
}
