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
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Editor.Collection;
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
    [Needs] readonly WorldState<RemoteConfigValues> m_RemoteConfig = default;
    [Needs] readonly ServiceRef<CastleEditor> m_CastleEditor = default;
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;
    [Needs] readonly ServiceRef<TutorialManager> m_TutorialManager = default;

    bool TimersOn => m_RemoteConfig.Value.IsBuildingFeatureActiv();

    static readonly Color PanelColor = Color.FromBytes(30, 36, 52, 225);
    static readonly Color Accent = Color.FromBytes(255, 184, 48);
    static readonly Color Muted = Color.FromBytes(120, 130, 150);
    static readonly Color Built = Color.FromBytes(96, 170, 220);
    static readonly Color Free = Color.FromBytes(110, 200, 120);
    static readonly Color Busy = Color.FromBytes(230, 140, 60);
    /// <summary>How far below the area's top the top box ends.</summary>
    const float TopBoxBottom = 210f;
    /// <summary>How far the selection box sinks while nothing is selected, and how long it takes.</summary>
    public const float SelectionHiddenDrop = 300f, SelectionSlideDuration = 0.25f;

    CastleEditorUI? m_ui;
    Sprite? m_rounded;
    Label? m_skipLabel, m_counters, m_stock, m_title, m_timer, m_coinCost, m_brickCost, m_mode;
    UiImage? m_progress;
    Button? m_addBlocks, m_build, m_upgrade, m_skip, m_video, m_rebuild, m_confirm, m_cantConfirm, m_cancel;
    readonly (Button Button, Label Label, UiImage Image)[,] m_cells = new (Button, Label, UiImage)[3, 3];
    readonly List<(Button Button, Label Label, UiImage Image)> m_heroes = [];
    Label? m_heroHint, m_spectateLabel;
    Button? m_spectate;
    readonly Button[] m_rows = new Button[3];
    readonly BaseIndicator?[] m_rowBadges = new BaseIndicator?[3];
    SceneObject[] m_editBoxes = [];
    RectTransform? m_strip;
    readonly List<CastleSelectionSlot> m_catalog = [];
    bool m_catalogShown;
    RectTransform? m_selection;
    bool m_selectionShown;

    /// <summary>The markers over the castle view.</summary>
    public CastleEditMarkers? Markers { get; private set; }

    /// <summary>The castle view that orbits the camera.</summary>
    public CastleViewOrbitSurface? Surface { get; private set; }
    float m_nextRefresh;

    /// <param name="areaMin">With <paramref name="areaMax"/>, the part of the screen the panel keeps to (the whole screen when not given).</param>
    public void Build(CastleEditorUI ui, Vector2? areaMin = null, Vector2? areaMax = null)
    {
        m_ui = ui;
        m_rounded = RoundedSprite();
        Canvas canvas = Canvas.CreateRoot("CastleEditorCanvas", 10, 0.5f, Transform);
        RectTransform root = canvas.RectTransform;
        if (areaMin is { } min && areaMax is { } max)
        {
            root = RectTransform.Create("Area", canvas.Transform);
            root.AnchorMin = min;
            root.AnchorMax = max;
            root.SizeDelta = Vector2.Zero;
            root.AnchoredPosition = Vector2.Zero;
        }
        Vector2 corner = Vector2.Zero;

        // The castle shows between the top box and the boxes at the bottom; its markers float there.
        UiImage view = Img(root, "CastleView", new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero, Color.White with { A = 0f });
        view.Sprite = null;
        // Markers are clipped below the top box, so none covers it or what stands above it.
        RectTransform markerArea = RectTransform.Create("MarkerArea", view.Transform);
        markerArea.AnchorMin = Vector2.Zero;
        markerArea.AnchorMax = Vector2.One;
        markerArea.OffsetMin = Vector2.Zero;
        markerArea.OffsetMax = new(0f, -TopBoxBottom);
        markerArea.SceneObject.AddComponent<RectMask>();
        Markers = view.SceneObject.AddComponent<CastleEditMarkers>();
        Markers.Area = markerArea;
        Surface = view.SceneObject.AddComponent<CastleViewOrbitSurface>();
        Surface.Markers = Markers;

        RectTransform top = Box(root, "Top", new(0f, 1f), new(1f, 1f), new(20f, -TopBoxBottom), new(-20f, -20f), PanelColor);
        for (int row = 0; row < 3; row++)
        {
            int r = row;
            m_rows[row] = MakeButton(top, s_RowWords[row], new(0f, 1f), new(0f, 1f), new(16f + row * 200f, -96f), new(200f + row * 200f, -14f), Built, LocaHelper.SINGLEWORD_LOCAPATH + s_RowWords[row]);
            m_rows[row].OnClick.AddListener(() => ui.ShowLayer(r));
            m_rows[row].SceneObject.AddComponent<CastleLayerTabButton>().BGButton = m_rows[row].GetComponent<UiImage>();
            m_rowBadges[row] = RowBadge(m_rows[row].RectTransform);
        }
        m_stock = Text(top, "Stock", "", 34f, new(0f, 1f), new(1f, 1f), new(620f, -96f), new(-16f, -14f));
        m_stock.Alignment = Alignment.MiddleRight;
        m_stock.KeepWordsWhole = true;
        m_counters = Text(top, "Counters", "", 32f, new(0f, 0f), new(1f, 0f), new(16f, 10f), new(-300f, 90f));
        m_counters.Alignment = Alignment.MiddleLeft;
        m_counters.WordWrap = false;
        m_spectate = MakeButton(top, "", new(1f, 0f), new(1f, 0f), new(-280f, 12f), new(-16f, 88f), Free);
        m_spectate.OnClick.AddListener(() => ui.SetSpectateModeEnabled(!ui.IsSpectating));
        m_spectateLabel = m_spectate.GetComponentInChildren<Label>();

        RectTransform picker = Box(root, "Cells", corner, corner, new(20f, 440f), new(356f, 780f), PanelColor);
        for (int column = 0; column < 3; column++)
            for (int layer = 0; layer < 3; layer++)
            {
                int c = column, l = layer;
                float x = 10f + column * 108f, y = 10f + layer * 108f;
                Button button = MakeButton(picker, "", corner, corner, new(x, y), new(x + 100f, y + 102f), Muted);
                button.OnClick.AddListener(() => OnCell(c, l));
                Label caption = button.GetComponentInChildren<Label>()!;
                caption.FontSize = 26f;
                m_cells[column, layer] = (button, caption, button.GetComponent<UiImage>()!);
            }

        RectTransform strip = Box(root, "HeroAssignmentPanel", corner, corner, new(370f, 440f), new(746f, 780f), PanelColor);
        m_strip = strip;
        m_heroHint = Text(strip, "Instruction", "", 26f, new(0f, 1f), new(1f, 1f), new(12f, -96f), new(-12f, -6f));
        m_heroHint.WordWrap = true;
        for (int i = 0; i < CastleHeroAssignmentService.MaxHeroes; i++)
        {
            int index = i;
            float x = 12f + i % 2 * 182f, y = 12f + (1 - i / 2) * 116f;
            Button card = MakeButton(strip, "", new(0f, 0f), new(0f, 0f), new(x, y), new(x + 170f, y + 106f), Built);
            Label name = card.GetComponentInChildren<Label>()!;
            name.FontSize = 28f;
            name.KeepWordsWhole = true;
            name.RectTransform.OffsetMin = new(8f, 4f);
            name.RectTransform.OffsetMax = new(-8f, -4f);
            card.OnClick.AddListener(() => OnHeroCard(index));
            CastleHeroDragElement drag = card.SceneObject.AddComponent<CastleHeroDragElement>();
            drag.castleEditorUI = ui;
            drag.CellAt = BuiltCellAt;
            m_heroes.Add((card, card.GetComponentInChildren<Label>()!, card.GetComponent<UiImage>()!));
        }

        // The selection slides down into its clip when nothing is selected, keeping only its title in view.
        RectTransform clip = RectTransform.Create("SelectionClip", root.Transform);
        clip.AnchorMin = new(0f, 0f);
        clip.AnchorMax = new(1f, 0f);
        clip.OffsetMin = new(20f, 20f);
        clip.OffsetMax = new(-20f, 426f);
        clip.SceneObject.AddComponent<RectMask>();
        RectTransform bottom = Box(clip, "Selection", new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero, PanelColor);
        m_selection = bottom;
        bottom.AnchoredPosition = new(0f, -SelectionHiddenDrop);
        m_title = Text(bottom, "Title", "", 38f, new(0f, 1f), new(1f, 1f), new(24f, -76f), new(-24f, -10f));
        m_title.Alignment = Alignment.MiddleLeft;
        m_coinCost = CostElement(bottom, "Coins", 24f, out ui.GoldCostElement);
        m_brickCost = CostElement(bottom, "Bricks", 284f, out ui.MaterialCostElement);
        m_build = MakeButton(bottom, "Build", corner, corner, new(544f, 246f), new(1016f, 326f), Accent, LocaHelper.SINGLEWORD_LOCAPATH + "Build");
        m_build.OnClick.AddListener(() => ui.ClickOnBuild());
        m_upgrade = MakeButton(bottom, "Upgrade", corner, corner, new(544f, 246f), new(1016f, 326f), Accent, LocaHelper.SINGLEWORD_LOCAPATH + "Upgrade");
        m_upgrade.OnClick.AddListener(() => ui.ClickOnUpgrade());
        m_skip = MakeButton(bottom, "Skip", corner, corner, new(24f, 150f), new(510f, 230f), Free);
        m_skip.OnClick.AddListener(() => ui.SkipFullProcessTime());
        m_skipLabel = m_skip.GetComponentInChildren<Label>();
        VideoRewardButton video = MakeButton<VideoRewardButton>(bottom, "Video", corner, corner, new(530f, 150f), new(1016f, 230f), Built, LocaHelper.PHRASE_LOCAPATH + "VideoHalveTheTime");
        video.placementType = AdRWType.SkipUpgradeTime;
        ui.RewardedSkipButton = video;
        m_video = video;
        m_timer = Text(bottom, "Timer", "", 34f, corner, corner, new(24f, 80f), new(1016f, 140f));
        m_timer.Alignment = Alignment.MiddleLeft;
        UiImage bar = Img(bottom, "ProgressBack", corner, corner, new(24f, 24f), new(1016f, 66f), Muted with { A = 0.4f });
        m_progress = Img(bar.RectTransform, "Progress", new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero, Free);
        m_progress.Type = ImageType.Filled;
        m_progress.FillMethod = FillMethod.Horizontal;

        RectTransform layout = Box(root, "Layout", new(1f, 0f), new(1f, 0f), new(-314f, 440f), new(-20f, 780f), PanelColor);
        m_mode = Text(layout, "Mode", "", 28f, new(0f, 1f), new(1f, 1f), new(12f, -76f), new(-12f, -6f));
        m_rebuild = MakeButton(layout, "Rebuild", new(0f, 0f), new(1f, 0f), new(16f, 178f), new(-16f, 254f), Busy, LocaHelper.SINGLEWORD_LOCAPATH + "Rebuild");
        m_rebuild.OnClick.AddListener(() => ui.RebuildCastle());
        m_addBlocks = MakeButton(layout, "AddBlocks", new(0f, 0f), new(1f, 0f), new(16f, 96f), new(-16f, 172f), Free, LocaHelper.PHRASE_LOCAPATH + "AddBlocks");
        m_addBlocks.OnClick.AddListener(() => ui.Session.TryBeginAddingOwnedBlocks());
        m_confirm = MakeButton(layout, "Confirm", new(0f, 0f), new(1f, 0f), new(16f, 96f), new(-16f, 172f), Free, LocaHelper.SINGLEWORD_LOCAPATH + "Confirm");
        m_confirm.OnClick.AddListener(() => ui.ConfirmRebuild());
        m_cantConfirm = MakeButton(layout, "CantConfirm", new(0f, 0f), new(1f, 0f), new(16f, 96f), new(-16f, 172f), Muted with { A = 0.45f }, LocaHelper.SINGLEWORD_LOCAPATH + "Confirm");
        m_cantConfirm.OnClick.AddListener(ui.CantConfirmCastle);
        m_cancel = MakeButton(layout, "Cancel", new(0f, 0f), new(1f, 0f), new(16f, 14f), new(-16f, 90f), Muted, LocaHelper.SINGLEWORD_LOCAPATH + "Cancel");
        m_cancel.OnClick.AddListener(() => ui.CancelLayoutEditing());
        m_editBoxes = [picker.SceneObject, strip.SceneObject, clip.SceneObject, layout.SceneObject];
        Refresh();
    }

    protected override void OnEnable()
    {
        // A language chosen while the page is open redraws it at once, not at the next timer tick.
        m_onLanguageChanged ??= Refresh;
        LocaHelper.Store.CurrentLanguageChanged += m_onLanguageChanged;
    }

    protected override void OnDisable()
    {
        if (m_onLanguageChanged is not null) LocaHelper.Store.CurrentLanguageChanged -= m_onLanguageChanged;
    }

    protected override void Update()
    {
        if (Time.UnscaledTime < m_nextRefresh) return;
        m_nextRefresh = Time.UnscaledTime + CastleEditorUI.UpgradeTimerRefreshInterval;
        Refresh();
    }

    [NoClone] Action? m_onLanguageChanged;

    static CastleSlotPosition PositionOf(int row, int column) => (CastleSlotPosition)(row * 3 + column + 1);

    int Row => m_CastleEditor.Value?.m_frontLayer ?? 0;

    /// <summary>The picker's button of a cell of the row in view; null for another row.</summary>
    public Button? CellButton(CastleSlotPosition position, int layer)
    {
        int index = (int)position - 1;
        if (index / 3 != Row || layer is < 0 or > 2 || index < 0) return null;
        return m_cells[index % 3, layer].Button;
    }

    /// <summary>The build button of the selection.</summary>
    public Button? BuildButton => m_build;

    void OnCell(int column, int layer) => ClickCell(PositionOf(Row, column), layer);

    /// <summary>A tap on a cell, from the picker or from its marker over the castle.</summary>
    public void ClickCell(CastleSlotPosition position, int layer)
    {
        if (m_ui is null || m_ProgressManager.Value is not { } progress) return;
        if (!CastleEditor.CanClickCastleSlot(m_TutorialManager.Value, position, layer)) return;
        if (m_ui.TryHandleHeroPlacementTap(position, layer))
        {
            Refresh();
            return;
        }
        if (progress.GetCastleSlot(position, layer) is not null)
        {
            if (!m_ui.Session.IsActive) m_ui.SelectSlot(position, layer, 0);
        }
        else if (IsNextFree(progress, position, layer))
        {
            if (m_ui.Session.IsActive) m_ui.PlaceOwnedBlock(position, layer);
            else m_ui.SelectSlot(position, layer, 1);
        }
        Refresh();
    }

    (CastleSlotPosition Position, int Layer) CellAt(Vector2 screen)
    {
        if (GetComponentInChildren<Canvas>() is not { } canvas) return (CastleSlotPosition.None, -1);
        IUiCamera? camera = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.WorldCamera;
        for (int column = 0; column < 3; column++)
            for (int layer = 0; layer < 3; layer++)
                if (m_cells[column, layer].Button.RectTransform.ContainsScreenPoint(screen, camera)) return (PositionOf(Row, column), layer);
        return (CastleSlotPosition.None, -1);
    }

    void OnHeroCard(int index)
    {
        if (m_ui is { IsHeroDragActive: true }) return;
        if (m_ui is null || m_ProgressManager.Value?.GetHeroSlotData() is not { } roster || index >= roster.Count) return;
        m_ui.ToggleHeroPlacementSelection(roster[index].HeroType);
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
        if (m_ui is null || m_strip is null) return;
        bool shown = m_ui.Session.IsActive;
        List<CastleCatalogEntry> entries = shown ? CastleCatalogPlacementService.GetAvailableEntries() : [];
        for (int i = m_catalog.Count; i < entries.Count && i < 8; i++) m_catalog.Add(CreateCatalogItem(m_strip, i));
        bool reveal = shown && !m_catalogShown;
        m_catalogShown = shown;
        for (int i = 0; i < m_catalog.Count; i++)
        {
            CastleSelectionSlot item = m_catalog[i];
            bool active = i < entries.Count;
            if (!active)
            {
                item.SceneObject.SetActive(false);
                continue;
            }
            item.SceneObject.SetActive(true);
            item.InitElement(m_ui, entries[i].Level, entries[i].Amount);
            if (reveal) item.PlayReveal(i);
        }
    }

    CastleSelectionSlot CreateCatalogItem(RectTransform parent, int index)
    {
        float x = 12f + index % 4 * 90f, y = 12f + (1 - index / 4) * 116f;
        UiImage back = Img(parent, "CastleSelectionSlot", Vector2.Zero, Vector2.Zero, new(x, y), new(x + 82f, y + 106f), Muted);
        CastleSelectionSlot item = back.SceneObject.AddComponent<CastleSelectionSlot>();
        item.Icon = Img(back.RectTransform, "Icon", new(0f, 0f), new(1f, 1f), new(8f, 40f), new(-8f, -8f), Built);
        item.Icon.RaycastTarget = false;
        item.LevelText = Text(item.Icon.RectTransform, "Level", "", 30f, new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero);
        item.AmountText = Text(back.RectTransform, "Amount", "", 26f, new(0f, 0f), new(1f, 0f), new(0f, 4f), new(0f, 40f));
        item.CellAt = FreeCellAt;
        return item;
    }

    void RefreshHeroes(ProgressManager progress)
    {
        if (m_ui is null) return;
        List<HeroSlotData> roster = progress.GetHeroSlotData() ?? [];
        bool editing = m_ui.Session.IsActive;
        for (int i = 0; i < m_heroes.Count; i++)
        {
            (Button button, Label label, UiImage image) = m_heroes[i];
            bool shown = i < roster.Count && !editing;
            button.SceneObject.SetActive(shown);
            if (!shown) continue;
            HeroType hero = roster[i].HeroType;
            label.Text = LocaHelper.GetHeroName(hero);
            if (button.GetComponent<CastleHeroDragElement>() is { } drag)
            {
                drag.heroType = hero;
                drag.isInitialized = true;
            }
            image.Color = m_ui.IsHeroPlacementTargetingActive && m_ui.SelectedPlacementHero == hero ? Accent : Built;
        }
        if (m_heroHint is not null) m_heroHint.Text = LocaHelper.GetPhrase(editing ? "DragABlockOntoAFreeCell" : m_ui.HeroAssignmentInstruction);
        RefreshCatalog();
    }

    static string HeroBadge(ProgressManager progress, CastleSlotPosition position, int layer) =>
        progress.GetHeroSlotData()?.FirstOrDefault(p => p is not null && p.PlacedSlot == position && p.PlacedLayer == layer) is { } place
            ? "<br><size=70%>" + LocaHelper.GetHeroName(place.HeroType) + "</size>" : "";

    static bool IsNextFree(ProgressManager progress, CastleSlotPosition position, int layer) =>
        progress.GetCastleSlotCount(position) == layer && (layer == 0 || progress.IsCastleSlotUsable(position, layer - 1));

    void Refresh()
    {
        if (m_ui is null || m_ProgressManager.Value is not { } progress) return;
        RefreshHeroes(progress);
        bool spectating = m_ui.IsSpectating;
        foreach (SceneObject box in m_editBoxes) box.SetActive(!spectating);
        for (int i = 0; i < m_rows.Length; i++)
        {
            m_rows[i]?.SceneObject.SetActive(!spectating);
            m_rowBadges[i]?.SetValue(progress.GetCastleEditAmount(i));
            if (m_rows[i]?.GetComponent<CastleLayerTabButton>() is not { } tab) continue;
            if (i == Row) tab.Select();
            else tab.DeSelect();
        }
        if (m_spectateLabel is not null) m_spectateLabel.Text = LocaHelper.GetSingleWord(spectating ? "Edit" : "Spectate");
        long now = ProgressManager.NowTicks(m_GameDataManager.Value?.unbiasedTime);
        int capacity = progress.GetCastleUpgradeCapacity();
        m_counters!.Text = LocaHelper.GetPhrase(s_RowWords[Row] + "Row") + "   "
            + LocaHelper.GetPhrase("BuildersX", [N(Math.Max(0, capacity - progress.GetActiveCastleUpgradeCount())), N(capacity)]) + "   "
            + LocaHelper.GetPhrase("CellsX", [N(progress.GetPlacedCastleSlots(true).Count), N(CastleEditor.MAX_SLOTS)]);
        // Each amount stays on one line with its unit; the line breaks between the three.
        m_stock!.Text = $"<color=#FFD24A>{Unbroken(LocaHelper.GetPhrase("CoinsX", N(PlayerInventory.GetItem(m_GameDataManager.Value?.InventoryData, InventoryItemType.Coins))))}</color>   "
            + $"<color=#E08A5A>{Unbroken(LocaHelper.GetPhrase("BricksX", N(PlayerInventory.GetItem(m_GameDataManager.Value?.InventoryData, InventoryItemType.BuildMaterials))))}</color>   "
            + $"<color=#7FE0FF>{Unbroken(LocaHelper.GetPhrase("GemsX", N(PlayerInventory.GetItem(m_GameDataManager.Value?.InventoryData, InventoryItemType.Gems))))}</color>";

        for (int column = 0; column < 3; column++)
            for (int layer = 0; layer < 3; layer++)
            {
                CastleSlotPosition position = PositionOf(Row, column);
                var (_, label, image) = m_cells[column, layer];
                CastleSlotSaveData? cell = progress.GetCastleSlot(position, layer);
                bool selected = m_ui.currentSlotPosition == position && m_ui.currentLayer == layer;
                if (cell is not null)
                {
                    label.Text = cell.IsPendingInitialBuild ? $"{LocaHelper.GetSingleWord("New")}<br>{Clock(cell.GetUpgradeRemainingSeconds(now, TimersOn))}"
                        : cell.HasPendingUpgrade ? $"{Level(cell.Level + 1)}<br>{Clock(cell.GetUpgradeRemainingSeconds(now, TimersOn))}" : Level(cell.Level + 1) + HeroBadge(progress, position, layer);
                    image.Color = cell.HasPendingUpgrade ? Busy : Built;
                }
                else if (IsNextFree(progress, position, layer))
                {
                    label.Text = m_ui.Session.IsActive ? LocaHelper.GetSingleWord("Place") : "+";
                    image.Color = Free;
                }
                else
                {
                    label.Text = "";
                    image.Color = Muted with { A = 0.35f };
                }
                if (selected) image.Color = Accent;
            }

        CastleSlotPresentationState s = m_ui.Selection;
        if (s.IsVisible != m_selectionShown) SlideSelection(s.IsVisible);
        m_title!.Text = s.IsVisible ? s.PieceName.Replace("<br>", "  ") : LocaHelper.GetPhrase(m_ui.Session.IsActive ? "TapAFreeCellToPlaceABlock" : "SelectACell");
        ShowCost(m_coinCost!, s.Cost is { } cost && s.ShowCostParent && s.ShowGoldCost | s.SlotType == 0 ? LocaHelper.GetPhrase("CoinsX", N(cost.GoldValue)) : "");
        ShowCost(m_brickCost!, s.Cost is { } bricks && s.ShowCostParent && (s.ShowMaterialCost || s.SlotType == 0) ? LocaHelper.GetPhrase("BricksX", N(bricks.MaterialValue)) : "");
        m_build!.SceneObject.SetActive(s.ShowBuildButton);
        m_upgrade!.SceneObject.SetActive(s.ShowUpgradeButton);
        // Greyed while the cost is not covered; a press still says what is missing.
        foreach (Button action in (Button[])[m_build, m_upgrade])
            if (action.GetComponent<UiImage>() is { } face) face.Color = s.CanAffordPurchase ? Accent : Muted;
        CastleUpgradePanelState panel = s.UpgradePanel;
        m_skip!.SceneObject.SetActive(panel.ShowInstantSkip);
        m_skipLabel!.Text = LocaHelper.GetPhrase("SkipForGemsX", N(m_ui.RefreshSpeedUpCost(null, 0, false)));
        bool videoAppears = panel.ShowRewardedSkip && !m_video!.SceneObject.ActiveSelf;
        m_video!.SceneObject.SetActive(panel.ShowRewardedSkip);
        if (videoAppears) (m_video as VideoRewardButton)?.TriggerButtonShown();
        m_ui.IsSkipPromptVisible = panel.ShowInstantSkip || panel.ShowRewardedSkip;
        m_timer!.Text = !panel.IsVisible ? ""
            : panel.Label == CastleUpgradePanelLabel.MaximumLevel ? LocaHelper.GetPhrase("LevelXMaximum", Level(panel.CurrentLevel))
            : LocaHelper.GetPhrase(panel.Label == CastleUpgradePanelLabel.Build ? "BuildLevelXToY" : "UpgradeLevelXToY", [Level(panel.CurrentLevel), N(panel.NextLevel)])
                + "   " + Clock(panel.RemainingSeconds);
        m_progress!.FillAmount = panel.IsVisible ? panel.NormalizedProgress : 0f;

        CastleLayoutEditMode mode = m_CastleEditor.Value?.LayoutEditMode ?? CastleLayoutEditMode.None;
        m_mode!.Text = mode == CastleLayoutEditMode.None ? LocaHelper.GetSingleWord("Layout")
            : LocaHelper.GetPhrase(mode == CastleLayoutEditMode.Rebuild ? "RebuildingXToPlace" : "AddingBlocksXToPlace", N(m_ui.Session.UnplacedBlockCount));
        m_rebuild!.SceneObject.SetActive(mode == CastleLayoutEditMode.None && progress.GetPlacedCastleSlots(true).Count >= CastleEditor.MIN_REBUILD_EXIT_SLOTS);
        m_addBlocks!.SceneObject.SetActive(mode == CastleLayoutEditMode.None && m_ui.Session.UnplacedBlockCount > 0);
        m_confirm!.SceneObject.SetActive(mode == CastleLayoutEditMode.Rebuild && m_ui.Session.HasValidLayout);
        m_cantConfirm!.SceneObject.SetActive(mode == CastleLayoutEditMode.Rebuild && !m_ui.Session.HasValidLayout);
        m_cancel!.SceneObject.SetActive(mode == CastleLayoutEditMode.Rebuild);
    }

    void SlideSelection(bool shown)
    {
        m_selectionShown = shown;
        if (m_selection is null) return;
        Tweens.Kill(m_selection);
        m_selection.TweenAnchorPosY(shown ? 0f : -SelectionHiddenDrop, SelectionSlideDuration)
            .SetEase(shown ? Ease.OutCubic : Ease.InCubic).SetUpdate(true).SetLink(SceneObject);
    }

    static readonly string[] s_RowWords = ["Front", "Middle", "Back"];

    static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Unbroken(string text) => text.Replace(' ', '\u00A0');

    static string Level(int level) => LocaHelper.GetLevelAbbreviation() + " " + N(level);

    static string Clock(int seconds) => seconds >= 3600
        ? N(seconds / 3600) + LocaHelper.GetDurationSuffixHours() + " " + (seconds / 60 % 60).ToString("00", CultureInfo.InvariantCulture) + LocaHelper.GetDurationSuffixMinutes()
        : N(seconds / 60) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    Label CostElement(RectTransform parent, string name, float x, out CostWiggleElement? wiggle)
    {
        UiImage back = Img(parent, name, Vector2.Zero, Vector2.Zero, new(x, 246f), new(x + 240f, 326f), Muted with { A = 0.5f });
        wiggle = back.SceneObject.AddComponent<CostWiggleElement>();
        Label label = Text(back.RectTransform, "Amount", "", 34f, new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero);
        return label;
    }

    /// <summary>A cost's box shows only while it has an amount to show.</summary>
    static void ShowCost(Label label, string text)
    {
        label.Text = text;
        label.Transform.Parent?.SceneObject.SetActive(text.Length > 0);
    }

    RectTransform Box(RectTransform parent, string name, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color) =>
        Img(parent, name, min, max, offsetMin, offsetMax, color).RectTransform;

    UiImage Img(RectTransform parent, string name, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        RectTransform rt = RectTransform.Create(name, parent.Transform);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        UiImage image = rt.SceneObject.AddComponent<UiImage>();
        image.Sprite = m_rounded;
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    static Label Text(RectTransform parent, string name, string text, float size, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        RectTransform rt = RectTransform.Create(name, parent.Transform);
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        Label label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.Alignment = Alignment.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>The count of cells of a row that can be built or upgraded now, popping in at the tab's corner.</summary>
    static BaseIndicator RowBadge(RectTransform tab)
    {
        UiImage badge = UiBuild.Image(tab.Transform, "EditBadge", Color.FromBytes(230, 60, 60), UiBuild.Circle);
        UiBuild.Place(badge.RectTransform, new(1f, 1f), new(44f, 44f), new(-6f, -6f));
        badge.RaycastTarget = false;
        Label amount = UiBuild.Text(badge.Transform, "Amount", "", 28f, Color.White);
        amount.RectTransform.Stretch();
        amount.Bold = true;
        UIAnimator pop = badge.SceneObject.AddComponent<UIAnimator>();
        pop.m_animation = new UIAnimation_Scale { scaleFactor = 1f, scaleFromZero = true, moveEase = Ease.OutBack };
        pop.duration = 0.25f;
        pop.playOnEnable = true;
        BaseIndicator indicator = badge.SceneObject.AddComponent<BaseIndicator>();
        indicator.AmountText = amount;
        badge.SceneObject.SetActive(false);
        return indicator;
    }

    /// <param name="term">The caption's term; without one the caption is <paramref name="text"/> until code sets it.</param>
    Button MakeButton(RectTransform parent, string text, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color, string? term = null) =>
        MakeButton<Button>(parent, text, min, max, offsetMin, offsetMax, color, term);

    T MakeButton<T>(RectTransform parent, string text, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax, Color color, string? term = null) where T : Button, new()
    {
        UiImage bg = Img(parent, text + "Button", min, max, offsetMin, offsetMax, color);
        Label label = Text(bg.RectTransform, "Label", term is null ? text : "", 36f, new(0f, 0f), new(1f, 1f), Vector2.Zero, Vector2.Zero);
        label.Color = Color.FromBytes(24, 22, 20);
        label.Bold = true;
        if (term is not null)
        {
            LocalizedLabel localized = label.SceneObject.AddComponent<LocalizedLabel>();
            localized.Term = term;
            localized.Fallback = text;
        }
        return bg.SceneObject.AddComponent<T>();
    }

    static Sprite RoundedSprite()
    {
        const int size = 32, radius = 10;
        var tex = new Texture(size, size, "EditorRounded");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(MathF.Max(radius - x - 0.5f, x + 0.5f - (size - radius)), 0f);
                float dy = MathF.Max(MathF.Max(radius - y - 0.5f, y + 0.5f - (size - radius)), 0f);
                float a = Math.Clamp(0.5f - (MathF.Sqrt(dx * dx + dy * dy) - radius), 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return new Sprite(tex, border: new Vector4(radius + 1, radius + 1, radius + 1, radius + 1), name: "EditorRounded");
    }
}
