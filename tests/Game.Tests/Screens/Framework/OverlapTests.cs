/*
 * Measures screen parts as rectangles in screen space and fails when one covers another or leaves
 * its card. On, Box and TextOn do the measuring, Inside and Overlap compare with half a pixel of
 * slack, and AssertApart combines them for a whole card. Some tests build a single screen from its
 * template; others play the running game, where four checks held by name in a table return lists
 * of problems instead of failing at the first. The remaining tests cover the drawing order and
 * fading of notices, the captions of the settings buttons and the place of the offer badge.
 */
using System.Numerics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Screens.Localization;
using Bastionfray.Game.Screens.Shop.Offers;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>Screens whose parts once covered each other or ran past their card: every part inside its card, none over another.</summary>
public sealed class OverlapTests
{
    /// <summary>
    /// Forces a layout pass first, so a screen built or activated a moment ago is measured with
    /// current rects. The search includes inactive parts and the root itself, and Single fails if
    /// the name is missing or occurs twice under the root.
    /// </summary>
    static RectF On(SceneObject root, string name)
    {
        Canvas.ForceUpdateCanvases();
        RectTransform rt = root.GetComponentsInChildren<RectTransform>(true).Single(t => t.SceneObject.Name == name);
        return rt.ScreenRect(rt.EventCamera);
    }

    /// <summary>
    /// The slack absorbs rounding: in a card starting at 10, a part starting at 9.6 is inside and
    /// one at 9.4 is not.
    /// </summary>
    static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// The parts must share more than half a pixel on both axes, so touching edges count as apart.
    /// If a ends at 100, b starting at 99.6 is clear of it, while b starting at 99 overlaps.
    /// </summary>
    static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// Checks each part against the card first, then each pair of parts. Hidden parts are measured
    /// as well, so pass only names that can be on screen together.
    /// </summary>
    static void AssertApart(SceneObject root, string card, params string[] parts)
    {
        RectF panel = On(root, card);
        foreach (string part in parts)
        {
            Assert.True(Inside(On(root, part), panel), $"{part} {On(root, part)} runs past {card} {panel}");
            // Applies only when the part itself is a label. Its box may fit the card while the
            // text runs out of the box, so the text width is checked too; the height is not.
            if (root.GetComponentsInChildren<Label>(true).SingleOrDefault(l => l.SceneObject.Name == part) is { } label)
            {
                label.ForceMeshUpdate();
                Assert.True(label.TextBounds.Width <= label.RectTransform.Rect.Width + 0.5f, $"the text of {part} ({label.Text}) runs past its box");
            }
        }
        // Overlap gives the same answer either way round, so starting j after i covers each pair
        // once: six parts make 15 checks.
        for (int i = 0; i < parts.Length; i++)
            for (int j = i + 1; j < parts.Length; j++)
                Assert.False(Overlap(On(root, parts[i]), On(root, parts[j])), $"{parts[i]} {On(root, parts[i])} covers {parts[j]} {On(root, parts[j])}");
    }

