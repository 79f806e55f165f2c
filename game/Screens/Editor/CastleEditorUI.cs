/*
 * Holds the selected cell of the castle page and passes build, upgrade and skip requests to the
 * construction and timer services. SelectSlot stores position, layer and slot type, and
 * RefreshSelection derives the shown state, the cost and the skip price from them. Update repeats
 * that every 0.1 seconds, so running and finished timers show without a tap. An action changes the
 * editor or the save only after the service reports success. InitUI starts the editor, and
 * OnDisable closes the layout session before it saves.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The castle page's panel: the selected cell, its build, upgrade and skip buttons with the construction
/// rules behind them, the refusal messages, and the layout editing session.
/// </summary>
public sealed partial class CastleEditorUI : Behaviour
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _progressionAnalytics = default;
    [Needs] readonly ServiceRef<VideoAdsManager> _videoAdsManager = default;
    [Needs] readonly ServiceRef<WatchedAdPayouts> _adPayouts = default;
    [Needs] readonly ServiceRef<CastleTimerSkips> _timerSkips = default;
    [Needs] readonly ServiceRef<CastleConstructionService> _construction = default;
    [Needs] readonly ServiceRef<CastleLayoutEdits> _layout = default;
    [NoClone] CastleSlotPresentationProvider? _presentation;

    /// <summary>
    /// Created on first read, because a field initializer cannot reach the instance's World.
    /// </summary>
    CastleSlotPresentationProvider Presentation => _presentation ??= new CastleSlotPresentationProvider(World.Services);

    /// <summary>
    /// In seconds of unscaled time, so a changed time scale does not slow the countdown.
    /// </summary>
    public const float UpgradeTimerRefreshInterval = 0.1f;

    public CostWiggleElement? GoldCostElement;
    public CostWiggleElement? MaterialCostElement;

    /// <summary>
    /// -1 means nothing is selected, and 0 is the type whose saved record SelectedRecord looks up.
    /// RefreshSelection may replace the tapped type with the one the presentation settles on.
    /// </summary>
    public int currentSlotType = -1;
    public CastleSlotPosition currentSlotPosition = CastleSlotPosition.None;
    public int currentLayer = -1;
    /// <summary>
    /// The row in view, kept between 0 and 2 by ShowLayer; it is separate from currentLayer, which
    /// belongs to the selected cell.
    /// </summary>
    public int currentViewLayer;

    /// <summary>The cost shown for the selection, remembered for the short-of-resources feedback.</summary>
    RessourceInfo? _shownCost;
    float _nextTimerRefresh;

    public CastleLayoutEditSession Session { get; }

    public CastleSlotPresentationState Selection { get; private set; } = new();

    /// <summary>
    /// -1 stands for no price worked out yet for this selection.
    /// </summary>
    public int displayedSpeedUpCost = -1;

    bool IsLayoutEditing => Editor?.IsLayoutEditing ?? false;

    long Now => ProgressManager.NowTicks(_gameData.Value?.unbiasedTime, true);
    bool TimersOn => _remoteConfig.Value.IsBuildingFeatureActiv();

    public CastleSlotSaveData? SelectedRecord =>
        currentSlotType == 0 ? Progress?.GetCastleSlot(currentSlotPosition, currentLayer) : null;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    GameDataManager? GameData => _gameData.Value;

    [Needs] readonly ServiceRef<CastleEditor> _editor = default;
    CastleEditor? Editor => _editor.Value;

    /// <summary>
    /// The session gets functions instead of values, so nothing is resolved in the constructor and
    /// each call sees the manager that is live then.
    /// </summary>
    public CastleEditorUI() =>
        Session = new(() => _editor.Value, () => _layout.Value, () => _castleSpawnManager.Value, () => _gameData.Value);

    /// <summary>Opens the panel over the editor; the first row shown is the editor's.</summary>
    public void InitUI()
    {
        if (Editor is not { } editor) return;
        editor.StartEditor(this);
        // FirstStartLayer is read only after StartEditor has run.
        ShowLayer(editor.FirstStartLayer);
        ClearCurrentSlotSelection();
    }

    public void ShowLayer(int row)
    {
        // Out-of-range rows are pulled in: 5 shows row 2 and -1 shows row 0.
        currentViewLayer = Math.Clamp(row, 0, 2);
        Editor?.ViewSliceLayer(currentViewLayer, true);
    }

    /// <summary>Free spectate on or off; the selection goes either way.</summary>
    public void SetSpectateModeEnabled(bool enable)
    {
        CancelHeroPlacementSelection();
        ClearCurrentSlotSelection();
        Editor?.SetSpectateModeEnabled(enable);
    }

    public bool IsSpectating => Editor?.IsCastleCameraRotationEnabled ?? false;

    protected override void OnEnable()
    {
        if (_adPayouts.Value is { } payouts)
        {
            // Removing the handler first keeps it subscribed once even if OnEnable runs twice in a
            // row.
            payouts.Paid -= OnAdPaid;
            payouts.Paid += OnAdPaid;
        }
    }

    protected override void OnDisable()
    {
        if (_adPayouts.Value is { } payouts) payouts.Paid -= OnAdPaid;
        // Added blocks are kept, while an unfinished rebuild is rolled back to the old castle.
        // This must come before the save below, because a rebuild keeps saving off until its
        // session ends.
        if (!Session.FinishAddingOwnedBlocks()) Session.CancelWithoutViewRefresh();
        // Whatever construction ran is on disk before the editor goes.
        GameData?.TrySaveData(true);
        Editor?.DisableEditor();
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextTimerRefresh) return;
        _nextTimerRefresh = Time.UnscaledTime + UpgradeTimerRefreshInterval;
        // Finished timers are settled before the selection is refreshed, so the panel is built
        // from the completed records. Without a construction service the comparison is false and
        // nothing is presented.
        if (_construction.Value?.CompleteFinished() > 0) Editor?.PresentPendingCastleConstructionCompletions();
        if (currentSlotType >= 0) RefreshSelection();
    }

    public void SelectSlot(CastleSlotPosition position, int layer, int slotType)
    {
        CancelHeroPlacementSelection();
        currentSlotPosition = position;
        currentLayer = layer;
        currentSlotType = slotType;
        displayedSpeedUpCost = -1;
        // The fields above must be set first, since the refresh reads them; the event comes last
        // so that its listeners find the new selection in place.
        RefreshSelection();
        OWKEventManager.TriggerEvent(EventName.SelectCastleSlot);
    }

    /// <summary>
    /// Also forgets the reported skip timer, so picking the same cell again can report it again. A
    /// picked hero is left as it is; callers that want it dropped call CancelHeroPlacementSelection
    /// themselves.
    /// </summary>
    public void ClearCurrentSlotSelection()
    {
        currentSlotType = -1;
        currentSlotPosition = CastleSlotPosition.None;
        currentLayer = -1;
        _shownCost = null;
        Selection = new CastleSlotPresentationState();
        IsSkipPromptVisible = false;
        _shownTimerSkipPrompt = null;
    }

    void RefreshSelection()
    {
        Selection = Presentation.Create(currentSlotPosition, currentLayer, currentSlotType, Editor?.LayoutEditMode ?? CastleLayoutEditMode.None, Now);
        // A tap on the video button skips the record selected now.
        _adPayouts.Value?.OfferTimerSkip(SelectedRecord);
        // A hidden presentation does not overwrite the type, so the selection stays as tapped and
        // is tried again at the next refresh.
        if (Selection.IsVisible) currentSlotType = Selection.SlotType;
        _shownCost = Selection.Cost;
        RefreshSpeedUpCost(null, 0, false);
    }

    public void RefreshAfterConstructionCompleted()
    {
        if (currentSlotType >= 0) RefreshSelection();
    }

    // ---- construction -----------------------------------------------------------------------------

    /// <summary>The construction's answer to an action on the selected cell (a refusal where there is no construction);
    /// a refusal is shown with its feedback.</summary>
    CastleConstructionResult Answered(CastleConstructionResult? answer)
    {
        // A missing construction service is treated as the Unavailable failure, which has no
        // message, so the action is refused silently.
        CastleConstructionResult result = answer ?? CastleConstructionResult.Failed(CastleConstructionFailure.Unavailable);
        if (!result.Succeeded) ShowCastleConstructionFailureWithFeedback(result.Failure);
        return result;
    }

    public CastleConstructionResult ClickOnBuild()
    {
        CastleConstructionResult result = Answered(_construction.Value?.TryStartBuild(currentSlotPosition, currentLayer, IsLayoutEditing));
        if (!result.Succeeded) return result;
        Editor?.UpdateLock();
        // A build can finish at once or start a timer; only the first kind raises
        // CompleteCastleSlot here.
        bool completed = result.Action == CastleConstructionAction.BuildCompleted;
        // With an editor the started build is handed to it; without one the panel saves directly
        // so the change is not lost.
        if (Editor is { } editor) editor.ApplyCastleBuildStarted(result.Slot!, currentViewLayer, completed);
        else GameData?.TrySaveData(true);
        if (completed) OWKEventManager.TriggerEvent(EventName.CompleteCastleSlot);
        // Selecting the cell again with type 0 makes SelectedRecord find the new record, so the
        // panel moves on from the build offer.
        SelectSlot(result.Slot!.SlotPosition, result.Slot.SlotLayer, 0);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        return result;
    }

    public CastleConstructionResult ClickOnUpgrade()
    {
        CastleConstructionResult result = Answered(_construction.Value?.HandleUpgradeAction(currentSlotPosition, currentLayer, IsLayoutEditing));
        if (!result.Succeeded) return result;
        bool completed = result.Action == CastleConstructionAction.UpgradeCompleted;
        if (Editor is { } editor) editor.ApplyCastleUpgradeStarted(result.Slot!, currentViewLayer, completed);
        else GameData?.TrySaveData(true);
        // Position and type stay the same after an upgrade, so a refresh is enough and no
        // selection event is raised.
        RefreshSelection();
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        return result;
    }

    /// <summary>
    /// Type 0 is a piece that already stands, so its limit is the level; for the other types the
    /// limit is the castle's size.
    /// </summary>
    public void OnMaxCastleSlots() =>
        FloatingMessage.Show(currentSlotType != 0 ? "MaximumCastleSizeReached" : "ThisCastlePieceIsFullyUpgraded");

    /// <summary>
    /// Returns null for a failure without a phrase, such as Unavailable, and the caller then shows
    /// nothing.
    /// </summary>
    public static string? FailureMessageKey(CastleConstructionFailure failure) => failure switch
    {
        CastleConstructionFailure.LayoutEditing => "UpgradesCannotBeStartedWhileEditingTheLayout",
        CastleConstructionFailure.AlreadyInProgress => "UpgradeAlreadyInProgress",
        CastleConstructionFailure.InProgress => "UpgradeIsStillInProgress",
        CastleConstructionFailure.BuildersBusy => "AllBuildersAreBusy",
        CastleConstructionFailure.NotEnoughCoins => "NotEnoughCoins",
        CastleConstructionFailure.NotEnoughMaterials => "NotEnoughBricks",
        CastleConstructionFailure.SlotOccupied => "ThisCastleSlotIsAlreadyOccupied",
        CastleConstructionFailure.MissingSupport => "CompleteTheCastlePieceBelowFirst",
        CastleConstructionFailure.MaximumSlots => "MaximumCastleSizeReached",
        CastleConstructionFailure.CannotBuild => "ThisCastleSlotCannotBeBuilt",
        _ => null,
    };

    public void ShowCastleConstructionFailureWithFeedback(CastleConstructionFailure failure)
    {
        // The two resource failures try the cost feedback first. If no cost is remembered, or the
        // wallet covers it, that returns false and the plain phrase follows, for example
        // "NotEnoughCoins".
        if (failure is CastleConstructionFailure.NotEnoughCoins or CastleConstructionFailure.NotEnoughMaterials && ShowInsufficientResourceFeedback()) return;
        if (FailureMessageKey(failure) is { } key) FloatingMessage.Show(key);
    }

    /// <summary>"NotEnoughResources" and a wiggle of each cost the stock does not cover; false when it does not apply.</summary>
    bool ShowInsufficientResourceFeedback()
    {
        if (_shownCost is not { } cost) return false;
        // A missing wallet counts as an empty stock. With a cost of 100 gold and 20 material
        // against 80 coins and 50 materials, only the gold cost wiggles.
        bool coinsShort = (_wallet.Value?.Coins ?? 0) < cost.GoldValue;
        bool materialsShort = (_wallet.Value?.Materials ?? 0) < cost.MaterialValue;
        if (!coinsShort && !materialsShort) return false;
        FloatingMessage.Show("NotEnoughResources");
        if (coinsShort) GoldCostElement?.Wiggle();
        if (materialsShort) MaterialCostElement?.Wiggle();
        return true;
    }

    // ---- skips ------------------------------------------------------------------------------------

    public int RefreshSpeedUpCost(CastleSlotSaveData? slot, long currentTick, bool forceRefresh)
    {
        // Null stands for the selected record and a tick below 1 for the current time, which is
        // how RefreshSelection calls this with null and 0. Without the skip service the price is
        // 0.
        slot ??= SelectedRecord;
        if (currentTick < 1) currentTick = Now;
        int price = _timerSkips.Value?.GetSpeedUpCost(slot, currentTick) ?? 0;
        if (forceRefresh || price != displayedSpeedUpCost) displayedSpeedUpCost = price;
        return displayedSpeedUpCost;
    }

    public bool SkipFullProcessTime()
    {
        // A missing service counts as Refused, which returns false without a message; only a lack
        // of gems is explained to the player.
        CastleTimerSkipResult result = _timerSkips.Value?.SkipFullProcessTime(SelectedRecord) ?? CastleTimerSkipResult.Refused;
        if (result == CastleTimerSkipResult.NotEnoughGems) FloatingMessage.Show("NotEnoughGems");
        if (result != CastleTimerSkipResult.Skipped) return false;
        // The completed construction is presented before the selection is rebuilt from its record.
        Editor?.PresentPendingCastleConstructionCompletions();
        RefreshSelection();
        return true;
    }

    /// <summary>The rewarded-video button that halves the selected timer.</summary>
    public VideoRewardButton? RewardedSkipButton;

    /// <summary>Starts the video of the timer skip; false when no button or manager is there to show it.</summary>
    public bool RequestRewardedSkip()
    {
        if (RewardedSkipButton is not { } button || _videoAdsManager.Value is null || _adPayouts.Value is not { } payouts) return false;
        // True means only that the video was requested; the panel changes later, when OnAdPaid
        // hears of the payout.
        payouts.StartTimerSkip(button, SelectedRecord);
        return true;
    }

    /// <summary>
    /// Grants nothing itself: it redraws the selection after a timer skip was paid, and ignores
    /// other placements.
    /// </summary>
    void OnAdPaid(WatchedAdReceipt receipt)
    {
        if (receipt.Placement == AdRWType.SkipUpgradeTime && currentSlotType >= 0) RefreshSelection();
    }
}
