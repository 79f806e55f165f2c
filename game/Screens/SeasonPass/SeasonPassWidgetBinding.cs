using System.Globalization;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>
/// Keeps a season pass widget current: shown while a pass is presented, the next level with the tokens toward
/// it (those of a won match count in as their flight lands), the premium track's featured hero with its card
/// count, the count of rewards ready and the season's countdown. Notifications from any thread only set a
/// flag; <see cref="Tick"/> on the main thread applies them.
/// </summary>
public sealed class SeasonPassWidgetBinding : IDisposable
{
    readonly SceneObject? _widget;
    readonly ResetTimerElement? _timer;
    readonly HeroLoadoutUIElement? _heroCard;
    readonly BaseIndicator? _indicator;
    readonly Label? _nextLevel, _tokenCount;
    readonly Slider? _tokenBar;
    readonly Action _requestRefresh;
    readonly Func<ISeasonPassScreens?> _liveManager;
    readonly Func<ItemFactory?> _itemFactory;
    readonly Func<ModeManager?> _mode;
    readonly ISeasonPassScreens? _host;
    ISeasonPassScreens? _manager;
    object? _observed;
    long _displayedEndTick;
    int _refreshRequested = 1;
    bool _disposed;

    /// <param name="liveManager">The season pass the world holds now.</param>
    /// <param name="itemFactory">The item catalogue the world holds now.</param>
    /// <param name="mode">The match mode the world holds now.</param>
    /// <param name="host">Tells when the cloud save becomes ready.</param>
    public SeasonPassWidgetBinding(SceneObject? widget, BaseIndicator? indicator, Func<ISeasonPassScreens?> liveManager, Func<ItemFactory?> itemFactory,
        Func<ModeManager?> mode, ISeasonPassScreens? host = null)
    {
        this._host = host;
        this._mode = mode;
        this._widget = widget;
        this._indicator = indicator;
        this._liveManager = liveManager;
        this._itemFactory = itemFactory;
        _timer = widget?.GetComponentInChildren<ResetTimerElement>(true);
        _heroCard = widget?.GetComponentInChildren<HeroLoadoutUIElement>(true);
        _nextLevel = Find(widget, NextLevelName)?.GetComponent<Label>();
        _tokenBar = Find(widget, TokenBarName)?.GetComponent<Slider>();
        _tokenCount = Find(widget, TokenCountName)?.GetComponent<Label>();
        _requestRefresh = RequestRefresh;
        LocaHelper.Store.CurrentLanguageChanged += _requestRefresh;
        if (host is not null) host.CloudSaveAvailabilityChanged += _requestRefresh;
        OWKEventManager.StartListening(EventName.CheckFeatureUnlock, _requestRefresh);
        OWKEventManager.StartListening(EventName.UpdateIndicator, _requestRefresh);
        OWKEventManager.StartListening(EventName.UpdateRessources, _requestRefresh);
    }

    /// <summary>The names of the widget's level line, token bar and the bar's count.</summary>
    public const string NextLevelName = "NextLevel", TokenBarName = "Tokens", TokenCountName = "Count";

    static SceneObject? Find(SceneObject? widget, string name) => widget is null ? null : UIPanel.FindDescendant(widget, name);

    /// <summary>The test behind the widget's button.</summary>
    public SceneObject? Widget => _widget;

    public bool HasActiveFeature => Presents(_liveManager());

    /// <summary>Whether <paramref name="manager"/> presents a pass now.</summary>
    public static bool Presents(ISeasonPassScreens? manager) => manager is { IsControllerAlive: true } && manager.CurrentPass is not null;

    /// <summary>The season pass flag of <paramref name="mode"/>; without a mode the default (on).</summary>
    public static bool IsSeasonPassMode(ModeManager? mode) => mode is null || mode.useSeasonPass;

    public void RequestRefresh() => Interlocked.Exchange(ref _refreshRequested, 1);

    public void Tick()
    {
        if (_disposed) return;
        if (_widget is null || !_widget.IsAlive)
        {
            _indicator?.SetValue(0);
            return;
        }
        if (!IsSeasonPassMode(_mode()))
        {
            if (_widget.ActiveSelf) _widget.SetActive(false);
            _indicator?.SetValue(0);
            Interlocked.Exchange(ref _refreshRequested, 1);
            return;
        }
        ISeasonPassScreens? live = _liveManager();
        object? current = live is { IsControllerAlive: true } ? live.Controller : null;
        if (!ReferenceEquals(_observed, current))
        {
            // The port relays the state changes of whichever controller is current: one subscription while one is there.
            if (_manager is not null) _manager.StateChanged -= _requestRefresh;
            _observed = current;
            _manager = current is null ? null : live;
            if (_manager is not null) _manager.StateChanged += _requestRefresh;
            Interlocked.Exchange(ref _refreshRequested, 1);
        }
        if (Interlocked.Exchange(ref _refreshRequested, 0) == 0) return;

        SeasonPassShownPass? feature = _manager?.CurrentPass;
        long endTick = feature?.EndUtc is { } end ? end.Ticks : 0;
        if (_heroCard is not null)
        {
            SeasonPassShownPass? data = feature;
            if (feature is not null && _manager!.BoundPass(feature.ContainerId) is { } bound && bound.InstanceId == feature.InstanceId)
                data = bound;
            long cards = feature is null ? 0 : SeasonPassPresentationData.PremiumHeroCards(data);
            if (_heroCard.RewardAmount is not null) _heroCard.RewardAmount.Text = "x" + cards.ToString("N0", CultureInfo.CurrentCulture);
            bool shown = feature is not null && Enum.IsDefined((HeroType)feature.HeroType) && _itemFactory() is { } items
                && items.GetHeroSet((HeroType)feature.HeroType) is not null;
            _heroCard.SceneObject.SetActive(shown);
            if (shown) _heroCard.SetHeroPresentation((HeroType)feature!.HeroType, false);
        }
        ShowTokens(feature);
        _indicator?.SetValue(feature is not null ? _manager!.ClaimableRewardCount : 0);
        bool wasActive = _widget.ActiveSelf;
        if (wasActive != (feature is not null)) _widget.SetActive(feature is not null);
        _timer?.Timer?.SceneObject.SetActive(feature is not null && endTick >= 1);
        if (_timer is not null && feature is not null && endTick > 0 && (endTick != _displayedEndTick || !wasActive)) _timer.InitTimer(endTick, _requestRefresh);
        _displayedEndTick = feature is not null ? endTick : 0;
    }

