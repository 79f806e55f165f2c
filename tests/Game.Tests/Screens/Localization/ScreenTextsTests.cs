/*
 * Walks the running game's screens in one language at a time and collects texts that bypassed the
 * localisation, looked-up terms without a translation, and labels that don't fit. A test calls
 * Start, which puts a MarkingTermStore in place of the game's term store and builds a Walk around
 * the fixture. PrepareSeasonedPlayer and then RunOffers bring the menu to a state with offers
 * running, and WalkEveryScreen and the LookAt helpers open one screen after another, calling Look
 * on each. Look only records into Problems, while the store records into Missing, so one run
 * gathers its findings across many screens. AssertClean fails the test at the end, whereas a
 * screen that doesn't open fails it at once.
 */
using System.Globalization;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.CloudSave;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Gifts;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Editor.Collection;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Loading;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyChests;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Screens.SeasonPass;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Shop.BattlePass;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Bastionfray.Game.Screens.Shop.Offers;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.SeasonPass;

namespace Bastionfray.Game.Tests.Screens.Localization;

/// <summary>
/// Every screen a player meets, in every language the game offers: each text on it came through the
/// localisation in that language, no lookup missed its table, and each label fits its box without a word split
/// (a one-word name or caption also in scripts without spaces) or an amount parted from its unit.
/// </summary>
public sealed class ScreenTextsTests
{
    // Letters that read the same in every language: the close cross, a multiplier, "versus", metres, a version.
    static readonly HashSet<string> s_neutral = new(StringComparer.Ordinal) { "X", "x", "VS", "m", "v" };

    /// <summary>
    /// Gives one test case per enum value, so a newly added language is tested without a change
    /// here. It also needs an entry in s_culture, or the theory that starts from the option throws
    /// before the game loads.
    /// </summary>
    public static TheoryData<LanguageOption> Languages() => new(Enum.GetValues<LanguageOption>());

    /// <summary>
    /// The culture a device reports for each language. Start(LanguageOption) indexes it without a
    /// fallback, so an option that is absent ends in a KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<LanguageOption, string> s_culture = new()
    {
        [LanguageOption.EN] = "en-US", [LanguageOption.DE] = "de-DE", [LanguageOption.FR] = "fr-FR", [LanguageOption.ES] = "es-ES",
        [LanguageOption.IT] = "it-IT", [LanguageOption.PT] = "pt-BR", [LanguageOption.RU] = "ru-RU", [LanguageOption.ZH] = "zh-CN",
        [LanguageOption.JA] = "ja-JP", [LanguageOption.KO] = "ko-KR", [LanguageOption.ZH_TW] = "zh-TW", [LanguageOption.ID] = "id-ID",
    };

    /// <summary>
    /// The device culture and the expected language agree here, so the loading screen is looked at
    /// too. The settings are not used to pick a language: the game has to arrive at it from the
    /// culture the store reports.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryScreen_ShowsOnlyTermsOfTheLanguage_ThatFitTheirBoxes_WhenThePlayersDeviceSpeaksIt(LanguageOption option)
    {
        (StartupFixture f, Walk walk) = Start(option);
        using StartupFixture _ = f;
        // The order matters: the start-up sequence has to be over before the offers are set
        // running, because RunOffers waits for side tabs on the menu, and WalkEveryScreen later
        // asserts a shop card for each of those offers.
        walk.PrepareSeasonedPlayer();
        walk.RunOffers();
        WalkEveryScreen(f, walk);
    }

    /// <summary>
    /// Runs the game twice. The first run picks the language in the settings and its data folder is
    /// copied. The second is seeded with that copy and looked at after one frame, so the choice
    /// must come from the data on disk and not from the device or from the first run's store.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void TheFirstScreensOfTheNextStart_SpeakTheLanguageThePlayerChose_WhenTheDeviceSpeaksAnother(LanguageOption option)
    {
        // The device must speak something other than the chosen language, or a start that ignored
        // the choice would pass as well. English is paired with de-DE and the others with en-US,
        // so German, for example, runs on an English device.
        string language = LocaHelper.GetLocalizationLanguageName(option);
        string device = option == LanguageOption.EN ? "de-DE" : "en-US";
        // A new GUID per case keeps the language cases from sharing a folder. The folder itself is
        // created by CopyFolder.
        string kept = Path.Combine(Path.GetTempPath(), "bastionfray-tests", "chosen-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A start on which the player picks the language in the settings, then quits.
            (StartupFixture first, Walk before) = Start(language, device, deviceSpeaksIt: false);
            // The first fixture is disposed before the second is created, so two games never run
            // at once in this test.
            using (first)
            {
                // The settings are opened over the menu, which a fresh save doesn't reach until
                // the tutorials are marked as done and the start-up sequence has run.
                before.PrepareSeasonedPlayer();
                OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
                first.Frame(40);
                Assert.IsType<SettingsUI>(UIDirector.Instance!.GetCurrentActivePanel()).SelectLanguage((int)option);
                first.Frame(5);
                // Shutting down comes before the copy, so that what the game writes on quitting is
                // in the copied folder. The copy is taken while the fixture is still alive and its
                // data folder is in place.
                first.Host.Shutdown();
                CopyFolder(first.DataDir, kept);
            }

            // A new store object carries nothing over from the first run. It expects the chosen
            // language but reports the other device culture, so a text shown in the device's
            // language gets the other-language mark and Look reports it.
            var store = new MarkingTermStore(language, device);
            using var f = new StartupFixture(GameEntry.FirstScene, seed: dir => CopyFolder(kept, dir), configure: _ => LocaHelper.Store = store);
            var walk = new Walk(f, store);
            f.Frame();
            // Guards the point of the test: if the save were already loaded, a correct language on
            // the loading screen wouldn't show that it is known earlier than that.
            Assert.False(GameDataManager.Instance!.IsSaveLoaded, "the save was read before the first frame");
            LoadingScreenUI loading = SceneObject.FindObjectsByType<LoadingScreenUI>().Single();
            Assert.NotEqual("", loading.LoadingText!.Text);
            walk.Look("loading screen, first frame");
            // The language's own font draws first, loaded before the first frame.
            if (LanguageFontSwitcher.Entries.Where(e => e.Language == option).Select(e => e.FontAssetName).FirstOrDefault() is { } font)
                Assert.Equal(GameTextFonts.Current.LoadFontAsset(LanguageFontSwitcher.RESOURCES_FOLDER + font)?.Name, GameTextFonts.Current.FallbackFonts?.FirstOrDefault()?.Name);
            // Another device plays the account as this one starts: the card that stops the start.
            f.Services.Set<IStopPrompt>(new StopPrompt(showWithoutWindow: true));
            // Blocking takes effect on a later frame, so one is run before the prompt is asked
            // whether it shows. The prompt is registered first, so that the lock finds it.
            AccountPlayLock.GetOrCreate(new SceneObject("Lease"), AccountPlayLock.Instance).Block();
            f.Frame();
            Assert.True(f.Services.Get<IStopPrompt>()!.IsShowing, "no card stopped the start");
            walk.Look("account in use, at the start");
            walk.AssertClean();
        }
        finally
        {
            // The folder is missing when the first run failed before its copy. Without the check,
            // the exception from deleting it would hide the real failure.
            if (Directory.Exists(kept)) Directory.Delete(kept, true);
        }
    }

