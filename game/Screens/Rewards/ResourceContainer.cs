using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>
/// The resource bar of the main menu: coins, build materials, gems and wild cards. Counters count up
/// over a second instead of jumping, hold back amounts whose icons are still flying or whose notice has
/// not shown yet, and after a match show the pre-match coins and materials until the gain sequence
/// counts the match rewards in.
/// </summary>
public sealed class ResourceContainer : Behaviour
{
    [Needs] readonly ServiceRef<Wallet> _wallet = default;
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    public Label? CoinAmount, BuildMatAmount, CardAmount, GemsAmount;
    public RectTransform? CoinTarget, BuildMaterialTarget, CardTarget;
    public float resourceCountDuration = 1f;

    [NoClone] readonly Dictionary<Label, int> _displayedResourceValues = [];
    [NoClone] readonly Dictionary<Label, int> _targetResourceValues = [];
    [NoClone] readonly Dictionary<Label, Routine> _resourceCountCoroutines = [];
    [NoClone] readonly Dictionary<InventoryItemType, int> _resourcesInFlight = [];
    bool _resourceValuesInitialized;
    int _resourceFlightVersion;

    [Needs] readonly ServiceRef<ModeManager> _mode = default;
    ModeManager? Mode => _mode.Value;

    protected override void OnEnable()
    {
        _loadingManager.Value?.OnLoadingComplete(UpdateRessources);
        OWKEventManager.StartListening(EventName.UpdateRessources, UpdateRessources);
    }

    protected override void OnDisable()
    {
        OWKEventManager.StopListening(EventName.UpdateRessources, UpdateRessources);
        foreach (Routine count in _resourceCountCoroutines.Values) StopRoutine(count);
        _resourceCountCoroutines.Clear();
        _displayedResourceValues.Clear();
        _targetResourceValues.Clear();
        _resourcesInFlight.Clear();
        _resourceValuesInitialized = false;
        _resourceFlightVersion++;
    }

    // A grant or spend that raised no update still reaches the counters on the next frame; the
    // post-match gain owns the coins and materials until it has counted them in.
    protected override void Update()
    {
        if (!_resourceValuesInitialized || Mode is { PreGainRessources: not null }) return;
        if (Stale(CoinAmount, InventoryItemType.Coins) || Stale(BuildMatAmount, InventoryItemType.BuildMaterials)
            || Stale(GemsAmount, InventoryItemType.Gems) || Stale(CardAmount, InventoryItemType.WildCards))
            UpdateRessources();
    }

    bool Stale(Label? label, InventoryItemType type) =>
        label is not null && _targetResourceValues.TryGetValue(label, out int target)
        && target != VisibleResourceValue(type, _wallet.Value?.Held(type) ?? 0);

    /// <summary>The value shown for a type now; -1 for a counter that shows nothing yet.</summary>
    public int Displayed(InventoryItemType type) =>
        LabelOf(type) is { } label && _displayedResourceValues.TryGetValue(label, out int shown) ? shown : -1;

    public void UpdateRessources()
    {
        if (!IsActiveAndEnabled) return;
        RessourceInfo? pre = Mode?.PreGainRessources;
        (Label? Label, int Target)[] targets =
        [
            (CoinAmount, pre?.GoldValue ?? VisibleResourceValue(InventoryItemType.Coins, _wallet.Value?.Coins ?? 0)),
            (BuildMatAmount, pre?.MaterialValue ?? VisibleResourceValue(InventoryItemType.BuildMaterials, _wallet.Value?.Materials ?? 0)),
            (GemsAmount, VisibleResourceValue(InventoryItemType.Gems, _wallet.Value?.Held(InventoryItemType.Gems) ?? 0)),
            (CardAmount, VisibleResourceValue(InventoryItemType.WildCards, _wallet.Value?.Held(InventoryItemType.WildCards) ?? 0)),
        ];
        bool instantly = !_resourceValuesInitialized;
        _resourceValuesInitialized = true;
        foreach ((Label? label, int target) in targets)
        {
            if (label is null) continue;
            if (instantly) SetAtOnce(label, target);
            else AnimateTo(label, target);
        }
    }

