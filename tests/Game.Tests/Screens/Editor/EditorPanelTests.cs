/*
 * Clicks through the castle panel in a running scene and checks toasts, wiggling costs, drawn
 * controls and the save on disk. Open creates the fixture, a toast listener and the CastleEditor;
 * Panel then adds the logic object, and View builds the visible controls on top of it. The view
 * refreshes at an interval, so tests change the state, run the host slightly longer than that
 * interval and only then read the controls. Clicks are asserted at once through their return value
 * or through the stored section. One test closes the game midway and opens a second fixture from
 * the saved text.
 */
using Bastionfray.Game.Meta.Startup;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Tests.Meta.Progression;
using Bastionfray.Game.Tests.Meta.Shop;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>The castle panel's build and upgrade buttons: refusal feedback, and the save on disk afterwards.</summary>
public sealed class EditorPanelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test disposes it and puts a second fixture in its place.
    /// Dispose then cleans up whichever is current.
    /// </summary>
    ProgressionFixture _f;

    CastleConstructionService Rules => new(_f.Services);
    readonly List<string> _toasts = [];

    public EditorPanelTests()
    {
        _f = Open(null);
    }

    /// <summary>
    /// Starts a game, fresh when progress is null, otherwise from that text as the stored "PSK"
    /// section. The listener and the editor belong to the running game, so each opening has to
    /// create them again, after the fixture.
    /// </summary>
    ProgressionFixture Open(string? progress, DateTime? start = null)
    {
        var fixture = progress is null ? new ProgressionFixture(start) : new ProgressionFixture(start, null, ("PSK", progress));
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => _toasts.Add(args[0].valueString));
        new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        // Loading applies the remote defaults; timed construction is switched on afterwards.
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig { isEnabled = true };
        return fixture;
    }

    public void Dispose()
    {
        // The setting is static and would leak into other tests if timers stayed on.
        TestRemoteConfig.Values.buildingtimeFeatureConfig = new BuildingTimeConfig();
        _f.Dispose();
    }

    /// <summary>
    /// Builds the panel without its view. Both cost elements are attached before InitUI, so that a
    /// refused click has something to wiggle and the tests can inspect it.
    /// </summary>
    static CastleEditorUI Panel()
    {
        var root = new SceneObject("CastlePanel");
        CastleEditorUI panel = root.AddComponent<CastleEditorUI>();
        panel.GoldCostElement = new SceneObject("Coins", root.Transform).AddComponent<CostWiggleElement>();
        panel.MaterialCostElement = new SceneObject("Bricks", root.Transform).AddComponent<CostWiggleElement>();
        panel.InitUI();
        return panel;
    }

    static void Rich()
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 1_000_000);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 1_000_000);
    }

    /// <summary>
    /// Reads the cell from the stored save and not from memory, so it proves that a change was
    /// written. Single throws when the cell is missing or stored twice.
    /// </summary>
    CastleSlotSaveData StoredCell(CastleSlotPosition position, int layer) =>
        _f.StoredSection<ProgressSave>("PSK").CastleSlots!.Single(c => c.SlotPosition == position && c.SlotLayer == layer);

    [Fact]
    public void UpgradeShortOfCoinsAndBricks_SaysNotEnoughResources_AndWigglesBothCosts()
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 0);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 0);
        CastleEditorUI panel = Panel();
        panel.SelectSlot(CastleSlotPosition.LeftFront, 0, 0);

        // Coins are checked first and give the failure its name, yet the toast speaks of resources
        // and both costs wiggle, since the feedback looks at the whole price.
        Assert.Equal(CastleConstructionFailure.NotEnoughCoins, panel.ClickOnUpgrade().Failure);
        Assert.Equal(["Not enough resources"], _toasts);
        Assert.True(panel.GoldCostElement!.RunningWiggle.IsActive());
        Assert.True(panel.MaterialCostElement!.RunningWiggle.IsActive());
    }

    [Fact]
    public void TheUpgradeButton_IsGreyedWhileItsCostIsNotCovered()
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 0);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 0);
        CastleEditorUI panel = Panel();
        CastleEditorPanelView view = new SceneObject("PanelView").AddComponent<CastleEditorPanelView>();
        view.Build(panel);
        panel.SelectSlot(CastleSlotPosition.LeftFront, 0, 0);
        // Runs past one refresh before reading, because a change in the inventory alone does not
        // recolour the button. The button must also be visible, or its colour would prove nothing.
        Color Face()
        {
            _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
            Button upgrade = view.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "UpgradeButton");
            Assert.True(upgrade.SceneObject.ActiveInHierarchy);
            return upgrade.GetComponent<UiImage>()!.Color;
        }
        // The selection stays the same between the two readings, so only the money can explain the
        // new colour.
        Color poor = Face();
        Rich();
        Color rich = Face();
        Assert.NotEqual(poor, rich);
        Assert.Equal(Color.FromBytes(255, 184, 48), rich);
    }

    [Fact]
    public void RowTabBadges_CountEachRowsPossibleBuildsAndUpgrades_AndHideUnlessSomethingCanBeDone()
    {
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Coins, 0);
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 0);
        CastleEditorPanelView view = View(Panel());
        BaseIndicator[] badges = view.SceneObject.GetComponentsInChildren<BaseIndicator>(true);
        // There is one badge per row, and the loop below relies on the search returning them in
        // row order. Inactive ones are included, as they begin hidden.
        Assert.Equal(3, badges.Length);
        Assert.All(badges, b => Assert.False(b.SceneObject.ActiveSelf));

        Rich();
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
        // About 0.1 seconds after it appears the badge is still scaling in; after another 0.3
        // seconds it must rest at exactly 1.
        Assert.NotEqual(Vector3.One, badges[0].Transform.LocalScale);
        _f.Run.Host.RunSeconds(0.3f);
        for (int row = 0; row < 3; row++)
        {
            // The expected number comes from the same progress data the badge reports on, so the
            // test holds when the balancing changes. The check above zero keeps a hidden badge
            // from passing.
            int amount = ProgressManager.Instance!.GetCastleEditAmount(row);
            Assert.True(amount > 0);
            Assert.True(badges[row].SceneObject.ActiveInHierarchy);
            Assert.Equal(amount.ToString(CultureInfo.InvariantCulture), badges[row].AmountText!.Text);
            Assert.Equal(Vector3.One, badges[row].Transform.LocalScale);
        }
    }

    /// <summary>
    /// Builds the controls for a panel and waits for one refresh, so the caller reads filled-in
    /// values and not those of the bare layout.
    /// </summary>
    CastleEditorPanelView View(CastleEditorUI panel)
    {
        CastleEditorPanelView view = new SceneObject("PanelView").AddComponent<CastleEditorPanelView>();
        view.Build(panel);
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
        return view;
    }

    /// <summary>
    /// Finds a control by name, inactive ones included. Single makes a renamed or duplicated name
    /// fail here, so the root should be narrow enough for the name to be unique.
    /// </summary>
    static RectTransform Part(Component root, string name) =>
        root.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == name);

    [Fact]
    public void CellMarkers_AreClippedBelowTheTopBox_SoNoneCoversIt()
    {
        CastleEditorPanelView view = View(Panel());
        RectTransform area = view.Markers!.Area!;
        RectF top = Part(view, "Top").ScreenRect(area.EventCamera);
        RectF castle = Part(view, "CastleView").ScreenRect(area.EventCamera);
        // Puts a new marker at a screen position, converted into the area's local space, and asks
        // whether any of it is still drawn after clipping.
        bool ShownAt(Vector2 screen)
        {
            CastleEditSlot marker = CastleEditMarkers.CreateMarker(area.Transform);
            Assert.True(area.ScreenPointToLocalPoint(screen, area.EventCamera, out Vector2 local));
            marker.GetComponent<RectTransform>()!.AnchoredPosition = local;
            return marker.GetComponent<RectTransform>()!.IsVisibleOnScreen();
        }

        Assert.False(ShownAt(top.Center));
        // This point is 2 pixels inside the upper edge of the castle view, yet it must be hidden
        // as well. Being within that view is not enough to be shown.
        Assert.False(ShownAt(new Vector2(top.Center.X, castle.YMax - 2f)));
        Assert.True(ShownAt(castle.Center));
    }

    [Fact]
    public void CostBoxes_ShowOnlyTheAmountsTheSelectionCosts_AndNoneWithoutASelection()
    {
        CastleEditorUI panel = Panel();
        CastleEditorPanelView view = View(panel);
        RectTransform selection = Part(view, "Selection");
        // Asks for the state in the hierarchy, so a box also counts as hidden when its parent is
        // switched off.
        bool Shown(string box) => Part(selection, box).SceneObject.ActiveInHierarchy;
        Assert.False(Shown("Coins") || Shown("Bricks"));

        // Layer 1 of LeftFront is free, so the selection is priced as the next build. Each box is
        // expected only if its part of that price is above zero.
        Assert.True(Rules.TryGetNextBuildCost(out RessourceInfo? build));
        panel.SelectSlot(CastleSlotPosition.LeftFront, 1, 1);
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
        Assert.Equal(build!.GoldValue > 0, Shown("Coins"));
        Assert.Equal(build.MaterialValue > 0, Shown("Bricks"));

        // Layer 0 holds a cell, so the same panel now shows an upgrade price, which has both coins
        // and bricks.
        panel.SelectSlot(CastleSlotPosition.LeftFront, 0, 0);
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
        Assert.True(Shown("Coins") && Shown("Bricks"));
        Assert.NotEqual("", Part(selection, "Coins").GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void RebuildWithTooFewCells_OffersOnlyTheGreyedConfirm_WhichSaysHowManyCellsAreNeeded()
    {
        CastleEditorUI panel = Panel();
        CastleEditorPanelView view = View(panel);
        // Adds "Button" to the short name and includes inactive buttons, because one of the two is
        // always expected to be off.
        Button Action(string name) => view.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name + "Button");
        Assert.True(panel.RebuildCastle());
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
        // Starting the rebuild leaves too few cells placed, so the greyed button takes the place
        // of the real one.
        Assert.Equal((false, true), (Action("Confirm").SceneObject.ActiveSelf, Action("CantConfirm").SceneObject.ActiveSelf));

        // The greyed button and the direct call both give the message, which is why it is expected
        // twice. Neither may end the session.
        Action("CantConfirm").OnClick.Invoke();
        Assert.False(panel.ConfirmRebuild());
        Assert.Equal(["At least 4 cells must be placed", "At least 4 cells must be placed"], _toasts);
        Assert.True(panel.Session.IsActive);

        // Four cells are exactly the minimum, so after the next refresh the two buttons must have
        // swapped.
        foreach (CastleSlotPosition cell in (CastleSlotPosition[])[CastleSlotPosition.LeftFront, CastleSlotPosition.MiddleFront, CastleSlotPosition.RightFront, CastleSlotPosition.LeftMiddle])
            Assert.True(panel.PlaceOwnedBlock(cell, 0));
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
        Assert.Equal((true, false), (Action("Confirm").SceneObject.ActiveSelf, Action("CantConfirm").SceneObject.ActiveSelf));
    }

    [Fact]
    public void BuildersCounter_ShowsNoneFree_WhenMoreConstructionsRunThanThereAreBuilders()
    {
        CastleEditorPanelView view = View(Panel());
        // Starts the timers on the saved cells directly, which goes around the builder check that
        // a click would meet.
        foreach (CastleSlotPosition cell in (CastleSlotPosition[])[CastleSlotPosition.LeftFront, CastleSlotPosition.MiddleFront])
            Progress.GetCastleSlot(cell, 0)!.StartUpgrade(ProgressManager.NowTicks(GameDataManager.Instance?.unbiasedTime), 600);
        // Makes sure the case is real before the text is read. With two running and one builder a
        // plain subtraction would give -1, and the counter has to show 0.
        Assert.True(Progress.GetActiveCastleUpgradeCount() > Progress.GetCastleUpgradeCapacity());
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
        Assert.Contains(LocaHelper.GetPhrase("BuildersX", ["0", Progress.GetCastleUpgradeCapacity().ToString(CultureInfo.InvariantCulture)]),
            Part(view, "Counters").GetComponent<Label>()!.Text);
    }

    [Fact]
    public void SelectionBox_SlidesUpForASelectedCell_AndDownToItsTitleWithout()
    {
        CastleEditorUI panel = Panel();
        CastleEditorPanelView view = View(panel);
        // The clip stays in place while the box moves behind it, so the clip's upper edge is the
        // position of the fully raised box.
        RectTransform clip = Part(view, "SelectionClip"), box = Part(view, "Selection"), title = Part(box, "Title");
        IUiCamera? camera = clip.EventCamera;
        float Top() => box.ScreenRect(camera).YMax;
        float rest = clip.ScreenRect(camera).YMax, lowered = Top();
        // Without a clear distance between the two positions, the slide checks below could pass
        // with a box that never moves.
        Assert.True(MathF.Abs(rest - lowered) > 10f, $"box top {lowered}, clip top {rest}");
        Assert.True(clip.ScreenRect(camera).Contains(title.ScreenRect(camera).Center), "the title left the view");

        panel.SelectSlot(CastleSlotPosition.LeftFront, 0, 0);
        var passed = new List<float>();
        // Records the top edge in every frame, because the end position alone would not tell a
        // slide from a jump.
        for (int frame = 0; frame < 40; frame++)
        {
            _f.Run.Frame();
            passed.Add(Top());
        }
        Assert.Equal(rest, Top(), 1);
        // At least one frame must lie more than 5 pixels from both ends, which a jump would not
        // produce.
        Assert.Contains(passed, y => MathF.Abs(y - rest) > 5f && MathF.Abs(y - lowered) > 5f);

        panel.ClearCurrentSlotSelection();
        // The lowering may begin only at the next refresh, so the wait covers that interval, the
        // slide itself and a small margin.
        _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + CastleEditorPanelView.SelectionSlideDuration + 0.1f);
        Assert.Equal(lowered, Top(), 1);
    }

    [Fact]
    public void ClosingTheSettings_LeavesTheCastleEditor_WhileItEdits()
    {
        // Creating the panel is what puts the editor into edit mode; the returned object isn't
        // needed.
        Panel();
        Assert.True(CastleEditor.Instance!.IsInEdit);
        new SceneObject("Settings").AddComponent<SettingsUI>().ClosePanel();
        Assert.False(CastleEditor.Instance.IsInEdit);
    }

    [Fact]
    public void BuildShortOfBricksOnly_WigglesOnlyTheBricks()
    {
        // Only the bricks are emptied; the coins keep the fixture's starting amount.
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.BuildMaterials, 0);
        CastleEditorUI panel = Panel();
        panel.SelectSlot(CastleSlotPosition.LeftFront, 1, 1);

        Assert.Equal(CastleConstructionFailure.NotEnoughMaterials, panel.ClickOnBuild().Failure);
        Assert.Equal(["Not enough resources"], _toasts);
        // Null means that no wiggle was ever started on the coins, which is stricter than one that
        // has already ended.
        Assert.Null(panel.GoldCostElement!.RunningWiggle);
        Assert.True(panel.MaterialCostElement!.RunningWiggle.IsActive());
    }

    /// <summary>
    /// The failure is passed in without a click before it, so the panel has no price to compare
    /// with the inventory and falls back to the message of the failure itself. That is why missing
    /// coins read differently here than after a real click. A null key means that the panel stays
    /// silent.
    /// </summary>
    [Theory]
    [InlineData(CastleConstructionFailure.BuildersBusy, "AllBuildersAreBusy")]
    [InlineData(CastleConstructionFailure.NotEnoughCoins, "NotEnoughCoins")]
    [InlineData(CastleConstructionFailure.MissingSupport, "CompleteTheCastlePieceBelowFirst")]
    [InlineData(CastleConstructionFailure.Unavailable, null)]
    [InlineData(CastleConstructionFailure.MaximumLevel, null)]
    public void Refusals_WithoutARememberedCost_ShowTheirOwnMessage(CastleConstructionFailure failure, string? key)
    {
        Panel().ShowCastleConstructionFailureWithFeedback(failure);
        Assert.Equal(key is null ? [] : [LocaHelper.GetPhrase(key)], _toasts);
    }

    [Fact]
    public void ConstructionStartsAndSkips_AreOnDisk_BeforeThePanelCloses()
    {
        Rich();
        // Skipping the timer is paid for in gems, which the check further down sees as a lower
        // balance.
        PlayerInventory.SetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems, 1000);
        CastleEditorUI panel = Panel();
        panel.SelectSlot(CastleSlotPosition.LeftFront, 1, 1);
        Assert.True(panel.ClickOnBuild().Succeeded);
        // Read straight after the click, while the panel is still open, so the save cannot have
        // come from closing it.
        Assert.True(StoredCell(CastleSlotPosition.LeftFront, 1).IsPendingInitialBuild);

        Assert.True(panel.SkipFullProcessTime());
        CastleSlotSaveData stored = StoredCell(CastleSlotPosition.LeftFront, 1);
        Assert.False(stored.HasPendingUpgrade);
        Assert.True(PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems) < 1000);
        // Switching the object off is the closing itself, and it must also end edit mode.
        panel.SceneObject.SetActive(false);
        Assert.False(CastleEditor.Instance!.IsInEdit);
    }

    [Fact]
    public void RewardedVideoPayout_HalvesTheSelectedTimerOnce_AndOtherPlacementsAreIgnored()
    {
        // The video service has to run before the payouts are looked up and before the button asks
        // for a video.
        RewardedVideos.Start(_f.Run);
        Rich();
        CastleEditorUI panel = Panel();
        panel.RewardedSkipButton = new SceneObject("Video").AddComponent<VideoRewardButton>();
        // The placement ties a watched video to the time skip; payouts for a different placement
        // must leave the timer alone.
        panel.RewardedSkipButton.placementType = AdRWType.SkipUpgradeTime;
        _f.Frame();
        panel.SelectSlot(CastleSlotPosition.LeftFront, 1, 1);
        CastleSlotSaveData cell = panel.ClickOnBuild().Slot!;
        int full = cell.GetUpgradeRemainingSeconds(Now.Ticks, TestRemoteConfig.TimersOn);

        // Pays out a video for free gems while a running timer is selected. The remaining time
        // must not change by a single second.
        _f.Services.Get<WatchedAdPayouts>()!.Pay(new AdValueObject(nameof(AdRWType.FreeGems), "", 0, true));
        Assert.Equal(full, cell.GetUpgradeRemainingSeconds(Now.Ticks, TestRemoteConfig.TimersOn));
        Assert.True(panel.RequestRewardedSkip());
        // Plays the requested video to its end, which delivers the payout that halves the timer.
        RewardedVideos.Play(_f.Run, 1);
        int halved = cell.GetUpgradeRemainingSeconds(Now.Ticks, TestRemoteConfig.TimersOn);
        // Half the timer goes, and the seconds spent watching count as passed.
        Assert.InRange(halved, (full + 1) / 2 - 3, (full + 1) / 2);
        // The same timer has had its skip, so this attempt may only lose the seconds that pass
        // meanwhile, at most 2. With 300 left, a second halving would give 150 and fall far
        // outside the range.
        panel.RequestRewardedSkip();
        RewardedVideos.Play(_f.Run, 1);
        Assert.InRange(cell.GetUpgradeRemainingSeconds(Now.Ticks, TestRemoteConfig.TimersOn), halved - 2, halved);
        // The used skip is stored with the cell, so it is also known after a restart.
        Assert.True(StoredCell(CastleSlotPosition.LeftFront, 1).HasUsedRewardedTimeSkip);
    }

    [Fact]
    public void SkipPrompt_IsReportedOncePerTimer_AndAgainAfterTheSelectionWasHidden()
    {
        var analytics = new RecordingAnalytics();
        // Replaces the service before the panel exists, so the panel's reports go to this
        // recorder.
        _f.Services.Set<IProgressionAnalytics>(analytics);
        Rich();
        CastleEditorUI panel = Panel();
        panel.SelectSlot(CastleSlotPosition.LeftFront, 1, 1);
        Assert.True(panel.ClickOnBuild().Succeeded);
        // Counts afresh from the recorder on each call, so the figures below are running totals.
        int Prompts() => analytics.Events.Count(e => e.Name == "timer_skip_prompt_seen");

        // The prompt isn't visible yet, so the report must be swallowed. It must not use up the
        // one report either, or the next count would stay at 0.
        panel.ReportSkipPrompt();
        Assert.Equal(0, Prompts());
        panel.IsSkipPromptVisible = true;
        panel.ReportSkipPrompt();
        // A repeated call for the same running timer adds nothing, so the method can be called on
        // each refresh.
        panel.ReportSkipPrompt();
        Assert.Equal(1, Prompts());
        Assert.Equal(true, analytics.Events.Single(e => e.Name == "timer_skip_prompt_seen").Data["rv_available"]);

        // Hiding the selection forgets that the prompt was reported. Selecting the same cell again
        // and showing the prompt counts as a new sighting, although the timer is still the same.
        panel.ClearCurrentSlotSelection();
        panel.SelectSlot(CastleSlotPosition.LeftFront, 1, 0);
        panel.IsSkipPromptVisible = true;
        panel.ReportSkipPrompt();
        Assert.Equal(2, Prompts());
    }

    [Fact]
    public void AnUpgradeStarted_AndTheGameKilled_FinishesAtTheSameWallClockTime_AfterTheRestart()
    {
        Rich();
        CastleEditorUI panel = Panel();
        panel.SelectSlot(CastleSlotPosition.LeftFront, 0, 0);
        int level = Progress.GetSlotLevel(CastleSlotPosition.LeftFront, 0);
        Assert.Equal(CastleConstructionAction.UpgradeStarted, panel.ClickOnUpgrade().Action);
        // The end is kept as an absolute tick, which lets it be compared across the two runs of
        // the game.
        long end = Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!.GetUpgradeEndTick(TestRemoteConfig.TimersOn);
        // Killed: only what is on disk now survives.
        string onDisk = _f.StoredSection("PSK");
        // Ten seconds pass while the game is closed. They must count towards the upgrade, so the
        // end may not move by them.
        DateTime restart = Now.AddSeconds(10);
        // The first game has to be gone before the second opens, as both use the same static
        // singletons.
        _f.Dispose();

        _f = Open(onDisk, restart);
        CastleSlotSaveData cell = Progress.GetCastleSlot(CastleSlotPosition.LeftFront, 0)!;
        Assert.Equal(end, cell.GetUpgradeEndTick(TestRemoteConfig.TimersOn));
        // One second early nothing completes; exactly at the end tick one construction does, so
        // the end itself already counts as finished.
        _f.AdvanceTo(new DateTime(end, DateTimeKind.Utc).AddSeconds(-1));
        Assert.Equal(0, Progress.CompleteFinishedCastleBuildingProcesses());
        _f.AdvanceTo(new DateTime(end, DateTimeKind.Utc));
        Assert.Equal(1, Progress.CompleteFinishedCastleBuildingProcesses());
        Assert.Equal(level + 1, Progress.GetSlotLevel(CastleSlotPosition.LeftFront, 0));
    }

    /// <summary>
    /// Gives one row per language, so a language added to the enum is tested without a change here.
    /// </summary>
    public static TheoryData<LanguageOption> Languages() => [.. Enum.GetValues<LanguageOption>()];

    /// <summary>The cell grid names the hero standing in a cell under its level: whole words from the first layout,
    /// in each language's font.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void CellGrid_ShowsEachPlacedHerosNameInWholeWords(LanguageOption language)
    {
        GameTextFonts.Current = new GameTextFonts();
        // The language is applied before the view is built, because the very first layout has to
        // be right and not only a later one.
        LocaHelper.ApplyLanguage(language);
        ProgressManager progress = ProgressManager.Instance!;
        ListView<HeroSlotData> placed = progress.GetHeroSlotData();
        Assert.NotEmpty(placed);
        CastleEditorPanelView view = View(Panel());
        // Takes a placed hero whose cell has a button in the grid, since a hero may stand in a
        // cell without one.
        HeroSlotData inView = placed.First(p => view.CellButton(p.PlacedSlot, p.PlacedLayer) is not null);
        Label caption = view.CellButton(inView.PlacedSlot, inView.PlacedLayer)!.GetComponentInChildren<Label>()!;
        // Collects the faults of the tried heroes instead of stopping at the first, so one failing
        // run names each split.
        var faults = new List<string>();
        foreach (HeroType hero in new[] { HeroType.GoblinEngineer, HeroType.Cannoneer, HeroType.VampireHunter, HeroType.StarPrincess })
        {
            // Swaps the hero in the live slot data, so the same caption has to lay out four
            // different names in turn, each after a refresh.
            inView.HeroType = hero;
            _f.Run.Host.RunSeconds(CastleEditorUI.UpgradeTimerRefreshInterval + 0.1f);
            string name = LocaHelper.GetHeroName(hero);
            Assert.Contains(name, caption.Text);
            Bastionfray.Engine.UI.Text.TextInfo info = caption.TextInfo;
            var chars = info.Characters.Take(info.CharacterCount).ToArray();
            int from = caption.Text.IndexOf(name, StringComparison.Ordinal);
            // The caption also holds the level, so only characters whose source index lies within
            // the name are kept. For a name of 9 letters starting at 8 these are the indices 8 to
            // 16.
            var inName = chars.Where(c => c.Index >= from && c.Index < from + name.Length).ToArray();
            // Compares neighbouring characters and finds a fault where the line changes between
            // them, unless the break follows a space, a hyphen or a zero-width space, or comes
            // just before a space. "Star / Princess" is fine, "Prin / cess" is not.
            bool split = inName.Zip(inName.Skip(1)).Any(p => p.First.LineNumber != p.Second.LineNumber
                && !char.IsWhiteSpace((char)p.First.Character) && p.First.Character is not ('-' or '\u200B') && !char.IsWhiteSpace((char)p.Second.Character));
            // The zero-width space can't be seen in a test log, so it is printed as a bar to show
            // where a break was allowed.
            if (split) faults.Add($"{hero} \"{name.Replace("\u200B", "|")}\" in \"{caption.Text}\"");
        }
        Assert.True(faults.Count == 0, $"{language}: a name split inside a word:\n" + string.Join("\n", faults));
    }
}
