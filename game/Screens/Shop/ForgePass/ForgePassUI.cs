/*
 * Shows the forge pass track as rows and keeps them in step with the save while the panel is open.
 * OnEnable subscribes to pass and language changes, OpenLiveTrack builds one row record per level,
 * and RefreshLiveRows recomputes the states before RefreshRows hands them to the pooled scroll or
 * to instantiated views. SetPresentation feeds the same display from given rows, with _liveData
 * telling the two modes apart. Closing runs from ClosePanel through SlideOut to CompleteClose,
 * which then runs the follow-up stored in _afterClose. OnDisable drops the subscriptions and puts
 * the drawer back at rest.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.ForgePass;

/// <summary>
/// The forge pass panel: every level of the track as a row with its milestone, a rail filled by the
/// stars applied to it, and the free and premium cards. It follows the pass live, scrolls to the level
/// in progress and leads to the shop's forge pass card to unlock premium. Free rewards are granted when
/// stars are presented, never claimed here.
/// </summary>
public sealed class ForgePassUI : UIPanel
{
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<IShopScroll> _shopScroll = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;

    public RectTransform? Drawer;
    public RectTransform? Content;
    public ForgePassRewardRowUI? RowPrefab;
    public ScrollRect? Scroll;
    public ForgePassScrollUI? PooledScroll;
    public Button? UnlockPremium, CloseButton, rewardLimitBadge;
    public Label? UnlockPremiumText;
    public UiImage? backdrop;
    public SceneObject? PreviewNote;
    public List<ForgePassRowPresentation> previewRows = [];
    public float slideDuration = 0.24f;

    /// <summary>Raised instead of the shop route when premium is asked for in presentation-only mode.</summary>
    public event Action? PremiumPurchaseRequested;
    /// <summary>When it has handlers, raised instead of hiding the panel at the end of closing.</summary>
    public event Action? CloseRequested;

    bool _liveData, _closing, _positionCached;
    Vector2 _shownPosition;
    float _backdropOpacity = 1f;
    [NoClone] Routine? _entrance;
    [NoClone] Action? _afterClose;

    public bool IsPreview => !_liveData;
    public bool IsClosing => _closing;

    [NoClone] readonly List<ForgePassRowPresentation> _currentRows = [];
    /// <summary>
    /// Filled only when there is no PooledScroll; with the pool in use this list, and so Views,
    /// stays empty.
    /// </summary>
    [NoClone] readonly List<ForgePassRewardRowUI> _rowViews = [];
    [NoClone] ForgePassTrack? _presentationTrack;
    [NoClone] ForgePassSave? _presentationSave;
    bool _premiumUnlocked, _buttonsRegistered;
    /// <summary>
    /// UnlockedRewards at the last refresh. A higher count at the next one makes RefreshLiveRows
    /// scroll to the current level.
    /// </summary>
    int _lastReachedCount;
    long _displayedResources;
    float _nextPremiumCheck;

    public IReadOnlyList<ForgePassRowPresentation> Rows => _currentRows;
    public IReadOnlyList<ForgePassRewardRowUI> Views => _rowViews;

    ForgePassProgress? Pass => _forgePassProgress.Value;

    [Needs] readonly ServiceRef<IAPManager> _purchases = default;
    IAPManager? Purchases => _purchases.Value;

    protected override void OnEnable()
    {
        if (Purchases is not { ForgePassIsActiv: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        _displayedResources = 0;
        // Set before OpenLiveTrack hands over the rows, so the pooled list can already ask for
        // fills and row states when it binds them.
        PooledScroll?.SetProgressProvider(GetDisplayedProgress, UpdateDisplayedRow);
        // OnDisable leaves these listeners in place, so without the flag a second opening would
        // make one tap fire twice.
        if (!_buttonsRegistered)
        {
            UnlockPremium?.OnClick.AddListener(RequestUnlock);
            CloseButton?.OnClick.AddListener(ClosePanel);
            rewardLimitBadge?.OnClick.AddListener(RequestLimitWarning);
            _buttonsRegistered = true;
        }
        LocaHelper.Store.CurrentLanguageChanged += RefreshTexts;
        if (Pass is { } pass) pass.Changed += RefreshLiveRows;
        OpenLiveTrack();
        if (Drawer is not null)
        {
            // Read before SlideIn shifts the drawer; a later reading could take a position in
            // mid-slide as the resting one.
            if (!_positionCached)
            {
                _positionCached = true;
                _shownPosition = Drawer.AnchoredPosition;
                _backdropOpacity = backdrop?.Color.A ?? 1f;
            }
            _entrance = StartRoutine(SlideIn());
            _audioManager.Value?.PlayOneShot(AudioManager.SoundType.PanelOpen);
        }
    }

    protected override void OnDisable()
    {
        LocaHelper.Store.CurrentLanguageChanged -= RefreshTexts;
        if (Pass is { } pass) pass.Changed -= RefreshLiveRows;
        StopSlide();
        _closing = false;
        _afterClose = null;
        // A panel switched off in mid-slide would keep its shifted position and faded backdrop, so
        // both are put back to rest here.
        if (Drawer is not null && _positionCached)
        {
            Drawer.AnchoredPosition = _shownPosition;
            SetBackdropAlpha(_backdropOpacity);
        }
    }

    /// <summary>Shows the given rows without live data (for laying the panel out); fills follow each row's reached flag.</summary>
    public void SetPresentation(IEnumerable<ForgePassRowPresentation> rows, bool isPremiumUnlocked)
    {
        // With _liveData cleared, RefreshLiveRows returns at once, so pass changes do not
        // overwrite these rows.
        _liveData = false;
        _currentRows.Clear();
        _currentRows.AddRange(rows);
        _premiumUnlocked = isPremiumUnlocked;
        RefreshRows();
    }

    /// <summary>The editor preview: copies of the preview rows, with the note that says so.</summary>
    public void ShowPreview()
    {
        SetPresentation(previewRows.Select(r => new ForgePassRowPresentation { Milestone = r.Milestone, StepSize = r.StepSize, Reached = r.Reached, Free = r.Free, Premium = r.Premium }), false);
        PreviewNote?.SetActive(true);
    }

    void OpenLiveTrack()
    {
        _liveData = true;
        PreviewNote?.SetActive(false);
        ForgePassTrack? track = Pass?.GetTrack();
        ForgePassSave? save = Pass?.GetSave();
        if (track is null || save is null)
        {
            _currentRows.Clear();
            Log.Error("Forge Pass data/save is not ready.");
            RefreshRows();
            return;
        }
        // Row records are created only when the track object differs from the last one shown. On
        // reopening with the same track the list is kept and RefreshLiveRows updates the states.
        if (!ReferenceEquals(track, _presentationTrack))
        {
            _presentationTrack = track;
            _currentRows.Clear();
            for (int i = 0; i < track.Count; i++)
                _currentRows.Add(new ForgePassRowPresentation { Milestone = i + 1, StepSize = track.StepSize(i), Free = Side(track, i, false), Premium = Side(track, i, true) });
        }
        // In the path without a pool, ScrollToRow ignores an index that has no view yet, so the
        // refresh has to come first.
        RefreshLiveRows();
        ScrollToRow(track.CurrentIndex(save));
    }

    ForgePassRewardPresentation? Side(ForgePassTrack track, int level, bool premium)
    {
        if (!track.HasReward(level, premium)) return null;
        // For a chest the value names its LootboxType rather than a quantity, so the amount shown
        // is "1"; for other types the value is the amount itself.
        int value = track.GetRewardValue(level, premium);
        ForgePassRewardType type = track.GetRewardType(level);
        ItemFactory? factory = _itemFactory.Value;
        return new ForgePassRewardPresentation
        {
            Icon = type == ForgePassRewardType.Chest ? factory?.GetLootboxIcons((LootboxType)value) : factory?.GetItemIcons(ForgePassTrack.GetItemType(type)),
            Amount = type == ForgePassRewardType.Chest ? "1" : value.ToString(CultureInfo.InvariantCulture),
        };
    }

    public void RefreshLiveRows()
    {
        if (!_liveData || Pass is not { } pass || pass.GetTrack() is not { } track || pass.GetSave() is not { } save) return;
        _presentationSave = save;
        // The whole-track total is rebuilt from two parts: with a completed threshold of 10 and 3
        // in save.Resources it is 13. ProgressFill and the reached test both work on this total.
        _displayedResources = track.CompletedThreshold(save.UnlockedRewards) + save.Resources;
        _premiumUnlocked = pass.IsPremiumUnlocked;
        int previous = _lastReachedCount;
        _lastReachedCount = save.UnlockedRewards;
        for (int i = 0; i < _currentRows.Count; i++) UpdateDisplayedRow(i);
        RefreshRows();
        if (_lastReachedCount > previous) ScrollToRow(track.CurrentIndex(save));
    }

    /// <summary>Brings row <paramref name="index"/> up to the save; true when anything changed.</summary>
    public bool UpdateDisplayedRow(int index)
    {
        if (_presentationTrack is not { } track || _presentationSave is not { } save || index >= _currentRows.Count || index >= track.Count) return false;
        ForgePassRowPresentation row = _currentRows[index];
        // Both tests must hold: the level is among the unlocked rewards, and the displayed total
        // has come up to its threshold.
        bool reached = index < save.UnlockedRewards && _displayedResources >= track.RequiredResources(index);
        bool changed = row.Reached != reached;
        row.Reached = reached;
        long id = track.RewardId(index);
        // The |= operator still calls SetState when changed is already true; a short-circuiting ||
        // would leave the side's state stale.
        changed |= SetState(row.Free, save.FreeClaims.Contains(id) ? ForgePassRewardState.Claimed : ForgePassRewardState.Locked);
        // The first match decides. If FirstRetainedLevel gives 3, unclaimed premium rewards at
        // indices 0 to 2 are Missed even with premium unlocked, while index 3 is Locked with
        // premium and PremiumLocked without.
        changed |= SetState(row.Premium, save.PremiumClaims.Contains(id) ? ForgePassRewardState.Claimed
            : index < track.FirstRetainedLevel(save) ? ForgePassRewardState.Missed
            : _premiumUnlocked ? ForgePassRewardState.Locked : ForgePassRewardState.PremiumLocked);
        return changed;
    }

    static bool SetState(ForgePassRewardPresentation? side, ForgePassRewardState state)
    {
        if (side is null || side.State == state) return false;
        side.State = state;
        return true;
    }

    double GetDisplayedProgress(int index)
    {
        if (_liveData) return _presentationTrack is { } track && index < track.Count ? track.ProgressFill(index, _displayedResources) : 0;
        return index < _currentRows.Count && _currentRows[index].Reached ? 1 : 0;
    }

    void RefreshRows()
    {
        // The badge appears to players without premium once the retained premium rewards reach the
        // limit; RequestLimitWarning repeats the same test when it is tapped.
        if (_liveData) rewardLimitBadge?.SceneObject.SetActive(!_premiumUnlocked && (Pass?.RetainedPremiumCount ?? 0) >= ForgePassTrack.PremiumRetentionLimit);
        UnlockPremium?.SceneObject.SetActive(true);
        if (PooledScroll is not null) PooledScroll.SetRows(_currentRows);
        else if (Content is not null && RowPrefab is not null)
        {
            RowPrefab.SceneObject.SetActive(false);
            // Views are added as needed and kept: after going from 30 rows to 20, the last 10 are
            // hidden below rather than destroyed.
            while (_rowViews.Count < _currentRows.Count)
                _rowViews.Add(SceneObject.Instantiate(RowPrefab.SceneObject, Content.Transform).GetComponent<ForgePassRewardRowUI>()!);
            for (int i = 0; i < _rowViews.Count; i++)
            {
                bool shown = i < _currentRows.Count;
                _rowViews[i].SceneObject.SetActive(shown);
                if (!shown) continue;
                _rowViews[i].Bind(_currentRows[i]);
                _rowViews[i].SetProgressFill(GetDisplayedProgress(i));
            }
        }
        if (UnlockPremium is not null) UnlockPremium.Interactable = !_premiumUnlocked;
        RefreshTexts();
    }

    void RefreshTexts()
    {
        if (UnlockPremiumText is null) return;
        if (_premiumUnlocked && Pass is { } pass)
        {
            // The cap is applied before the cast because a double beyond int.MaxValue has no valid
            // int value.
            string left = OWKUtils.ConvertSecToFormat((int)Math.Min(int.MaxValue, pass.PremiumTimeLeft.TotalSeconds), 2, OWKUtils.MaxTimeTag.Days).TrimEnd();
            UnlockPremiumText.Text = LocaHelper.GetPhraseCached("ForgePassShopActive") + " - " + left;
        }
        else UnlockPremiumText.Text = LocaHelper.GetPhraseCached("ForgePassUnlockPremium").ToUpperInvariant();
    }

    public void ScrollToRow(int index)
    {
        if (PooledScroll is not null)
        {
            PooledScroll.ScrollToRow(index);
            return;
        }
        if (Scroll?.Content is null || index < 0 || index >= _rowViews.Count) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(Scroll.Content);
        float scrollable = Scroll.Content.Rect.Height - Scroll.Viewport.Rect.Height;
        if (scrollable <= 0) return;
        RectTransform row = _rowViews[index].GetComponent<RectTransform>()!;
        // Example: a row at Y -1430 and 260 high, in a 1000 high viewport over 2600 of content,
        // gives 1430 - 130 - 500 = 800. That is half of the 1600 that can scroll, so the position
        // becomes 0.5, where 1 is the top. The clamp holds rows near either end to that end.
        float top = -row.AnchoredPosition.Y - row.Rect.Height / 2 - Scroll.Viewport.Rect.Height / 2;
        Scroll.VerticalNormalizedPosition = 1f - Math.Clamp(top / scrollable, 0f, 1f);
    }

    protected override void Update()
    {
        if (Purchases is not { ForgePassIsActiv: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        // Polled once a second in unscaled time, so that premium being gained or running out, and
        // the countdown, show without a Changed event.
        if (Time.UnscaledTime < _nextPremiumCheck || Pass is not { } pass) return;
        _nextPremiumCheck = Time.UnscaledTime + 1f;
        if (pass.IsPremiumUnlocked != _premiumUnlocked) RefreshLiveRows();
        else if (_premiumUnlocked) RefreshTexts();
    }

    /// <summary>Premium is asked for: live, the panel closes and the shop opens at its forge pass card.</summary>
    public void RequestUnlock()
    {
        if (_closing || _premiumUnlocked) return;
        if (!_liveData)
        {
            PremiumPurchaseRequested?.Invoke();
            return;
        }
        // Stored rather than run now, so that the shop opens after the panel has closed. The
        // _closing test above keeps a close already under way from gaining this follow-up.
        _afterClose = () => _shopScroll.Value?.OpenForgePassShop();
        ClosePanel();
    }

    public void RequestLimitWarning()
    {
        if (_closing || _premiumUnlocked || (Pass?.RetainedPremiumCount ?? 0) < ForgePassTrack.PremiumRetentionLimit) return;
        OWKEventManager.TriggerEventGeneric(EventName.OpenForgePassLimitPopup, [new EventArgSpec<Action>(RequestUnlock)]);
    }

    public void ClickOnClose() => ClosePanel();

    public void ClosePanel()
    {
        if (_closing || !SceneObject.ActiveInHierarchy) return;
        _closing = true;
        // Stopping the entrance leaves the drawer where it is, and SlideOut starts from that
        // point.
        StopSlide();
        if (Drawer is null || slideDuration <= 0f) CompleteClose();
        else _entrance = StartRoutine(SlideOut());
    }

    void CompleteClose()
    {
        // Taken into a local first: hiding the panel can run OnDisable, which clears _afterClose.
        Action? then = _afterClose;
        _afterClose = null;
        // Three ways to leave, in order: the CloseRequested handlers, the director when this is
        // its current panel, or plain deactivation.
        if (CloseRequested is { } handlers) handlers();
        else if (_uiDirector.Value is { } director && ReferenceEquals(director.GetCurrentActivePanel(), this)) director.closeUIPanelLogic_INSTATNT();
        else SceneObject.SetActive(false);
        _closing = false;
        then?.Invoke();
    }

    public override void ScreenCancel() => ClosePanel();

    // ---- the drawer's slide ---------------------------------------------------------------------

    void StopSlide()
    {
        if (_entrance is not null) StopRoutine(_entrance);
        _entrance = null;
    }

    Vector2 HiddenPosition => _shownPosition + new Vector2(Drawer?.Rect.Width ?? 0f, 0f);

    System.Collections.IEnumerator SlideIn()
    {
        if (Drawer is null) yield break;
        Vector2 start = HiddenPosition;
        Drawer.AnchoredPosition = start;
        SetBackdropAlpha(0f);
        // A duration of zero or less skips the loop, so t is not divided by zero and the drawer
        // lands at once.
        for (float elapsed = 0f; elapsed < slideDuration; elapsed += Time.UnscaledDeltaTime)
        {
            // Cubic ease-out: at t = 0.5 the drawer has covered 1 - 0.125 = 0.875 of the way. The
            // backdrop fades linearly with t instead.
            float t = elapsed / slideDuration, eased = 1f - (1f - t) * (1f - t) * (1f - t);
            Drawer.AnchoredPosition = start + (_shownPosition - start) * eased;
            SetBackdropAlpha(t * _backdropOpacity);
            yield return null;
        }
        Drawer.AnchoredPosition = _shownPosition;
        SetBackdropAlpha(_backdropOpacity);
        _entrance = null;
    }

    System.Collections.IEnumerator SlideOut()
    {
        if (Drawer is null) yield break;
        Vector2 from = Drawer.AnchoredPosition, to = HiddenPosition;
        float alpha = backdrop?.Color.A ?? 0f;
        for (float elapsed = 0f; elapsed < slideDuration; elapsed += Time.UnscaledDeltaTime)
        {
            float t = Math.Clamp(elapsed / slideDuration, 0f, 1f);
            // Cubic ease-in, the reverse of the entrance: at t = 0.5 the drawer has moved 0.125 of
            // the way.
            Drawer.AnchoredPosition = from + (to - from) * (t * t * t);
            SetBackdropAlpha(alpha * (1f - t));
            yield return null;
        }
        Drawer.AnchoredPosition = to;
        SetBackdropAlpha(0f);
        // Cleared before CompleteClose, so that the StopSlide in OnDisable finds no routine to
        // stop while this one is still running.
        _entrance = null;
        CompleteClose();
    }

    void SetBackdropAlpha(float alpha)
    {
        if (backdrop is not null) backdrop.Color = backdrop.Color with { A = alpha };
    }
}