    /// <summary>What a counter shows of <paramref name="actualValue"/>: less what flies to it and what waits for its notice.</summary>
    public int VisibleResourceValue(InventoryItemType type, int actualValue) =>
        Math.Max(0, actualValue - _resourcesInFlight.GetValueOrDefault(type) - _noticeGains.Value.HeldBack(type));

    /// <summary>Holds <paramref name="amount"/> back from the counter; the returned action, used once on the icons' arrival, lets it count up.</summary>
    public Action? DeferRewardDisplay(InventoryItemType type, int amount)
    {
        if (amount < 1 || !IsActiveAndEnabled) return null;
        _resourcesInFlight[type] = checked(_resourcesInFlight.GetValueOrDefault(type) + amount);
        int version = _resourceFlightVersion;
        bool used = false;
        return () =>
        {
            if (used || this is not { IsAlive: true } || version != _resourceFlightVersion) return;
            used = true;
            _resourcesInFlight[type] = Math.Max(0, _resourcesInFlight.GetValueOrDefault(type) - amount);
            UpdateRessources();
        };
    }

    /// <summary>Counts coins or build materials from the pre-match amount up by the match gain, then drops the records once both are counted.</summary>
    public void UpdateRessource(InventoryItemType itemType)
    {
        if (Mode is not { PreGainRessources: { } pre, GainedRessources: { } gained } mode) return;
        if (LabelOf(itemType) is not { } label) return;
        bool coins = itemType == InventoryItemType.Coins;
        int start = coins ? pre.GoldValue : pre.MaterialValue;
        int end = start + (coins ? gained.GoldValue : gained.MaterialValue);
        _targetResourceValues[label] = end;
        StopCount(label);
        mode.StartRoutine(CountGain(label, start, end, () =>
        {
            if (coins) gained.GoldValue = 0;
            else gained.MaterialValue = 0;
            if (gained is { GoldValue: 0, MaterialValue: 0 })
            {
                mode.PreGainRessources = null;
                mode.GainedRessources = null;
            }
        }));
    }

    IEnumerator CountGain(Label label, int start, int end, Action done)
    {
        for (float elapsed = 0f; elapsed < 1f; elapsed += Time.DeltaTime)
        {
            Show(label, start + (int)((end - start) * elapsed));
            yield return null;
        }
        Show(label, end);
        done();
    }

    void AnimateTo(Label label, int target)
    {
        if (_targetResourceValues.TryGetValue(label, out int current) && current == target) return;
        _targetResourceValues[label] = target;
        if (!_displayedResourceValues.TryGetValue(label, out int shown) || target == shown || resourceCountDuration <= 0f)
        {
            SetAtOnce(label, target);
            return;
        }
        StopCount(label);
        _resourceCountCoroutines[label] = StartRoutine(Count(label, shown, target));
    }

    IEnumerator Count(Label label, int start, int target)
    {
        for (float elapsed = 0f; elapsed < resourceCountDuration; elapsed += Time.UnscaledDeltaTime)
        {
            Show(label, (int)Math.Round(start + (double)(target - start) * (elapsed / resourceCountDuration), MidpointRounding.ToEven));
            yield return null;
        }
        Show(label, target);
        _resourceCountCoroutines.Remove(label);
    }

    void SetAtOnce(Label label, int value)
    {
        StopCount(label);
        _targetResourceValues[label] = value;
        Show(label, value);
    }

    void StopCount(Label label)
    {
        if (_resourceCountCoroutines.Remove(label, out Routine? count)) StopRoutine(count);
    }

    void Show(Label label, int value)
    {
        _displayedResourceValues[label] = value;
        label.Text = OWKUtils.ConvertNumberToShortCombined(value, false);
    }

    Label? LabelOf(InventoryItemType type) => type switch
    {
        InventoryItemType.Coins => CoinAmount,
        InventoryItemType.BuildMaterials => BuildMatAmount,
        InventoryItemType.Gems => GemsAmount,
        InventoryItemType.WildCards => CardAmount,
        _ => null,
    };

    void OpenShop(int id)
    {
        if (_uiDirector.Value is { IsInMainMenu: true }) OWKEventManager.TriggerEventWithID(EventName.openShopOrPopup, id);
    }

    public void ClickOnCoins() => OpenShop(0);
    public void ClickOnBricks() => OpenShop(1);
    public void ClickOnGems() => OpenShop(2);
    public void ClickOnCards() => OpenShop(3);
}