    /// <summary>
    /// Copies the files directly in the folder, not its subfolders, and overwrites those already
    /// there. It serves both directions: out of the first run's data folder and into the second's.
    /// The lock file is left out, so the second game doesn't start with the first one's lock.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from).Where(f => Path.GetFileName(f) != "instance.lock"))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
    }

    /// <summary>The season pass running for this player, and the premium offer its screen opens; the walk plays offline, so the pass is a fake one, gone again after.</summary>
    static void LookAtSeasonPassPremium(StartupFixture f, Walk walk)
    {
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        // The schedule and the container are given the same pair, "c" and "c-1", for a feature in
        // the Running state. The using declaration keeps the backend alive until the method
        // returns, after both of its screens are closed.
        using var season = new SeasonPassBackend(new FakeSchedule(("battle_pass", "c", "c-1", FeatureState.Running)), new FakeContainer("c", "c-1"));
        Task<bool> started = season.Pass.InitializeAsync(false);
        // Frames are run while the task is pending instead of blocking on it, so work that
        // continues on the game loop can go on. The next assertion then tells a pass that refused
        // to start from one that never finished, and prints its LastError.
        Assert.True(f.RunUntil(() => started.IsCompleted, 600), "the season pass did not start");
        Assert.True(started.IsCompletedSuccessfully && started.FinishedResult(), season.Pass.LastError);
        OWKEventManager.TriggerEvent(EventName.OpenSeasonPassUI);
        // The panel being active isn't enough: waiting for at least one row keeps Look from
        // passing on a list that is still empty.
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel() is SeasonPassUI { Rows.Count: > 0 }, 300), "the season pass screen did not show the running pass");
        var screen = (SeasonPassUI)director.GetCurrentActivePanel()!;
        f.Frame(40);
        walk.Look("season pass, running");
        screen.RequestPremium();
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel() is SeasonPassPremiumPopupUI { IsLive: true }, 300), "the season pass premium popup did not open");
        f.Frame(40);
        walk.Look("season pass premium");
        // Two cancels are needed, as two panels are stacked. The first closes the premium popup,
        // which is confirmed through HasPremiumOffer before the second goes to the season pass
        // screen. Sent together, both could reach the popup.
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        Assert.True(f.RunUntil(() => !screen.HasPremiumOffer, 300), "the season pass premium popup did not close");
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        f.Frame(40);
        // A fallback that brings the menu back if cancelling left some panel open, since the next
        // step of the walk expects to start from the menu.
        if (director.GetCurrentActivePanel() != director.MainMenuePanel) director.CloseAllOpenPanels();
        f.Frame(10);
    }

    /// <summary>The account panel with nothing linked, with both logins linked, and its two prompts.</summary>
    static void LookAtAccount(StartupFixture f, Walk walk)
    {
        // The links have to be registered before the settings open, because the account button is
        // asserted right after and belongs to a game that has account links.
        var links = new ShownLinks();
        f.Services.Set<IAccountLinks>(links);
        OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
        f.Frame(40);
        var settings = Assert.IsType<SettingsUI>(UIDirector.Instance!.GetCurrentActivePanel());
        Assert.True(settings.AccountButton!.ActiveSelf);
        AccountLinkingUI panel = settings.AccountPanel!;
        panel.Open();
        f.Frame(10);
        walk.Look("account");
        // Changing the view alone does nothing on screen: the panel reads it again in
        // RefreshAsync. The task can be discarded, as the fake answers at once and the frames that
        // follow let the panel redraw.
        links.View = new LinkedAccountsView(true, "k***@mail.test", true, true, 3);
        _ = panel.RefreshAsync();
        f.Frame(10);
        walk.Look("account, linked");
        // This side below the pass's arena, the other's pass premium: the card says the pass would wait here.
        _ = panel.ChooseAsync(new AccountProgressSummary(2, 131, 9, 1250, 35, 4, 3, 1, new AccountPassSummary(false, 40, 4)),
            new AccountProgressSummary(5, 1062, 140, 140, 1234, 12, 4, 2, new AccountPassSummary(true, 130, 4)), CancellationToken.None);
        f.Frame(10);
        // Shows that the choice card is really up before it is looked at. The task of ChooseAsync
        // was discarded, so a card that failed to open would otherwise go unnoticed.
        Assert.True(panel.ThisValues![0].IsActiveAndEnabled);
        walk.Look("account choice");
        // Cancelling answers the open choice and lets its pending task end before the code prompt
        // is asked for. Each prompt is therefore looked at alone.
        panel.ConflictCancelButton!.Press();
        _ = panel.AskForCodeAsync("k***@mail.test", CancellationToken.None);
        f.Frame(10);
        walk.Look("account code");
        panel.CodePromptCancel!.Press();
        panel.Close();
        // Takes the fake away again, so later screens run without account links.
        f.Services.Set<IAccountLinks>(null);
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        f.Frame(40);
        if (UIDirector.Instance.GetCurrentActivePanel() is SettingsUI) UIDirector.Instance.CloseAllOpenPanels();
        f.Frame(10);
    }

    /// <summary>The card that asks which kept save to bring back: of each kind, one lacking every kind of progress, one lacking none.</summary>
    static void LookAtRestore(StartupFixture f, Walk walk)
    {
        // A fixed moment instead of the current time keeps the row texts, and so their widths, the
        // same from run to run.
        var kept = new DateTime(2026, 12, 31, 9, 59, 0, DateTimeKind.Utc);
        // One entry per enum value, each with a four-digit amount, makes the longest list of
        // losses a row can show. A newly added kind joins by itself.
        SaveLack[] everything = [.. Enum.GetValues<SaveLackKind>().Select(k => new SaveLack(k, 1234))];
        var held = new AccountProgressSummary(14, 12345, 1234, 123456, 12345, 1234, 42, 12);
        f.Services.Set<ICloudSaveController>(new FakeCloudSave
        {
            Kept =
            [
                new EarlierSave(new KeptSave(PreCloudSaveBackup.LatestFileName, KeptSaveKind.BeforeCloud, kept), kept, held, everything),
                new EarlierSave(new KeptSave(KeptSaves.ReplacedCloudFileName, KeptSaveKind.ReplacedCloudCopy, kept), kept, held, []),
                new EarlierSave(new KeptSave(KeptSaves.ReplacedByRestorePrefix + ".save", KeptSaveKind.ReplacedByRestore, kept), kept, held, [new SaveLack(SaveLackKind.Battles, 1)]),
            ],
        });
        OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
        f.Frame(40);
        var settings = Assert.IsType<SettingsUI>(UIDirector.Instance!.GetCurrentActivePanel());
        Assert.True(settings.RestoreSaveButton!.ActiveSelf);
        UIPanel.FindDescendant(settings.SceneObject, "BTN_RestoreSave")!.GetComponent<Button>()!.Press();
        f.Frame(10);
        // One row for each of the three kept saves. With fewer, some kind of save would go
        // unchecked while Look still passed.
        Assert.Equal(3, settings.RestorePanel!.ShownRows.Count);
        walk.Look("restore earlier save");
        UIPanel.FindDescendant(settings.RestorePanel.SceneObject, "BTN_RestoreCancel")!.GetComponent<Button>()!.Press();
        f.Services.Set<ICloudSaveController>(null);
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        f.Frame(40);
        if (UIDirector.Instance.GetCurrentActivePanel() is SettingsUI) UIDirector.Instance.CloseAllOpenPanels();
        f.Frame(10);
    }

    /// <summary>The popup each offer's side tab opens.</summary>
    static void LookAtOffers(StartupFixture f, Walk walk)
    {
        SpecialOfferSidebar sidebar = SceneObject.FindObjectsByType<SpecialOfferSidebar>(true).Single();
        // ToArray takes a snapshot, so the loop isn't disturbed if opening or closing a popup
        // changes the sidebar's badges.
        foreach (SpecialOfferSidebarWidget badge in sidebar.Badges.ToArray())
        {
            badge.OpenPopup();
            f.Frame(20);
            Assert.True(sidebar.HasOpenPopup, $"the {badge.Badge!.OfferType} tab opened no popup");
            walk.Look("offer " + badge.Badge!.OfferType);
            // Closing before the next round is what gives the HasOpenPopup assertion its meaning:
            // a popup left over from the previous tab would satisfy it for a tab that opened
            // nothing.
            sidebar.ClosePopup(null);
        }
        f.Frame(10);
    }

    /// <summary>The menu's popups that some part of the game raises: each opens over the menu and is looked at.</summary>
    static void LookAtPopups(StartupFixture f, Walk walk)
    {
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        static void Nothing() { }
        // A gift needs no event: the inbox is given a user id, then its presenting routine is
        // started on the inbox itself. The gift holds an amount of coins and a card, so both kinds
        // of reward text appear.
        static void PresentGift()
        {
            GiftsManager inbox = GiftsManager.Instance!;
            // The account the gift is for; the walk plays offline.
            inbox.UserIdSource = () => "walk-user";
            inbox.StartRoutine(inbox.PresentGift("walk-gift", "From the team", new Dictionary<string, int>(StringComparer.Ordinal) { ["coins"] = 250, ["herocard_25"] = 3 }));
        }
        // Each row holds how to raise a popup, the panel type that must then be active, and the
        // name used in messages. To cover another popup, add a row; the loop opens, checks, looks
        // at and closes it.
        foreach ((Action open, Type popup, string name) in new (Action, Type, string)[]
                 {
                     (() => OWKEventManager.TriggerEvent(EventName.OpenAppReview), typeof(UIRateGame), "rate the game"),
                     (() => OWKEventManager.TriggerEvent(EventName.OpenPopUpleaderboard), typeof(PopUpLeaderBoard), "league popup"),
                     (() => OWKEventManager.TriggerEventGeneric(EventName.OpenForgePassLimitPopup, []), typeof(ForgePassRewardLimitPopup), "forge pass limit"),
                     (() => OWKEventManager.TriggerEventGeneric(EventName.OpenUpcomingFsAdUI, [new EventArgSpec<Action>(Nothing), new EventArgSpec<Action>(Nothing)]),
                         typeof(AdBreakPopup), "ad break"),
                     (PresentGift, typeof(MessagePopupUI), "gift"),
                 })
        {
            open();
            // The popup may take some frames to become the active panel, so the type is polled.
            // Looking straight away could check the menu underneath and report nothing.
            Assert.True(f.RunUntil(() => popup.IsInstanceOfType(director.GetCurrentActivePanel()), 300), $"the {name} popup did not open");
            f.Frame(40);
            walk.Look(name);
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            f.Frame(40);
            if (director.GetCurrentActivePanel() != director.MainMenuePanel) director.CloseAllOpenPanels();
            f.Frame(10);
        }
    }

    /// <summary>The older pass's purchase popup, over the menu.</summary>
    static void LookAtOlderPassPurchase(StartupFixture f, Walk walk)
    {
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        director.OpenBattlePassPurchase("walk");
        f.Frame(40);
        Assert.IsType<BattlePassIAPUIOld>(director.GetCurrentActivePanel());
        walk.Look("older pass purchase");
        // This popup is closed through the director with the panel handed over, not by a cancel
        // event. The type assertion above makes sure that the active panel is the purchase popup
        // and not the menu.
        director.CloseBattlePassPurchase(director.GetCurrentActivePanel()!);
        f.Frame(40);
        if (director.GetCurrentActivePanel() != director.MainMenuePanel) director.CloseAllOpenPanels();
        f.Frame(10);
    }

    /// <summary>
    /// Account links whose state is whatever the test puts into View. RefreshAsync returns it at
    /// once, and the linking and unlinking calls refuse, cancel or return false, so pressing
    /// through the panel can't change the state behind the test's back.
    /// </summary>
    sealed class ShownLinks : IAccountLinks
    {
        public LinkedAccountsView View { get; set; } = new(true, null, false, true, 1);
        public bool IsOnline => true;
        public Task<LinkedAccountsView> RefreshAsync(CancellationToken cancellationToken) => Task.FromResult(View);
        public Task<EmailCodeRequest> SendEmailCodeAsync(string email, CancellationToken cancellationToken) => Task.FromResult(EmailCodeRequest.Refused);
        public Task<AccountLinkOutcome> LinkEmailAsync(string email, string code, IAccountLinkPrompts prompts, CancellationToken cancellationToken) =>
            Task.FromResult(AccountLinkOutcome.Cancelled);
        public Task<AccountLinkOutcome> LinkGamesSignInAsync(IAccountLinkPrompts prompts, CancellationToken cancellationToken) => Task.FromResult(AccountLinkOutcome.Cancelled);
        public Task<bool> UnlinkAsync(AccountLinkKind kind, CancellationToken cancellationToken) => Task.FromResult(false);
    }

    /// <summary>
    /// Loads the game in English and switches only after the menu and the offers are up, so texts
    /// already on screen have to follow the change. The loading screen is not looked at: it is
    /// still in the device's language and would be reported. A label that keeps its old text gets
    /// caught by the other-language mark.
    /// </summary>
    [Fact]
    public void EveryScreen_FollowsALanguageChosenWhileTheGameRuns_AndFitsTheLongestTextOfEachTerm()
    {
        (StartupFixture f, Walk walk) = Start(LocaHelper.DEBUG_LONGEST_LANGUAGE, "en-US", deviceSpeaksIt: false);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        walk.RunOffers();
        LocaHelper.ToggleDebugLongestLanguage();
        f.Frame(10);
        WalkEveryScreen(f, walk);
    }

    /// <summary>
    /// Goes from the menu pages through the panels and popups into a match, then to the result, the
    /// rewards and back to the menu. The steps depend on each other: each leaves the menu free for
    /// the next, and the stop cards come last because they stay over the game. Findings are
    /// collected along the way and judged by AssertClean at the end.
    /// </summary>
    static void WalkEveryScreen(StartupFixture f, Walk walk)
    {
        MarkingTermStore store = walk.Store;
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        var menu = (MainMenueUI)director.MainMenuePanel!;
        // If the game ran in another language than the store expects, nearly each text would be
        // reported. This fails early with the two names instead.
        Assert.Equal(store.Language, store.CurrentLanguage);

        ShopUI shop = SceneObject.FindObjectsByType<ShopUI>(true).Single();
        foreach ((int page, string name) in new[] { (SwipeMenu.PlayPage, "play page"), (0, "shop"), (1, "league"), (MainMenueUI.CastlePage, "castle page"), (MainMenueUI.HeroPage, "hero page") })
        {
            menu.m_swipeMenue!.ScrollToPage(page, 0f);
            f.Frame(40);
            walk.Look(name);
        }
        // Without this check the shop page would pass simply because the offer cards, and their
        // texts, were not there.
        Assert.All(Walk.Offers, o => Assert.True(shop.pipelineOfferViews.Single(v => v.offerType == o).root!.ActiveSelf, $"the shop shows no {o} card"));
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.CastlePage, 0f);
        f.Frame(20);
        CastleEditorPanelView castle = SceneObject.FindObjectsByType<CastleEditorPanelView>().Single();
        ProgressManager progress = ProgressManager.Instance!;
        // The lowest layer is clicked whether filled or not, and the higher ones only when empty.
        // With layers 0 and 1 filled, layers 0 and 2 are clicked, so both a filled slot and an
        // empty one can be seen without repeating similar panels.
        foreach (CastleSlotPosition cell in new[] { CastleSlotPosition.MiddleFront, CastleSlotPosition.LeftFront })
            for (int layer = 0; layer < 3; layer++)
                if (progress.GetCastleSlot(cell, layer) is null || layer == 0)
                {
                    castle.ClickCell(cell, layer);
                    f.Frame(20);
                    walk.Look($"castle page, {cell} {layer}");
                }
        // The button exists only in some states of the last clicked slot, so its absence isn't a
        // failure. Cancelling afterwards takes the page out of rebuilding for the steps that
        // follow.
        if (castle.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "RebuildButton") is { } rebuild)
        {
            rebuild.Press();
            f.Frame(20);
            walk.Look("castle page, rebuilding");
            castle.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "CancelButton").Press();
            f.Frame(20);
        }
        menu.m_swipeMenue!.ScrollToPage(MainMenueUI.HeroPage, 0f);
        f.Frame(20);
        CastleHeroEditorUI heroes = SceneObject.FindObjectsByType<CastleHeroEditorUI>(true).Single();
        heroes.SpellTab!.Press();
        f.Frame(20);
        walk.Look("hero page, spells");
        // Returns to the hero tab, so the page isn't left on the spells for the rest of the walk.
        heroes.HeroTab!.Press();
        menu.m_swipeMenue!.ScrollToPage(SwipeMenu.PlayPage, 0f);
        f.Frame(20);
        // What a tapped daily chest says: the next one, and the last of the row.
        DailyChestUI chests = menu.dailyChestUI!;
        foreach (int chest in new[] { chests.NextChest, chests.LootboxOrder.Count - 1 })
        {
            chests.ClickChest(chest);
            f.Frame(10);
            walk.Look($"daily chest {chest} tapped");
            // The notice must be gone before the next chest is tapped. Otherwise the second look
            // would also check the first chest's text, under the wrong name.
            Assert.True(f.RunUntil(() => SceneObject.FindObjectsByType<FloatingTextBehavior>().All(n => !n.IsShowing), 600), "the chest's notice stayed");
        }

        foreach ((EventName open, string name) in new[] { (EventName.OpenSettingsUI, "settings"), (EventName.OpenProfilEdit, "profile"),
                     (EventName.OpenWorldMapUI, "world map"), (EventName.OpenDailyRewardsUI, "daily login"), (EventName.OpenBattlePassUI, "battle pass"), (EventName.OpenSeasonPassUI, "season pass") })
        {
            OWKEventManager.TriggerEvent(open);
            f.Frame(40);
            walk.Look(name);
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            f.Frame(40);
            if (director.GetCurrentActivePanel() != menu) director.CloseAllOpenPanels();
            f.Frame(10);
        }

        LookAtSeasonPassPremium(f, walk);
        LookAtAccount(f, walk);
        LookAtRestore(f, walk);
        LookAtOffers(f, walk);
        LookAtPopups(f, walk);
        LookAtOlderPassPurchase(f, walk);

        // The popup with the odds belongs to chests, so the first gem offer that is one is picked.
        // First throws if the shop has none.
        shop.SelectGemOffer(shop.gemOffers.First(o => o.IsChest));
        f.Frame(40);
        Assert.IsType<RewardProbabilityPopup>(director.GetCurrentActivePanel());
        walk.Look("chest odds");
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        f.Frame(40);
        if (director.GetCurrentActivePanel() != menu) director.CloseAllOpenPanels();
        f.Frame(10);

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        f.Frame(20);
        walk.Look("opponent search");
        // The search and the loading of the match take many frames. Started turns are the sign
        // that the match screen is in use and not merely created.
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { HasStartedTurns: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { HasStartedTurns: true }");
        f.Frame(30);
        walk.Look("match screen");
        // The banner naming who starts, for either side: the word for the player, or the opponent's name.
        InGameUI hud = SceneObject.FindObjectsByType<InGameUI>().Single();
        // Waits for the game's own banner before showing it for each team by hand, so that the
        // automatic one can't appear later and replace the text being looked at.
        Assert.True(f.RunUntil(() => hud.IsShowingWhoStartsBanner, 3000), "the banner naming who starts did not show");
        foreach (int team in new[] { 0, 1 })
        {
            hud.ShowWhichPlayerStartsBanner(team, 0f);
            f.Frame(2);
            walk.Look($"match screen, team {team} starts");
        }
        // The banner has to be gone before the overlays are checked, or its text would be looked
        // at again under their names.
        Assert.True(f.RunUntil(() => !hud.IsShowingWhoStartsBanner, 3000), "the banner naming who starts did not end");
        // Each row pairs the event that shows an overlay with the one that hides it. The overlay
        // is given as a function, so it is read from the HUD after the event and not when the
        // table is built.
        foreach ((EventName show, EventName hide, Func<SceneObject?> overlay, string name) in new (EventName, EventName, Func<SceneObject?>, string)[]
                 {
                     (EventName.EnemyReconnecting, EventName.EnemyReconnected, () => hud.ReconnectionGO, "match screen, the opponent reconnecting"),
                     (EventName.ShowConnectionLost, EventName.HideConnectionLost, () => hud.ConnectionLostGO, "match screen, connection lost"),
                 })
        {
            OWKEventManager.TriggerEvent(show);
            f.Frame(20);
            Assert.True(overlay()!.ActiveSelf, $"no overlay for {name}");
            walk.Look(name);
            OWKEventManager.TriggerEvent(hide);
            f.Frame(10);
        }
        ModeManager mode = f.Services.Get<ModeManager>()!;
        // Ends the match through the mode manager instead of playing it out. The callback raises
        // the castle event that normal play would, with the same side, 1, which is the opponent's.
        mode.EndMatchByCastleDestroyed(1, () => OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1));
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null, 3000), "did not happen: director.GetCurrentActivePanel()?.GetComponent<GameCompletedUI>() is not null");
        // A longer wait than for other screens, to let the result's texts arrive before they are
        // read.
        f.Frame(200);
        walk.Look("result screen");
        GameCompletedUI result = director.GetCurrentActivePanel()!.GetComponent<GameCompletedUI>()!;
        result.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "BTN_Continue").Press();
        SequenceManager sequences = SequenceManager.Instance!;
        int rewards = 0;
        // The condition also does work: whenever a reward screen has finished its sequence, it is
        // looked at and cancelled, which lets the presentations go on. Waiting without the cancel
        // would run into the limit, as a reward screen stays until dismissed. The loop ends when
        // no presentation is running.
        Assert.True(f.RunUntil(() =>
        {
            if (director.GetCurrentActivePanel() is RewardUI { IsSequenceCompleted: true })
            {
                walk.Look("reward screen " + ++rewards);
                OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            }
            return !sequences.IsPresentationRunning;
        }, 6000), "the menu's presentations after the match did not end");
        f.Frame(30);
        walk.Look("menu after the match");

        // The loop above also ends well when no reward screen came up, so the count proves that at
        // least one was checked.
        Assert.True(rewards > 0, "no reward screen was shown");

        // A newer version is out: recommended, then required.
        IUpdatePrompt update = f.Services.Get<IUpdatePrompt>()!;
        // The same prompt is shown twice, the second time as required while the first is still up.
        // Its two actions do nothing, so neither choice can leave the game.
        foreach (bool required in new[] { false, true })
        {
            update.Show(required, static () => { }, static () => { });
            f.Frame(10);
            Assert.True(update.IsShowing);
            walk.Look(required ? "update required" : "update recommended");
        }
        // Another device plays the account: the card that stops this game, over everything.
        f.Services.Set<IStopPrompt>(new StopPrompt(showWithoutWindow: true));
        AccountPlayLock.GetOrCreate(new SceneObject("Lease"), AccountPlayLock.Instance).Block();
        f.Frame(5);
        walk.Look("account in use");
        // The save cannot be read: the card that stops the start-up.
        GameDataManager.Instance!.ShowStartupSaveFailure("the walk's own failure");
        f.Frame(5);
        walk.Look("save failure");
        walk.AssertClean();
    }

    /// <summary>A fresh game on a device that speaks <paramref name="option"/>, loaded, its texts marked as of that language or not.</summary>
    internal static (StartupFixture, Walk) Start(LanguageOption option) => Start(LocaHelper.GetLocalizationLanguageName(option), s_culture[option]);

    /// <summary>A fresh game on a device of the culture, loaded, its texts marked as of <paramref name="language"/> or not;
    /// the loading screen looked at when the device speaks that language.</summary>
    static (StartupFixture, Walk) Start(string language, string deviceCulture, bool deviceSpeaksIt = true)
    {
        // The store is put in place while the fixture is configured, before the first frame, so
        // the very first texts are already marked. The walk shares this store, because AssertClean
        // reads its Missing set.
        var store = new MarkingTermStore(language, deviceCulture);
        var f = new StartupFixture(GameEntry.FirstScene, configure: _ => LocaHelper.Store = store);
        var walk = new Walk(f, store);
        // The loading screen speaks the player's language from the first frame it shows in, before the save is read.
        f.Frame();
        // The pattern asks for exactly one loading screen whose text isn't empty. An empty label
        // would be skipped by Look and the loading screen would pass unread.
        Assert.True(f.RunUntil(() => SceneObject.FindObjectsByType<LoadingScreenUI>() is [{ LoadingText.Text.Length: > 0 }], 600), "no loading screen was shown");
        if (deviceSpeaksIt) walk.Look("loading screen");
        f.RunUntilLoaded();
        return (f, walk);
    }

    /// <summary>
    /// Checks what is on screen for one game and remembers what it found. It must be given the
    /// store that the game itself uses: the marks it reads in the labels and the missing terms both
    /// come from there.
    /// </summary>
    internal sealed class Walk(StartupFixture f, MarkingTermStore store)
    {
        /// <summary>
        /// A sorted set, so the same finding at the same place is listed once however often it is
        /// met, and the report has a stable order.
        /// </summary>
        public SortedSet<string> Problems { get; } = new(StringComparer.Ordinal);
        public MarkingTermStore Store => store;

        public void AssertClean()
        {
            Assert.True(store.Missing.Count == 0, $"{store.Language} lacks: " + string.Join(", ", store.Missing));
            Assert.True(Problems.Count == 0, string.Join("\n", Problems));
        }

        /// <summary>
        /// Turns a fresh save into that of a player past the introduction, then runs the menu's
        /// start-up by hand and waits for it. Call it after loading and before RunOffers or opening
        /// any panel.
        /// </summary>
        public void PrepareSeasonedPlayer()
        {
            ProgressManager progress = ProgressManager.Instance!;
            progress.SetPlayedMatches(6);
            // The daily login is looked at on its own below, not over every page.
            GameDataManager.Instance!.ProgressSave!.DailyLoginTick = DateTime.MaxValue.Ticks;
            // The range includes both ends. A tutorial left open could take over the screen during
            // the walk.
            for (int id = TutorialID.INTRO; id <= TutorialID.INTRO_SPELL; id++) TutorialManager.Instance!.AddCompletedTutorialIndex(id);
            // A fresh save starts in the first match's tutorial; this player has played, so the menu's start-up runs.
            SequenceManager.Instance!.StartUpSequence();
            // Both conditions are needed: the sequence can be complete while a presentation it
            // started is still running over the menu.
            Assert.True(f.RunUntil(() => SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false }, 3000), "did not happen: SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false }");
            f.Frame(30);
        }

        /// <summary>The offers this player has running, each with its side tab on the play page and its card in the shop.</summary>
        public static readonly IAPOfferType[] Offers = [IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.HeroBoost];

        /// <summary>Starts <see cref="Offers"/> and waits for their side tabs.</summary>
        public void RunOffers()
        {
            ProgressManager progress = ProgressManager.Instance!;
            // The level and the victory points are set before waiting, because they decide which
            // offers the player can get. The level is the lowest one that allows a hero boost.
            progress.SetPlayerLevel(ProgressManager.HERO_BOOST_MIN_ARENA);
            progress.SetVictoryPoints(1400);
            // A running boost for a hero the player owns.
            GameDataManager.Instance!.ProgressSave!.HeroBoostOffer = new HeroBoostOfferSave
            {
                Hero = progress.GetAvailableHeros()[0].HeroType,
                EndTick = ProgressManager.NowTicks(GameDataManager.Instance.unbiasedTime) + 20 * TimeSpan.TicksPerHour,
            };
            SpecialOfferSidebar sidebar = SceneObject.FindObjectsByType<SpecialOfferSidebar>(true).Single();
            // Each offer needs an active side tab of its own type. On failure the message lists
            // the types that did show, which tells which one is missing.
            Assert.True(f.RunUntil(() => Offers.All(o => sidebar.Badges.Any(b => b.IsActiveAndEnabled && b.Badge?.OfferType == o)), 600),
                "the offers' side tabs did not show: " + string.Join(", ", sidebar.Badges.Select(b => b.Badge?.OfferType)));
            // A popup the menu opened by itself for a new offer.
            sidebar.ClosePopup(null);
            f.Frame(10);
        }

        /// <summary>
        /// Checks the texts visible at this moment. Call it after enough frames for the screen to
        /// settle; a label still faded out is passed over without a word. The screen name only goes
        /// into the messages.
        /// </summary>
        public void Look(string screen)
        {
            foreach (Label label in SceneObject.FindObjectsByType<Label>())
            {
                // Skips what the player can't see: inactive labels and those nearly transparent by
                // their own colour or by the groups above them. A label with alpha 1 inside a
                // group at 0.01 is skipped.
                if (!label.IsActiveAndEnabled || label.Color.A < 0.02f || CanvasGroup.InheritedAlpha(label.SceneObject) < 0.02f) continue;
                string text = label.Text;
                // The marks are taken out first because they aren't white space to Trim: a marked
                // single space would otherwise count as text.
                if (MarkingTermStore.Plain(text).Trim().Length == 0) continue;
                string where = $"{store.Language}, {screen}, {Path(label)}";
                CheckTerms(text, label.RichText, where, IsPlayersOwn(label));
                CheckFit(label, where);
            }
            // The system's stop dialog has no label; a game that meets a player's language shows its stops in the window.
            if (Devices.Dialog is { IsShowing: true } dialog)
                foreach (string? text in new[] { dialog.Title, dialog.Message })
                    CheckTerms(text ?? "", false, $"{store.Language}, {screen}, the system's dialog", false);
        }

        /// <summary>
        /// Judges what is left once marked parts and tags are gone. "Level 12" with only the word
        /// marked leaves "12", which has no letter and passes; with nothing marked, "Level 12" is
        /// reported. A text of another language is reported even in a player's own label, since a
        /// marked part did come from a lookup.
        /// </summary>
        void CheckTerms(string text, bool richText, string where, bool playersOwn)
        {
            string raw = MarkingTermStore.Unmarked(text, richText, out bool other).Trim();
            if (other) Problems.Add($"{where}: a text of another language in \"{Show(text)}\"");
            if (raw.Any(char.IsLetter) && !IsNeutral(raw) && !playersOwn) Problems.Add($"{where}: \"{raw}\" does not come through the localisation (in \"{Show(text)}\")");
        }

        /// <summary>
        /// The marks are characters in the layout and could change where lines break, so the label
        /// is measured without them. The finally block puts them back even if measuring throws;
        /// without them, a later look would report the label as not localised.
        /// </summary>
        void CheckFit(Label label, string where)
        {
            string marked = label.Text;
            label.Text = MarkingTermStore.Plain(marked);
            try { CheckLayout(label, where); }
            finally { label.Text = marked; }
        }

        /// <summary>
        /// Reads the finished layout, so the label must hold its plain text by now. One label can
        /// get several findings, as the checks are independent of each other.
        /// </summary>
        void CheckLayout(Label label, string where)
        {
            Bastionfray.Engine.UI.Text.TextInfo info = label.TextInfo;
            RectF rect = label.RectTransform.Rect;
            string size = $"{info.Size.X.ToString("0", CultureInfo.InvariantCulture)}x{info.Size.Y.ToString("0", CultureInfo.InvariantCulture)} in {rect.Width.ToString("0", CultureInfo.InvariantCulture)}x{rect.Height.ToString("0", CultureInfo.InvariantCulture)}";
            // Half a unit is allowed for rounding: in a box 200 wide, 200.4 passes and 200.6 is
            // reported. Boxes of width 1 or less give no usable limit and are left out.
            if (rect.Width > 1f && info.Size.X > rect.Width + 0.5f) Problems.Add($"{where}: \"{Show(label.Text)}\" is wider than its box ({size})");
            // Height counts only for text of several lines that is allowed to run over its box. A
            // single line taller than its box isn't reported, and the other overflow modes are
            // covered by the check for cut-off text below.
            if (rect.Height > 1f && label.Overflow == TextOverflow.Overflow && info.LineCount > 1 && info.Size.Y > rect.Height + 0.5f)
                Problems.Add($"{where}: \"{Show(label.Text)}\" is taller than its box ({size})");
            // Only the first CharacterCount entries belong to the current text, as the array may
            // be longer. Lines are limited by LineCount in the same way.
            CharacterInfo[] chars = info.Characters.Take(info.CharacterCount).ToArray();
            // An ellipsis in the layout that the text itself doesn't contain was put there by
            // shortening. A term that ends in one by design is therefore not reported.
            bool ellipsis = chars.Any(c => c.Character == 0x2026) && !label.Text.Contains('\u2026');
            // The other sign of lost text is a hidden line that holds characters. A hidden line
            // whose last index lies before its first is empty and doesn't count.
            if (ellipsis || info.Lines.Take(info.LineCount).Any(l => !l.IsVisible && l.LastCharacterIndex >= l.FirstCharacterIndex))
                Problems.Add($"{where}: \"{Show(label.Text)}\" is cut off ({size})");
            // Compares each character with the one before it and acts only where the line number
            // changes, so a text on one line gives no findings here.
            for (int i = 1; i < chars.Length; i++)
            {
                if (chars[i].LineNumber == chars[i - 1].LineNumber) continue;
                int before = chars[i - 1].Character, after = chars[i].Character;
                // A break is fine beside a space, a line feed or a hyphen, or next to a character
                // from 0x2E80 up, where Chinese, Japanese and Korean writing lies and lines may
                // break between characters. "Schatz-" and "truhe" pass, while "Schatzt" and "ruhe"
                // are reported.
                bool boundary = before is ' ' or '\n' or '-' or 0xA0 || after is ' ' or '\n' || before >= 0x2E80 || after >= 0x2E80;
                if (!boundary) Problems.Add($"{where}: \"{Show(label.Text)}\" is split inside a word");
                // A name or a caption of one word, or a label that keeps its words whole, breaks only between words
                // (a zero-width space parts the words of a compound written without spaces); an amount keeps its unit beside it.
                bool oneShortWord = chars.Length <= 12 && !chars.Any(c => c.Character is ' ' or '\n' or 0xA0);
                // Stricter than the check above, as the exception for scripts without spaces is
                // missing: a four-character Chinese caption broken in the middle passes there and
                // is reported here. Longer texts in such scripts may break freely unless the label
                // keeps its words whole.
                if ((label.KeepWordsWhole || oneShortWord) && !(before is ' ' or '\n' or '-' or 0xA0 or 0x200B || after is ' ' or '\n'))
                    Problems.Add($"{where}: \"{Show(label.Text)}\" breaks inside a word it keeps whole");
                // The line that just ended, found through its last character.
                LineInfo line = info.Lines[chars[i - 1].LineNumber];
                // Covers the characters from the start of that line up to the break: with the line
                // starting at 10 and the break at 14, those at 10 to 13. If they are only digits,
                // separators and spaces and a letter follows, as in "250" and then "coins", the
                // amount has lost its unit.
                bool onlyANumber = Enumerable.Range(line.FirstCharacterIndex, i - line.FirstCharacterIndex)
                    .All(c => chars[c].Character is >= '0' and <= '9' or ' ' or ',' or '.' or 0xA0 or 0x202F);
                if (onlyANumber && after != '\n' && char.IsLetter((char)after))
                    Problems.Add($"{where}: \"{Show(label.Text)}\" puts an amount and its unit on two lines");
            }
        }

        /// <summary>Names the players chose or were given, what they type, and the names on the logos.</summary>
        bool IsPlayersOwn(Label label) =>
            label.SceneObject.Name == "PlayerName" || label.GetComponentInParent<InputField>() is not null
            || label.GetComponentInParent<InGameUI>() is not null && f.Services.Get<CastleSpawnManager>()?.GetPlayerInfo(1)?.PlayerName is { } opponent && label.Text == opponent
            // A gift's message, as its sender wrote it.
            || label.SceneObject.Name == "MessageText" && label.GetComponentInParent<MessagePopupUI>() is { } message && ReferenceEquals(message.MessageText, label)
            || label.GetComponentInParent<LoadingScreenLogoIntro>(true) is not null
            || label.SceneObject.Name == "Name" && (label.GetComponentInParent<LeaderboardElement>() is not null || label.Transform.Parent?.SceneObject.Name == "PlayerCard");

        /// <summary>
        /// Drops digits, punctuation and white space, and what remains must be one entry as a
        /// whole: "x3" leaves "x" and "v1.2" leaves "v", so both pass. "x3m" leaves "xm" and fails,
        /// and a plus sign is a symbol, not punctuation, so "+3m" fails as well.
        /// </summary>
        static bool IsNeutral(string raw) =>
            string.Concat(raw.Where(c => !char.IsDigit(c) && !char.IsPunctuation(c) && !char.IsWhiteSpace(c))) is var letters && s_neutral.Contains(letters);

        /// <summary>
        /// Makes a text fit for a message: without the invisible marks and with line feeds written
        /// out, so each finding stays on one line.
        /// </summary>
        static string Show(string text) => MarkingTermStore.Plain(text).Replace("\n", "\\n");

        /// <summary>
        /// Names the label and up to three of its parents, outermost first, which is enough to find
        /// it in the scene without printing the whole branch. Labels that share such a path and
        /// have the same finding become one entry in Problems.
        /// </summary>
        static string Path(Label label)
        {
            var names = new List<string>();
            for (Transform? t = label.Transform; t is not null && names.Count < 4; t = t.Parent) names.Add(t.SceneObject.Name);
            names.Reverse();
            return string.Join("/", names);
        }
    }
}
