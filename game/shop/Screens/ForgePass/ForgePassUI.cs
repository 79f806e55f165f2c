/*
 * Shows the forge pass track as a scrolling list that follows the save. OnEnable subscribes to the
 * pass and opens the track; OpenLiveTrack builds one presentation row per level, and
 * RefreshLiveRows copies the save's state into those rows before RefreshRows binds them to views.
 * Update polls premium once a second and hides the panel when the pass is switched off. The cached
 * save, star total and premium flag must be set before the rows are updated, because the row
 * methods read them.
 */
using System.Globalization;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The forge pass panel: every level of the track as a row with its milestone, a rail filled by the
/// stars applied to it, and the free and premium cards. It follows the pass live, scrolls to the level
/// in progress and leads to the shop's forge pass card to unlock premium. Free rewards are granted when
/// stars are presented, never claimed here.
/// </summary>
public sealed class ForgePassUI : UIPanel
{
    public RectTransform? Content;
    public ForgePassRewardRowUI? RowPrefab;
    public ScrollRect? Scroll;
    public Button? UnlockPremium, CloseButton, rewardLimitBadge;
    public Label? UnlockPremiumText;

    /// <summary>Raised instead of the shop route when premium is asked for; the shop focuses its forge pass card.</summary>
    public event Action? PremiumPurchaseRequested;

    [NoClone] readonly List<ForgePassRowPresentation> currentRows = [];
    /// <summary>
    /// Views are reused and only ever added; those beyond the current row count are hidden.
    /// </summary>
    [NoClone] readonly List<ForgePassRewardRowUI> RowViews = [];
    [NoClone] ForgePassTrack? presentationTrack;
    [NoClone] ForgePassSave? presentationSave;
    bool premiumUnlocked, buttonsRegistered;
    int lastReachedCount;
    /// <summary>
    /// Stars counted from the start of the track, not from the last completed level.
    /// </summary>
    long displayedResources;
    float nextPremiumCheck;

    public IReadOnlyList<ForgePassRowPresentation> Rows => currentRows;
    public IReadOnlyList<ForgePassRewardRowUI> Views => RowViews;

    static ForgePassProgress? Pass => World.Current.Services.Get<ForgePassProgress>();