    /// <summary>Where a label's text is drawn on the screen, not its box (without the marks of the term store).</summary>
    static RectF TextOn(Label label)
    {
        // The marks would widen the text, so the label briefly holds the plain text while it is
        // measured. The bounds must be read before the marked text goes back.
        string marked = label.Text;
        label.Text = MarkingTermStore.Plain(marked);
        label.ForceMeshUpdate();
        RectF b = label.TextBounds;
        label.Text = marked;
        IUiCamera? camera = label.RectTransform.EventCamera;
        // Two opposite corners of the local bounds are enough, as they are turned into a rectangle
        // again on the screen.
        Vector2[] corners = [.. new[] { new Vector3(b.X, b.Y, 0f), new Vector3(b.X + b.Width, b.Y + b.Height, 0f) }
            .Select(c => RectTransform.WorldToScreenPoint(camera, label.Transform.TransformPoint(c)))];
        // The minimum and the absolute difference keep the size positive whichever corner ends up
        // lower or further left after the projection.
        return new RectF(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[0].Y, corners[1].Y),
            MathF.Abs(corners[1].X - corners[0].X), MathF.Abs(corners[1].Y - corners[0].Y));
    }

    /// <summary>
    /// The layout rectangle of a part, for plates, rows and buttons; for a label it can be much
    /// larger than the drawn text, which TextOn measures.
    /// </summary>
    static RectF Box(Behaviour part) => part.GetComponent<RectTransform>()!.ScreenRect(part.GetComponent<RectTransform>()!.EventCamera);

    /// <summary>
    /// Collects instead of asserting, so one run reports every collision on a screen.
    /// </summary>
    static void Apart(List<string> problems, string a, RectF first, string b, RectF second)
    {
        if (Overlap(first, second)) problems.Add($"{a} {first} lies over {b} {second}");
    }

    // The screens of the running game whose parts once lay over each other, each as a player meets it.
    static readonly Dictionary<string, Func<StartupFixture, ScreenTextsTests.Walk, List<string>>> s_running = new()
    {
        ["league climb"] = LeagueClimb,
        ["chest odds"] = ChestOdds,
        ["resource bar at four digits"] = ResourceBarAtFourDigits,
        ["guided match, aiming"] = GuidedMatchAiming,
    };

    public static TheoryData<string, LanguageOption> RunningScreens()
    {
        // Only names and languages go into the data, and the test looks the check up by name. Four
        // screens in three languages make 12 cases, and a new entry in the table is picked up by
        // itself.
        var cases = new TheoryData<string, LanguageOption>();
        foreach (string screen in s_running.Keys)
            foreach (LanguageOption language in new[] { LanguageOption.EN, LanguageOption.DE, LanguageOption.JA })
                cases.Add(screen, language);
        return cases;
    }

    [Theory]
    [MemberData(nameof(RunningScreens))]
    public void RunningGame_PartsThatOnceLayOverEachOther_StandApart(string screen, LanguageOption language)
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(language);
        using StartupFixture _ = f;
        List<string> problems = s_running[screen](f, walk);
        Assert.True(problems.Count == 0, $"{language}, {screen}:\n" + string.Join("\n", problems));
    }

    // The player's row pops at the old place and flies to the new: over the rows it passes it hides them, never mixes with them.
    static List<string> LeagueClimb(StartupFixture f, ScreenTextsTests.Walk walk)
    {
        walk.PrepareSeasonedPlayer();
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        OWKEventManager.TriggerEvent(EventName.OpenPopUpleaderboard);
        Assert.True(f.RunUntil(() => director.GetCurrentActivePanel() is PopUpLeaderBoard { IsAnimating: false }, 600), "the league popup did not open");
        ScrollLeaderboard board = ((PopUpLeaderBoard)director.GetCurrentActivePanel()!).m_scrollLeaderboard!;
        // A hundred rows with ranks 1 to 100 and victories falling from 100 to 1. The player
        // stands at index 96, rank 97, which is also the last argument of ShowClimb, so the row
        // flies up from index 99.
        var rows = Enumerable.Range(0, 100).Select(i => new RankingUIElement { Rank = i + 1, Victories = 100 - i, PlayerName = "P" + i, IsPlayer = i == 96 }).ToList();
        LeaderboardElement copy = board.copyElement!;
        var problems = new List<string>();
        Routine climb = board.StartRoutine(board.ShowClimb(rows, 99, 96));
        // The checks sit inside the wait condition, so the flight is sampled again and again until
        // the routine is done, not just at its end.
        Assert.True(f.RunUntil(() =>
        {
            if (copy.SceneObject.ActiveInHierarchy)
            {
                UiImage plate = copy.GetComponent<UiImage>()!;
                // Only active rows count, and the template they are made from is left out.
                var under = board.GetComponentsInChildren<LeaderboardElement>().Where(r => r != board.rowTemplate && Overlap(Box(r), Box(plate))).ToList();
                // A translucent plate is a problem only while it lies over another row; over empty
                // space it may fade freely.
                if (under.Count > 0 && plate.Color.A < 1f) problems.Add($"the flying row (alpha {plate.Color.A:0.00}) lets rank {string.Join(", ", under.Select(r => r.m_rank!.Text))} show through it");
                // Siblings are drawn in index order, so a lower index than the list would put the
                // flying row beneath it.
                if (copy.Transform.GetSiblingIndex() < board.Transform.GetSiblingIndex()) problems.Add("the flying row is drawn under the list");
            }
            return climb.IsDone;
        }, 1200), "the climb did not end");
        // The same problem is usually found in many frames in a row, so repeats are dropped.
        return [.. problems.Distinct()];
    }

    // Each chest's name on its odds, clear of the close button.
    static List<string> ChestOdds(StartupFixture f, ScreenTextsTests.Walk walk)
    {
        walk.PrepareSeasonedPlayer();
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        ShopUI shop = SceneObject.FindObjectsByType<ShopUI>(true).Single();
        // Keeps the loop below from passing with nothing to check, and makes sure this chest is
        // among those opened.
        Assert.Contains(shop.gemOffers, o => o.IsChest && o.chestType == LootboxType.Premium2);
        var problems = new List<string>();
        foreach (GemOffer offer in shop.gemOffers.Where(o => o.IsChest))
        {
            shop.SelectGemOffer(offer);
            Assert.True(f.RunUntil(() => director.GetCurrentActivePanel() is RewardProbabilityPopup, 300), $"the {offer.chestType} odds did not open");
            f.Frame(40);
            var popup = (RewardProbabilityPopup)director.GetCurrentActivePanel()!;
            Label name = popup.chestName!;
            // Compares the drawn name, not its box, which may reach under the button without any
            // letter doing so.
            Apart(problems, $"\"{MarkingTermStore.Plain(name.Text)}\"", TextOn(name), "the close button", Box(popup.closeButton!));
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            // The popup must be gone before the next chest is selected, or the wait for the next
            // odds would be met at once by the old popup.
            Assert.True(f.RunUntil(() => director.GetCurrentActivePanel() is not RewardProbabilityPopup, 300), "the odds did not close");
        }
        return problems;
    }

    // Four-digit counters keep right of their icons.
    static List<string> ResourceBarAtFourDigits(StartupFixture f, ScreenTextsTests.Walk walk)
    {
        walk.PrepareSeasonedPlayer();
        var menu = (MainMenueUI)UIDirector.Instance!.MainMenuePanel!;
        ResourceContainer bar = menu.resourceContainer!;
        InventoryItemType[] counted = [InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.Gems, InventoryItemType.WildCards];
        foreach (InventoryItemType type in counted) PlayerInventory.SetItem(GameDataManager.Instance!.InventoryData, type, 8888);
        // The inventory holds the new values at once, but the bar is measured only when it
        // displays them; before that a counter could have fewer digits and pass too easily.
        Assert.True(f.RunUntil(() => counted.All(t => bar.Displayed(t) == 8888), 600), "the counters did not reach 8888");
        var problems = new List<string>();
        // Each counter is paired with its own icon. The gem icon comes from the menu, the other
        // three from the bar.
        foreach ((Label amount, RectTransform icon) in new[] { (bar.CoinAmount!, bar.CoinTarget!), (bar.BuildMatAmount!, bar.BuildMaterialTarget!),
                     (bar.GemsAmount!, menu.GemTarget!), (bar.CardAmount!, bar.CardTarget!) })
            Apart(problems, $"{amount.SceneObject.Name} \"{MarkingTermStore.Plain(amount.Text)}\"", TextOn(amount), icon.SceneObject.Name, icon.ScreenRect(icon.EventCamera));
        return problems;
    }

    // A new player's first match: the line saying what wins, while an aim is held and the Cancel disc shows.
    static List<string> GuidedMatchAiming(StartupFixture f, ScreenTextsTests.Walk walk)
    {
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        // Unlike the other running screens, this one does not call PrepareSeasonedPlayer, because
        // the guided match needs a player who is still in the intro.
        Assert.IsType<Tutorial_IntroWithWind>(TutorialManager.Instance!.m_currentActiveTutorial);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 }, 3000), "the first aim did not come");
        var hud = (InGameUI)director.InGameUIPanel!;
        // The hint and the aiming state are set directly on the HUD, so both are up together
        // without a real touch being held.
        hud.ShowGoalHint(Tutorial_IntroWithWind.GoalPhrase);
        hud.SetShootState(true);
        f.Frame(2);
        var problems = new List<string>();
        SceneObject disc = hud.CancelShotButton!;
        Assert.True(disc.ActiveInHierarchy, "no Cancel disc while aiming");
        // The hint text's parent carries the plate, so the plate is measured and not just the
        // words on it.
        Apart(problems, "the goal line", Box(hud.GoalHintText!.Transform.Parent!.GetComponent<UiImage>()!), "the Cancel disc", disc.GetComponent<RectTransform>()!.ScreenRect(null));
        return problems;
    }

    [Fact]
    public void ResultScreen_TheBadge_TheReason_TheRewards_TheMvp_ThePassTokens_AndTheButtons_StandApart()
    {
        using var f = new ProgressionFixture();
        // The templates must be registered before Templates.Get can hand one out.
        RewardScreenTemplates.Register();
        SceneObject screen = SceneObject.Instantiate(Templates.Get(RewardScreenTemplates.ResultScreen), Canvas.CreateRoot("Result").Transform);
        screen.SetActive(true);
        // Two calls, because the two badges are alternatives and are not compared with each other.
        // As hidden parts are measured too, one instance serves for both layouts.
        AssertApart(screen, "MainPanel", "VictoryBadge", "EndReason", "RewardGroup", "MVPGroup", "XpReward", "BTN_Continue");
        AssertApart(screen, "MainPanel", "VictoryBadgeFirst", "MVPGroup", "XpReward", "BTN_Continue", "BTN_DoubleReward");
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    [InlineData("Japanese")]
    [InlineData("Russian")]
    public void AccountConflict_HeadersAndValues_StayInsideTheCard_InTheirOwnColumns(string language)
    {
        using var f = new ProgressionFixture();
        // Set before the panel is built, so its texts and their widths are those of this language.
        LocaHelper.Store.CurrentLanguage = language;
        AccountLinkingUI ui = AccountTemplate.Build(Canvas.CreateRoot("Settings").Transform);
        SceneObject panel = ui.GetComponentsInChildren<RectTransform>(true).Single(t => t.SceneObject.Name == "ConflictPanel").SceneObject;
        panel.SetActive(true);
        AssertApart(panel, "Card", "Title", "HeaderThis", "HeaderOther", "Name0", "This0", "Other0", "BTN_KeepThis");
    }

    [Fact]
    public void Notices_AreDrawnOverEveryScreenCanvas_ButUnderTheSystemOverlays()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        f.Frame(30);
        Canvas notices = SceneObject.FindObjectsByType<FloatingTextPanel>(true).Single().GetComponentInParent<Canvas>()!.RootCanvas;
        // Canvases at or above OfflineMark.SortingOrder are the system overlays, which may cover
        // the notices, so they are left out.
        var screens = SceneObject.FindObjectsByType<Canvas>(true).Where(c => c.IsRootCanvas && c != notices && c.EffectiveSortingOrder < OfflineMark.SortingOrder).ToList();
        // Assert.All passes on an empty list, so finding UICanvas proves that the filter kept
        // something to compare.
        Assert.Contains(screens, c => c.SceneObject.Name == "UICanvas");
        Assert.All(screens, c => Assert.True(c.EffectiveSortingOrder < notices.EffectiveSortingOrder, $"{c.SceneObject.Name} ({c.EffectiveSortingOrder}) is drawn over the notices"));
    }

    [Theory]
    [InlineData("NotEnoughCards")]
    [InlineData("NextWinOpensAChest")]
    public void ANotice_FadesOnItsWholePlate_SoItsTextIsNeverFaintOverTheScreenBehind(string phrase)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        f.Frame(30);
        FloatingMessage.Show(phrase);
        f.Frame();
        // The notice is recognised by its phrase in the current language, and exactly one such
        // notice may be showing.
        FloatingTextBehavior notice = SceneObject.FindObjectsByType<FloatingTextBehavior>().Single(t => t.IsShowing && t.text!.Text == LocaHelper.GetPhrase(phrase));
        var seen = new List<(float Text, float Plate)>();
        Assert.True(f.RunUntil(() =>
        {
            // Both alphas are read at the same moment, so each pair describes one state of the
            // fade.
            if (notice.IsShowing) seen.Add((notice.text!.Color.A, notice.backdrop!.Color.A));
            return !notice.IsShowing;
        }, 600), "the notice did not go");
        // Proves that the fade itself was sampled; with only fully opaque samples the next check
        // would say nothing about it.
        Assert.Contains(seen, s => s.Text < 0.5f);
        // While the text has at least a third of its alpha, the plate must keep its full
        // BackdropAlpha, to three decimals. A sample with text at 0.4 is checked; one at 0.2 is
        // not, so the plate may fade with the last of the text.
        Assert.All(seen.Where(s => s.Text >= 1f / 3f), s => Assert.Equal(FloatingTextBehavior.BackdropAlpha, s.Plate, 3));
    }

    /// <summary>
    /// Built from the enum, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<LanguageOption> Languages() => new(Enum.GetValues<LanguageOption>());

    [Theory]
    [MemberData(nameof(Languages))]
    public void SettingsButtons_KeepTheirCaptionOnOneLine_InsideTheButton(LanguageOption language)
    {
        using var f = new ProgressionFixture();
        // Applied before the template is registered and instantiated, so the captions are created
        // in the language under test.
        LocaHelper.ApplyLanguage(language);
        SettingsTemplate.Register();
        SceneObject settings = SceneObject.Instantiate(Templates.Get(SettingsTemplate.Name), Canvas.CreateRoot("Settings").Transform);
        settings.SetActive(true);
        Button[] buttons = [.. settings.GetComponentsInChildren<Button>(true).Where(b => b.SceneObject.Name is "BTN_RestoreSave" or "BTN_ReviewPurchases" or "BTN_Account"
            or "BTN_Support" or "BTN_Privacy" or "BTN_Consent" or "BTN_ExitLevel")];
        // A renamed, missing or doubled button fails here instead of silently dropping out of the
        // loop.
        Assert.Equal(7, buttons.Length);
        foreach (Button button in buttons)
        {
            // The search includes inactive buttons, so each one is switched on before its caption
            // is measured.
            button.SceneObject.SetActive(true);
            Label caption = button.GetComponentInChildren<Label>(true)!;
            caption.ForceMeshUpdate();
            // Both conditions are needed: a wrapped caption can be narrow enough, and a single
            // line can be too wide for its box.
            Assert.True(caption.TextInfo.LineCount == 1 && caption.TextBounds.Width <= caption.RectTransform.Rect.Width + 0.5f,
                $"{language}: \"{caption.Text}\" takes {caption.TextInfo.LineCount} lines, {caption.TextBounds.Width:0} of {caption.RectTransform.Rect.Width:0} wide");
        }
    }

    [Fact]
    public void AnOffersBadge_StandsClearOfTheRoadsArena_TheDailyChests_TheForge_AndTheBattleButton()
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        ProgressManager progress = ProgressManager.Instance!;
        // The level and the hero set the player up for the hero boost offer, whose badge the wait
        // below looks for.
        progress.SetPlayerLevel(ProgressManager.HERO_BOOST_MIN_ARENA);
        progress.SetHeroLevel(HeroType.Thor, 1, true, "test");
        var menu = (MainMenueUI)UIDirector.Instance!.MainMenuePanel!;
        menu.m_swipeMenue!.ScrollToPage(SwipeMenu.PlayPage, 0f);
        SpecialOfferSidebar sidebar = SceneObject.FindObjectsByType<SpecialOfferSidebar>(true).Single();
        // Each check refreshes the offers itself, so the badge does not depend on the sidebar's
        // own timing.
        Assert.True(f.RunUntil(() =>
        {
            sidebar.RefreshOfferPipeline();
            return sidebar.Badges.Any(b => b.IsActiveAndEnabled && b.Badge?.OfferType == IAPOfferType.HeroBoost);
        }, 600), "no hero boost badge showed");
        f.Frame(10);

        SpecialOfferSidebarWidget shown = sidebar.Badges.First(b => b.Badge?.OfferType == IAPOfferType.HeroBoost);
        // The badge is searched for by its own name, which works because On includes the root in
        // its search.
        RectF badge = On(shown.SceneObject, shown.SceneObject.Name);
        // A badge keeps its own height (as tall as the column is wide), not the column's.
        Assert.Equal(1f, badge.Height / badge.Width, 2);
        SceneObject page = menu.GetComponentInChildren<MenuePlayUI>(true)!.SceneObject;
        // The forge widget's name is taken from the object, the others are fixed; each must occur
        // exactly once on the play page, or On fails.
        foreach (string other in (string[])["PlayerProgressUI", "DailyChestUI", menu.forgePassWidget!.SceneObject.Name, "BTN_Play"])
            Assert.False(Overlap(badge, On(page, other)), $"the badge {badge} covers {other} {On(page, other)}");
    }
}
