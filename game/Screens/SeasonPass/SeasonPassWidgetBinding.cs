using System.Globalization;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>
/// Keeps a season pass widget current: shown while a pass is presented, the premium track's featured hero
/// with its card count, the count of rewards ready and the season's countdown. Notifications from any thread
/// only set a flag; <see cref="Tick"/> on the main thread applies them.
/// </summary>
public sealed class SeasonPassWidgetBinding : IDisposable
{
    readonly SceneObject? widget;
    readonly ResetTimerElement? timer;
    readonly HeroLoadoutUIElement? heroCard;
    readonly BaseIndicator? indicator;
    readonly Action requestRefresh;
    readonly Func<ISeasonPassScreens?> liveManager;
    readonly Func<ItemFactory?> itemFactory;
    readonly Func<ModeManager?> mode;
    readonly ISeasonPassScreens? host;
    ISeasonPassScreens? manager;
    object? observed;
    long displayedEndTick;
    int refreshRequested = 1;
    bool disposed;

    /// <param name="liveManager">The season pass the world holds now.</param>
    /// <param name="itemFactory">The item catalogue the world holds now.</param>
    /// <param name="mode">The match mode the world holds now.</param>
    /// <param name="host">Tells when the cloud save becomes ready.</param>
    public SeasonPassWidgetBinding(SceneObject? widget, BaseIndicator? indicator, Func<ISeasonPassScreens?> liveManager, Func<ItemFactory?> itemFactory,
        Func<ModeManager?> mode, ISeasonPassScreens? host = null)
    {
        this.host = host;
        this.mode = mode;
        this.widget = widget;
        this.indicator = indicator;
        this.liveManager = liveManager;
        this.itemFactory = itemFactory;
        timer = widget?.GetComponentInChildren<ResetTimerElement>(true);
        heroCard = widget?.GetComponentInChildren<HeroLoadoutUIElement>(true);
        requestRefresh = RequestRefresh;
        if (host is not null) host.CloudSaveAvailabilityChanged += requestRefresh;
        OWKEventManager.StartListening(EventName.CheckFeatureUnlock, requestRefresh);
        OWKEventManager.StartListening(EventName.UpdateIndicator, requestRefresh);
        OWKEventManager.StartListening(EventName.UpdateRessources, requestRefresh);
    }

    /// <summary>The test behind the widget's button.</summary>
    public SceneObject? Widget => widget;

    public bool HasActiveFeature => Presents(liveManager());

    /// <summary>Whether <paramref name="manager"/> presents a pass now.</summary>
    public static bool Presents(ISeasonPassScreens? manager) => manager is { IsControllerAlive: true } && manager.CurrentPass is not null;

    /// <summary>The season pass flag of <paramref name="mode"/>; without a mode the default (on).</summary>
    public static bool IsSeasonPassMode(ModeManager? mode) => mode is null || mode.useSeasonPass;

    public void RequestRefresh() => Interlocked.Exchange(ref refreshRequested, 1);