    protected override void OnEnable()
    {
        // Leaves before subscribing. The removals in OnDisable are still harmless, since removing
        // a handler that was not added does nothing.
        if (IAPManager.Instance is not { ForgePassIsActiv: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        // OnEnable runs at each opening, so without this flag every reopening would add the click
        // listeners again.
        if (!buttonsRegistered)
        {
            UnlockPremium?.OnClick.AddListener(RequestUnlock);
            CloseButton?.OnClick.AddListener(ClosePanel);
            buttonsRegistered = true;
        }
        LocaHelper.Store.CurrentLanguageChanged += RefreshTexts;
        if (Pass is { } pass) pass.Changed += RefreshLiveRows;
        OpenLiveTrack();
    }

    protected override void OnDisable()
    {
        LocaHelper.Store.CurrentLanguageChanged -= RefreshTexts;
        if (Pass is { } pass) pass.Changed -= RefreshLiveRows;
    }

    void OpenLiveTrack()
    {
        ForgePassTrack? track = Pass?.GetTrack();
        ForgePassSave? save = Pass?.GetSave();
        if (track is null || save is null)
        {
            // With no rows left, RefreshRows hides the existing views instead of showing old data.
            currentRows.Clear();
            Log.Error("Forge Pass data/save is not ready.");
            RefreshRows();
            return;
        }
        // Rows are rebuilt only for a different track object; reopening the same track keeps them
        // and just updates their state.
        if (!ReferenceEquals(track, presentationTrack))
        {
            presentationTrack = track;
            currentRows.Clear();
            for (int i = 0; i < track.Count; i++)
                currentRows.Add(new ForgePassRowPresentation { Milestone = i + 1, StepSize = track.StepSize(i), Free = Side(track, i, false), Premium = Side(track, i, true) });
        }
        RefreshLiveRows();
        // Must follow RefreshLiveRows, which creates the views that scrolling measures.
        ScrollToRow(track.CurrentIndex(save));
    }

    /// <summary>
    /// Null when the level has no reward on that side. For a chest the value is the lootbox type,
    /// so the amount reads "1"; for other types it is the amount itself, so 250 reads "250".
    /// </summary>
    static ForgePassRewardPresentation? Side(ForgePassTrack track, int level, bool premium)
    {
        if (!track.HasReward(level, premium)) return null;
        int value = track.GetRewardValue(level, premium);
        ForgePassRewardType type = track.GetRewardType(level);
        ItemFactory? factory = ItemFactory.Instance;
        return new ForgePassRewardPresentation
        {
            Icon = type == ForgePassRewardType.Chest ? factory?.GetLootboxIcons((LootboxType)value) : factory?.GetItemIcons(ForgePassTrack.GetItemType(type)),
            Amount = type == ForgePassRewardType.Chest ? "1" : value.ToString(CultureInfo.InvariantCulture),
        };
    }

    public void RefreshLiveRows()
    {
        if (Pass is not { } pass || pass.GetTrack() is not { } track || pass.GetSave() is not { } save) return;
        presentationSave = save;
        // The save's stars are added to the threshold of the levels already unlocked: a threshold
        // of 30 and 5 stars give 35, the scale ProgressFill and RequiredResources are compared on.
        displayedResources = track.CompletedThreshold(save.UnlockedRewards) + save.Resources;
        premiumUnlocked = pass.IsPremiumUnlocked;
        int previous = lastReachedCount;
        lastReachedCount = save.UnlockedRewards;
        for (int i = 0; i < currentRows.Count; i++) UpdateDisplayedRow(i);
        RefreshRows();
        // Scrolls only when a new level was reached, so other live changes do not move the list
        // under the player.
        if (lastReachedCount > previous) ScrollToRow(track.CurrentIndex(save));
    }

    /// <summary>Brings row <paramref name="index"/> up to the save; true when anything changed.</summary>
    public bool UpdateDisplayedRow(int index)
    {
        if (presentationTrack is not { } track || presentationSave is not { } save || index >= currentRows.Count || index >= track.Count) return false;
        ForgePassRowPresentation row = currentRows[index];
        // Both the unlocked count and the star total must cover the level before its row counts as
        // reached.
        bool reached = index < save.UnlockedRewards && displayedResources >= track.RequiredResources(index);
        bool changed = row.Reached != reached;
        row.Reached = reached;
        long id = track.RewardId(index);
        // The |= operator does not short-circuit, so both sides are updated even when a change has
        // already been found.
        changed |= SetState(row.Free, save.FreeClaims.Contains(id) ? ForgePassRewardState.Claimed : ForgePassRewardState.Locked);
        // The order matters: a claimed reward stays Claimed even below the first retained level.
        // If that level is 5, an unclaimed level 3 is Missed with or without premium, while level
        // 6 is Locked with premium and PremiumLocked without.
        changed |= SetState(row.Premium, save.PremiumClaims.Contains(id) ? ForgePassRewardState.Claimed
            : index < track.FirstRetainedLevel(save) ? ForgePassRewardState.Missed
            : premiumUnlocked ? ForgePassRewardState.Locked : ForgePassRewardState.PremiumLocked);
        return changed;
    }

    static bool SetState(ForgePassRewardPresentation? side, ForgePassRewardState state)
    {
        if (side is null || side.State == state) return false;
        side.State = state;
        return true;
    }

    double GetDisplayedProgress(int index) => presentationTrack is { } track && index < track.Count ? track.ProgressFill(index, displayedResources) : 0;

    void RefreshRows()
    {
        // The badge appears only without premium, once the retained premium rewards reach the
        // limit.
        rewardLimitBadge?.SceneObject.SetActive(!premiumUnlocked && (Pass?.RetainedPremiumCount ?? 0) >= ForgePassTrack.PremiumRetentionLimit);
        UnlockPremium?.SceneObject.SetActive(true);
        if (Content is not null && RowPrefab is not null)
        {
            // The template is kept hidden, and the loop below activates each copy that has a row.
            RowPrefab.SceneObject.SetActive(false);
            while (RowViews.Count < currentRows.Count)
                RowViews.Add(SceneObject.Instantiate(RowPrefab.SceneObject, Content.Transform).GetComponent<ForgePassRewardRowUI>()!);
            for (int i = 0; i < RowViews.Count; i++)
            {
                bool shown = i < currentRows.Count;
                RowViews[i].SceneObject.SetActive(shown);
                if (!shown) continue;
                RowViews[i].Bind(currentRows[i]);
                RowViews[i].SetProgressFill(GetDisplayedProgress(i));
            }
        }
        if (UnlockPremium is not null) UnlockPremium.Interactable = !premiumUnlocked;
        RefreshTexts();
    }

    void RefreshTexts()
    {
        if (UnlockPremiumText is null) return;
        if (premiumUnlocked && Pass is { } pass)
        {
            // Capped before the cast, because a double beyond the int range does not convert to a
            // meaningful int.
            string left = OWKUtils.ConvertSecToFormat((int)Math.Min(int.MaxValue, pass.PremiumTimeLeft.TotalSeconds), 2, OWKUtils.MaxTimeTag.Days).TrimEnd();
            UnlockPremiumText.Text = LocaHelper.GetPhraseCached("ForgePassShopActive") + " - " + left;
        }
        else UnlockPremiumText.Text = LocaHelper.GetPhraseCached("ForgePassUnlockPremium").ToUpperInvariant();
    }

    public void ScrollToRow(int index)
    {
        if (Scroll?.Content is null || index < 0 || index >= RowViews.Count) return;
        // Newly added or shown rows have no dependable size or position until the layout has been
        // rebuilt.
        LayoutRebuilder.ForceRebuildLayoutImmediate(Scroll.Content);
        float scrollable = Scroll.Content.Rect.Height - Scroll.Viewport.Rect.Height;
        // Everything fits in the viewport, and dividing by this value below would be meaningless.
        if (scrollable <= 0) return;
        RectTransform row = RowViews[index].GetComponent<RectTransform>()!;
        // Aims the row at the middle of the viewport. With Y -1000, row height 100, viewport 600
        // and content 2600, top is 650 of 2000 scrollable, so the position becomes 0.675, where 1
        // is the top. Clamping keeps the first and last rows within the ends.
        float top = -row.AnchoredPosition.Y - row.Rect.Height / 2 - Scroll.Viewport.Rect.Height / 2;
        Scroll.VerticalNormalizedPosition = 1f - Math.Clamp(top / scrollable, 0f, 1f);
    }

    protected override void Update()
    {
        if (IAPManager.Instance is not { ForgePassIsActiv: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        if (Time.UnscaledTime < nextPremiumCheck || Pass is not { } pass) return;
        nextPremiumCheck = Time.UnscaledTime + 1f;
        // Catches premium starting or running out without a Changed event; otherwise only the
        // remaining time in the label is renewed.
        if (pass.IsPremiumUnlocked != premiumUnlocked) RefreshLiveRows();
        else if (premiumUnlocked) RefreshTexts();
    }

    public void RequestUnlock()
    {
        if (premiumUnlocked) return;
        // Read before closing, so handlers that unsubscribe while the panel closes are still
        // called, and they run once it has been closed.
        Action? route = PremiumPurchaseRequested;
        ClosePanel();
        route?.Invoke();
    }

    public void ClosePanel()
    {
        if (!SceneObject.ActiveSelf) return;
        // Another panel may be on top, and asking the director would then close that one instead.
        if (UIDirector.Instance is { } director && ReferenceEquals(director.GetCurrentActivePanel(), this)) director.closeUIPanelLogic_INSTATNT();
        else SceneObject.SetActive(false);
    }

    public override void ScreenCancel() => ClosePanel();
}
