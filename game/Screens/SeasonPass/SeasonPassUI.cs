/*
 * Keeps the season pass panel in step with its data: it copies reward rows in, shows them through
 * pooled or instantiated views, and derives the progress bar, ready count, button states and
 * scroll position from them. In live mode, change events only set a request flag; Update consumes
 * it and calls RefreshManagerPresentation, which reads a snapshot and either redraws or replaces
 * the rows through SetPresentation. Preview mode shows the configured rows and runs the XP up from
 * zero. InitUI must run before OnEnable or Update refreshes anything. Clicks on rows come back
 * through RequestReward.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>
/// The season pass panel: one row per milestone with the free and the premium reward, the progress toward
/// the next milestone, the season's time left, the featured hero, claim-all and the premium offer. Live, it
/// shows snapshots of the controller and rebuilds only when the snapshot is stale; comparing the rows
/// before and after a rebuild is what animates a claim.
/// </summary>
public sealed partial class SeasonPassUI : UIPanel, IScreenInit
{
    [Needs] readonly ServiceRef<ISeasonPassScreens> _seasonPass = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    static readonly Color s_claimAllOn = Color.FromBytes(255, 247, 219);
    static readonly Color s_claimAllOff = Color.FromBytes(145, 164, 128);

    public SeasonPassRewardRowUI? RowPrefab;
    public RectTransform? Content;
    public ScrollRect? Scroll;
    public SeasonPassScrollUI? rewardScroll;
    public Button? ClaimAllButton, UnlockPremiumButton, CloseButton;
    public Label? UnlockPremiumText, LevelText, ProgressText, readyCountText, claimAllText;
    public Slider? LevelProgressBar;
    public ResetTimerElement? SeasonTimer;
    public SceneObject? claimAllIndicator;
    public UiImage? premiumStateIcon;
    public Sprite? premiumLockedSprite, premiumOwnedSprite;
    public SceneObject? emptyState;
    public UiImage? featuredHeroImage;
    public Label? featuredHeroName;
    public SeasonPassFeedback? feedback;
    public bool useManagerData = true;
    public bool previewOnEnable = true;
    public List<SeasonPassRowPresentation> previewRows = [];
    public int previewXp;
    public bool previewPremiumOwned;
    public string previewPrice = "€ 9.99";

    /// <summary>
    /// Copies made by SetRows and replaced as a whole on each call; an index here is the index the
    /// views are bound with.
    /// </summary>
    [NoClone] readonly List<SeasonPassRowPresentation> _rows = [];
    /// <summary>
    /// Filled only without pooling, where view i shows row i. The list is handed to feedback in
    /// Awake, so it is changed in place rather than replaced, and spare views are hidden for reuse.
    /// </summary>
    [NoClone] readonly List<SeasonPassRewardRowUI> _views = [];
    /// <summary>
    /// What the bar and the claim checks use; it can trail _targetXp while PresentProgress
    /// animates, and the two are equal again after SetRows or OnDisable.
    /// </summary>
    float _displayedXp;
    int _targetXp;
    bool _premiumOwned, _premiumPaid, _hasPresentation, _preview, _initialized, _closing, _animatePreviewOnStart, _rewardFocusRequested, _buttonsBound, _started;
    [NoClone] Routine? _rewardFocusRoutine;
    int _featuredHeroType = -1;
    long _seasonEndTick;
    [NoClone] SeasonPassPremiumPopupUI? _premiumOffer;
    string _premiumPrice = "";
    bool _premiumPurchaseAvailable;
    [NoClone] object? _observedManager;
    [NoClone] SeasonPassPresentationData.Catalogue? _catalogue;
    [NoClone] SeasonPassPresentationData? _managerPresentation;
    string? _analyticsSeasonId;
    /// <summary>
    /// Flags of 0 or 1, held as int for Interlocked because requests may come from other threads.
    /// </summary>
    int _managerRefreshRequested, _forceManagerRefreshRequested;
    [NoClone] Action? _onStateChanged, _onPremiumActivated, _refreshVisuals;

    public event Action<int, bool>? ClaimRequested;
    public event Action? ClaimAllRequested;
    public event Action? PremiumPurchaseRequested;

    public bool IsPreview => _preview;
    public IReadOnlyList<SeasonPassRowPresentation> Rows => _rows;
    public float DisplayedXp => _displayedXp;
    public bool PremiumOwned => _premiumOwned;
    public SeasonPassPresentationData? Presentation => _managerPresentation;
    public bool IsClosing => _closing;

    bool Live => useManagerData;
    bool Pooled => rewardScroll is not null;

    protected override void Awake()
    {
        feedback?.Initialize(_views, rewardScroll);
        if (_buttonsBound) return;
        _buttonsBound = true;
        ClaimAllButton?.OnClick.AddListener(RequestClaimAll);
        UnlockPremiumButton?.OnClick.AddListener(RequestPremium);
        CloseButton?.OnClick.AddListener(ClosePanel);
    }

    public void InitScreen() => InitUI();

    public void InitUI()
    {
        _initialized = true;
        RefreshPresentation();
    }

    protected override void OnEnable()
    {
        _onStateChanged ??= OnManagerStateChanged;
        _onPremiumActivated ??= OnPremiumActivated;
        _refreshVisuals ??= RefreshVisuals;
        LocaHelper.Store.CurrentLanguageChanged += _refreshVisuals;
        if (_seasonPass.Value is { } pass) pass.CloudSaveAvailabilityChanged += _onStateChanged;
        OWKEventManager.StartListening(EventName.CheckFeatureUnlock, _onStateChanged);
        OWKEventManager.StartListening(EventName.UpdateIndicator, _onStateChanged);
        OWKEventManager.StartListening(EventName.UpdateRessources, _onStateChanged);
        OWKEventManager.StartListening(EventName.SeasonPassPremiumActivated, _onPremiumActivated);
        if (_initialized) RefreshPresentation();
    }

    protected override void OnDisable()
    {
        if (_rewardFocusRoutine is not null) StopRoutine(_rewardFocusRoutine);
        _rewardFocusRoutine = null;
        _rewardFocusRequested = false;
        if (_onStateChanged is not null)
        {
            LocaHelper.Store.CurrentLanguageChanged -= _refreshVisuals;
            if (_seasonPass.Value is { } pass) pass.CloudSaveAvailabilityChanged -= _onStateChanged;
            OWKEventManager.StopListening(EventName.CheckFeatureUnlock, _onStateChanged);
            OWKEventManager.StopListening(EventName.UpdateIndicator, _onStateChanged);
            OWKEventManager.StopListening(EventName.UpdateRessources, _onStateChanged);
            OWKEventManager.StopListening(EventName.SeasonPassPremiumActivated, _onPremiumActivated!);
            if (_observedManager is not null && _seasonPass.Value is { } observed) observed.StateChanged -= _onStateChanged;
        }
        // Forgetting the controller makes the next refresh see a change and subscribe to
        // StateChanged again.
        _observedManager = null;
        feedback?.ResetPresentation();
        _animatePreviewOnStart = false;
        _premiumOffer = null;
        _closing = false;
        // An interrupted progress animation ends at its target, so the next opening does not start
        // from a half-way value.
        _displayedXp = _targetXp;
    }

    protected override void OnDestroy()
    {
        // The exit is tracked only when an entry was, since the id is set just before the entry is
        // tracked.
        if (_analyticsSeasonId is not null && _seasonPass.Value is { Controller: not null } pass)
            pass.TrackScreen("battle_pass_screen_exited", _analyticsSeasonId);
        ClaimAllButton?.OnClick.RemoveListener(RequestClaimAll);
        UnlockPremiumButton?.OnClick.RemoveListener(RequestPremium);
        CloseButton?.OnClick.RemoveListener(ClosePanel);
    }

    protected override void Start()
    {
        _started = true;
        if (_animatePreviewOnStart && _preview)
        {
            _animatePreviewOnStart = false;
            PresentProgress(previewXp, true);
        }
    }

    void RefreshPresentation()
    {
        _closing = false;
        // The request outlives this call: with no rows yet it stays set, and SetRows schedules the
        // focus once they arrive.
        _rewardFocusRequested = true;
        TryScheduleRewardFocus();
        if (Live) RefreshManagerPresentation(false);
        else if (!_hasPresentation && previewOnEnable) ShowPreview();
        else RefreshVisuals();
        feedback?.Open(OpenPanelSound);
    }

    // ---- live refresh ------------------------------------------------------------------------------

    /// <summary>Any thread: a refresh is due on the next frame.</summary>
    public void OnManagerStateChanged() => Interlocked.Exchange(ref _managerRefreshRequested, 1);

    void OnPremiumActivated()
    {
        // The force flag is set first because Update reads the flags in the opposite order; the
        // other way round, a frame in between could use up the request without force.
        Interlocked.Exchange(ref _forceManagerRefreshRequested, 1);
        Interlocked.Exchange(ref _managerRefreshRequested, 1);
    }

    protected override void Update()
    {
        if (!_initialized || !Live || _closing) return;
        // Catches a controller that was replaced, appeared or went away without any event reaching
        // this panel.
        if (!ReferenceEquals(_observedManager, _seasonPass.Value?.Controller)) Interlocked.Exchange(ref _managerRefreshRequested, 1);
        // Reading and clearing in one step keeps a request that arrives during the refresh for the
        // next frame.
        if (Interlocked.Exchange(ref _managerRefreshRequested, 0) == 1)
            RefreshManagerPresentation(Interlocked.Exchange(ref _forceManagerRefreshRequested, 0) == 1);
    }

    public override void OnPanelFocus()
    {
        if (!_initialized || !IsActiveAndEnabled) return;
        // Focus forces a new read even when NeedsRefresh would report the snapshot as current.
        if (Live && !_preview) RefreshManagerPresentation(true);
        else RefreshVisuals();
    }

    // A pending cloud change is left to the cloud-save flow: the snapshot shows its claims unavailable meanwhile.
    void RefreshManagerPresentation(bool force)
    {
        ISeasonPassScreens? port = _seasonPass.Value;
        object? current = port?.Controller;
        if (!ReferenceEquals(_observedManager, current))
        {
            // The port relays the state changes of whichever controller is current: one subscription while one is there.
            if (_observedManager is not null && _onStateChanged is not null && port is not null) port.StateChanged -= _onStateChanged;
            _observedManager = current;
            if (_observedManager is not null && _onStateChanged is not null) port!.StateChanged += _onStateChanged;
        }
        _catalogue ??= new SeasonPassPresentationData.Catalogue(World.Services);
        try
        {
            // An unforced refresh stops here while the shown snapshot is current, which leaves
            // running animations and the scroll position alone.
            if (!force && _hasPresentation && _managerPresentation is { } shown && !shown.NeedsRefresh(port, _catalogue)) return;
            SeasonPassPresentationData next = SeasonPassPresentationData.Read(port, _catalogue);
            // A missing feature or a different container or instance counts as another pass.
            // Clearing _hasPresentation makes SetPresentation skip the old-to-new comparison,
            // which would animate claims between unrelated rows, and ask for a new focus.
            if (_managerPresentation?.Feature is not { } before || next.Feature is not { } after
                || before.ContainerId != after.ContainerId || before.InstanceId != after.InstanceId)
                _hasPresentation = false;
            _managerPresentation = next;
            // The first non-empty instance id is kept for the life of the panel, so later
            // refreshes and reopenings track no further entry and OnDestroy reports the same id.
            if (_analyticsSeasonId is null && next.Feature is { InstanceId.Length: > 0 } feature)
            {
                _analyticsSeasonId = feature.InstanceId;
                port!.TrackScreen("battle_pass_screen_entered", _analyticsSeasonId);
            }
            _featuredHeroType = next.HeroType;
            // A new data object that shows the same (a flush after a claim) keeps the running claim animations.
            _premiumPaid = next.PremiumPaid;
            if (_hasPresentation && !_preview && ShowsTheSame(next)) RefreshVisuals();
            else SetPresentation(next.Rows, next.Tokens, next.PremiumOwned);
            long end = next.Feature?.EndUtc is { } endUtc ? endUtc.Ticks : 0;
            if (end != _seasonEndTick || SeasonTimer is { SceneObject.ActiveSelf: false }) SetEndTick(end);
        }
        catch (Exception e)
        {
            // Failure leaves an empty panel rather than rows that may be out of date. With no
            // snapshot stored, the next requested refresh reads again even without force.
            _managerPresentation = null;
            _featuredHeroType = -1;
            _premiumPaid = false;
            SetPresentation([], 0, false);
            SetEndTick(0);
            Log.Warning("Could not display season pass: " + e.Message);
        }
    }

    bool ShowsTheSame(SeasonPassPresentationData next)
    {
        // Tokens are compared with _targetXp, not _displayedXp, so a running progress animation
        // does not look like a change.
        if (next.Tokens != _targetXp || next.PremiumOwned != _premiumOwned || next.Rows.Count != _rows.Count) return false;
        for (int i = 0; i < _rows.Count; i++)
        {
            SeasonPassRowPresentation a = _rows[i], b = next.Rows[i];
            if (a.Milestone != b.Milestone || a.ExperienceRequired != b.ExperienceRequired || !SameReward(a.Free, b.Free) || !SameReward(a.Premium, b.Premium)) return false;
        }
        return true;
    }

    /// <summary>
    /// Two absent rewards are equal, one absent is not. Icons are compared by reference, so another
    /// sprite object counts as a change.
    /// </summary>
    static bool SameReward(SeasonPassRewardPresentation? a, SeasonPassRewardPresentation? b) =>
        a is null ? b is null
            : b is not null && a.Claimed == b.Claimed && a.CanClaim == b.CanClaim && a.RequiredTokens == b.RequiredTokens && a.Amount == b.Amount
              && a.TrackId == b.TrackId && ReferenceEquals(a.Icon, b.Icon);

    // ---- rows ----------------------------------------------------------------------------------------

    public void SetPresentation(IReadOnlyList<SeasonPassRowPresentation> shownRows, int xp, bool isPremiumOwned)
    {
        _animatePreviewOnStart = false;
        List<SeasonPassRowPresentation>? previous = null;
        bool premiumJustOwned = false;
        bool presentedBefore = _hasPresentation;
        if (_hasPresentation && !_preview && IsActiveAndEnabled && !_closing)
        {
            // SetRows clears _rows in place, so the comparison below needs its own list of the old
            // rows.
            previous = [.. _rows];
            premiumJustOwned = !_premiumOwned && isPremiumOwned;
        }
        SetRows(shownRows, xp, isPremiumOwned);
        _preview = false;
        if (isPremiumOwned && _premiumOffer is not null) OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        if (premiumJustOwned) feedback?.PremiumUnlocked(_rows, _displayedXp);
        if (premiumJustOwned || !presentedBefore)
        {
            _rewardFocusRequested = true;
            TryScheduleRewardFocus();
        }
        if (previous is null) return;
        int order = 0;
        for (int i = 0; i < Math.Min(previous.Count, _rows.Count); i++)
        {
            // Only a change from unclaimed to claimed animates. If row 2 gains its free claim and
            // row 4 its premium claim, they get order 0 and 1.
            if (_rows[i].Free is { Claimed: true } && previous[i].Free is { Claimed: false }) feedback?.Claim(i, false, order++, !Live);
            if (_rows[i].Premium is { Claimed: true } && previous[i].Premium is { Claimed: false }) feedback?.Claim(i, true, order++, !Live);
        }
    }

    void SetRows(IReadOnlyList<SeasonPassRowPresentation> shownRows, int xp, bool isPremiumOwned)
    {
        feedback?.ResetPresentation();
        _hasPresentation = true;
        _premiumOwned = isPremiumOwned;
        _targetXp = Math.Max(0, xp);
        _displayedXp = _targetXp;
        _rows.Clear();
        // Null entries are dropped, so row indexes may differ from the caller's.
        foreach (SeasonPassRowPresentation? row in shownRows) if (row is not null) _rows.Add(row.Copy());
        if (Content is null || RowPrefab is null) return;
        if (Pooled) rewardScroll!.SetRows(_rows.Count, PresentRow);
        else
        {
            // Destroyed views go first so that index i meets a live view again. With 5 views and 3
            // rows, views 0 to 2 are rebound and 3 and 4 are hidden for later.
            _views.RemoveAll(v => !v.IsAlive);
            for (int i = 0; i < _rows.Count; i++)
            {
                if (i >= _views.Count) _views.Add(SceneObject.Instantiate(RowPrefab.SceneObject, Content.Transform).GetComponent<SeasonPassRewardRowUI>()!);
                _views[i].SceneObject.SetActive(true);
                _views[i].Bind(i, RequestReward);
            }
            for (int i = _rows.Count; i < _views.Count; i++) _views[i].SceneObject.SetActive(false);
        }
        RefreshVisuals();
        TryScheduleRewardFocus();
    }

    void PresentRow(int index, SeasonPassRewardRowUI view)
    {
        if (index < 0 || index >= _rows.Count || view is null) return;
        view.Bind(index, RequestReward);
        view.Present(_rows[index], _displayedXp, index + 1 < _rows.Count ? _rows[index + 1].ExperienceRequired : null, _premiumOwned);
    }

    /// <summary>
    /// A reward with claim state needs CanClaim and its own RequiredTokens; one without relies
    /// wholly on the caller's unlocked. At 120 tokens, an unclaimed reward with CanClaim and
    /// RequiredTokens of 150 is not claimable.
    /// </summary>
    public static bool IsRewardClaimable(SeasonPassRewardPresentation? reward, float tokens, bool unlocked) =>
        reward is { Claimed: false } && unlocked && (!reward.HasClaimState || (reward.CanClaim && tokens >= reward.RequiredTokens));

    public int ReadyCount { get; private set; }

    public void RefreshVisuals()
    {
        RefreshFeaturedHero();
        int ready = 0, reachedCount = 0;
        for (int i = 0; i < _rows.Count; i++)
        {
            SeasonPassRowPresentation row = _rows[i];
            bool reached = _displayedXp >= row.ExperienceRequired;
            // Rewards with claim state skip the row's own threshold here because IsRewardClaimable
            // checks their RequiredTokens instead. The premium line still demands ownership.
            if (IsRewardClaimable(row.Free, _displayedXp, reached || row.Free is { HasClaimState: true })) ready++;
            if (IsRewardClaimable(row.Premium, _displayedXp, _premiumOwned && (reached || row.Premium is { HasClaimState: true }))) ready++;
            if (!Pooled && i < _views.Count && _views[i].IsAlive) PresentRow(i, _views[i]);
            // Ends as the last reached index plus one, which equals the number of reached rows
            // only when requirements rise from row to row.
            if (reached) reachedCount = i + 1;
        }
        ReadyCount = ready;
        if (Pooled) rewardScroll!.RefreshVisible();
        bool allReached = _rows.Count > 0 && reachedCount == _rows.Count;
        // The bar covers only the stretch between two rows. With requirements 100, 250 and 450 and
        // 300 XP, two rows are reached, step is 450 - 250 = 200 and progress is 50, shown as 50 /
        // 200. The lower limit of 1 keeps the range above zero when neighbouring rows have equal
        // requirements; with all rows reached, step and progress are both 1 and the bar is full.
        float previousRequirement = reachedCount > 0 ? _rows[reachedCount - 1].ExperienceRequired : 0;
        float step = reachedCount < _rows.Count ? Math.Max(1, _rows[reachedCount].ExperienceRequired - previousRequirement) : 1;
        float progress = allReached ? step : Math.Clamp(_displayedXp - previousRequirement, 0, step);
        if (LevelProgressBar is not null)
        {
            LevelProgressBar.MinValue = 0;
            LevelProgressBar.MaxValue = step;
            LevelProgressBar.SetValueWithoutNotify(progress);
        }
        if (ProgressText is not null)
            ProgressText.Text = ((int)Math.Floor(progress)).ToString(CultureInfo.CurrentCulture) + " / " + ((int)Math.Round(step, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture)
                + (Live && !_preview ? "" : " XP");
        if (LevelText is not null)
        {
            // Rows without a positive milestone are numbered by position, so with two rows reached
            // the next one counts as 3.
            int next = reachedCount < _rows.Count && _rows[reachedCount].Milestone > 0 ? _rows[reachedCount].Milestone : reachedCount + 1;
            LevelText.Text = allReached ? LocaHelper.GetSingleWord("Max").ToUpperInvariant() : LocaHelper.GetPhrase("NextLevelX", next.ToString(CultureInfo.CurrentCulture));
        }
        if (ClaimAllButton is not null) ClaimAllButton.Interactable = ready > 0;
        if (claimAllText is not null) claimAllText.Color = ready > 0 ? s_claimAllOn : s_claimAllOff;
        if (readyCountText is not null) readyCountText.Text = ready.ToString(CultureInfo.CurrentCulture);
        claimAllIndicator?.SetActive(ready > 0);
        emptyState?.SetActive(_rows.Count == 0);
        // _premiumPaid covers the time between payment and unlock, when the button must not offer
        // the pass again.
        if (UnlockPremiumButton is not null) UnlockPremiumButton.Interactable = _rows.Count > 0 && !_premiumOwned && !_premiumPaid;
        if (premiumStateIcon is not null)
        {
            premiumStateIcon.Sprite = _premiumOwned ? premiumOwnedSprite : premiumLockedSprite;
            premiumStateIcon.Enabled = premiumStateIcon.Sprite is not null;
        }
        // Unlocked once the server says so; a charge it has not taken yet is on its way.
        if (UnlockPremiumText is not null)
            UnlockPremiumText.Text = (_premiumOwned ? LocaHelper.GetPhrase("PremiumUnlocked") : _premiumPaid ? LocaHelper.GetSingleWord("Processing")
                : LocaHelper.GetPhrase("UnlockPremium")).ToUpper(CultureInfo.CurrentCulture);
    }

    void RefreshFeaturedHero()
    {
        if (!Live || _preview) return;
        // The type comes as a plain number with -1 for none; IsDefined keeps values outside
        // HeroType from reaching the factory. Without a set, picture and name are both hidden.
        HeroSet? set = _featuredHeroType >= 0 && Enum.IsDefined((HeroType)_featuredHeroType) ? _itemFactory.Value?.GetHeroSet((HeroType)_featuredHeroType) : null;
        if (featuredHeroImage is not null)
        {
            featuredHeroImage.SceneObject.SetActive(set is not null);
            if (set is not null)
            {
                featuredHeroImage.Sprite = set.HeroSprite;
                featuredHeroImage.PreserveAspect = true;
            }
        }
        if (featuredHeroName is not null)
        {
            featuredHeroName.SceneObject.SetActive(set is not null);
            if (set is not null)
            {
                var hero = (HeroType)_featuredHeroType;
                LocalizedLabel? localized = featuredHeroName.GetComponent<LocalizedLabel>();
                if (localized is not null) localized.Enabled = false;
                featuredHeroName.Text = LocaHelper.GetHeroName(hero).ToUpper(CultureInfo.CurrentCulture);
            }
        }
    }

    // ---- preview ---------------------------------------------------------------------------------------

    public void ShowPreview()
    {
        SetRows(previewRows, 0, previewPremiumOwned);
        _preview = true;
        // If feedback cannot play and Start has not run, the progress waits for Start;
        // SetPresentation and OnDisable cancel the wait.
        if (feedback is null || feedback.CanPlay || _started) PresentProgress(previewXp, true);
        else _animatePreviewOnStart = true;
    }

    public void PresentProgress(int xp, bool animate)
    {
        _targetXp = Math.Max(0, xp);
        if (feedback is null)
        {
            _displayedXp = _targetXp;
            RefreshVisuals();
            return;
        }
        // Feedback hands values back through this callback; each one redraws the panel, so rows
        // become ready as the bar passes their requirement.
        feedback.PresentProgress(_displayedXp, _targetXp, _rows, value =>
        {
            _displayedXp = value;
            RefreshVisuals();
        }, animate);
    }

    // ---- focus and timer --------------------------------------------------------------------------------

    public void RequestRewardFocus()
    {
        _rewardFocusRequested = true;
        TryScheduleRewardFocus();
    }

    void TryScheduleRewardFocus()
    {
        // The null check keeps it to one routine at a time. When a condition fails the request
        // stays set, so a later call can still act on it.
        if (_rewardFocusRequested && _rewardFocusRoutine is null && IsActiveAndEnabled && _rows.Count > 0)
            _rewardFocusRoutine = StartRoutine(FocusRewardAfterLayout());
    }

    IEnumerator FocusRewardAfterLayout()
    {
        // FocusRow measures row and content rectangles, so it waits until the frame's layout has
        // been done, and then until the premium popup is gone.
        yield return new WaitForEndOfFrame();
        while (_premiumOffer is not null && !_closing) yield return null;
        // Cleared before the early exit too, otherwise no further focus could be scheduled.
        _rewardFocusRoutine = null;
        if (_closing || !IsActiveAndEnabled) yield break;
        _rewardFocusRequested = false;
        // The target XP is used so that the list goes to its final place while the displayed XP
        // may still be rising.
        FocusRow(GetRewardFocusIndex(_rows, _targetXp, _premiumOwned), false);
    }

    /// <summary>
    /// The first row with something collectable wins, otherwise the last claimed one, otherwise row
    /// 0; no rows give -1. With rows 0 and 1 claimed and row 2 unclaimed but within reach, the
    /// result is 2; if row 2 is out of reach it is 1.
    /// </summary>
    public static int GetRewardFocusIndex(IReadOnlyList<SeasonPassRowPresentation> rows, float tokens, bool premiumUnlocked)
    {
        if (rows.Count == 0) return -1;
        int lastClaimed = 0, firstCollectable = -1;
        void Check(SeasonPassRewardPresentation? reward, int i, int rowRequirement)
        {
            if (reward is null) return;
            // Rewards with nothing in them are passed over, so an empty slot is not taken as
            // collectable or claimed. The text amount counts only for rewards without claim state.
            bool content = reward.Items.Any(item => item.Amount > 0) || (!reward.HasClaimState && !string.IsNullOrWhiteSpace(reward.Amount) && reward.Amount != "0");
            if (!content) return;
            if (reward.Claimed) lastClaimed = i;
            else if (firstCollectable < 0 && tokens >= (reward.HasClaimState ? reward.RequiredTokens : rowRequirement)) firstCollectable = i;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            Check(rows[i].Free, i, rows[i].ExperienceRequired);
            if (premiumUnlocked) Check(rows[i].Premium, i, rows[i].ExperienceRequired);
        }
        return firstCollectable >= 0 ? firstCollectable : lastClaimed;
    }

    public void FocusRow(int index, bool animate)
    {
        if (Scroll is null || Content is null || index < 0 || index >= _rows.Count) return;
        Scroll.StopMovement();
        float target;
        if (Pooled) target = rewardScroll!.GetFocusPosition(index);
        else
        {
            RectTransform viewport = Scroll.Viewport;
            float scrollable = Content.Rect.Height - viewport.Rect.Height;
            RectTransform row = _views[index].GetComponent<RectTransform>()!;
            // Finds the scroll offset that centres the row, as a share of the scrollable height,
            // taking AnchoredPosition.Y as the row's top edge. With a viewport of 600, content of
            // 1600, Y of -800 and a row height of 200: (800 + 100 - 300) / 1000 = 0.6.
            float c = scrollable <= 0 ? -1 : (-row.AnchoredPosition.Y + row.Rect.Height / 2 - viewport.Rect.Height / 2) / scrollable;
            // The normalized position runs from 1 at the top to 0 at the bottom, so 0.6 becomes
            // 0.4. Rows near either end are clamped, and content that fits the viewport stays at
            // the top.
            target = scrollable <= 0 || c < 0 ? 1f : 1f - Math.Min(c, 1f);
        }
        if (feedback is not null) feedback.ScrollTo(Scroll, target, animate);
        else Scroll.VerticalNormalizedPosition = target;
    }

    public void SetEndTick(long endTick)
    {
        _seasonEndTick = endTick;
        if (SeasonTimer is null) return;
        SeasonTimer.SceneObject.SetActive(endTick > 0);
        // The callback only requests a refresh in live mode, so the new state is read in a later
        // Update rather than inside the timer's call.
        if (endTick > 0) SeasonTimer.InitTimer(endTick, () => { if (Live) OnManagerStateChanged(); });
    }
}