    public void Tick()
    {
        if (disposed) return;
        if (widget is null || !widget.IsAlive)
        {
            indicator?.SetValue(0);
            return;
        }
        if (!IsSeasonPassMode(mode()))
        {
            if (widget.ActiveSelf) widget.SetActive(false);
            indicator?.SetValue(0);
            Interlocked.Exchange(ref refreshRequested, 1);
            return;
        }
        ISeasonPassScreens? live = liveManager();
        object? current = live is { IsControllerAlive: true } ? live.Controller : null;
        if (!ReferenceEquals(observed, current))
        {
            // The port relays the state changes of whichever controller is current: one subscription while one is there.
            if (manager is not null) manager.StateChanged -= requestRefresh;
            observed = current;
            manager = current is null ? null : live;
            if (manager is not null) manager.StateChanged += requestRefresh;
            Interlocked.Exchange(ref refreshRequested, 1);
        }
        if (Interlocked.Exchange(ref refreshRequested, 0) == 0) return;

        SeasonPassShownPass? feature = manager?.CurrentPass;
        long endTick = feature?.EndUtc is { } end ? end.Ticks : 0;
        if (heroCard is not null)
        {
            SeasonPassShownPass? data = feature;
            if (feature is not null && manager!.BoundPass(feature.ContainerId) is { } bound && bound.InstanceId == feature.InstanceId)
                data = bound;
            long cards = feature is null ? 0 : SeasonPassPresentationData.PremiumHeroCards(data);
            if (heroCard.RewardAmount is not null) heroCard.RewardAmount.Text = "x" + cards.ToString("N0", CultureInfo.CurrentCulture);
            bool shown = feature is not null && Enum.IsDefined((HeroType)feature.HeroType) && itemFactory() is { } items
                && items.GetHeroSet((HeroType)feature.HeroType) is not null;
            heroCard.SceneObject.SetActive(shown);
            if (shown) heroCard.SetHeroPresentation((HeroType)feature!.HeroType, false);
        }
        indicator?.SetValue(feature is not null ? manager!.ClaimableRewardCount : 0);
        bool wasActive = widget.ActiveSelf;
        if (wasActive != (feature is not null)) widget.SetActive(feature is not null);
        timer?.Timer?.SceneObject.SetActive(feature is not null && endTick >= 1);
        if (timer is not null && feature is not null && endTick > 0 && (endTick != displayedEndTick || !wasActive)) timer.InitTimer(endTick, requestRefresh);
        displayedEndTick = feature is not null ? endTick : 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (host is not null) host.CloudSaveAvailabilityChanged -= requestRefresh;
        OWKEventManager.StopListening(EventName.CheckFeatureUnlock, requestRefresh);
        OWKEventManager.StopListening(EventName.UpdateIndicator, requestRefresh);
        OWKEventManager.StopListening(EventName.UpdateRessources, requestRefresh);
        indicator?.SetValue(0);
        if (manager is not null) manager.StateChanged -= requestRefresh;
        manager = null;
        observed = null;
    }
}

/// <summary>The play page's season pass widget: a binding while the page is active; a tap opens the season pass screen.</summary>
public sealed class SeasonPassWidget : Behaviour, ISeasonPassWidget
{
    public SceneObject? widget;
    public BaseIndicator? indicator;
    [Needs] readonly ServiceRef<ISeasonPassScreens> m_SeasonPass = default;
    [Needs] readonly ServiceRef<ItemFactory> m_ItemFactory = default;
    [Needs] readonly ServiceRef<ModeManager> m_ModeManager = default;
    [NoClone] SeasonPassWidgetBinding? binding;

    public SeasonPassWidgetBinding? Binding => binding;

    protected override void OnEnable() => Bind();

    void Bind()
    {
        binding?.Dispose();
        binding = widget is null ? null : new SeasonPassWidgetBinding(widget, indicator, () => m_SeasonPass.Value, () => m_ItemFactory.Value, () => m_ModeManager.Value, m_SeasonPass.Value);
        binding?.Tick();
    }

    protected override void Update()
    {
        if (binding is null || !ReferenceEquals(binding.Widget, widget)) Bind();
        else binding.Tick();
    }

    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        if (binding is null || !ReferenceEquals(binding.Widget, widget)) Bind();
        else
        {
            binding.RequestRefresh();
            binding.Tick();
        }
    }

    public RectTransform? TokenTarget => IsActiveAndEnabled && widget is { IsAlive: true, ActiveInHierarchy: true } shown ? shown.GetComponent<RectTransform>() : null;

    protected override void OnDisable()
    {
        binding?.Dispose();
        binding = null;
    }

    public void Open()
    {
        if (SeasonPassWidgetBinding.Presents(m_SeasonPass.Value)) OWKEventManager.TriggerEvent(EventName.OpenSeasonPassUI);
    }
}
