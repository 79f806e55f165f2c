/*
 * Builds a castle editing panel in code and keeps its widgets in step with the game state. Build
 * must run first: it creates the widgets, stores them in fields and wires their presses to the
 * given CastleEditorUI, and until then Refresh and the tap handlers return at once. Refresh then
 * reads progress, wallet, layout mode and the UI's Selection and rewrites the widgets; it runs at
 * the end of Build, on a timer, on a language change and after taps on cells and hero cards. The
 * row in view is not stored here but read from CastleEditor, so the nine picker buttons are reused
 * for whichever row is in front. Small factories at the end create the boxes, labels and buttons.
 */
using Bastionfray.Game.Core.RemoteConfig;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Collection;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Tutorial;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// Draws the castle panel over the editor: row tabs and counters, a cell picker for the row in view,
/// the selected cell with its cost, actions and timer, and the layout editing buttons.
/// </summary>
public sealed class CastleEditorPanelView : Behaviour
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<CastleLayoutEdits> _layout = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;

    /// <summary>
    /// Read from the remote config at each use, so a changed value reaches the cell clocks at the
    /// next refresh.
    /// </summary>
    bool TimersOn => _remoteConfig.Value.IsBuildingFeatureActiv();

    static readonly Color s_panelColor = Color.FromBytes(30, 36, 52, 225);
    /// <summary>
    /// The colours carry state: accent marks the selected cell, the hero being placed and a
    /// purchase that can be paid; built, free and busy tell the cells apart; muted stands for what
    /// can't be used now.
    /// </summary>
    static readonly Color s_accent = Color.FromBytes(255, 184, 48);
    static readonly Color s_muted = Color.FromBytes(120, 130, 150);
    static readonly Color s_built = Color.FromBytes(96, 170, 220);
    static readonly Color s_free = Color.FromBytes(110, 200, 120);
    static readonly Color s_busy = Color.FromBytes(230, 140, 60);
    /// <summary>How far below the area's top the top box ends.</summary>
    const float TopBoxBottom = 210f;
    /// <summary>How far the selection box sinks while nothing is selected, and how long it takes.</summary>
    public const float SelectionHiddenDrop = 300f, SelectionSlideDuration = 0.25f;

    /// <summary>
    /// Null until Build has run, which is what the guards in the handlers and in Refresh test for.
    /// </summary>
    CastleEditorUI? _ui;
    Sprite? _rounded;
    Label? _skipLabel, _counters, _stock, _title, _timer, _coinCost, _brickCost, _mode;
    UiImage? _progress;
    Button? _addBlocks, _build, _upgrade, _skip, _video, _rebuild, _confirm, _cantConfirm, _cancel;
    /// <summary>
    /// Indexed by column, then layer. The row is not part of the index, because the same nine
    /// buttons show whichever row is in view.
    /// </summary>
    readonly (Button Button, Label Label, UiImage Image)[,] _cells = new (Button, Label, UiImage)[3, 3];
    readonly List<(Button Button, Label Label, UiImage Image)> _heroes = [];
    Label? _heroHint, _spectateLabel;
    Button? _spectate;
    readonly Button[] _rows = new Button[3];
    readonly BaseIndicator?[] _rowBadges = new BaseIndicator?[3];
    /// <summary>
    /// The boxes hidden while spectating; the top box is left out so that the button leading back
    /// to editing stays on screen.
    /// </summary>
    SceneObject[] _editBoxes = [];
    RectTransform? _strip;
    /// <summary>
    /// Grows as more kinds of owned blocks turn up and is not trimmed; surplus items are only
    /// deactivated and reused later.
    /// </summary>
    readonly List<CastleSelectionSlot> _catalog = [];
    /// <summary>
    /// Whether the catalog was shown at the last refresh, so that its reveal plays on the change
    /// and not at each tick.
    /// </summary>
    bool _catalogShown;
    RectTransform? _selection;
    /// <summary>
    /// The state the selection box last slid to. It starts false, matching the lowered position
    /// Build gives the box.
    /// </summary>
    bool _selectionShown;

    /// <summary>The markers over the castle view.</summary>
    public CastleEditMarkers? Markers { get; private set; }

    /// <summary>The castle view that orbits the camera.</summary>
    public CastleViewOrbitSurface? Surface { get; private set; }
    /// <summary>
    /// Unscaled time before which Update does nothing; it starts at zero, so the first Update
    /// refreshes.
    /// </summary>
    float _nextRefresh;

    /// <param name="areaMin">With <paramref name="areaMax"/>, the part of the screen the panel keeps to (the whole screen when not given).</param>
    public void Build(CastleEditorUI ui, Vector2? areaMin = null, Vector2? areaMax = null)
    {
        // Meant to run once for a view: each call creates another canvas and appends further cards
        // to _heroes.
        _ui = ui;
        // Must come before the first Img call, since Img copies this field into each image it
        // makes.
        _rounded = RoundedSprite();
        Canvas canvas = Canvas.CreateRoot("CastleEditorCanvas", 10, 0.5f, Transform);
        RectTransform root = canvas.RectTransform;
        // Both corners are needed; with just one given the panel takes the whole canvas. They are
        // anchor fractions, so (0, 0) to (0.5, 1) keeps the panel to the left half.
        if (areaMin is { } min && areaMax is { } max)
        {
            root = RectTransform.Create("Area", canvas.Transform);
            root.AnchorMin = min;
            root.AnchorMax = max;
            root.SizeDelta = Vector2.Zero;
            root.AnchoredPosition = Vector2.Zero;
        }
        // Used as both anchors, this makes the two offsets plain coordinates measured from the
        // parent's lower left corner.
        Vector2 corner = Vector2.Zero;

        // The castle shows between the top box and the boxes at the bottom; its markers float there.
        UiImage view = Img(root, "CastleView", new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero, Color.White with { A = 0f });
        // Img gave it the rounded sprite, which a full-screen, invisible surface has no use for.
        // Unlike the labels, its RaycastTarget is not switched off.
        view.Sprite = null;
        // Markers are clipped below the top box, so none covers it or what stands above it.
        RectTransform markerArea = UiBuild.Rect(view.Transform, "MarkerArea", Vector2.Zero, Vector2.One, Vector2.Zero, new(0f, -TopBoxBottom));
        markerArea.SceneObject.AddComponent<RectMask>();
        // Markers and orbit surface sit on the same object, and the surface is handed the markers
        // once their clipped area is set.
        Markers = view.SceneObject.AddComponent<CastleEditMarkers>();
        Markers.Area = markerArea;
        Surface = view.SceneObject.AddComponent<CastleViewOrbitSurface>();
        Surface.Markers = Markers;

        RectTransform top = Box(root, "Top", new(0f, 1f), new(1f, 1f), new(20f, -TopBoxBottom), new(-20f, -20f), s_panelColor);
        for (int row = 0; row < 3; row++)
        {
            // A copy for each pass: the lambda would otherwise capture the loop variable itself,
            // and all three tabs would ask for row 3.
            int r = row;
            // Tabs are 184 wide at a step of 200: row 1 spans 216 to 400 and row 2 ends at 600,
            // just before the stock text at 620.
            _rows[row] = MakeButton(top, s_rowWords[row], new(0f, 1f), new(0f, 1f), new(16f + row * 200f, -96f), new(200f + row * 200f, -14f), s_built, LocaHelper.SINGLEWORD_LOCAPATH + s_rowWords[row]);
            _rows[row].OnClick.AddListener(() => ui.ShowLayer(r));
            // The tab component gets the image MakeButton put on the same object; Refresh finds
            // the component again to select or deselect the tab.
            _rows[row].SceneObject.AddComponent<CastleLayerTabButton>().BGButton = _rows[row].GetComponent<UiImage>();
            _rowBadges[row] = RowBadge(_rows[row].RectTransform);
        }
        _stock = Text(top, "Stock", "", 34f, new(0f, 1f), new(1f, 1f), new(620f, -96f), new(-16f, -14f));
        _stock.Alignment = Alignment.MiddleRight;
        _stock.KeepWordsWhole = true;
        // The right edge stops 300 short of the box, clear of the spectate button, which begins at
        // 280.
        _counters = Text(top, "Counters", "", 32f, new(0f, 0f), new(1f, 0f), new(16f, 10f), new(-300f, 90f));
        _counters.Alignment = Alignment.MiddleLeft;
        _counters.WordWrap = false;
        // Has neither text nor term, because its caption changes with the mode: Refresh writes
        // Edit or Spectate into it.
        _spectate = MakeButton(top, "", new(1f, 0f), new(1f, 0f), new(-280f, 12f), new(-16f, 88f), s_free);
        _spectate.OnClick.AddListener(() => ui.SetSpectateModeEnabled(!ui.IsSpectating));
        _spectateLabel = _spectate.GetComponentInChildren<Label>();

        RectTransform picker = Box(root, "Cells", corner, corner, new(20f, 440f), new(356f, 780f), s_panelColor);
        for (int column = 0; column < 3; column++)
            for (int layer = 0; layer < 3; layer++)
            {
                // Copies for the lambda, as with the tabs. The row is left out on purpose: OnCell
                // reads it at the press, when another row may be in view.
                int c = column, l = layer;
                // Y grows with the layer, so layer 0 is the bottom line of the picker. The last
                // column ends at 10 + 216 + 100 = 326, leaving a margin of 10 in the box of 336.
                float x = 10f + column * 108f, y = 10f + layer * 108f;
                Button button = MakeButton(picker, "", corner, corner, new(x, y), new(x + 100f, y + 102f), s_muted);
                button.OnClick.AddListener(() => OnCell(c, l));
                Label caption = button.GetComponentInChildren<Label>()!;
                caption.FontSize = 26f;
                // A hero's name under the level is a word: it breaks only where its words part, else the caption shrinks.
                caption.KeepWordsWhole = true;
                _cells[column, layer] = (button, caption, button.GetComponent<UiImage>()!);
            }

        RectTransform strip = Box(root, "HeroAssignmentPanel", corner, corner, new(370f, 440f), new(746f, 780f), s_panelColor);
        // One strip serves two uses: hero cards normally, owned blocks during layout editing.
        // RefreshHeroes and RefreshCatalog keep one set hidden while the other shows.
        _strip = strip;
        _heroHint = Text(strip, "Instruction", "", 26f, new(0f, 1f), new(1f, 1f), new(12f, -96f), new(-12f, -6f));
        _heroHint.WordWrap = true;
        for (int i = 0; i < CastleHeroAssignmentService.MaxHeroes; i++)
        {
            int index = i;
            // Two columns and two lines, filled from the top left: index 0 lands at (12, 128) and
            // index 3 at (194, 12). An index of 4 would give y = -104, below the box, so a higher
            // MaxHeroes needs a new layout.
            float x = 12f + i % 2 * 182f, y = 12f + (1 - i / 2) * 116f;
            Button card = MakeButton(strip, "", new(0f, 0f), new(0f, 0f), new(x, y), new(x + 170f, y + 106f), s_built);
            Label name = card.GetComponentInChildren<Label>()!;
            name.FontSize = 28f;
            name.KeepWordsWhole = true;
            name.RectTransform.OffsetMin = new(8f, 4f);
            name.RectTransform.OffsetMax = new(-8f, -4f);
            // Only the index is bound here; the hero behind it is looked up in the roster at each
            // press.
            card.OnClick.AddListener(() => OnHeroCard(index));
            CastleHeroDragElement drag = card.SceneObject.AddComponent<CastleHeroDragElement>();
            drag.castleEditorUI = ui;
            // A hero is dropped on a built cell, while the catalog items below use FreeCellAt.
            drag.CellAt = BuiltCellAt;
            _heroes.Add((card, card.GetComponentInChildren<Label>()!, card.GetComponent<UiImage>()!));
        }

        // The selection slides down into its clip when nothing is selected, keeping only its title in view.
        RectTransform clip = UiBuild.Rect(root.Transform, "SelectionClip", new(0f, 0f), new(1f, 0f), new(20f, 20f), new(-20f, 426f));
        clip.SceneObject.AddComponent<RectMask>();
        RectTransform bottom = Box(clip, "Selection", new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero, s_panelColor);
        _selection = bottom;
        // Starts lowered to agree with _selectionShown being false; Refresh slides only on a
        // change, so a raised start would stay raised. The clip is 406 high, so a drop of 300
        // leaves the top 106 visible, enough for the title that ends at 76.
        bottom.AnchoredPosition = new(0f, -SelectionHiddenDrop);
        _title = Text(bottom, "Title", "", 38f, new(0f, 1f), new(1f, 1f), new(24f, -76f), new(-24f, -10f));
        _title.Alignment = Alignment.MiddleLeft;
        // The out argument writes the new wiggle component straight into the UI's own field, so
        // the UI can reach it without going through this view.
        _coinCost = CostElement(bottom, "Coins", 24f, out ui.GoldCostElement);
        _brickCost = CostElement(bottom, "Bricks", 284f, out ui.MaterialCostElement);
        _build = MakeButton(bottom, "Build", corner, corner, new(544f, 246f), new(1016f, 326f), s_accent, LocaHelper.SINGLEWORD_LOCAPATH + "Build");
        _build.OnClick.AddListener(() => ui.ClickOnBuild());
        BuyButton.Mark(_build);
        // Shares its rectangle with the build button; the two flags of the selection decide in
        // Refresh which of them shows.
        _upgrade = MakeButton(bottom, "Upgrade", corner, corner, new(544f, 246f), new(1016f, 326f), s_accent, LocaHelper.SINGLEWORD_LOCAPATH + "Upgrade");
        _upgrade.OnClick.AddListener(() => ui.ClickOnUpgrade());
        BuyButton.Mark(_upgrade);
        _skip = MakeButton(bottom, "Skip", corner, corner, new(24f, 150f), new(510f, 230f), s_free);
        _skip.OnClick.AddListener(() => ui.SkipFullProcessTime());
        BuyButton.Mark(_skip);
        _skipLabel = _skip.GetComponentInChildren<Label>();
        VideoRewardButton video = MakeButton<VideoRewardButton>(bottom, "Video", corner, corner, new(530f, 150f), new(1016f, 230f), s_built, LocaHelper.PHRASE_LOCAPATH + "VideoHalveTheTime");
        video.placementType = AdRWType.SkipUpgradeTime;
        // The UI gets the typed button, while the field here holds it as a plain Button that
        // Refresh casts back.
        ui.RewardedSkipButton = video;
        _video = video;
        _timer = Text(bottom, "Timer", "", 34f, corner, corner, new(24f, 80f), new(1016f, 140f));
        _timer.Alignment = Alignment.MiddleLeft;
        UiImage bar = Img(bottom, "ProgressBack", corner, corner, new(24f, 24f), new(1016f, 66f), s_muted with { A = 0.4f });
        _progress = Img(bar.RectTransform, "Progress", new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero, s_free);
        // Img makes images sliced; FillAmount, which Refresh sets, works only with the filled
        // type.
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;

        RectTransform layout = Box(root, "Layout", new(1f, 0f), new(1f, 0f), new(-314f, 440f), new(-20f, 780f), s_panelColor);
        _mode = Text(layout, "Mode", "", 28f, new(0f, 1f), new(1f, 1f), new(12f, -76f), new(-12f, -6f));
        _rebuild = MakeButton(layout, "Rebuild", new(0f, 0f), new(1f, 0f), new(16f, 178f), new(-16f, 254f), s_busy, LocaHelper.SINGLEWORD_LOCAPATH + "Rebuild");
        _rebuild.OnClick.AddListener(() => ui.RebuildCastle());
        _addBlocks = MakeButton(layout, "AddBlocks", new(0f, 0f), new(1f, 0f), new(16f, 96f), new(-16f, 172f), s_free, LocaHelper.PHRASE_LOCAPATH + "AddBlocks");
        _addBlocks.OnClick.AddListener(() => ui.Session.TryBeginAddingOwnedBlocks());
        // AddBlocks, Confirm and CantConfirm share one rectangle. Their conditions in Refresh
        // exclude each other, so at most one shows; keep that true when changing any of them.
        _confirm = MakeButton(layout, "Confirm", new(0f, 0f), new(1f, 0f), new(16f, 96f), new(-16f, 172f), s_free, LocaHelper.SINGLEWORD_LOCAPATH + "Confirm");
        _confirm.OnClick.AddListener(() => ui.ConfirmRebuild());
        _cantConfirm = MakeButton(layout, "CantConfirm", new(0f, 0f), new(1f, 0f), new(16f, 96f), new(-16f, 172f), s_muted with { A = 0.45f }, LocaHelper.SINGLEWORD_LOCAPATH + "Confirm");
        // Looks like a faded Confirm but stays pressable, and leads to its own handler instead of
        // ConfirmRebuild.
        _cantConfirm.OnClick.AddListener(ui.CantConfirmCastle);
        _cancel = MakeButton(layout, "Cancel", new(0f, 0f), new(1f, 0f), new(16f, 14f), new(-16f, 90f), s_muted, LocaHelper.SINGLEWORD_LOCAPATH + "Cancel");
        _cancel.OnClick.AddListener(() => ui.CancelLayoutEditing());
        // The clip is listed rather than the box inside it, so that hiding does not disturb the
        // sliding position.
        _editBoxes = [picker.SceneObject, strip.SceneObject, clip.SceneObject, layout.SceneObject];
        // Has to stay last: Refresh dereferences the widgets created above without null checks.
        Refresh();
    }

    protected override void OnEnable()
    {
        // A language chosen while the page is open redraws it at once, not at the next timer tick.
        _onLanguageChanged ??= Refresh;
        // The field holds one delegate for both subscribing and unsubscribing. An event that
        // arrives before Build does nothing, because Refresh returns while _ui is null.
        LocaHelper.Store.CurrentLanguageChanged += _onLanguageChanged;
    }

    protected override void OnDisable()
    {
        // Paired with OnEnable: without it the store would keep this view referenced and go on
        // calling Refresh while it is disabled.
        if (_onLanguageChanged is not null) LocaHelper.Store.CurrentLanguageChanged -= _onLanguageChanged;
    }

    protected override void Update()
    {
        // Unscaled time keeps the clocks refreshing even when the game's time scale is zero.
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + CastleEditorUI.UpgradeTimerRefreshInterval;
        Refresh();
    }

    [NoClone] Action? _onLanguageChanged;

    /// <summary>
    /// Positions count from 1, three to a row: row 1, column 2 gives 6. CellButton does the
    /// reverse.
    /// </summary>
    static CastleSlotPosition PositionOf(int row, int column) => (CastleSlotPosition)(row * 3 + column + 1);

    /// <summary>
    /// Falls back to the front row while the editor service is not there.
    /// </summary>
    int Row => _castleEditor.Value?.m_frontLayer ?? 0;

    /// <summary>The picker's button of a cell of the row in view; null for another row.</summary>
    public Button? CellButton(CastleSlotPosition position, int layer)
    {
        // Undoes PositionOf: position 6 gives index 5, hence row 1 and column 2.
        int index = (int)position - 1;
        // The test for a negative index is needed: position 0 gives -1, and since integer division
        // rounds toward zero, -1 / 3 is 0 and would pass as the front row.
        if (index / 3 != Row || layer is < 0 or > 2 || index < 0) return null;
        return _cells[index % 3, layer].Button;
    }

    /// <summary>The build button of the selection.</summary>
    public Button? BuildButton => _build;

    void OnCell(int column, int layer) => ClickCell(PositionOf(Row, column), layer);

    /// <summary>A tap on a cell, from the picker or from its marker over the castle.</summary>
    public void ClickCell(CastleSlotPosition position, int layer)
    {
        if (_ui is null || _progressManager.Value is not { } progress) return;
        // The tutorial may bar a cell, so this comes before anything that could act on the tap.
        if (!CastleEditor.CanClickCastleSlot(_tutorialManager.Value, position, layer)) return;
        // Hero placement gets the tap first; when it takes it, the cell must not be selected as
        // well.
        if (_ui.TryHandleHeroPlacementTap(position, layer))
        {
            Refresh();
            return;
        }
        if (progress.GetCastleSlot(position, layer) is not null)
        {
            // During layout editing a tap on a built cell selects nothing. The last argument is 0
            // for a built cell and 1 for a free one.
            if (!_ui.Session.IsActive) _ui.SelectSlot(position, layer, 0);
        }
        else if (IsNextFree(progress, position, layer))
        {
            // The same free cell takes an owned block during layout editing and is otherwise
            // selected for building. A cell that is neither built nor next free falls through to
            // the refresh alone.
            if (_ui.Session.IsActive) _ui.PlaceOwnedBlock(position, layer);
            else _ui.SelectSlot(position, layer, 1);
        }
        Refresh();
    }

    (CastleSlotPosition Position, int Layer) CellAt(Vector2 screen)
    {
        // No canvas and no hit give the same answer, None with layer -1, which callers must check.
        // A hit tells only which button lies under the point, not whether its cell is built or
        // free.
        if (GetComponentInChildren<Canvas>() is not { } canvas) return (CastleSlotPosition.None, -1);
        // An overlay canvas is drawn without a camera, so the hit test gets null for it.
        IUiCamera? camera = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        for (int column = 0; column < 3; column++)
            for (int layer = 0; layer < 3; layer++)
                if (_cells[column, layer].Button.RectTransform.ContainsScreenPoint(screen, camera)) return (PositionOf(Row, column), layer);
        return (CastleSlotPosition.None, -1);
    }

    void OnHeroCard(int index)
    {
        // A press that arrives while a hero is being dragged must not also toggle the placement.
        if (_ui is { IsHeroDragActive: true }) return;
        // There can be more cards than heroes, so the index is checked against the roster as it is
        // now.
        if (_ui is null || _progressManager.Value?.GetHeroSlotData() is not { } roster || index >= roster.Count) return;
        _ui.ToggleHeroPlacementSelection(roster[index].HeroType);
        Refresh();
    }

    /// <summary>A free cell under a screen point: its marker over the castle, else the picker's button.</summary>
    (CastleSlotPosition Position, int Layer) FreeCellAt(Vector2 screen) =>
        Markers is not null && Markers.TryGetFreeEditSlotAtScreenPosition(screen, out CastleSlotPosition position, out int layer) ? (position, layer) : CellAt(screen);

    /// <summary>A built cell under a screen point: its marker over the castle, else the picker's button.</summary>
    (CastleSlotPosition Position, int Layer) BuiltCellAt(Vector2 screen) =>
        Markers is not null && Markers.TryGetEditSlotAtScreenPosition(screen, 0, out CastleSlotPosition position, out int layer) ? (position, layer) : CellAt(screen);

    /// <summary>During layout editing the strip shows the owned blocks by level instead of the heroes.</summary>
    void RefreshCatalog()
    {
        if (_ui is null || _strip is null) return;
        bool shown = _ui.Session.IsActive;
        // Outside layout editing the list is empty, which makes the loop below hide all items.
        List<CastleCatalogEntry> entries = shown ? _layout.Value?.GetAvailableEntries() ?? [] : [];
        // Creates only the missing items: with 3 present and 5 entries it adds indexes 3 and 4.
        // Eight is the limit, as the strip has four columns and two lines.
        for (int i = _catalog.Count; i < entries.Count && i < 8; i++) _catalog.Add(CreateCatalogItem(_strip, i));
        // Must be worked out before the next line overwrites the previous state.
        bool reveal = shown && !_catalogShown;
        _catalogShown = shown;
        for (int i = 0; i < _catalog.Count; i++)
        {
            CastleSelectionSlot item = _catalog[i];
            bool active = i < entries.Count;
            if (!active)
            {
                item.SceneObject.SetActive(false);
                continue;
            }
            item.SceneObject.SetActive(true);
            // Bound anew at each refresh, because an item stands for a place in the list and the
            // entry at that place can change.
            item.InitElement(_ui, entries[i].Level, entries[i].Amount);
            if (reveal) item.PlayReveal(i);
        }
    }

    CastleSelectionSlot CreateCatalogItem(RectTransform parent, int index)
    {
        // Four to a line, top line first: index 0 lands at (12, 128) and index 5 at (102, 12).
        float x = 12f + index % 4 * 90f, y = 12f + (1 - index / 4) * 116f;
        UiImage back = Img(parent, "CastleSelectionSlot", Vector2.Zero, Vector2.Zero, new(x, y), new(x + 82f, y + 106f), s_muted);
        CastleSelectionSlot item = back.SceneObject.AddComponent<CastleSelectionSlot>();
        item.Icon = Img(back.RectTransform, "Icon", new(0f, 0f), new(1f, 1f), new(8f, 40f), new(-8f, -8f), s_built);
        item.Icon.RaycastTarget = false;
        item.LevelText = Text(item.Icon.RectTransform, "Level", "", 30f, new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero);
        item.AmountText = Text(back.RectTransform, "Amount", "", 26f, new(0f, 0f), new(1f, 0f), new(0f, 4f), new(0f, 40f));
        item.CellAt = FreeCellAt;
        return item;
    }

    void RefreshHeroes(ProgressManager progress)
    {
        if (_ui is null) return;
        ListView<HeroSlotData> roster = progress.GetHeroSlotData();
        bool editing = _ui.Session.IsActive;
        for (int i = 0; i < _heroes.Count; i++)
        {
            (Button button, Label label, UiImage image) = _heroes[i];
            // Cards beyond the roster are hidden, and so are all cards during layout editing, when
            // the catalog uses their space.
            bool shown = i < roster.Count && !editing;
            button.SceneObject.SetActive(shown);
            if (!shown) continue;
            HeroType hero = roster[i].HeroType;
            label.Text = LocaHelper.GetHeroName(hero);
            if (button.GetComponent<CastleHeroDragElement>() is { } drag)
            {
                // The drag element is told its hero here and not in Build, since the hero on a
                // card depends on the roster's current order.
                drag.heroType = hero;
                drag.isInitialized = true;
            }
            image.Color = _ui.IsHeroPlacementTargetingActive && _ui.SelectedPlacementHero == hero ? s_accent : s_built;
        }
        // During layout editing the hint tells how to place blocks; otherwise the UI names the
        // phrase for the current step of assigning a hero.
        if (_heroHint is not null) _heroHint.Text = LocaHelper.GetPhrase(editing ? "DragABlockOntoAFreeCell" : _ui.HeroAssignmentInstruction);
        RefreshCatalog();
    }

    /// <summary>
    /// Returns a smaller second line with the name of the hero placed on exactly this cell and
    /// layer, or an empty string that can be appended as it is.
    /// </summary>
    static string HeroBadge(ProgressManager progress, CastleSlotPosition position, int layer) =>
        progress.GetHeroSlotData().FirstOrDefault(p => p is not null && p.PlacedSlot == position && p.PlacedLayer == layer) is { } place
            ? "<br><size=70%>" + LocaHelper.GetHeroName(place.HeroType) + "</size>" : "";

    /// <summary>
    /// Cells fill upward without gaps, so only the layer equal to the count can be next: with one
    /// cell placed, that is layer 1, and only if layer 0 is already usable.
    /// </summary>
    static bool IsNextFree(ProgressManager progress, CastleSlotPosition position, int layer) =>
        progress.GetCastleSlotCount(position) == layer && (layer == 0 || progress.IsCastleSlotUsable(position, layer - 1));

    /// <summary>
    /// Rewrites the widgets from current state instead of tracking changes. Only the catalog
    /// reveal, the selection slide and the video button's shown call compare with the previous
    /// state, because they must happen once per change.
    /// </summary>
    void Refresh()
    {
        if (_ui is null || _progressManager.Value is not { } progress) return;
        RefreshHeroes(progress);
        bool spectating = _ui.IsSpectating;
        foreach (SceneObject box in _editBoxes) box.SetActive(!spectating);
        for (int i = 0; i < _rows.Length; i++)
        {
            _rows[i]?.SceneObject.SetActive(!spectating);
            _rowBadges[i]?.SetValue(progress.GetCastleEditAmount(i));
            if (_rows[i]?.GetComponent<CastleLayerTabButton>() is not { } tab) continue;
            if (i == Row) tab.Select();
            else tab.DeSelect();
        }
        if (_spectateLabel is not null) _spectateLabel.Text = LocaHelper.GetSingleWord(spectating ? "Edit" : "Spectate");
        // Taken once, so all clocks in this pass count from the same moment.
        long now = ProgressManager.NowTicks(_gameDataManager.Value?.unbiasedTime);
        int capacity = progress.GetCastleUpgradeCapacity();
        // Free builders are capacity minus running upgrades, held at zero: a capacity of 2 with 3
        // running shows 0 of 2.
        _counters!.Text = LocaHelper.GetPhrase(s_rowWords[Row] + "Row") + "   "
            + LocaHelper.GetPhrase("BuildersX", [N(Math.Max(0, capacity - progress.GetActiveCastleUpgradeCount())), N(capacity)]) + "   "
            + LocaHelper.GetPhrase("CellsX", [N(progress.GetPlacedCastleSlots(true).Count), N(CastleEditor.MAX_SLOTS)]);
        // Each amount stays on one line with its unit; the line breaks between the three.
        _stock!.Text = $"<color=#FFD24A>{Unbroken(LocaHelper.GetPhrase("CoinsX", N(_wallet.Value?.Coins ?? 0)))}</color>   "
            + $"<color=#E08A5A>{Unbroken(LocaHelper.GetPhrase("BricksX", N(_wallet.Value?.Materials ?? 0)))}</color>   "
            + $"<color=#7FE0FF>{Unbroken(LocaHelper.GetPhrase("GemsX", N(_wallet.Value?.Held(InventoryItemType.Gems) ?? 0)))}</color>";

        for (int column = 0; column < 3; column++)
            for (int layer = 0; layer < 3; layer++)
            {
                CastleSlotPosition position = PositionOf(Row, column);
                var (_, label, image) = _cells[column, layer];
                CastleSlotSaveData? cell = progress.GetCastleSlot(position, layer);
                bool selected = _ui.currentSlotPosition == position && _ui.currentLayer == layer;
                if (cell is not null)
                {
                    // The first build is tested before an upgrade, so a new cell reads New instead
                    // of a level. Stored levels count from 0 and are shown one higher; the hero's
                    // name appears only when no clock needs the second line.
                    label.Text = cell.IsPendingInitialBuild ? $"{LocaHelper.GetSingleWord("New")}<br>{Clock(cell.GetUpgradeRemainingSeconds(now, TimersOn))}"
                        : cell.HasPendingUpgrade ? $"{Level(cell.Level + 1)}<br>{Clock(cell.GetUpgradeRemainingSeconds(now, TimersOn))}" : Level(cell.Level + 1) + HeroBadge(progress, position, layer);
                    image.Color = cell.HasPendingUpgrade ? s_busy : s_built;
                }
                else if (IsNextFree(progress, position, layer))
                {
                    label.Text = _ui.Session.IsActive ? LocaHelper.GetSingleWord("Place") : "+";
                    image.Color = s_free;
                }
                else
                {
                    label.Text = "";
                    // Neither built nor next in line, so the cell is left blank and faint.
                    image.Color = s_muted with { A = 0.35f };
                }
                // Comes last so that selection wins over the state colour; the caption still tells
                // the state.
                if (selected) image.Color = s_accent;
            }

        CastleSlotPresentationState s = _ui.Selection;
        // Only on a change: starting the slide at every refresh would restart it at each timer
        // tick.
        if (s.IsVisible != _selectionShown) SlideSelection(s.IsVisible);
        _title!.Text = s.IsVisible ? s.PieceName.Replace("<br>", "  ") : LocaHelper.GetPhrase(_ui.Session.IsActive ? "TapAFreeCellToPlaceABlock" : "SelectACell");
        // The single | binds tighter than &&, so this reads as cost present, parent shown, and
        // either the gold flag or slot type 0, the same grouping the brick line spells out with
        // brackets.
        ShowCost(_coinCost!, s.Cost is { } cost && s.ShowCostParent && s.ShowGoldCost | s.SlotType == 0 ? LocaHelper.GetPhrase("CoinsX", N(cost.GoldValue)) : "");
        ShowCost(_brickCost!, s.Cost is { } bricks && s.ShowCostParent && (s.ShowMaterialCost || s.SlotType == 0) ? LocaHelper.GetPhrase("BricksX", N(bricks.MaterialValue)) : "");
        _build!.SceneObject.SetActive(s.ShowBuildButton);
        _upgrade!.SceneObject.SetActive(s.ShowUpgradeButton);
        // Greyed while the cost is not covered; a press still says what is missing.
        foreach (Button action in (Button[])[_build, _upgrade])
            if (action.GetComponent<UiImage>() is { } face) face.Color = s.CanAffordPurchase ? s_accent : s_muted;
        CastleUpgradePanelState panel = s.UpgradePanel;
        _skip!.SceneObject.SetActive(panel.ShowInstantSkip);
        _skipLabel!.Text = LocaHelper.GetPhrase("SkipForGemsX", N(_ui.RefreshSpeedUpCost(null, 0, false)));
        // Must be read before SetActive below; afterwards ActiveSelf would already be true and the
        // appearance would go unnoticed.
        bool videoAppears = panel.ShowRewardedSkip && !_video!.SceneObject.ActiveSelf;
        _video!.SceneObject.SetActive(panel.ShowRewardedSkip);
        if (videoAppears) (_video as VideoRewardButton)?.TriggerButtonShown();
        _ui.IsSkipPromptVisible = panel.ShowInstantSkip || panel.ShowRewardedSkip;
        // Three cases: blank without a panel, a single level at the maximum, and otherwise from
        // and to levels with the time left. Level adds the abbreviation to the first number only.
        _timer!.Text = !panel.IsVisible ? ""
            : panel.Label == CastleUpgradePanelLabel.MaximumLevel ? LocaHelper.GetPhrase("LevelXMaximum", Level(panel.CurrentLevel))
            : LocaHelper.GetPhrase(panel.Label == CastleUpgradePanelLabel.Build ? "BuildLevelXToY" : "UpgradeLevelXToY", [Level(panel.CurrentLevel), N(panel.NextLevel)])
                + "   " + Clock(panel.RemainingSeconds);
        _progress!.FillAmount = panel.IsVisible ? panel.NormalizedProgress : 0f;

        CastleLayoutEditMode mode = _castleEditor.Value?.LayoutEditMode ?? CastleLayoutEditMode.None;
        _mode!.Text = mode == CastleLayoutEditMode.None ? LocaHelper.GetSingleWord("Layout")
            : LocaHelper.GetPhrase(mode == CastleLayoutEditMode.Rebuild ? "RebuildingXToPlace" : "AddingBlocksXToPlace", N(_ui.Session.UnplacedBlockCount));
        // Offered only when enough cells are placed to meet the minimum that the constant sets.
        _rebuild!.SceneObject.SetActive(mode == CastleLayoutEditMode.None && progress.GetPlacedCastleSlots(true).Count >= CastleEditor.MIN_REBUILD_EXIT_SLOTS);
        _addBlocks!.SceneObject.SetActive(mode == CastleLayoutEditMode.None && _ui.Session.UnplacedBlockCount > 0);
        _confirm!.SceneObject.SetActive(mode == CastleLayoutEditMode.Rebuild && _ui.Session.HasValidLayout);
        // The exact opposite of the line above while rebuilding, so one of the two confirm buttons
        // is always there.
        _cantConfirm!.SceneObject.SetActive(mode == CastleLayoutEditMode.Rebuild && !_ui.Session.HasValidLayout);
        _cancel!.SceneObject.SetActive(mode == CastleLayoutEditMode.Rebuild);
    }

    void SlideSelection(bool shown)
    {
        _selectionShown = shown;
        if (_selection is null) return;
        // Ends a slide still running, which would otherwise pull the box the other way at the same
        // time.
        Tweens.Kill(_selection);
        _selection.TweenAnchorPosY(shown ? 0f : -SelectionHiddenDrop, SelectionSlideDuration)
            .SetEase(shown ? Ease.OutCubic : Ease.InCubic).SetUpdate(true).SetLink(SceneObject);
    }

    /// <summary>
    /// Indexed by row. Each word serves as button text, as part of a localization term and, with
    /// Row added, as a phrase key such as FrontRow, so changing one changes the keys looked up.
    /// </summary>
    static readonly string[] s_rowWords = ["Front", "Middle", "Back"];

    /// <summary>
    /// Invariant culture keeps numbers the same whatever the device's regional settings.
    /// </summary>
    static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Swaps spaces for no-break spaces, so a wrapping label can't part an amount from its unit.
    /// </summary>
    static string Unbroken(string text) => text.Replace(' ', '\u00A0');

    /// <summary>
    /// Prints the number as given: callers holding a cell's zero-based level add one first.
    /// </summary>
    static string Level(int level) => LocaHelper.GetLevelAbbreviation() + " " + N(level);

    /// <summary>
    /// From an hour up it shows hours and minutes and drops the seconds: 3725 gives 1 hour and 02
    /// minutes. Below that it shows minutes and seconds: 75 gives 1:15.
    /// </summary>
    static string Clock(int seconds) => seconds >= 3600
        ? N(seconds / 3600) + LocaHelper.GetDurationSuffixHours() + " " + (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + LocaHelper.GetDurationSuffixMinutes()
        : N(seconds / 60) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// The label must stay a direct child of the box made here, since ShowCost hides the label's
    /// parent.
    /// </summary>
    Label CostElement(RectTransform parent, string name, float x, out CostWiggleElement? wiggle)
    {
        UiImage back = Img(parent, name, Vector2.Zero, Vector2.Zero, new(x, 246f), new(x + 240f, 326f), s_muted with { A = 0.5f });
        wiggle = back.SceneObject.AddComponent<CostWiggleElement>();
        Label label = Text(back.RectTransform, "Amount", "", 34f, new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero);
        return label;
    }

    /// <summary>A cost's box shows only while it has an amount to show.</summary>
    static void ShowCost(Label label, string text)
    {
        label.Text = text;
        // Switches the parent and not the label, so the background goes with the text.
        label.Transform.Parent?.SceneObject.SetActive(text.Length > 0);
    }

    RectTransform Box(RectTransform parent, string name, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color) =>
        Img(parent, name, min, max, offsetMin, offsetMax, color).RectTransform;

    UiImage Img(RectTransform parent, string name, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        RectTransform rt = UiBuild.Rect(parent.Transform, name, min, max, offsetMin, offsetMax);
        UiImage image = rt.SceneObject.AddComponent<UiImage>();
        image.Sprite = _rounded;
        // Slicing keeps the corners round at any box size; only the middle of the sprite
        // stretches.
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    static Label Text(RectTransform parent, string name, string text, float size, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        RectTransform rt = UiBuild.Rect(parent.Transform, name, min, max, offsetMin, offsetMax);
        Label label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = Alignment.MiddleCenter;
        // Labels let presses through, so a caption does not block the button beneath it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The count of cells of a row that can be built or upgraded now, popping in at the tab's corner.</summary>
    static BaseIndicator RowBadge(RectTransform tab)
    {
        UiImage badge = UiBuild.Image(tab.Transform, "EditBadge", Color.FromBytes(230, 60, 60), UiBuild.Circle);
        UiBuild.Place(badge.RectTransform, new(1f, 1f), new(44f, 44f), new(-6f, -6f));
        badge.RaycastTarget = false;
        Label amount = UiBuild.Caption(badge.Transform, "Amount", "", 28f, Color.White);
        UIAnimator pop = badge.SceneObject.AddComponent<UIAnimator>();
        pop.m_animation = new UIAnimation_Scale { scaleFactor = 1f, scaleFromZero = true, moveEase = Ease.OutBack };
        pop.duration = 0.25f;
        // Plays whenever the badge is activated, which gives the pop as it appears.
        pop.playOnEnable = true;
        BaseIndicator indicator = badge.SceneObject.AddComponent<BaseIndicator>();
        indicator.AmountText = amount;
        // Kept hidden until a value is set, so no empty badge shows on a new tab.
        badge.SceneObject.SetActive(false);
        return indicator;
    }

    /// <param name="term">The caption's term; without one the caption is <paramref name="text"/> until code sets it.</param>
    Button MakeButton(RectTransform parent, string text, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color, string? term = null) =>
        MakeButton<Button>(parent, text, min, max, offsetMin, offsetMax, color, term);

    T MakeButton<T>(RectTransform parent, string text, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color, string? term = null) where T : Button, new()
    {
        UiImage bg = Img(parent, text + "Button", min, max, offsetMin, offsetMax, color);
        // With a term the label starts empty and LocalizedLabel supplies the caption, with the
        // text as its fallback.
        Label label = Text(bg.RectTransform, "Label", term is null ? text : "", 36f, new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero);
        label.Color = Color.FromBytes(24, 22, 20);
        label.Bold = true;
        if (term is not null)
        {
            LocalizedLabel localized = label.SceneObject.AddComponent<LocalizedLabel>();
            localized.Term = term;
            localized.Fallback = text;
        }
        // The button goes on the same object as its background, which is why other code can get
        // the UiImage from the button.
        return bg.SceneObject.AddComponent<T>();
    }

    static Sprite RoundedSprite()
    {
        const int radius = 10;
        // Alpha falls from 1 at d = -0.5 through 0.5 at d = 0 to 0 at d = 0.5, giving a soft edge
        // one unit wide.
        Texture tex = UiBuild.RoundedTexture(32, radius, "EditorRounded", d => new Color(1f, 1f, 1f, Math.Clamp(0.5f - d, 0f, 1f)));
        // The border is one pixel more than the radius, so the soft edge stays inside the corners:
        // 11 on each side of 32 leaves 10 in the middle to stretch.
        return new Sprite(tex, border: new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), name: "EditorRounded");
    }
}
