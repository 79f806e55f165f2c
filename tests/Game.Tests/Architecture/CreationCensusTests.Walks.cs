using System.Collections.Concurrent;
using System.Reflection;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Bastionfray.Game.Screens.Shop.Offers;
using Bastionfray.Sdk.Ads.Units;
using Bastionfray.Sdk.RemoteConfig;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Tests.ServerHarness;
using Bastionfray.Tests;
using Xunit.Abstractions;

namespace Bastionfray.Game.Tests.Architecture;

// The walks: what a player does on each way through the game, a tap at a time.
public sealed partial class CreationCensusTests
{
    /// <summary>The step each walk is waiting for, by thread, for a walk that hangs to say where.</summary>
    static readonly ConcurrentDictionary<string, string> s_waiting = new();

    static void Until(StartupFixture f, Func<bool> condition, string what, int maxFrames = 6000, Func<string>? state = null)
    {
        s_waiting[Thread.CurrentThread.Name ?? "?"] = what;
        if (!f.RunUntil(condition, maxFrames)) Assert.Fail("did not happen: " + what + (state is null ? "" : " (" + state() + ")"));
    }

    /// <summary>Each scene up to what it is there to show: a computer's match to its end, a player's match to its turns, the castle
    /// page to its markers and its layout strip.</summary>
    static void BootScene(StartupFixture f, string scene)
    {
        Func<bool> shown = scene switch
        {
            MatchScene.ComputerName or HeroShotsScene.ComputerName => () => Logged(f, "Match ended"),
            // Its effects are placed at the first aim, which may come well after the turns start on a busy machine.
            TurnEffectsScene.Name => () => SceneObject.FindObjectsByType<BirdDynamite>().Length > 0,
            MatchScene.Name or CellEffectsScene.Name or SpellsScene.Name or HudControlsScene.Name or FireShotScene.Name
                or HeroShotsScene.Name => () => f.Services.Get<TurnManager>() is { HasStartedTurns: true },
            CastleEditorScene.Name => () => SceneObject.FindObjectsByType<CastleEditorUI>().Length > 0,
            MenuPagesScene.Name or ShopScene.Name => () => LoadingManager.Instance?.IsLoadingComplete == true,
            RewardScreenScene.Name => () => SceneObject.FindObjectsByType<RewardUI>().Any(r => r.IsSequenceCompleted),
            _ => () => f.Host.World.Time.FrameCount > 60,
        };
        Until(f, shown, scene + " showed what it is for", 20000);
        if (scene is MenuPagesScene.Name or ShopScene.Name) SettleInMenu(f, Director(f)!, scene + " settled in the menu");
        if (scene is CastleEditorScene.Name) EditCastle(f);
    }

    /// <summary>On the castle page: the markers over the cells and the heroes, then the layout's rebuild with its strip of owned
    /// blocks, called off again.</summary>
    static void EditCastle(StartupFixture f)
    {
        Until(f, () => SceneObject.FindObjectsByType<CastleEditSlot>().Length > 0, "the castle page's markers showed");
        Until(f, () => SceneObject.FindObjectsByType<HeroEditLocator>().Length > 0, "the heroes' badges showed");
        CastleEditorPanelView panel = SceneObject.FindObjectsByType<CastleEditorPanelView>().Single();
        Tap(f, ButtonNamed(panel.SceneObject, "RebuildButton"));
        Until(f, () => SceneObject.FindObjectsByType<CastleSelectionSlot>().Any(s => s.SceneObject.ActiveInHierarchy), "the rebuild's strip of blocks showed");
        Tap(f, ButtonNamed(panel.SceneObject, "CancelButton"));
        Until(f, () => !SceneObject.FindObjectsByType<CastleSelectionSlot>().Any(s => s.SceneObject.ActiveInHierarchy), "the rebuild was called off");
    }

