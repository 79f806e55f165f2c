/*
 * Runs the editing session on the menu view of the player's castle and keeps the castle's look,
 * the panel and the save in step. StartEditor binds the panel and opens the session,
 * ViewSliceLayer picks the row, and DisableEditor undoes the camera work before it clears the
 * session flag. The Apply methods follow up a build or upgrade: they report it, refresh the view,
 * raise events and ask for a save. Finished constructions go through
 * PresentPendingCastleConstructionCompletions, which shows those whose row is visible and then
 * marks them presented. A service or castle that is absent just skips its step.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Editor;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The castle page's editing controller: which row is in view, the selection, the effects of started and
/// finished constructions on the menu view of the player's castle, and the layout edit mode the game reads.
/// </summary>
public sealed partial class CastleEditor : Singleton<CastleEditor>, ICastleEditorSession, ICastleEditorState, ICastleEditorMode
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<IProgressionAnalytics> _progressionAnalytics = default;

    [Needs] readonly ServiceRef<ICastleEditorCamera> _castleEditorCamera = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;

    public const int MAX_SLOT_HEIGHT = 3;
    public const int MAX_SLOTS = 22;
    /// <summary>
    /// Fewest placed cells for which CheckValidState holds.
    /// </summary>
    public const int MIN_REBUILD_EXIT_SLOTS = 4;

    public int FirstStartLayer;
    public CastleEditorUI? castleEditorUI;
    /// <summary>
    /// True between StartEditor and DisableEditor. It decides whether camera changes are applied
    /// and whether one row or all rows count as visible.
    /// </summary>
    public bool m_isInEdit;
    /// <summary>
    /// Row in view, 0 to 2; ViewSliceLayer does the clamping, so change the row through it.
    /// </summary>
    public int m_frontLayer;
    /// <summary>
    /// Cell the castle tutorial points at, together with specificLayer; None and -1 mean no such
    /// cell.
    /// </summary>
    public CastleSlotPosition specificPos = CastleSlotPosition.None;
    public int specificLayer = -1;

    public CastleLayoutEditMode LayoutEditMode { get; private set; }

    public bool IsLayoutEditing => LayoutEditMode != CastleLayoutEditMode.None;
    public bool IsFullRebuild => LayoutEditMode == CastleLayoutEditMode.Rebuild;
    /// <summary>
    /// True for a full rebuild only, unlike IsLayoutEditing, which holds for any mode but None.
    /// </summary>
    public bool CheckLayoutEditMode => IsFullRebuild;
    public bool IsInEdit => m_isInEdit;
    public bool IsInEditMode => m_isInEdit;

    /// <summary>Raised when the castle's hero places changed, so views of them redraw.</summary>
    public event Action? HeroSlotsChanged;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<CastleConstructionService> _construction = default;
    [Needs] readonly ServiceRef<CollectionUnlocks> _unlocks = default;

    [Needs] readonly ServiceRef<GameDataManager> _gameData = default;
    GameDataManager? GameData => _gameData.Value;

    public void UpdateHeroSlotPos() => HeroSlotsChanged?.Invoke();

    /// <summary>Raised with the number of finished constructions shown.</summary>
    public event Action<int>? ConstructionsPresented;

    /// <summary>
    /// Looked up on each use, so a castle spawned later is picked up; null while there is none.
    /// </summary>
    CastleContainerObject? PlayerCastle => _castleSpawnManager.Value?.PlayerCastleContainer;

    protected override void OnAwake()
    {
        // One object serves three interfaces, and each needs its own registration. OnDestroy must
        // remove the same three, or lookups would still find a destroyed editor.
        World.Services.Set<ICastleEditorSession>(this);
        World.Services.Set<ICastleEditorState>(this);
        World.Services.Set<ICastleEditorMode>(this);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove<ICastleEditorSession>(this);
        World.Services.Remove<ICastleEditorState>(this);
        World.Services.Remove<ICastleEditorMode>(this);
        base.OnDestroy();
    }

    public void SetLayoutEditMode(CastleLayoutEditMode mode) => LayoutEditMode = mode;

    /// <summary>
    /// Without progress data the count is 0, so the state is not valid.
    /// </summary>
    public bool CheckValidState() => (Progress?.GetPlacedCastleSlots(true).Count ?? 0) >= MIN_REBUILD_EXIT_SLOTS;

    public bool CheckMaxState() => (Progress?.GetOwnedCastleSlotCount() ?? 0) >= MAX_SLOTS;

    public void StartEditor(CastleEditorUI castleUI)
    {
        // Clears the target left by an earlier session; the castle tutorial then sets its own.
        UpdateLock();
        if (_tutorialManager.Value is { CurrentActiveTutorialIdx: TutorialID.UPGRADE_CASTLE })
        {
            specificPos = CastleSlotPosition.LeftFront;
            specificLayer = 1;
        }
        castleEditorUI = castleUI;
        m_isInEdit = true;
    }

    public void DisableEditor()
    {
        // Makes a second call harmless, so the camera is handed back once per session.
        if (!m_isInEdit) return;
        if (Orbit.freeCameraRotationEnabled)
        {
            // Free spectate is ended by hand instead of through SetSpectateModeEnabled, which
            // would also bring the earlier row back into view. The toggle check must run while
            // m_isInEdit is still true, as it poses the camera only then.
            Orbit.freeCameraRotationEnabled = false;
            HandleCastleCameraOrbitFeatureToggle();
            SpectateModeChanged?.Invoke(false);
        }
        // Puts the cameras at their resting poses without a tween, which could otherwise go on
        // moving them after the session has ended.
        ResetCastleCameraOrbit(false);
        m_isInEdit = false;
        _castleEditorCamera.Value?.ReturnFromCastleEditCam();
    }

    public void ViewSliceLayer(int layer, bool smoothCamera)
    {
        // Out-of-range rows are pulled in: -1 shows row 0 and 5 shows row 2.
        m_frontLayer = Math.Clamp(layer, 0, 2);
        if (Orbit.IsCastleCameraOrbitEnabled && PlayerCastle is not null)
        {
            // The reference must be set first, because the pivot is worked out from the cells of
            // _orbitCastle.
            SetupCastleCameraOrbitReference();
            Cameras?.SwitchToCastleEditOrbitCamera(Orbit.freeCameraRotationEnabled);
            ApplyCastleEditCameraOrbit(m_frontLayer, smoothCamera);
        }
        else Cameras?.SwitchToCastleEditCam(m_frontLayer, smoothCamera);
        UpdateScaffolding(m_frontLayer, false, false, null);
    }

    /// <summary>A hero badge was tapped: that hero is picked to be moved to another cell.</summary>
    public void ClickOnIndicator(HeroType hero)
    {
        // Ignored without a panel, and while the panel is already waiting for a target cell.
        if (castleEditorUI is { IsHeroPlacementTargetingActive: false } ui) ui.ToggleHeroPlacementSelection(hero);
    }

    public void UpdateLock()
    {
        specificPos = CastleSlotPosition.None;
        specificLayer = -1;
    }

    /// <summary>The control that selects a cell: its button in the panel's picker while the cell's row is in view.</summary>
    public CastleSlotTarget? GetSlotTarget(CastleSlotPosition position, int layer) =>
        castleEditorUI?.GetComponent<CastleEditorPanelView>()?.CellButton(position, layer) is { } button
            ? new CastleSlotTarget(button.Transform, false)
            : null;

    /// <summary>Tutorial gate for taps on the castle: during the castle tutorial only at its selection step.</summary>
    public static bool CanClickCastleSlots(TutorialManager? tutorialManager)
    {
        // The pattern fails for a missing manager and for index -1, which means no active
        // tutorial; both leave taps open.
        if (tutorialManager is not { CurrentActiveTutorialIdx: not -1 } tutorials) return true;
        return tutorials.CurrentActiveTutorialIdx == TutorialID.UPGRADE_CASTLE && tutorials.CurrentActiveTStep == 2;
    }

    /// <summary>
    /// Outside a tutorial every cell passes. During the selection step only layer 1 of LeftFront
    /// does, the same cell that StartEditor marks.
    /// </summary>
    public static bool CanClickCastleSlot(TutorialManager? tutorials, CastleSlotPosition position, int layer) =>
        CanClickCastleSlots(tutorials) && (tutorials is not { CurrentActiveTutorialIdx: not -1 } || (position == CastleSlotPosition.LeftFront && layer == 1));

    public void ApplyCastleBuildStarted(CastleSlotSaveData buildSlot, int activeViewLayer, bool buildCompleted)
    {
        // The shown level is one above the stored one, so a stored 0 is reported as 1.
        SendUpgradeEvent(buildSlot, buildSlot.Level + 1);
        PlayerCastle?.UpdateLayerSlot(buildSlot.SlotPosition, buildSlot.SlotLayer, buildCompleted);
        ViewSliceLayer(activeViewLayer, false);
        castleEditorUI?.SelectSlot(buildSlot.SlotPosition, buildSlot.SlotLayer, 0);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        OWKEventManager.TriggerEvent(EventName.BuildNewCastleSlot);
        _unlocks.Value?.CheckHeroes();
        GameData?.TrySaveData(true);
        // Comes after ViewSliceLayer, which refreshes the scaffolding with no animated cell; this
        // call repeats it with the new cell as the animated one.
        UpdateScaffolding(activeViewLayer, true, false, buildSlot);
    }

    public void ApplyCastleUpgradeStarted(CastleSlotSaveData upgradeSlot, int currentLayer, bool upgradeCompleted)
    {
        // A completed upgrade takes the presentation path and returns, so no scaffolding is
        // animated for it.
        if (upgradeCompleted)
        {
            SendUpgradeEvent(upgradeSlot, upgradeSlot.Level + 1);
            // While editing, this shows only cells of the row in view; those of other rows stay
            // pending.
            PresentPendingCastleConstructionCompletions();
            OWKEventManager.TriggerEvent(EventName.CastleConstructionCompleted);
            OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
            GameData?.TrySaveData(true);
            return;
        }
        // Here the upgrade is still running, so the level being built is reported: a stored 0
        // gives 2. The completed branch adds only 1, which gives the same 2 once the stored level
        // is 1.
        SendUpgradeEvent(upgradeSlot, upgradeSlot.Level + 2);
        PlayerCastle?.RefreshCastleUpgradeConstruction(upgradeSlot.SlotPosition, upgradeSlot.SlotLayer);
        castleEditorUI?.SelectSlot(upgradeSlot.SlotPosition, upgradeSlot.SlotLayer, 0);
        OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
        GameData?.TrySaveData(true);
        UpdateScaffolding(currentLayer, false, true, upgradeSlot);
    }

    void SendUpgradeEvent(CastleSlotSaveData slot, int shownLevel) =>
        _progressionAnalytics.Value?.SendCustomEvent("UpgradeCastle", new Dictionary<string, object?>
        {
            ["slot"] = (int)slot.SlotPosition,
            ["layer"] = slot.SlotLayer,
            ["slot_level"] = shownLevel,
        });

    /// <summary>
    /// Outside editing the whole castle is in view, so every row counts; while editing only the
    /// front row does.
    /// </summary>
    public int PresentPendingCastleConstructionCompletions() => PresentPendingCastleConstructionCompletions(!m_isInEdit);

    /// <summary>Shows finished constructions on the menu castle (all rows, or only the row in view) and marks them presented.</summary>
    public int PresentPendingCastleConstructionCompletions(bool allLayersVisible)
    {
        // Nothing is marked when the castle can't show the result, so the constructions stay
        // pending for a later call.
        if (Progress is not { } progress || PlayerCastle is not { SpawnJustView: true } castle || !castle.SceneObject.ActiveInHierarchy) return 0;
        // Copied to a list because the same cells are drawn, marked and counted below. With row 1
        // in view, finished cells at positions 2, 5 and 6 give rows 0, 1 and 1, so two are shown
        // and one waits.
        var shown = progress.GetPendingCastleConstructionPresentations()
            .Where(c => allLayersVisible || (m_isInEdit && ((int)c.SlotPosition - 1) / 3 == m_frontLayer)).ToList();
        if (shown.Count == 0) return 0;
        foreach (CastleSlotSaveData cell in shown) castle.UpdateLayerSlot(cell.SlotPosition, cell.SlotLayer, true);
        UpdateScaffolding(m_frontLayer, false, false, null);
        if (m_isInEdit) castleEditorUI?.RefreshAfterConstructionCompleted();
        // Marked only after the castle and panel are refreshed, and before the events, so
        // listeners find these cells already presented.
        _construction.Value?.MarkPresented(shown);
        // One event for each cell, whereas ConstructionsPresented is raised once with the total.
        foreach (CastleSlotSaveData _ in shown) OWKEventManager.TriggerEvent(EventName.CompleteCastleSlot);
        ConstructionsPresented?.Invoke(shown.Count);
        return shown.Count;
    }

    /// <summary>Scaffolding on every cell under construction; while editing only the row in view keeps it visible.</summary>
    public void UpdateScaffolding(int layer, bool freshBuild, bool freshUpgrade, CastleSlotSaveData? animatedSlot)
    {
        if (PlayerCastle is not { } castle) return;
        // Scaffolding is switched on for the whole castle first and then narrowed to the row; in
        // the other order the narrowing could be undone.
        castle.SetScaffoldingsEnabled(true, freshBuild || freshUpgrade, animatedSlot);
        if (m_isInEdit) castle.ViewSlicedScaffolding(layer);
    }
}
