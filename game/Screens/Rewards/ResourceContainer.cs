using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>
/// The resource bar of the main menu: coins, build materials, gems and wild cards. Counters count up
/// over a second instead of jumping and show what the player holds less what they have not been told of
/// yet: gains whose notice or reward screen has not shown (<see cref="NoticeGains"/>), icons still flying
/// to the counter, and after a match its coins and materials until the gain sequence counts them in.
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
    /// <summary>The holds of icons flying to this bar; they go when it is disabled.</summary>
    [NoClone] readonly List<NoticeToken> _flights = [];
    /// <summary>Counters the match's gain is counting into; nothing else moves them meanwhile.</summary>
    [NoClone] readonly HashSet<Label> _countingGain = [];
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
        _resourceValuesInitialized = false;
        _resourceFlightVersion++;
        foreach (NoticeToken flight in _flights) _noticeGains.Value.Release(flight);
        _flights.Clear();
    }

    // A grant or spend that raised no update, or a hold whose icons have landed, reaches the counters on the next frame.
    protected override void Update()
    {
        if (!_resourceValuesInitialized) return;
        if (Stale(CoinAmount, InventoryItemType.Coins) || Stale(BuildMatAmount, InventoryItemType.BuildMaterials)
            || Stale(GemsAmount, InventoryItemType.Gems) || Stale(CardAmount, InventoryItemType.WildCards))
            UpdateRessources();
    }

    bool Stale(Label? label, InventoryItemType type) =>
        label is not null && !_countingGain.Contains(label) && _targetResourceValues.TryGetValue(label, out int target)
        && target != VisibleResourceValue(type, Held(type));

    int Held(InventoryItemType type) => _wallet.Value?.Held(type) ?? 0;

    /// <summary>The value shown for a type now; -1 for a counter that shows nothing yet.</summary>
    public int Displayed(InventoryItemType type) =>
        LabelOf(type) is { } label && _displayedResourceValues.TryGetValue(label, out int shown) ? shown : -1;

    public void UpdateRessources()
    {
        if (!IsActiveAndEnabled) return;
        bool instantly = !_resourceValuesInitialized;
        _resourceValuesInitialized = true;
        foreach (InventoryItemType type in s_counted)
        {
            if (LabelOf(type) is not { } label || _countingGain.Contains(label)) continue;
            int target = VisibleResourceValue(type, Held(type));
            if (instantly) SetAtOnce(label, target);
            else AnimateTo(label, target);
        }
    }

    static readonly InventoryItemType[] s_counted = [InventoryItemType.Coins, InventoryItemType.BuildMaterials, InventoryItemType.Gems, InventoryItemType.WildCards];

    /// <summary>What a counter shows of <paramref name="actualValue"/>: less what the player has not been told of yet.</summary>
    public int VisibleResourceValue(InventoryItemType type, int actualValue) => Math.Max(0, actualValue - HeldBack(type, true));

    /// <summary>What the counter of <paramref name="type"/> holds back: gains not told yet, and the match's gain while it waits for the gain sequence.</summary>
    int HeldBack(InventoryItemType type, bool matchGain) =>
        checked(_noticeGains.Value.HeldBack(type) + (matchGain && Mode is { PreGainRessources: not null, GainedRessources: { } gained }
            ? type switch { InventoryItemType.Coins => gained.GoldValue, InventoryItemType.BuildMaterials => gained.MaterialValue, _ => 0 }
            : 0));

    /// <summary>Holds <paramref name="amount"/> back from the counter; the returned action, used once on the icons' arrival, lets it count up.</summary>
    public Action? DeferRewardDisplay(InventoryItemType type, int amount)
    {
        if (amount < 1 || !IsActiveAndEnabled) return null;
        _ = checked(HeldBack(type, false) + amount);
        NoticeToken flight = NoticeToken.NewFlight();
        _flights.Add(flight);
        _noticeGains.Value.Hold(flight, type, amount);
        int version = _resourceFlightVersion;
        bool used = false;
        return () =>
        {
            if (used || this is not { IsAlive: true } || version != _resourceFlightVersion) return;
            used = true;
            _flights.Remove(flight);
            _noticeGains.Value.Shown(flight);
        };
    }

    /// <summary>Counts coins or build materials in by the match gain, from what the counter shows with the gain held to what
    /// it shows without it, then drops the records once both are counted.</summary>
    public void UpdateRessource(InventoryItemType itemType)
    {
        if (Mode is not { PreGainRessources: not null, GainedRessources: { } gained } mode) return;
        if (LabelOf(itemType) is not { } label) return;
        bool coins = itemType == InventoryItemType.Coins;
        int start = VisibleResourceValue(itemType, Held(itemType));
        int end = Math.Max(0, Held(itemType) - HeldBack(itemType, false));
        _countingGain.Add(label);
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
            _countingGain.Remove(label);
            // What was told while it counted reaches the counter now.
            UpdateRessources();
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