    static bool Logged(StartupFixture f, string text)
    {
        lock (f.Logged) return f.Logged.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    static UIDirector? Director(StartupFixture f) => f.Services.Get<IUiDirector>() as UIDirector;

    /// <summary>The first match of a new save, from the loading screen to its end.</summary>
    static void NewPlayer(StartupFixture f)
    {
        f.RunUntilLoaded();
        Until(f, () => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, "the first match's turns began");
        UIDirector director = Director(f)!;
        f.Services.Get<ModeManager>()!.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Until(f, () => director.GetCurrentActivePanel()?.GetComponent<UITutorialGameFinished>() is not null || director.IsInMainMenu, "the first match ended");
    }

    static void CopyFiles(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        Directory.Delete(from, true);
    }

    /// <summary>The save of a player past the tutorials in arena 2, made by a first start of the game; today's login reward waits.</summary>
    static string SeasonedSave()
    {
        string folder = Path.Combine(Path.GetTempPath(), "bastionfray-census", Guid.NewGuid().ToString("N"));
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        GameDataManager data = GameDataManager.Instance!;
        TutorialManager.Instance!.FinishAllTutorials();
        TutorialManager.Instance.AddCompletedTutorialIndex(IAPManager.UPGRADE_CASTLE_TUTORIAL);
        ProgressManager progress = ProgressManager.Instance!;
        progress.SetPlayedMatches(12);
        progress.SetPlayerLevel(2);
        data.ProgressSave!.PlayerInfo!.VictoryPoints = data.ProgressSave.PreviousVictoryPoints = BalancingDataHandler.Instance.GetMaxPoints(1) + 40;
        data.ProgressSave.ChangeData();
        // What the remote configuration of this installation says: a full-screen ad after each match.
        File.WriteAllText(Path.Combine(f.DataDir, DravelleManager.FileName),
            """{"FsInterstitialDravelleConfig": {"enabled": true, "triggerOnWin": true, "triggerOnLose": true}}""");
        int writes = f.SaveWrites.Count;
        data.SaveData(true);
        Until(f, () => f.SaveWrites.Count > writes, "the seasoned save was written");
        f.KeepFilesIn(folder);
        return folder;
    }

    /// <summary>A player past the tutorials in arena 2, later arena 5: today's login reward claimed on its card, every page of the menu,
    /// the castle page's markers, the screens the menu opens (the settings and the forge pass by their buttons), a match from the play
    /// button to its result, the full-screen ad and back, then the offers of arena 5 and the spell cards.</summary>
    static void SeasonedPlayer(StartupFixture f)
    {
        f.RunUntilLoaded();
        UIDirector director = Director(f)!;
        MainMenueUI menu = (MainMenueUI)director.MainMenuePanel!;
        SettleInMenu(f, director, "the menu was up after the start-up's presentations", startup: true);
        Assert.False(ProgressManager.Instance!.CheckDailyLoginReward(), "today's login reward was not claimed on its card");

        foreach (int page in (int[])[SwipeMenu.ShopPage, 1, MainMenueUI.CastlePage, MainMenueUI.HeroPage, SwipeMenu.PlayPage])
        {
            menu.m_swipeMenue!.ScrollToPage(page);
            Until(f, () => menu.m_swipeMenue.currentPage == page, $"page {page} showed");
            SettleInMenu(f, director, $"page {page} settled");
            if (page == MainMenueUI.CastlePage) Until(f, () => SceneObject.FindObjectsByType<CastleEditSlot>().Length > 0, "the castle page's markers showed");
        }
        foreach (EventName screen in (EventName[])[EventName.OpenWorldMapUI, EventName.OpenDailyRewardsUI, EventName.OpenProfilEdit, EventName.OpenPopUpleaderboard])
        {
            Open(f, director, () => OWKEventManager.TriggerEvent(screen), screen + " opened its screen");
            SettleInMenu(f, director, screen + "'s screen closed");
        }
        Open(f, director, () => Tap(f, ButtonNamed(menu.SceneObject, "BTN_Settings")), "the settings opened on their button");
        SettleInMenu(f, director, "the settings closed");
        Until(f, () => menu.forgePassWidget is { SceneObject.ActiveInHierarchy: true }, "the forge pass's badge showed");
        Open(f, director, () => Tap(f, menu.forgePassWidget!.GetComponent<Button>()!), "the forge pass opened on its badge");
        Until(f, () => director.GetCurrentActivePanel() is ForgePassUI, "the forge pass showed");
        SettleInMenu(f, director, "the forge pass closed");
        // A star as a hero's upgrade earns it flies to the forge pass's badge on the play page.
        ProgressManager.Instance!.AddForgePassResources(1);
        Until(f, () => SceneObject.FindObjectsByType<ResourceArrivalFeedback>().Length > 0, "the forge star landed on its badge");

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Until(f, () => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, "the match's turns began");
        ModeManager mode = f.Services.Get<ModeManager>()!;
        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Until(f, () => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null && !director.IsOnTransmissionCooldown,
            "the result screen showed and took taps");
        Tap(f, ButtonNamed(director.GetCurrentActivePanel()!.SceneObject, "BTN_Continue"));
        // The remote configuration shows a full-screen ad after a win, the first one announced by the ad break.
        Until(f, () => director.GetCurrentActivePanel() is AdBreakPopup && !director.IsOnTransmissionCooldown, "the ad break announced the first full-screen ad");
        Tap(f, ButtonNamed(director.GetCurrentActivePanel()!.SceneObject, "BTN_Continue"));
        Until(f, () => SceneObject.FindObjectsByType<SimulatedInterstitial>().Length > 0, "the full-screen ad showed");
        Tap(f, SceneObject.FindObjectsByType<SimulatedInterstitial>().Single().CloseButton!);
        SettleInMenu(f, director, "the menu was back after the match");

        // Last, over the menu: arena 5's pack as the menu offers it once its badge shows, the champion pack of 1,000 trophies and
        // the boost of a hero just unlocked; then the spells those trophies open, on the hero page's spell tab.
        IAutomaticOffers offers = f.Services.Get<IAutomaticOffers>()!;
        ProgressManager progress = ProgressManager.Instance!;
        progress.SetPlayerLevel(5);
        ShowOffer(f, offers, IAPOfferType.UnlockArena, "arena 5's pack");
        GameDataManager.Instance!.ProgressSave!.PlayerInfo!.VictoryPoints = 1000;
        ShowOffer(f, offers, IAPOfferType.ChampionPack, "the champion pack");
        HeroType locked = Enum.GetValues<HeroType>().First(h => progress.GetHeroLevel(h) == 0 && progress.IsHeroAvailable(h));
        progress.SetHeroLevel(locked, 1, createHeroBoostOffer: true, "census");
        ShowOffer(f, offers, IAPOfferType.HeroBoost, "the new hero's boost");
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.HeroPage);
        Until(f, () => menu.m_swipeMenue.currentPage == MainMenueUI.HeroPage, "the hero page showed again");
        Tap(f, ButtonNamed(menu.SceneObject, "BTN_SpellTab"));
        Until(f, () => SceneObject.FindObjectsByType<SpellLoadoutUIElement>().Any(c => c.SceneObject.ActiveInHierarchy), "the spell cards showed");
    }

