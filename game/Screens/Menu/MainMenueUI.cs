using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyChests;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// The main menu: five swipe pages (shop, ranking, play, castle editor, hero editor) with their
/// bottom buttons, the resource bar, and the player's castle as the view behind it.
/// </summary>
public sealed class MainMenueUI : UIPanel, IMainMenu, IRewardCounters
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<BookingReserve> _bookingReserve = default;
    [Needs] readonly ServiceRef<ICastleEditorState> _castleEditorState = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IModeFlow> _modeFlow = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;

    public const int CastlePage = 3, HeroPage = 4;
    /// <summary>Entries of the tutorial lists: what a menu tutorial step lets the player press.</summary>
    public const int TutorialEntries = 8;

    public SwipeMenu? m_swipeMenue;
    public ResourceContainer? resourceContainer;
    public Label? playerName;
    /// <summary>The player's portrait on the top panel; a tap on its badge opens the profile.</summary>
    public UiImage? MainPlayerIcon;
    public RectTransform? TrophyStart, GemTarget;
    public PlayerProgressUI? playerProgressUI;
    public DailyChestUI? dailyChestUI;
    /// <summary>The wins chest: its icon, the wins still needed and their caption; shown while its feature is unlocked.</summary>
    public DailyChestUIElement? chestElement;
    public ChestRewardMenuAnimator? winChestAnimator;
    public Label? remainingWinsText, remainingWinsDescriptionText;
    public LeaderboardUI? leaderboardUI;
    /// <summary>The forge pass badge on the play page; the stars earned in matches fly into it.</summary>
    public ForgePassWidgetUI? forgePassWidget;
    public bool Use_Booster;
    /// <summary>Builds what the menu shows behind it, once.</summary>
    [NoClone] public Action? ShowView;
    bool _viewShown;
    [NoClone] UiInputLock? _inputLock;

    public int InitCount { get; private set; }

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    GameDataManager? GameData => _gameData.Value;

    [Needs] readonly ServiceRef<IAPManager> _purchases = default;
    IAPManager? Purchases => _purchases.Value;

    [Needs] readonly ServiceRef<SequenceManager> _sequences = default;
    SequenceManager? Sequences => _sequences.Value;

    protected override void Awake()
    {
        base.Awake();
        World.Services.Set<IRewardCounters>(this);
        OWKEventManager.StartListening(EventName.CheckFeatureUnlock, OnCheckFeatureUnlock);
        _inputLock = EventSystem.Current.InputLock;
        _inputLock.PressRefused += OnPressRefused;
        LocaHelper.Store.CurrentLanguageChanged += RefreshRemainingWinsDescription;
    }

    // A tutorial's lock (and its darkening) swallows the tap, but a padlocked tab still says what opens it.
    void OnPressRefused(SceneObject hit, Vector2 position)
    {
        if (!SceneObject.ActiveInHierarchy || m_swipeMenue?.LockedPageAt(position) is not (>= 0 and var page)) return;
        ExplainLockedPage(page);
    }

    void ExplainLockedPage(int page)
    {
        FloatingMessage.ShowText(LockedPageHint(Progress, _balancingDataHandler.Value, page));
        m_swipeMenue?.PlayClickEffects(page, false);
    }

    void OnCheckFeatureUnlock() => m_swipeMenue?.UpdateLockedState();

    protected override void OnDestroy()
    {
        OWKEventManager.StopListening(EventName.CheckFeatureUnlock, OnCheckFeatureUnlock);
        if (_inputLock is not null) _inputLock.PressRefused -= OnPressRefused;
        LocaHelper.Store.CurrentLanguageChanged -= RefreshRemainingWinsDescription;
        World.Services.Remove<IRewardCounters>(this);
        base.OnDestroy();
    }

    public RectTransform? MainMenuPanel => GetComponent<RectTransform>();

    public void PlayArrivalFeedback(RectTransform target) => ResourceArrivalFeedback.PlayAt(target.Transform);

    public RectTransform? Counter(RewardCounter counter) => counter switch
    {
        RewardCounter.Coin => resourceContainer?.CoinTarget,
        RewardCounter.Brick => resourceContainer?.BuildMaterialTarget,
        RewardCounter.Card => resourceContainer?.CardTarget,
        RewardCounter.Gem => GemTarget,
        RewardCounter.TrophyStart => TrophyStart,
        _ => null,
    };

    public void init()
    {
        InitCount++;
        if (m_swipeMenue is { IsInitialized: false } swipe)
        {
            swipe.init();
            swipe.ScrollToPage(SwipeMenu.PlayPage);
        }
        UpdatePlayerIcon();
        if (!_viewShown)
        {
            _viewShown = true;
            ShowView?.Invoke();
        }
        // A match left, or a save replaced in the menu, clears the player's castle: the menu puts it up again from the save.
        else if (_castleSpawnManager.Value?.PlayerCastleContainer is { IsCleared: true })
            _modeFlow.Value?.SpawnPlayerView();
        m_swipeMenue?.UpdateLockedState();
        resourceContainer?.UpdateRessources();
        RefreshPages();
    }

    /// <summary>Redraws the trophy road and the daily chests unless a presentation is animating them.</summary>
    public void RefreshPages()
    {
        if (Sequences is { IsInSequence: true }) return;
        if (playerProgressUI is { progressSequenceRunning: false } road) road.InstantUpdate();
        if (dailyChestUI is not null && Progress is { } progress)
        {
            dailyChestUI.SceneObject.SetActive(progress.CheckDailyChestUIUnlock());
            if (dailyChestUI.SceneObject.ActiveSelf) dailyChestUI.InstantUpdate();
        }
        UpdateChestUI();
    }

    /// <summary>The wins chest: hidden while its feature is locked, else the wins still needed and the next chest.</summary>
    public void UpdateChestUI()
    {
        SceneObject? element = winChestAnimator?.SceneObject ?? chestElement?.SceneObject;
        if (element is null) return;
        if (Progress?.CheckWinChestUIUnlock() != true)
        {
            if (element.ActiveSelf) element.SetActive(false);
            return;
        }
        if (!element.ActiveSelf) element.SetActive(true);
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        if (remainingWinsText is not null)
            remainingWinsText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", balancing.GetWinsNeededForNextChest());
        RefreshRemainingWinsDescription();
        ChestProgressInfoData? next = balancing.GetNextChestData();
        chestElement?.SceneObject.SetActive(next is not null);
        if (next is not null) chestElement?.InitElement((LootboxType)next.ItemType, 0, false);
    }

    void RefreshRemainingWinsDescription()
    {
        if (remainingWinsDescriptionText is null || Progress?.CheckWinChestUIUnlock() != true) return;
        remainingWinsDescriptionText.Text = LocaHelper.GetPhrase(_balancingDataHandler.Required.GetWinsNeededForNextChest() == 1 ? "WinToClaim" : "WinsToClaim");
    }

    public void UpdatePlayerIcon()
    {
        if (MainPlayerIcon is not null && _itemFactory.Value is { } catalogue && GameData?.ProgressSave?.PlayerInfo is { } player)
            MainPlayerIcon.Sprite = catalogue.GetPlayerSprite(player.ImageID);
        UpdatePlayerName();
    }

    public void OpenPlayerEditUI() => OWKEventManager.TriggerEvent(EventName.OpenProfilEdit);

    public void UpdatePlayerName()
    {
        if (playerName is not null && GameData?.ProgressSave?.PlayerInfo is { } player) PlayerText.Show(playerName, player.PlayerName);
        leaderboardUI?.UpdatePlayerImage();
    }

    public int GetMenuePoint() => m_swipeMenue?.currentPage ?? -1;

    bool NavigationBlocked => _sequences.Value is { IsStartupNavigationBlocked: true };

    /// <summary>The play button.</summary>
    public void StartLevel()
    {
        _rankingManager.Value?.EnsureCurrentLeague();
        if (Sequences is { } seq && (seq.IsStartupSequenceRunning || seq.IsStartupNavigationBlocked)) return;
        if (_tutorialManager.Value is { IsMatchStartBlocked: true })
        {
            FloatingText("UpgradeAHeroFirst");
            return;
        }
        if (_castleEditorState.Value is { IsLayoutEditing: true })
        {
            FloatingText("YouAreInCastleEdit");
            return;
        }
        // Past the castle tutorial a match needs the network.
        if (_tutorialManager.Value is { } tutorials && tutorials.CheckCompleteTutorial(TutorialID.UPGRADE_CASTLE)
            && Devices.Connectivity.State == ConnectivityState.Disconnected)
        {
            FloatingText("NoConnectionPleaseConnectToTheInternet");
            return;
        }
        if (RefusesAMatchForTheDisk(_bookingReserve.Value)) return;
        if (Use_Booster) OWKEventManager.TriggerEventWithID(EventName.OpenStartLevelUI, 0);
        else OWKEventManager.TriggerEvent(EventName.StartMatch);
    }

    public void OnMenuButtonClick_1() => OpenPage(0, Progress?.IsShopUnlocked() == true);
    public void OnMenuButtonClick_2() => OpenPage(1, Progress?.CheckFeatureUnlock(FeatureUnlock.PvpRanking) == true);
    public void OnMenuButtonClick_3() => OpenPage(SwipeMenu.PlayPage, true);
    public void OnMenuButtonClick_4() => OpenPage(CastlePage, Progress?.CheckFeatureUnlock(FeatureUnlock.CastleEditing) == true);
    public void OnMenuButtonClick_5() => OpenPage(HeroPage, IsHeroEditorUnlocked(_tutorialManager.Value, Progress));

    /// <summary>The hero page opens once hero editing is unlocked, or earlier when the hero tutorial lets the player in.</summary>
    public static bool IsHeroEditorUnlocked(TutorialManager? tutorialManager, ProgressManager? progress) =>
        tutorialManager is { } tutorials ? tutorials.IsHeroEditorUnlocked : progress?.CheckFeatureUnlock(FeatureUnlock.HeroEditing) == true;

    /// <summary>Sets the objects of one tutorial entry: what may be pressed, where the hand points, what is raised.</summary>
    public void SetTutorialTarget(int entry, SceneObject? target)
    {
        while (_allowedInteratctions.Count < TutorialEntries) _allowedInteratctions.Add(new ListOfGameObjects());
        while (_HintPositions.Count < TutorialEntries) _HintPositions.Add(null);
        while (_HighlightObjects.Count < TutorialEntries) _HighlightObjects.Add(null);
        _allowedInteratctions[entry].gameObjectsList = target is null ? [] : [target];
        _HintPositions[entry] = target;
        _HighlightObjects[entry] = target;
    }

    void OpenPage(int page, bool unlocked)
    {
        bool editing = _castleEditorState.Value is { IsLayoutEditing: true };
        if (!unlocked && !editing)
        {
            ExplainLockedPage(page);
            return;
        }
        if (NavigationBlocked) return;
        if (editing)
        {
            FloatingText("YouAreInCastleEdit");
            m_swipeMenue?.PlayClickEffects(page, false);
            return;
        }
        bool shown = m_swipeMenue?.currentPage == page;
        m_swipeMenue?.ScrollToPage(page);
        if (shown) return;
        if (page == CastlePage) OWKEventManager.TriggerEvent(EventName.SwipeToCastlePanel);
        else if (page == HeroPage) OWKEventManager.TriggerEvent(EventName.SwipeToHeroPanel);
    }

    // The forge pass badge shows exactly while the pass runs (it starts with the shop, after the tutorials).
    protected override void Update()
    {
        bool forgePass = Purchases is { ForgePassIsActiv: true };
        if (forgePassWidget is { } widget && widget.SceneObject.ActiveSelf != forgePass) widget.SceneObject.SetActive(forgePass);
    }

    /// <summary>Slides in the forge pass panel while the pass runs; otherwise the badge goes away.</summary>
    public void ClickOnForgePass()
    {
        if (Purchases is not { ForgePassIsActiv: true })
        {
            forgePassWidget?.SceneObject.SetActive(false);
            return;
        }
        _uiDirector.Value?.setActiveMenuPanel(ForgePassTemplate.Get(), false);
    }

    /// <summary>What opens a locked page: the trophies of its step on the road, or the castle tutorial for the shop.</summary>
    public static string LockedPageHint(ProgressManager? progress, BalancingDataHandler? balancing, int page)
    {
        FeatureUnlock? feature = page switch
        {
            1 => FeatureUnlock.PvpRanking,
            CastlePage => FeatureUnlock.CastleEditing,
            HeroPage => FeatureUnlock.HeroEditing,
            _ => null,
        };
        if (page == 0) return LocaHelper.GetPhrase("UnlocksAfterCastleUpgrade");
        return feature is { } f ? FeatureHint(progress, balancing, f) : LocaHelper.GetPhrase("NotAvailableYet");
    }

    /// <summary>The trophies at which the road unlocks a feature, as the player reads it; once the road has
    /// unlocked it, what still holds it (a tutorial) is not a trophy count.</summary>
    public static string FeatureHint(ProgressManager? progress, BalancingDataHandler? balancing, FeatureUnlock feature) =>
        progress?.CheckFeatureUnlock(feature) != true && balancing?.GetFeatureUnlockVictoryPoints(feature) is { } trophies
            ? LocaHelper.GetPhrase("UnlocksAtXTrophies", trophies.ToString(CultureInfo.InvariantCulture))
            : LocaHelper.GetPhrase("NotAvailableYet");

    public void OnSettingsButtonClick() => OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);

    static void FloatingText(string phrase) => FloatingMessage.Show(phrase);

    /// <summary>No match starts while the disk has no room for its booking: the player is told how much to free.</summary>
    internal static bool RefusesAMatchForTheDisk(BookingReserve? reserve)
    {
        if (reserve is null || reserve.HasRoomForAMatch(out long toFree)) return false;
        long megabytes = Math.Max(1, (toFree + (1 << 20) - 1) >> 20);
        string text = LocaHelper.GetPhrase("DiskFullNoMatchX", megabytes.ToString("N0", LocaHelper.NumberCulture));
        FloatingMessage.ShowText(text);
        Log.Warning("No match starts while the disk has no room for its booking: " + text);
        return true;
    }
}