    /// <summary>The next level and the tokens toward it on the bar; all hidden without a pass.</summary>
    void ShowTokens(SeasonPassShownPass? feature)
    {
        bool shown = feature is not null;
        _nextLevel?.SceneObject.SetActive(shown);
        _tokenBar?.SceneObject.SetActive(shown);
        if (feature is null) return;
        int tokens = _manager!.WidgetTokens(feature);
        SeasonPassLevelProgress progress = SeasonPassPresentationData.LevelProgress(feature, tokens);
        if (_nextLevel is not null)
            _nextLevel.Text = progress.AllReached ? LocaHelper.GetSingleWord("Max").ToUpperInvariant()
                : LocaHelper.GetPhrase("NextLevelX", progress.NextLevel.ToString(CultureInfo.CurrentCulture));
        if (_tokenBar is not null)
        {
            _tokenBar.MinValue = 0;
            _tokenBar.MaxValue = progress.Step;
            _tokenBar.SetValueWithoutNotify(progress.Progress);
        }
        if (_tokenCount is not null)
            _tokenCount.Text = progress.AllReached ? tokens.ToString("N0", CultureInfo.CurrentCulture)
                : progress.Progress.ToString("N0", CultureInfo.CurrentCulture) + " / " + progress.Step.ToString("N0", CultureInfo.CurrentCulture);
    }

    /// <summary>Where the tokens of a won match fly: the bar, else the whole widget.</summary>
    public RectTransform? TokenTarget => _tokenBar is { IsAlive: true, IsActiveAndEnabled: true } bar ? bar.GetComponent<RectTransform>() : null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        LocaHelper.Store.CurrentLanguageChanged -= _requestRefresh;
        if (_host is not null) _host.CloudSaveAvailabilityChanged -= _requestRefresh;
        OWKEventManager.StopListening(EventName.CheckFeatureUnlock, _requestRefresh);
        OWKEventManager.StopListening(EventName.UpdateIndicator, _requestRefresh);
        OWKEventManager.StopListening(EventName.UpdateRessources, _requestRefresh);
        _indicator?.SetValue(0);
        if (_manager is not null) _manager.StateChanged -= _requestRefresh;
        _manager = null;
        _observed = null;
    }
}

/// <summary>The play page's season pass widget: a binding while the page is active; a tap opens the season pass screen.</summary>
public sealed class SeasonPassWidget : Behaviour, ISeasonPassWidget
{
    public SceneObject? widget;
    public BaseIndicator? indicator;
    [Needs] readonly ServiceRef<ISeasonPassScreens> _seasonPass = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<ModeManager> _modeManager = default;
    [NoClone] SeasonPassWidgetBinding? _binding;

    public SeasonPassWidgetBinding? Binding => _binding;

    protected override void OnEnable() => Bind();

    void Bind()
    {
        _binding?.Dispose();
        _binding = widget is null ? null : new SeasonPassWidgetBinding(widget, indicator, () => _seasonPass.Value, () => _itemFactory.Value, () => _modeManager.Value, _seasonPass.Value);
        _binding?.Tick();
    }

    protected override void Update()
    {
        if (_binding is null || !ReferenceEquals(_binding.Widget, widget)) Bind();
        else _binding.Tick();
    }

    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        if (_binding is null || !ReferenceEquals(_binding.Widget, widget)) Bind();
        else
        {
            _binding.RequestRefresh();
            _binding.Tick();
        }
    }

    public RectTransform? TokenTarget => IsActiveAndEnabled && widget is { IsAlive: true, ActiveInHierarchy: true } shown
        ? _binding?.TokenTarget ?? shown.GetComponent<RectTransform>() : null;

    protected override void OnDisable()
    {
        _binding?.Dispose();
        _binding = null;
    }

    public void Open()
    {
        if (SeasonPassWidgetBinding.Presents(_seasonPass.Value)) OWKEventManager.TriggerEvent(EventName.OpenSeasonPassUI);
    }
}
