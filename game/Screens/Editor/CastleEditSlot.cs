/*
 * Drives one pooled marker over a castle cell. CastleEditMarkers calls ApplyLook and then Init,
 * which binds the marker to a cell and picks what it shows in order of priority: hero placement
 * target, running construction, then the costs of a built or free cell. Between those calls Update
 * polls only the status badge, while changed costs and arrows wait for the next Init. Levels are
 * saved from 0 and shown from 1. Selection and the upgrade arrow run as tweens that are killed
 * before a new one starts.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Castle;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// The marker that floats over a castle cell of the row in view: a built cell's level, upgrade cost and
/// affordable-upgrade arrow, a free cell's build cost, the timer of a running construction, the hero
/// standing there; a tap on it picks the cell.
/// </summary>
public sealed class CastleEditSlot : Behaviour
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<IVideoAds> _videoAds = default;
    [Needs] readonly ServiceRef<CastleConstructionService> _construction = default;

    public const float UpgradeArrowPopDuration = 0.25f;
    public const float StatusRefreshInterval = 0.25f;
    static readonly Color s_builtColor = Color.FromBytes(40, 58, 92, 235), s_freeColor = Color.FromBytes(44, 110, 60, 235), s_selected = Color.FromBytes(255, 184, 48, 245);

    public CastleSlotPosition slotPosition;
    public int layer;
    /// <summary>
    /// 0 stands for a built cell and 1 for a free one, as CastleEditMarkers.WantedMarkers assigns
    /// them.
    /// </summary>
    public int SlotType;
    /// <summary>
    /// Set by InitBuilt and read by the later status refreshes, which would otherwise put the level
    /// number back over the "Max" text.
    /// </summary>
    public bool isMaximumLevel;
    [NoClone] public RectTransform? CostPanel;
    [NoClone] public Label? CostText, Cost2Text;
    [NoClone] public Transform? upgradeArrow;
    [NoClone] public CastleConstructionStatusView? constructionStatusView;
    [NoClone] public Label? assignedHeroView;
    [NoClone] public UiImage? Background;
    [NoClone] public Button? ClickCollider;
    [NoClone] Sequence? _upgradeArrowSequence;
    [NoClone] Tween? _selectionTween;
    Vector3 _upgradeArrowScale = Vector3.One;
    float _nextConstructionRefreshTime;
    bool _isSelected;

    CastleEditorUI? Panel => _editor.Value?.castleEditorUI;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<CastleEditor> _editor = default;
    internal CastleEditor? Editor => _editor.Value;

    /// <summary>
    /// May run many times on the same marker, as markers return from the pool with the state of
    /// their former cell. The cell fields are therefore set first, because every step below reads
    /// them, and the maximum flag and the arrow are cleared.
    /// </summary>
    public void Init(CastleSlotPosition castleSlot, int layerSet, int slotType)
    {
        SlotType = slotType;
        slotPosition = castleSlot;
        layer = layerSet;
        isMaximumLevel = false;
        HideUpgradeArrow();
        RefreshAssignedHero();
        // A placement target replaces badge and costs alike, so nothing further may draw over it.
        if (TryShowHeroPlacementTarget()) return;
        bool constructing = RefreshConstructionStatus(true);
        // While the layout is edited no cost is shown, but the construction badge refreshed just
        // above stays.
        if (Editor is { IsLayoutEditing: true })
        {
            SetCost(false, false, false);
            return;
        }
        if (constructing)
        {
            SetCost(true, false, false);
            return;
        }
        if (SlotType == 0) InitBuilt();
        else InitFree();
    }

    void InitBuilt()
    {
        CostPanel?.SceneObject.SetActive(true);
        int level = Progress?.GetSlotLevel(slotPosition, layer) ?? 0;
        int levels = _balancingDataHandler.Required.GetSlotMaxLevel();
        // Saved levels start at 0, while the cost is looked up by the shown number of the next
        // level. With 10 levels, a saved 8 is shown as 9 and asks for the cost of 10; a saved 9 is
        // the top, so there is no cost and no arrow.
        RessourceInfo? cost = level + 1 < levels ? _balancingDataHandler.Required.GetStrucktureUpgradeCostFromData(level + 2) : null;
        if (cost is not null && upgradeArrow is not null && new CastleSlotPresentationProvider(World.Services).CanAfford(cost)) ShowUpgradeArrow(0f);
        if (level + 1 >= levels)
        {
            // The refresh in Init ran before this flag was known and showed the regular state, so
            // the badge is switched here.
            isMaximumLevel = true;
            constructionStatusView?.ShowMaxLevel();
            SetCost(true, false, false);
            return;
        }
        // A cost of 0 in one currency hides its text and leaves the whole row to the other.
        SetCost(true, cost is { GoldValue: not 0 }, cost is { MaterialValue: not 0 });
        if (cost is null) return;
        if (CostText is not null) SetCastleCost(CostText, InventoryItemType.Coins, cost.GoldValue);
        if (Cost2Text is not null) SetCastleCost(Cost2Text, InventoryItemType.BuildMaterials, cost.MaterialValue);
    }

    void InitFree()
    {
        // A cell that is already owned but not placed comes before any purchase, so no price is
        // shown.
        if ((Progress?.GetOwnedUnplacedCastleSlotCount() ?? 0) > 0)
        {
            constructionStatusView?.ShowOwnedSlotAvailable();
            SetCost(true, false, false);
            return;
        }
        if (_construction.Value is not { } construction || !construction.TryGetNextBuildCost(out RessourceInfo? cost) || cost is null)
        {
            SetCost(false, false, false);
            return;
        }
        constructionStatusView?.ShowBuildableSlot();
        // Hides both texts first, which also gives each the full row width; SetCostElement then
        // shows the materials if their amount is positive.
        SetCost(true, false, false);
        if (Cost2Text is not null) SetCostElement(Cost2Text, InventoryItemType.BuildMaterials, cost.MaterialValue);
    }

    void SetCost(bool panel, bool coins, bool materials)
    {
        CostPanel?.SceneObject.SetActive(panel);
        CostText?.SceneObject.SetActive(coins);
        Cost2Text?.SceneObject.SetActive(materials);
        // Two costs share the row half and half; one alone has all of it.
        bool both = coins && materials;
        // With a CostWidth of 72, two costs are centred at -36 and 36 and are 72 wide each; a
        // single one is centred at 0 and is 144 wide.
        Span(CostText, both ? -CastleEditMarkers.CostWidth / 2f : 0f, both);
        Span(Cost2Text, both ? CastleEditMarkers.CostWidth / 2f : 0f, both);
    }

    static void Span(Label? cost, float x, bool half)
    {
        if (cost is null) return;
        cost.RectTransform.AnchoredPosition = new Vector2(x, CastleEditMarkers.CostRowY);
        cost.RectTransform.SizeDelta = cost.RectTransform.SizeDelta with { X = half ? CastleEditMarkers.CostWidth : 2f * CastleEditMarkers.CostWidth };
    }

    /// <summary>Shows the text only for a positive amount.</summary>
    public void SetCostElement(Label costText, InventoryItemType resourceType, int amount)
    {
        costText.SceneObject.SetActive(amount > 0);
        if (amount > 0) SetCastleCost(costText, resourceType, amount);
    }

    /// <summary>The amount in the colour of whether the stock covers it; from 9000 on in the short form; both in the numbers of the player's language.</summary>
    public void SetCastleCost(Label costText, InventoryItemType resourceType, int amount)
    {
        costText.Text = FormatCost(amount) + (resourceType == InventoryItemType.Coins ? " ●" : " ▪");
        // Without a wallet the stock counts as 0, so any positive amount takes the red colour.
        costText.Color = (_wallet.Value?.Held(resourceType) ?? 0) >= amount ? Color.White : Color.FromBytes(255, 96, 80);
    }

    /// <summary>
    /// The short form is kept only if it contains a letter, such as a unit suffix; a result of
    /// digits alone is replaced by the localized number.
    /// </summary>
    public static string FormatCost(int amount) =>
        OWKUtils.ConvertNumberToShortFormat(amount) is var shortForm && shortForm.Any(char.IsLetter) ? shortForm : LocaHelper.Number(amount);

    public CastleSlotSaveData? GetSavedSlot() => Progress?.GetCastleSlot(slotPosition, layer);

    public bool TryShowHeroPlacementTarget()
    {
        // Only built, usable cells qualify while targeting is active. A missing ProgressManager
        // gives null, which is not true, and so counts as not usable.
        if (SlotType != 0 || Panel is not { IsHeroPlacementTargetingActive: true } || Progress?.IsCastleSlotUsable(slotPosition, layer) != true) return false;
        HideUpgradeArrow();
        assignedHeroView?.SceneObject.SetActive(false);
        constructionStatusView?.ShowHeroPlacementTarget();
        SetCost(true, false, false);
        return true;
    }

    public void RefreshAssignedHero()
    {
        // A free cell is not looked up, so a marker reused for one loses the hero name of its
        // former cell.
        HeroSlotData? hero = SlotType == 0 ? _castleSpawnManager.Value?.GetHeroOnSlot(slotPosition, layer, 0) : null;
        if (assignedHeroView is null) return;
        assignedHeroView.SceneObject.SetActive(hero is not null);
        if (hero is not null) assignedHeroView.Text = LocaHelper.GetHeroName(hero.HeroType);
    }

    /// <summary>The status badge from the save and the clock; true while a construction runs.</summary>
    public bool RefreshConstructionStatus(bool refreshNetworkTime)
    {
        // Without a status view this reports no construction, even if one is pending, and Init
        // goes on to the costs.
        if (constructionStatusView is not { } view) return false;
        _nextConstructionRefreshTime = Time.UnscaledTime + StatusRefreshInterval;
        CastleSlotSaveData? record = GetSavedSlot();
        // No record gives 0, which hides the badge; a first build still pending gives 1; otherwise
        // a saved 4 is shown as 5. This comes before the Show calls below because they may hide or
        // overwrite it.
        view.SetLevel(record is null ? 0 : record.IsPendingInitialBuild ? 1 : record.Level + 1);
        if (record is { HasPendingUpgrade: true })
        {
            HideUpgradeArrow();
            // Init passes true for the network time and the polling in Update passes false.
            view.ShowConstruction(record, ProgressManager.NowTicks(_gameDataManager.Value?.unbiasedTime, refreshNetworkTime));
            return true;
        }
        // SetLevel has just written the number again, so a cell at the top needs its "Max" text
        // restored on each refresh.
        if (isMaximumLevel) view.ShowMaxLevel();
        else if (record is not null || SlotType == 0) view.ShowRegularContent();
        else if ((Progress?.GetOwnedUnplacedCastleSlotCount() ?? 0) > 0) view.ShowOwnedSlotAvailable();
        else view.ShowBuildableSlot();
        return false;
    }

    protected override void Update()
    {
        if (Panel is { IsHeroPlacementTargetingActive: true } && SlotType == 0)
        {
            // Moving the time forward keeps the placement target from being overwritten; once
            // targeting ends, the badge refreshes within 0.25 seconds.
            _nextConstructionRefreshTime = Time.UnscaledTime + StatusRefreshInterval;
            return;
        }
        // The refresh time is left as it is while an ad reward is pending, so an overdue refresh
        // runs on the first frame after it.
        if (constructionStatusView is null || _videoAds.Value is { IsVideoAdRewardPending: true }) return;
        if (Time.UnscaledTime >= _nextConstructionRefreshTime) RefreshConstructionStatus(false);
    }

    public void SelectSlot() => SetSelected(true);

    public void DeselectSlot() => SetSelected(false);

    void SetSelected(bool selected)
    {
        // CastleEditMarkers repeats the selection for all its markers several times a second; a
        // settled marker with the same state returns here instead of starting another tween.
        if (_isSelected == selected && _selectionTween is null) return;
        _isSelected = selected;
        _selectionTween?.Kill();
        // Clearing the field on completion is what lets the check above recognise a settled
        // marker.
        _selectionTween = Transform.TweenScale(selected ? 1.1f : 1f, 0.2f).SetUpdate(true).OnComplete(() => _selectionTween = null);
        if (Background is not null) Background.Color = selected ? s_selected : SlotType == 0 ? s_builtColor : s_freeColor;
    }

    public void ShowUpgradeArrow(float delay)
    {
        if (upgradeArrow is not { } arrow) return;
        _upgradeArrowSequence?.Kill();
        // Starts invisible at scale 0 and is activated by the callback only after the delay, so
        // the pop begins from nothing.
        arrow.LocalScale = Vector3.Zero;
        arrow.SceneObject.SetActive(false);
        Sequence sequence = Tweens.Sequence();
        if (delay > 0f) sequence.AppendInterval(delay);
        _upgradeArrowSequence = sequence
            .AppendCallback(() => arrow.SceneObject.SetActive(true))
            .Append(arrow.TweenScale(_upgradeArrowScale, UpgradeArrowPopDuration).SetEase(Ease.OutBack))
            .SetUpdate(true);
    }

    public void HideUpgradeArrow()
    {
        _upgradeArrowSequence?.Kill();
        _upgradeArrowSequence = null;
        if (upgradeArrow is not { } arrow) return;
        // Killing a pop halfway leaves the arrow at a partial scale, so the full scale is restored
        // before it is hidden.
        arrow.LocalScale = _upgradeArrowScale;
        arrow.SceneObject.SetActive(false);
    }

    /// <summary>Colours of a fresh marker of <paramref name="slotType"/>.</summary>
    public void ApplyLook(int slotType)
    {
        // Takes the type as an argument because it runs before Init has stored SlotType. A fresh
        // marker needs this call for its colour, since DeselectSlot returns early on one that was
        // never selected.
        if (Background is not null) Background.Color = _isSelected ? s_selected : slotType == 0 ? s_builtColor : s_freeColor;
    }

    protected override void OnDestroy()
    {
        // Both tweens act on transforms that go away with the marker, so they must not outlive it.
        _upgradeArrowSequence?.Kill();
        _selectionTween?.Kill();
    }
}
