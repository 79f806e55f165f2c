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
    [Needs] readonly ServiceRef<ISeasonPassScreens> m_SeasonPass = default;
    [Needs] readonly ServiceRef<ItemFactory> m_ItemFactory = default;

    static readonly Color ClaimAllOn = Color.FromBytes(255, 247, 219);
    static readonly Color ClaimAllOff = Color.FromBytes(145, 164, 128);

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

    [NoClone] readonly List<SeasonPassRowPresentation> rows = [];
    [NoClone] readonly List<SeasonPassRewardRowUI> views = [];
    float displayedXp;
    int targetXp;
    bool premiumOwned, hasPresentation, preview, initialized, closing, animatePreviewOnStart, rewardFocusRequested, buttonsBound, started;
    [NoClone] Routine? rewardFocusRoutine;
    int featuredHeroType = -1;
    long seasonEndTick;
    [NoClone] SeasonPassPremiumPopupUI? premiumOffer;
    string premiumPrice = "";
    bool premiumPurchaseAvailable;
    [NoClone] object? observedManager;
    [NoClone] SeasonPassPresentationData.Catalogue? catalogue;
    [NoClone] SeasonPassPresentationData? managerPresentation;
    string? analyticsSeasonId;
    int managerRefreshRequested, forceManagerRefreshRequested;
    [NoClone] Action? m_onStateChanged, m_onPremiumActivated, m_refreshVisuals;

    public event Action<int, bool>? ClaimRequested;
    public event Action? ClaimAllRequested;
    public event Action? PremiumPurchaseRequested;

    public bool IsPreview => preview;
    public IReadOnlyList<SeasonPassRowPresentation> Rows => rows;
    public float DisplayedXp => displayedXp;
    public bool PremiumOwned => premiumOwned;
    public SeasonPassPresentationData? Presentation => managerPresentation;
    public bool IsClosing => closing;

    bool Live => useManagerData;
    bool Pooled => rewardScroll is not null;

    protected override void Awake()
    {
        feedback?.Initialize(views, rewardScroll);
        if (buttonsBound) return;
        buttonsBound = true;
        ClaimAllButton?.OnClick.AddListener(RequestClaimAll);
        UnlockPremiumButton?.OnClick.AddListener(RequestPremium);
        CloseButton?.OnClick.AddListener(ClosePanel);
    }

    public void InitScreen() => InitUI();

    public void InitUI()
    {
        initialized = true;
        RefreshPresentation();
    }

    protected override void OnEnable()
    {
        m_onStateChanged ??= OnManagerStateChanged;
        m_onPremiumActivated ??= OnPremiumActivated;
        m_refreshVisuals ??= RefreshVisuals;
        LocaHelper.Store.CurrentLanguageChanged += m_refreshVisuals;
        if (m_SeasonPass.Value is { } pass) pass.CloudSaveAvailabilityChanged += m_onStateChanged;
        OWKEventManager.StartListening(EventName.CheckFeatureUnlock, m_onStateChanged);
        OWKEventManager.StartListening(EventName.UpdateIndicator, m_onStateChanged);
        OWKEventManager.StartListening(EventName.UpdateRessources, m_onStateChanged);
        OWKEventManager.StartListening(EventName.SeasonPassPremiumActivated, m_onPremiumActivated);
        if (initialized) RefreshPresentation();
    }

    protected override void OnDisable()
    {
        if (rewardFocusRoutine is not null) StopRoutine(rewardFocusRoutine);
        rewardFocusRoutine = null;
        rewardFocusRequested = false;
        if (m_onStateChanged is not null)
        {
            LocaHelper.Store.CurrentLanguageChanged -= m_refreshVisuals;
            if (m_SeasonPass.Value is { } pass) pass.CloudSaveAvailabilityChanged -= m_onStateChanged;
            OWKEventManager.StopListening(EventName.CheckFeatureUnlock, m_onStateChanged);
            OWKEventManager.StopListening(EventName.UpdateIndicator, m_onStateChanged);
            OWKEventManager.StopListening(EventName.UpdateRessources, m_onStateChanged);
            OWKEventManager.StopListening(EventName.SeasonPassPremiumActivated, m_onPremiumActivated!);
            if (observedManager is not null && m_SeasonPass.Value is { } observed) observed.StateChanged -= m_onStateChanged;
        }
        observedManager = null;
        feedback?.ResetPresentation();
        animatePreviewOnStart = false;
        premiumOffer = null;
        closing = false;
        displayedXp = targetXp;
    }

    protected override void OnDestroy()
    {
        if (analyticsSeasonId is not null && m_SeasonPass.Value is { Controller: not null } pass)
            pass.TrackScreen("battle_pass_screen_exited", analyticsSeasonId);
        ClaimAllButton?.OnClick.RemoveListener(RequestClaimAll);
        UnlockPremiumButton?.OnClick.RemoveListener(RequestPremium);
        CloseButton?.OnClick.RemoveListener(ClosePanel);
    }

    protected override void Start()
    {
        started = true;
        if (animatePreviewOnStart && preview)
        {
            animatePreviewOnStart = false;
            PresentProgress(previewXp, true);
        }
    }

    void RefreshPresentation()
    {
        closing = false;
        rewardFocusRequested = true;
        TryScheduleRewardFocus();
        if (Live) RefreshManagerPresentation(false);
        else if (!hasPresentation && previewOnEnable) ShowPreview();
        else RefreshVisuals();
        feedback?.Open(OpenPanelSound);
    }

    // ---- live refresh ------------------------------------------------------------------------------

    /// <summary>Any thread: a refresh is due on the next frame.</summary>
    public void OnManagerStateChanged() => Interlocked.Exchange(ref managerRefreshRequested, 1);

    void OnPremiumActivated()
    {
        Interlocked.Exchange(ref forceManagerRefreshRequested, 1);
        Interlocked.Exchange(ref managerRefreshRequested, 1);
    }

    protected override void Update()
    {
        if (!initialized || !Live || closing) return;
        if (!ReferenceEquals(observedManager, m_SeasonPass.Value?.Controller)) Interlocked.Exchange(ref managerRefreshRequested, 1);
        if (Interlocked.Exchange(ref managerRefreshRequested, 0) == 1)
            RefreshManagerPresentation(Interlocked.Exchange(ref forceManagerRefreshRequested, 0) == 1);
    }

    public override void OnPanelFocus()
    {
        if (!initialized || !IsActiveAndEnabled) return;
        if (Live && !preview) RefreshManagerPresentation(true);
        else RefreshVisuals();
    }

    // A pending cloud change is left to the cloud-save flow: the snapshot shows its claims unavailable meanwhile.
    void RefreshManagerPresentation(bool force)
    {
        ISeasonPassScreens? port = m_SeasonPass.Value;
        object? current = port?.Controller;
        if (!ReferenceEquals(observedManager, current))
        {
            // The port relays the state changes of whichever controller is current: one subscription while one is there.
            if (observedManager is not null && m_onStateChanged is not null && port is not null) port.StateChanged -= m_onStateChanged;
            observedManager = current;
            if (observedManager is not null && m_onStateChanged is not null) port!.StateChanged += m_onStateChanged;
        }
        catalogue ??= new SeasonPassPresentationData.Catalogue(World.Services);
        try
        {
            if (!force && hasPresentation && managerPresentation is { } shown && !shown.NeedsRefresh(port, catalogue)) return;
            SeasonPassPresentationData next = SeasonPassPresentationData.Read(port, catalogue);
            if (managerPresentation?.Feature is not { } before || next.Feature is not { } after
                || before.ContainerId != after.ContainerId || before.InstanceId != after.InstanceId)
                hasPresentation = false;
            managerPresentation = next;
            if (analyticsSeasonId is null && next.Feature is { InstanceId.Length: > 0 } feature)
            {
                analyticsSeasonId = feature.InstanceId;
                port!.TrackScreen("battle_pass_screen_entered", analyticsSeasonId);
            }
            featuredHeroType = next.HeroType;
            // A new data object that shows the same (a flush after a claim) keeps the running claim animations.
            if (hasPresentation && !preview && ShowsTheSame(next)) RefreshVisuals();
            else SetPresentation(next.Rows, next.Tokens, next.PremiumOwned);
            long end = next.Feature?.EndUtc is { } endUtc ? endUtc.Ticks : 0;
            if (end != seasonEndTick || SeasonTimer is { SceneObject.ActiveSelf: false }) SetEndTick(end);
        }
        catch (Exception e)
        {
            managerPresentation = null;
            featuredHeroType = -1;
            SetPresentation([], 0, false);
            SetEndTick(0);
            Log.Warning("Could not display season pass: " + e.Message);
        }
    }

    bool ShowsTheSame(SeasonPassPresentationData next)
    {
        if (next.Tokens != targetXp || next.PremiumOwned != premiumOwned || next.Rows.Count != rows.Count) return false;
        for (int i = 0; i < rows.Count; i++)
        {
            SeasonPassRowPresentation a = rows[i], b = next.Rows[i];
            if (a.Milestone != b.Milestone || a.ExperienceRequired != b.ExperienceRequired || !SameReward(a.Free, b.Free) || !SameReward(a.Premium, b.Premium)) return false;
        }
        return true;
    }

    static bool SameReward(SeasonPassRewardPresentation? a, SeasonPassRewardPresentation? b) =>
        a is null ? b is null
            : b is not null && a.Claimed == b.Claimed && a.CanClaim == b.CanClaim && a.RequiredTokens == b.RequiredTokens && a.Amount == b.Amount
              && a.TrackId == b.TrackId && ReferenceEquals(a.Icon, b.Icon);

    // ---- rows ----------------------------------------------------------------------------------------

    public void SetPresentation(IReadOnlyList<SeasonPassRowPresentation> shownRows, int xp, bool isPremiumOwned)
    {
        animatePreviewOnStart = false;
        List<SeasonPassRowPresentation>? previous = null;
        bool premiumJustOwned = false;
        bool presentedBefore = hasPresentation;
        if (hasPresentation && !preview && IsActiveAndEnabled && !closing)
        {
            previous = [.. rows];
            premiumJustOwned = !premiumOwned && isPremiumOwned;
        }
        SetRows(shownRows, xp, isPremiumOwned);
        preview = false;
        if (isPremiumOwned && premiumOffer is not null) OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        if (premiumJustOwned) feedback?.PremiumUnlocked(rows, displayedXp);
        if (premiumJustOwned || !presentedBefore)
        {
            rewardFocusRequested = true;
            TryScheduleRewardFocus();
        }
        if (previous is null) return;
        int order = 0;
        for (int i = 0; i < Math.Min(previous.Count, rows.Count); i++)
        {
            if (rows[i].Free is { Claimed: true } && previous[i].Free is { Claimed: false }) feedback?.Claim(i, false, order++, !Live);
            if (rows[i].Premium is { Claimed: true } && previous[i].Premium is { Claimed: false }) feedback?.Claim(i, true, order++, !Live);
        }
    }

    void SetRows(IReadOnlyList<SeasonPassRowPresentation> shownRows, int xp, bool isPremiumOwned)
    {
        feedback?.ResetPresentation();
        hasPresentation = true;
        premiumOwned = isPremiumOwned;
        targetXp = Math.Max(0, xp);
        displayedXp = targetXp;
        rows.Clear();
        foreach (SeasonPassRowPresentation? row in shownRows) if (row is not null) rows.Add(row.Copy());
        if (Content is null || RowPrefab is null) return;
        if (Pooled) rewardScroll!.SetRows(rows.Count, PresentRow);
        else
        {
            views.RemoveAll(v => !v.IsAlive);
            for (int i = 0; i < rows.Count; i++)
            {
                if (i >= views.Count) views.Add(SceneObject.Instantiate(RowPrefab.SceneObject, Content.Transform).GetComponent<SeasonPassRewardRowUI>()!);
                views[i].SceneObject.SetActive(true);
                views[i].Bind(i, RequestReward);
            }
            for (int i = rows.Count; i < views.Count; i++) views[i].SceneObject.SetActive(false);
        }
        RefreshVisuals();
        TryScheduleRewardFocus();
    }

    void PresentRow(int index, SeasonPassRewardRowUI view)
    {
        if (index < 0 || index >= rows.Count || view is null) return;
        view.Bind(index, RequestReward);
        view.Present(rows[index], displayedXp, index + 1 < rows.Count ? rows[index + 1].ExperienceRequired : null, premiumOwned);
    }

    public static bool IsRewardClaimable(SeasonPassRewardPresentation? reward, float tokens, bool unlocked) =>
        reward is { Claimed: false } && unlocked && (!reward.HasClaimState || (reward.CanClaim && tokens >= reward.RequiredTokens));

    public int ReadyCount { get; private set; }

    public void RefreshVisuals()
    {
        RefreshFeaturedHero();
        int ready = 0, reachedCount = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            SeasonPassRowPresentation row = rows[i];
            bool reached = displayedXp >= row.ExperienceRequired;
            if (IsRewardClaimable(row.Free, displayedXp, reached || row.Free is { HasClaimState: true })) ready++;
            if (IsRewardClaimable(row.Premium, displayedXp, premiumOwned && (reached || row.Premium is { HasClaimState: true }))) ready++;
            if (!Pooled && i < views.Count && views[i].IsAlive) PresentRow(i, views[i]);
            if (reached) reachedCount = i + 1;
        }
        ReadyCount = ready;
        if (Pooled) rewardScroll!.RefreshVisible();
        bool allReached = rows.Count > 0 && reachedCount == rows.Count;
        float previousRequirement = reachedCount > 0 ? rows[reachedCount - 1].ExperienceRequired : 0;
        float step = reachedCount < rows.Count ? Math.Max(1, rows[reachedCount].ExperienceRequired - previousRequirement) : 1;
        float progress = allReached ? step : Math.Clamp(displayedXp - previousRequirement, 0, step);
        if (LevelProgressBar is not null)
        {
            LevelProgressBar.MinValue = 0;
            LevelProgressBar.MaxValue = step;
            LevelProgressBar.SetValueWithoutNotify(progress);
        }
        if (ProgressText is not null)
            ProgressText.Text = ((int)Math.Floor(progress)).ToString(CultureInfo.CurrentCulture) + " / " + ((int)Math.Round(step, MidpointRounding.ToEven)).ToString(CultureInfo.CurrentCulture)
                + (Live && !preview ? "" : " XP");
        if (LevelText is not null)
        {
            int next = reachedCount < rows.Count && rows[reachedCount].Milestone > 0 ? rows[reachedCount].Milestone : reachedCount + 1;
            LevelText.Text = allReached ? LocaHelper.GetSingleWord("Max").ToUpperInvariant() : LocaHelper.GetPhrase("NextLevelX", next.ToString(CultureInfo.CurrentCulture));
        }
        if (ClaimAllButton is not null) ClaimAllButton.Interactable = ready > 0;
        if (claimAllText is not null) claimAllText.Color = ready > 0 ? ClaimAllOn : ClaimAllOff;
        if (readyCountText is not null) readyCountText.Text = ready.ToString(CultureInfo.CurrentCulture);
        claimAllIndicator?.SetActive(ready > 0);
        emptyState?.SetActive(rows.Count == 0);
        if (UnlockPremiumButton is not null) UnlockPremiumButton.Interactable = rows.Count > 0 && !premiumOwned;
        if (premiumStateIcon is not null)
        {
            premiumStateIcon.Sprite = premiumOwned ? premiumOwnedSprite : premiumLockedSprite;
            premiumStateIcon.Enabled = premiumStateIcon.Sprite is not null;
        }
        if (UnlockPremiumText is not null) UnlockPremiumText.Text = LocaHelper.GetPhrase(premiumOwned ? "PremiumUnlocked" : "UnlockPremium").ToUpper(CultureInfo.CurrentCulture);
    }

    void RefreshFeaturedHero()
    {
        if (!Live || preview) return;
        HeroSet? set = featuredHeroType >= 0 && Enum.IsDefined((HeroType)featuredHeroType) ? m_ItemFactory.Value?.GetHeroSet((HeroType)featuredHeroType) : null;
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
                var hero = (HeroType)featuredHeroType;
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
        preview = true;
        if (feedback is null || feedback.CanPlay || started) PresentProgress(previewXp, true);
        else animatePreviewOnStart = true;
    }

    public void PresentProgress(int xp, bool animate)
    {
        targetXp = Math.Max(0, xp);
        if (feedback is null)
        {
            displayedXp = targetXp;
            RefreshVisuals();
            return;
        }
        feedback.PresentProgress(displayedXp, targetXp, rows, value =>
        {
            displayedXp = value;
            RefreshVisuals();
        }, animate);
    }

    // ---- focus and timer --------------------------------------------------------------------------------

    public void RequestRewardFocus()
    {
        rewardFocusRequested = true;
        TryScheduleRewardFocus();
    }

    void TryScheduleRewardFocus()
    {
        if (rewardFocusRequested && rewardFocusRoutine is null && IsActiveAndEnabled && rows.Count > 0)
            rewardFocusRoutine = StartRoutine(FocusRewardAfterLayout());
    }

    IEnumerator FocusRewardAfterLayout()
    {
        yield return new WaitForEndOfFrame();
        while (premiumOffer is not null && !closing) yield return null;
        rewardFocusRoutine = null;
        if (closing || !IsActiveAndEnabled) yield break;
        rewardFocusRequested = false;
        FocusRow(GetRewardFocusIndex(rows, targetXp, premiumOwned), false);
    }

    public static int GetRewardFocusIndex(IReadOnlyList<SeasonPassRowPresentation> rows, float tokens, bool premiumUnlocked)
    {
        if (rows.Count == 0) return -1;
        int lastClaimed = 0, firstCollectable = -1;
        void Check(SeasonPassRewardPresentation? reward, int i, int rowRequirement)
        {
            if (reward is null) return;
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
        if (Scroll is null || Content is null || index < 0 || index >= rows.Count) return;
        Scroll.StopMovement();
        float target;
        if (Pooled) target = rewardScroll!.GetFocusPosition(index);
        else
        {
            RectTransform viewport = Scroll.Viewport;
            float scrollable = Content.Rect.Height - viewport.Rect.Height;
            RectTransform row = views[index].GetComponent<RectTransform>()!;
            float c = scrollable <= 0 ? -1 : (-row.AnchoredPosition.Y + row.Rect.Height / 2 - viewport.Rect.Height / 2) / scrollable;
            target = scrollable <= 0 || c < 0 ? 1f : 1f - Math.Min(c, 1f);
        }
        if (feedback is not null) feedback.ScrollTo(Scroll, target, animate);
        else Scroll.VerticalNormalizedPosition = target;
    }

    public void SetEndTick(long endTick)
    {
        seasonEndTick = endTick;
        if (SeasonTimer is null) return;
        SeasonTimer.SceneObject.SetActive(endTick > 0);
        if (endTick > 0) SeasonTimer.InitTimer(endTick, () => { if (Live) OnManagerStateChanged(); });
    }
}