    /// <summary>Waits for the sidebar's offer of <paramref name="type"/>, opens its popup as the menu does and taps it away on its X.</summary>
    static void ShowOffer(StartupFixture f, IAutomaticOffers offers, IAPOfferType type, string what)
    {
        Until(f, () => offers.TryGetAutomaticOffer(type) is not null, what + " was offered");
        Until(f, () => offers.HasOpenPopup || offers.TryOpenAutomaticOffer(type), what + "'s popup opened");
        var sidebar = (SpecialOfferSidebar)offers;
        Tap(f, sidebar.ActivePopup!.closeButton!);
        Until(f, () => !offers.HasOpenPopup, what + "'s popup closed");
    }

    /// <summary>Opens a screen over the menu once it takes taps (a screen just closed holds the next for a moment), and waits for it.</summary>
    static void Open(StartupFixture f, UIDirector director, Action open, string what)
    {
        Until(f, () => !director.IsOnTransmissionCooldown, "the menu took taps again before: " + what);
        open();
        Until(f, () => !MenuOnTop(director), what);
    }

    /// <summary>The main menu shows with no screen or popup over it.</summary>
    static bool MenuOnTop(UIDirector director) => director.IsInMainMenu && ReferenceEquals(director.GetCurrentActivePanel(), director.MainMenuePanel);

    static Button ButtonNamed(SceneObject root, string name) =>
        UIPanel.FindDescendant(root, name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no button {name} under {root.Name}");

    /// <summary>Taps <paramref name="button"/> once it shows and takes taps (a popup's X comes in after its card).</summary>
    static void Tap(StartupFixture f, Button button)
    {
        Until(f, () => button.IsActiveAndEnabled && button.IsInteractable(), button.SceneObject.Name + " could be tapped");
        button.Press();
    }

    /// <summary>Runs until the menu is up with nothing over it, tapping away what opens on the way as a player would: a reward
    /// screen once it has shown everything, the day's login reward on its card, any other screen on its X, or with none, as the
    /// back key does. A screen gets one tap, and another only when it is still up a second later.</summary>
    static void SettleInMenu(StartupFixture f, UIDirector director, string what, bool startup = false)
    {
        UIPanel? tapped = null;
        int tappedAt = 0;
        Until(f, () =>
        {
            if (MenuOnTop(director))
                return SequenceManager.Instance is { IsPresentationRunning: false } sequences && (!startup || sequences.HasCompletedStartupSequence) && !director.HasOpenRewardWindow;
            UIPanel? panel = director.GetCurrentActivePanel();
            int frame = f.Host.World.Time.FrameCount;
            if (panel is RewardUI { IsSequenceCompleted: false } || director.IsOnTransmissionCooldown || ReferenceEquals(panel, tapped) && frame - tappedAt < 60)
                return false;
            (tapped, tappedAt) = (panel, frame);
            TapAway(panel);
            return false;
        }, what, state: () => $"showing {director.GetCurrentActivePanel()?.SceneObject.Name}, start-up sequence done "
            + $"{SequenceManager.Instance?.HasCompletedStartupSequence}, presentation running {SequenceManager.Instance?.IsPresentationRunning}, reward window {director.HasOpenRewardWindow}");
    }

    static void TapAway(UIPanel? panel)
    {
        if (panel is DailyRewardsUI && panel.GetComponentsInChildren<DailyRewardElement>().FirstOrDefault(e => e.State == DailyRewardVisualState.Claimable) is
            { claimButton: { } claim } && claim.IsInteractable())
            claim.Press();
        else if (panel?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.IsActiveAndEnabled && b.IsInteractable()
            && (b.GetComponent<CloseButton>() is not null || b.SceneObject.Name is "BTN_Close" or "BTN_Continue")) is { } close)
            close.Press();
        else
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
    }
}
