using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The markers over the castle view: one for every built cell of the row in view and one for the next
/// free cell of each column, with the hero badges, each kept over its cell as the camera moves. In free
/// spectate none shows; taps are matched against every built cell instead.
/// </summary>
public sealed class CastleEditMarkers : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;

    const float MarkerHeight = 2.5f;
    /// <summary>How near (in canvas units) a tap must come to a cell's point in free spectate.</summary>
    const float SpectateTapRadius = 110f;

    [NoClone] public RectTransform? Area;
    [NoClone] readonly List<CastleEditSlot> _spawnedSlots = [];
    [NoClone] readonly Stack<CastleEditSlot> _pool = new();
    [NoClone] readonly List<HeroEditLocator> _heroBadges = [];
    [NoClone] readonly Stack<HeroEditLocator> _badgePool = new();
    string _shownKey = "";
    float _nextCheck;

    CastleEditor? Editor => _castleEditor.Value;

    CastleContainerObject? Castle => _castleSpawnManager.Value?.PlayerCastleContainer;

    public IReadOnlyList<CastleEditSlot> Slots => _spawnedSlots;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    protected override void Update()
    {
        if (Time.UnscaledTime < _nextCheck) return;
        _nextCheck = Time.UnscaledTime + CastleEditSlot.StatusRefreshInterval;
        RefreshSet(false);
    }

    protected override void LateUpdate() => PlaceAll();

    /// <summary>Respawns the markers when the cells they stand for changed, or always with <paramref name="force"/>.</summary>
    public void RefreshSet(bool force)
    {
        List<(CastleSlotPosition Position, int Layer, int Type)> wanted = WantedMarkers();
        string key = string.Join(";", wanted.Select(CellKey)) + "|" + (Editor?.LayoutEditMode ?? CastleLayoutEditMode.None)
            + "|" + (_wallet.Value?.Coins ?? 0) + "/" + (_wallet.Value?.Materials ?? 0)
            + "|" + (Editor?.castleEditorUI?.IsHeroPlacementTargetingActive ?? false) + "|" + HeroKey();
        if (!force && key == _shownKey)
        {
            RefreshSelection();
            return;
        }
        _shownKey = key;
        RemoveAll();
        foreach ((CastleSlotPosition position, int layer, int type) in wanted)
        {
            CastleEditSlot slot = _pool.Count > 0 ? _pool.Pop() : CreateMarker(Area!.Transform);
            slot.SceneObject.SetActive(true);
            slot.ApplyLook(type);
            slot.Init(position, layer, type);
            _spawnedSlots.Add(slot);
        }
        SpawnHeroBadges();
        RefreshSelection();
        PlaceAll();
    }

    /// <summary>What a marker shows of its cell: a change of level, of a running construction or of its end respawns the markers.</summary>
    string CellKey((CastleSlotPosition Position, int Layer, int Type) cell) =>
        _progress.Value?.GetCastleSlot(cell.Position, cell.Layer) is { } record
            ? $"{cell}:{record.Level}:{record.HasPendingUpgrade}:{record.IsPendingInitialBuild}"
            : cell.ToString();

    string HeroKey() =>
        string.Join(",", _progress.Value?.GetHeroSlotData().Select(h => h is null ? "" : $"{h.HeroType}@{h.PlacedSlot}/{h.PlacedLayer}") ?? []);

    List<(CastleSlotPosition, int, int)> WantedMarkers()
    {
        var wanted = new List<(CastleSlotPosition, int, int)>();
        if (Editor is not { IsInEdit: true } editor || editor.IsCastleCameraRotationEnabled || Progress is not { } progress || Castle is null) return wanted;
        int row = editor.m_frontLayer;
        for (int column = 0; column < 3; column++)
        {
            var position = (CastleSlotPosition)(row * 3 + column + 1);
            int count = progress.GetCastleSlotCount(position);
            for (int layer = 0; layer < CastleEditor.MAX_SLOT_HEIGHT; layer++)
            {
                if (progress.GetCastleSlot(position, layer) is not null) wanted.Add((position, layer, 0));
                else if (layer == count && (layer == 0 || progress.IsCastleSlotUsable(position, layer - 1))) wanted.Add((position, layer, 1));
            }
        }
        return wanted;
    }

    void SpawnHeroBadges()
    {
        if (Editor is not { IsInEdit: true } editor || editor.IsCastleCameraRotationEnabled) return;
        foreach (HeroSlotData? hero in Progress?.GetHeroSlotData() ?? default)
        {
            if (hero is null || hero.PlacedSlot == CastleSlotPosition.None) continue;
            HeroEditLocator badge = _badgePool.Count > 0 ? _badgePool.Pop() : CreateBadge();
            badge.SetHero(hero.HeroType, ((int)hero.PlacedSlot - 1) / 3);
            badge.SceneObject.SetActive(true);
            badge.SetActivLayer(editor.m_frontLayer);
            _heroBadges.Add(badge);
        }
    }

    public void RemoveAll()
    {
        foreach (CastleEditSlot slot in _spawnedSlots)
        {
            slot.DeselectSlot();
            slot.SceneObject.SetActive(false);
            _pool.Push(slot);
        }
        _spawnedSlots.Clear();
        foreach (HeroEditLocator badge in _heroBadges)
        {
            badge.SceneObject.SetActive(false);
            _badgePool.Push(badge);
        }
        _heroBadges.Clear();
    }

    void RefreshSelection()
    {
        CastleEditorUI? ui = Editor?.castleEditorUI;
        foreach (CastleEditSlot slot in _spawnedSlots)
        {
            if (ui is not null && ui.currentSlotPosition == slot.slotPosition && ui.currentLayer == slot.layer) slot.SelectSlot();
            else slot.DeselectSlot();
        }
    }

    /// <summary>Puts every marker and badge over its cell, then moves them apart where they would overlap, so each
    /// reads whole and its cell can be told.</summary>
    void PlaceAll()
    {
        if (Area is null || Castle is not { } castle) return;
        _placed.Clear();
        foreach (CastleEditSlot slot in _spawnedSlots)
            Add(slot.GetComponent<RectTransform>(), castle.GetSlotPos(slot.slotPosition, slot.layer, true), slot.slotPosition);
        foreach (HeroEditLocator badge in _heroBadges)
            if (Progress?.GetHeroSlotData().FirstOrDefault(h => h?.HeroType == badge.m_HeroType) is { } hero)
                Add(badge.GetComponent<RectTransform>(), castle.GetSlotPos(hero.PlacedSlot, hero.PlacedLayer, true) - Vector3.UnitY * 2.4f, hero.PlacedSlot);
        Span<MarkerSpread.Box> boxes = _placed.Count <= 32 ? stackalloc MarkerSpread.Box[_placed.Count] : new MarkerSpread.Box[_placed.Count];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = _placed[i].Box;
        MarkerSpread.Spread(boxes);
        for (int i = 0; i < boxes.Length; i++) _placed[i].Rect.AnchoredPosition = boxes[i].Centre;
    }

    [NoClone] readonly List<(RectTransform Rect, MarkerSpread.Box Box)> _placed = [];

    void Add(RectTransform? rect, Vector3 world, CastleSlotPosition cell)
    {
        if (rect is null || !TryProject(world + Vector3.UnitY * MarkerHeight, out Vector2 local)) return;
        Vector3 scale = rect.Transform.LocalScale;
        Vector2 half = rect.SizeDelta * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2f;
        _placed.Add((rect, new MarkerSpread.Box(local, half, ((int)cell - 1) % 3)));
    }

    bool TryProject(Vector3 world, out Vector2 local)
    {
        local = default;
        if (Area is null || Camera.Main is not { } camera) return false;
        Vector3 screen = camera.WorldToScreenPoint(world);
        return screen.Z > 0f && Area.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), Area.EventCamera, out local);
    }

    /// <summary>The free cell whose marker lies under a screen point.</summary>
    public bool TryGetFreeEditSlotAtScreenPosition(Vector2 screen, out CastleSlotPosition position, out int layer) =>
        TryGetEditSlotAtScreenPosition(screen, 1, out position, out layer);

    /// <summary>The cell of <paramref name="slotType"/> (0 built, 1 free) whose marker lies under a screen point.</summary>
    public bool TryGetEditSlotAtScreenPosition(Vector2 screen, int slotType, out CastleSlotPosition position, out int layer)
    {
        bool inArea = Area is not null && Area.ContainsScreenPoint(screen, Area.EventCamera);
        foreach (CastleEditSlot slot in _spawnedSlots)
            if (inArea && slot.SlotType == slotType && slot.GetComponent<RectTransform>() is { } rect && rect.ContainsScreenPoint(screen, rect.EventCamera))
            {
                position = slot.slotPosition;
                layer = slot.layer;
                return true;
            }
        position = CastleSlotPosition.None;
        layer = -1;
        return false;
    }

    /// <summary>The built cell whose point is nearest to a screen point (within reach), over every row.</summary>
    public bool TryGetCastleSlotAtScreenPosition(Vector2 screen, out CastleSlotPosition position, out int layer)
    {
        position = CastleSlotPosition.None;
        layer = -1;
        if (Area is null || Castle is not { } castle || Progress is not { } progress
            || !Area.ScreenPointToLocalPoint(screen, Area.EventCamera, out Vector2 tap)) return false;
        float best = SpectateTapRadius * SpectateTapRadius;
        foreach (CastleSlotSaveData cell in progress.GetPlacedCastleSlots(true))
        {
            if (!TryProject(castle.GetSlotPos(cell.SlotPosition, cell.SlotLayer, true), out Vector2 point)) continue;
            float d = Vector2.DistanceSquared(point, tap);
            if (d >= best) continue;
            best = d;
            position = cell.SlotPosition;
            layer = cell.SlotLayer;
        }
        return position != CastleSlotPosition.None;
    }

    /// <summary>How big a marker is, in canvas units; everything it shows stays inside.</summary>
    public static readonly Vector2 MarkerSize = new(150f, 100f);

    /// <summary>A marker with its badge, cost texts and arrow, not yet set to a cell. Its level or timer takes the upper
    /// half, beside the arrow; its costs the lower half, side by side.</summary>
    public static CastleEditSlot CreateMarker(Transform parent)
    {
        Button button = UiBuild.Button(parent, "CastleEditSlot", "", Color.White, MarkerSize, 30f);
        RectTransform rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        CastleEditSlot slot = button.SceneObject.AddComponent<CastleEditSlot>();
        slot.Background = button.GetComponent<UiImage>();
        slot.ClickCollider = button;
        button.OnClick.AddListener(() => slot.Editor?.castleEditorUI?.GetComponent<CastleEditorPanelView>()?.ClickCell(slot.slotPosition, slot.layer));
        if (button.GetComponentInChildren<Label>() is { } caption) Destroy(caption.SceneObject);

        CastleConstructionStatusView status = button.SceneObject.AddComponent<CastleConstructionStatusView>();
        slot.constructionStatusView = status;
        status.regularContent = Group(rt, "Regular");
        status.levelBadge = Group(rt, "LevelBadge");
        status.levelText = Text(status.levelBadge.Transform, "Level", 28f, new(0f, 24f), 96f);
        status.addSlotGroup = Group(rt, "AddSlot");
        Text(status.addSlotGroup.Transform, "Plus", 48f, new(0f, 22f)).Text = "+";
        status.addHeroGroup = Group(rt, "AddHero");
        Text(status.addHeroGroup.Transform, "Hero", 44f, new(0f, 0f)).Text = "⇩";
        status.underConstructionGroup = Group(rt, "UnderConstruction");
        UiImage hammer = UiBuild.Image(status.underConstructionGroup.Transform, "Hammer", Color.White, UiBuild.Rounded);
        UiBuild.Place(hammer.RectTransform, new(0.5f, 0.5f), new(12f, 36f), new(-56f, 8f), new(0.5f, 0f));
        hammer.RaycastTarget = false;
        status.hammerIcon = hammer.Transform;
        status.remainingTimeText = Text(status.underConstructionGroup.Transform, "Time", 26f, new(10f, 24f), 112f);

        RectTransform cost = RectTransform.Create("CostPanel", rt.Transform);
        cost.Stretch();
        slot.CostPanel = cost;
        slot.CostText = Text(cost.Transform, "Coins", 24f, new(-CostWidth / 2f, CostRowY), CostWidth);
        slot.Cost2Text = Text(cost.Transform, "Bricks", 24f, new(CostWidth / 2f, CostRowY), CostWidth);
        // The marker pops the arrow's holder in; the arrow itself hops inside it.
        RectTransform arrowHolder = RectTransform.Create("UpgradeArrow", rt.Transform);
        UiBuild.Place(arrowHolder, new(0.5f, 0.5f), new(26f, 36f), new(62f, 20f));
        Label arrow = Text(arrowHolder.Transform, "Arrow", 30f, Vector2.Zero, 26f);
        arrow.Text = "▲";
        arrow.Color = Color.FromBytes(110, 230, 110);
        CustomUpgradeArrowAnimation hop = arrow.SceneObject.AddComponent<CustomUpgradeArrowAnimation>();
        hop.imageTransform = arrow.RectTransform;
        hop.moveUpDistance = 8f;
        slot.upgradeArrow = arrowHolder.Transform;
        return slot;
    }

    HeroEditLocator CreateBadge()
    {
        Button button = UiBuild.Button(Area!.Transform, "HeroEditLocator", "", Color.White, BadgeSize, 26f);
        RectTransform rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        HeroEditLocator badge = button.SceneObject.AddComponent<HeroEditLocator>();
        badge.HeroBG = button.GetComponent<UiImage>();
        badge.HeroIcon = button.GetComponentInChildren<Label>();
        if (badge.HeroIcon is not null) badge.HeroIcon.Color = Color.FromBytes(30, 26, 20);
        button.OnClick.AddListener(badge.ClickOnElement);
        return badge;
    }

    static SceneObject Group(RectTransform parent, string name)
    {
        RectTransform rt = RectTransform.Create(name, parent.Transform);
        rt.Stretch();
        return rt.SceneObject;
    }

    /// <summary>A hero badge's size: as wide as a marker, so the badges of two columns stand apart as their markers do.</summary>
    public static readonly Vector2 BadgeSize = new(146f, 48f);

    /// <summary>Where a marker's cost row stands, and how wide one of its two costs is.</summary>
    public const float CostRowY = -24f, CostWidth = 72f;

    /// <summary>A bold line of <paramref name="width"/> that shrinks to stay inside it.</summary>
    static Label Text(Transform parent, string name, float size, Vector2 offset, float width = 146f)
    {
        Label label = UiBuild.Text(parent, name, "", size, Color.White);
        UiBuild.Place(label.RectTransform, new(0.5f, 0.5f), new(width, 40f), offset);
        label.Bold = true;
        label.WordWrap = false;
        return label;
    }
}
