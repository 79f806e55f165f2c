/*
 * Drives a paged menu from two inputs that both end in MoveTo: a button press calls ScrollToPage,
 * which starts the ScrollToSequence routine, and a released drag reaches OnDragEnd, which leaves
 * the remaining way to Update. The dragging, snapping and auto-scrolling flags decide which of
 * them may move the scroll view. The page lists and the button lists are indexed by page, so their
 * order has to agree with the page constants. ScrollToPage has no effect until init has filled the
 * page positions and subscribed to the drag events.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Tutorial;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// The main menu's five pages side by side in one horizontal scroll view: a drag settles on the
/// nearest page, a button scrolls to its page, only the pages in view stay active, and the bottom
/// bar highlights and grows the current page's button. Leaving the castle page puts its camera back.
/// </summary>
public sealed class SwipeMenu : UiBehaviour
{
    [Needs] readonly ServiceRef<CastleEditor> _castleEditor = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;

    public const int ShopPage = 0;
    public const int PlayPage = 2;
    public const int CastlePage = 3;
    public const int SelectedBottomInset = 45, OtherBottomInset = 35;

    public ScrollRect? scrollRect;
    public RectTransform? contentPanel;
    /// <summary>
    /// Update closes this many times the frame time of the remaining distance, so 10 at 60 frames
    /// per second closes about a sixth per frame.
    /// </summary>
    public float snapSpeed = 10f;
    public int totalPages = 5;
    /// <summary>
    /// Switched on and off as pages come into view, whereas panels holds the rectangles that
    /// FitPageWidth resizes.
    /// </summary>
    public List<SceneObject> panelsObjects = [];
    public List<RectTransform> panels = [];
    public List<UiImage> menueButtonsBGS = [];
    public List<SceneObject> menueButtonsLocked = [];
    public List<LayoutElement> menueButtonsLayoutElements = [];
    public List<SceneObject> menueButtonsTexts = [];
    public List<VerticalLayout> menueButtonsVerticalGroups = [];
    public Color DefaultColor = Color.FromBytes(52, 62, 90);
    public Color HighlightColor = Color.FromBytes(255, 184, 48);
    public Vector2 DefaultSize = new(196, 140);
    public Vector2 HighlightSize = new(236, 170);
    public float defaultShowTime = 0.2f;
    /// <summary>
    /// Chooses the sequenced button animation with the three transition times; when false, a change
    /// that isn't instant takes defaultShowTime.
    /// </summary>
    public bool useAnimationTimes;
    public float transitionTimeHide = 0.15f;
    public float transitionTimeShowDelay = 0.1f;
    public float transitionTimeShow = 0.15f;

    /// <summary>
    /// Normalized scroll position of each page, ascending from 0 to 1.
    /// </summary>
    [NoClone] readonly List<float> _pagePositions = [];
    [NoClone] Routine? _scrollCoroutine;
    [NoClone] Sequence? _swipeSequence;
    /// <summary>
    /// Kept in a field so that OnDisable passes StopListening the same delegate that StartListening
    /// received.
    /// </summary>
    [NoClone] Action? _lockListener;
    float _targetPosition;
    /// <summary>
    /// _isSnapping lets Update pull the view to the target, while dragging or auto-scrolling holds
    /// it back; _sizingReady keeps width fitting out until Start.
    /// </summary>
    bool _isDragging, _isAutoScrolling, _isSnapping, _isInitialized, _sizingReady;
    float _lastPageWidth;
    /// <summary>
    /// The page left by the last MoveTo, which stays active until the movement ends.
    /// </summary>
    int _oldindex;

    public int currentPage { get; private set; } = PlayPage;
    public bool IsInitialized => _isInitialized;

    /// <summary>
    /// Expected once per instance: the positions are rebuilt on each call, but the drag listeners
    /// are lambdas that would add up.
    /// </summary>
    public void init()
    {
        _pagePositions.Clear();
        // Five pages give 0, 0.25, 0.5, 0.75 and 1; a single page gets 0, which avoids dividing by
        // zero.
        for (int i = 0; i < totalPages; i++) _pagePositions.Add(totalPages > 1 ? i / (float)(totalPages - 1) : 0f);
        if (scrollRect is not null)
        {
            scrollRect.OnBeginDragEvent.AddListener(_ => OnDragStart());
            scrollRect.OnEndDragEvent.AddListener(_ => OnDragEnd());
        }
        updateButtonScale(true);
        updateLayoutGroup();
        UpdateLockedState();
        _isInitialized = true;
    }

    protected override void Start()
    {
        _sizingReady = true;
        FitPageWidth();
    }

    protected override void OnEnable()
    {
        // Before Start the fit is left to Start itself; a later enable picks up a viewport width
        // that changed while the menu was off.
        if (_sizingReady) FitPageWidth();
        _lockListener ??= UpdateLockedState;
        OWKEventManager.StartListening(EventName.CheckFeatureUnlock, _lockListener);
    }

    /// <summary>
    /// Routines and tweens are cut short here, so an unfinished move is completed at once: the view
    /// lands on the current page and the page being left is switched off.
    /// </summary>
    protected override void OnDisable()
    {
        if (_lockListener is not null) OWKEventManager.StopListening(EventName.CheckFeatureUnlock, _lockListener);
        StopScrolling();
        _isDragging = _isSnapping = false;
        if (_isInitialized && currentPage < _pagePositions.Count)
        {
            if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = _pagePositions[currentPage];
            DisableOldPanel();
        }
        KillTweens();
    }

    protected override void OnRectSizeChanged()
    {
        if (_sizingReady) FitPageWidth();
    }

    /// <summary>Every page as wide as the viewport; after a change the view jumps back onto the current page.</summary>
    public void FitPageWidth()
    {
        if (scrollRect?.Viewport is not { } viewport) return;
        float width = viewport.Rect.Width;
        // A viewport without a width yet is ignored and not remembered, so the next size change
        // tries again.
        if (width <= 0f || Mathx.Approximately(width, _lastPageWidth)) return;
        _lastPageWidth = width;
        foreach (RectTransform page in panels) page.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        // The rebuild has to come before the scroll position is set, because a normalized position
        // only means the right place once the content has its new width.
        if (contentPanel is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(contentPanel);
        if (_isInitialized && totalPages > 1) scrollRect.HorizontalNormalizedPosition = currentPage / (float)(totalPages - 1);
    }

    public void UpdateLockedState()
    {
        ProgressManager? progress = _progressManager.Value;
        // One entry per page in page order, with the play page never locked. Comparing with "!=
        // true" makes the first, second and fourth pages count as locked while there is no
        // progress manager.
        bool[] locked =
        [
            progress?.IsShopUnlocked() != true,
            progress?.CheckFeatureUnlock(FeatureUnlock.PvpRanking) != true,
            false,
            progress?.CheckFeatureUnlock(FeatureUnlock.CastleEditing) != true,
            !MainMenueUI.IsHeroEditorUnlocked(_tutorialManager.Value, progress),
        ];
        for (int i = 0; i < menueButtonsLocked.Count && i < locked.Length; i++) menueButtonsLocked[i].SetActive(locked[i]);
    }

    /// <summary>The page whose padlocked button covers <paramref name="screenPoint"/>; -1 when none does.</summary>
    public int LockedPageAt(Vector2 screenPoint)
    {
        // Both the padlock and the button must be showing; stopping at the shorter list keeps a
        // partly filled menu from failing.
        for (int i = 0; i < menueButtonsBGS.Count && i < menueButtonsLocked.Count; i++)
            if (menueButtonsLocked[i] is { ActiveSelf: true } && menueButtonsBGS[i] is { SceneObject.ActiveInHierarchy: true } button
                && button.RectTransform.ScreenRect(button.RectTransform.EventCamera).Contains(screenPoint))
                return i;
        return -1;
    }

    public void ScrollToPage(int idx) => ScrollToPage(idx, transitionTimeShow);

    public void ScrollToPage(int idx, float duration)
    {
        // Also drops calls made before init, when the position list is still empty.
        if (idx < 0 || idx >= _pagePositions.Count) return;
        StopScrolling();
        // Clearing the snap keeps Update from pulling towards an older target alongside the
        // routine.
        _isDragging = _isSnapping = false;
        scrollRect?.StopMovement();
        PlayClickEffects(idx, true);
        // Must precede MoveTo, which overwrites currentPage and with it the knowledge of which
        // page is being left.
        ResetCastleCameraOrbitIfLeavingCastle(currentPage, idx);
        MoveTo(idx);
        _targetPosition = _pagePositions[idx];
        // Runs after MoveTo because the sizes, colours and labels are all chosen by comparing with
        // currentPage.
        updateButtonScale(false);
        _scrollCoroutine = StartRoutine(ScrollToSequence(_targetPosition, duration));
        updateLayoutGroup();
    }

    /// <summary>Leaving the castle page turns its orbited camera back to the front.</summary>
    public void ResetCastleCameraOrbitIfLeavingCastle(int previousPage, int nextPage)
    {
        // Nothing happens when staying on the castle page or moving between two other pages.
        if (previousPage != CastlePage || nextPage == CastlePage) return;
        if (_castleEditor.Value is { IsCastleCameraOrbitEnabled: true } editor) editor.ResetCastleCameraOrbit(true);
    }

    /// <summary>The button of page <paramref name="idx"/> bounces when its page opens and wobbles when it is refused.</summary>
    public void PlayClickEffects(int idx, bool isUnlocked)
    {
        if (idx < 0 || idx >= menueButtonsBGS.Count || menueButtonsBGS[idx] is not { } button) return;
        if (isUnlocked) button.GetComponent<UIBounce>()?.Bounce();
        else
        {
            button.GetComponent<UIWobble>()?.Wobble();
            // The padlock shakes only while it is visible; the search includes inactive children
            // of the padlock.
            if (idx < menueButtonsLocked.Count && menueButtonsLocked[idx] is { ActiveInHierarchy: true } locked)
                locked.GetComponentInChildren<CustomUIShakeAnimation>(true)?.ShakeOnce();
        }
    }

    public void OnDragStart()
    {
        StopScrolling();
        _isSnapping = false;
        _isDragging = true;
        // A drag can reveal any page, so all are switched on until OnDragEnd picks the two that
        // matter.
        foreach (SceneObject page in panelsObjects) page.SetActive(true);
    }

    public void OnDragEnd()
    {
        _isDragging = false;
        _isSnapping = true;
        float p = scrollRect?.HorizontalNormalizedPosition ?? 0f;
        int best = 0;
        // The strict comparison gives a tie to the lower page: with five pages, 0.6 is nearest to
        // 0.5 and picks page 2, and so does 0.625, halfway to page 3.
        for (int i = 1; i < _pagePositions.Count; i++)
            if (Math.Abs(_pagePositions[i] - p) < Math.Abs(_pagePositions[best] - p)) best = i;
        _targetPosition = _pagePositions.Count > 0 ? _pagePositions[best] : 0f;
        ResetCastleCameraOrbitIfLeavingCastle(currentPage, best);
        MoveTo(best);
        // No routine is started here; the snapping flag makes Update cover the distance to
        // _targetPosition.
        updateButtonScale(false);
        updateLayoutGroup();
    }

    /// <summary>
    /// Keeps both the page being left and the page being entered active, so neither vanishes while
    /// the view travels; DisableOldPanel switches the old one off on arrival.
    /// </summary>
    void MoveTo(int page)
    {
        _oldindex = currentPage;
        currentPage = page;
        for (int i = 0; i < panelsObjects.Count; i++) panelsObjects[i].SetActive(i == currentPage || i == _oldindex);
    }

    /// <summary>
    /// The current page's button grows to <see cref="HighlightSize"/>, the others shrink to <see cref="DefaultSize"/>.
    /// Sequenced, the others shrink first and the current one grows after a delay, when its colour and label switch.
    /// </summary>
    void updateButtonScale(bool instant)
    {
        // Earlier tweens go first, otherwise two of them could write different sizes to the same
        // button.
        KillTweens();
        if (!instant && useAnimationTimes)
        {
            Sequence sequence = Tweens.Sequence().SetUpdate(true).SetId(this);
            _swipeSequence = sequence;
            // The old label disappears at once, while the new one waits for the callback below.
            if (_oldindex != currentPage && _oldindex < menueButtonsTexts.Count) menueButtonsTexts[_oldindex].SetActive(false);
            for (int i = 0; i < menueButtonsLayoutElements.Count; i++)
            {
                LayoutElement element = menueButtonsLayoutElements[i];
                // Compares the real size, not the page index, so a button stopped halfway by
                // KillTweens still gets a new tween.
                if (AtSize(element, i)) continue;
                // With the default times the others shrink from 0 to 0.15 seconds and this one
                // grows from 0.1 to 0.25, so the two overlap briefly.
                if (i == currentPage) sequence.Insert(transitionTimeShowDelay, element.TweenPreferredSize(HighlightSize, transitionTimeShow).SetEase(Ease.OutBack));
                else sequence.Insert(0f, element.TweenPreferredSize(DefaultSize, transitionTimeHide));
            }
            sequence.InsertCallback(transitionTimeShowDelay, () =>
            {
                UpdateButtonHighlight();
                UpdateButtonText();
            });
            return;
        }
        // Without the sequence, colours and labels switch immediately and only the sizes may take
        // time.
        UpdateButtonHighlight();
        UpdateButtonText();
        for (int i = 0; i < menueButtonsLayoutElements.Count; i++)
        {
            LayoutElement element = menueButtonsLayoutElements[i];
            if (AtSize(element, i)) continue;
            Vector2 size = TargetSize(i);
            // An instant change, or a show time of zero, writes the size directly.
            if (!instant && defaultShowTime > 0f) element.TweenPreferredSize(size, defaultShowTime).SetUpdate(true);
            else element.PreferredSize = size;
        }
    }

    Vector2 TargetSize(int button) => button == currentPage ? HighlightSize : DefaultSize;

    bool AtSize(LayoutElement element, int button)
    {
        Vector2 target = TargetSize(button);
        return Mathx.Approximately(element.PreferredWidth, target.X) && Mathx.Approximately(element.PreferredHeight, target.Y);
    }

    /// <summary>The selected button's content sits higher.</summary>
    void updateLayoutGroup()
    {
        for (int i = 0; i < menueButtonsVerticalGroups.Count; i++)
        {
            Padding padding = menueButtonsVerticalGroups[i].Padding;
            menueButtonsVerticalGroups[i].Padding = padding with { Bottom = i == currentPage ? SelectedBottomInset : OtherBottomInset };
        }
    }

    void UpdateButtonText()
    {
        for (int i = 0; i < menueButtonsTexts.Count; i++) menueButtonsTexts[i].SetActive(i == currentPage);
    }

    /// <summary>
    /// Kills the sequence and also the tweens on each element, since the unsequenced path starts
    /// tweens that no field remembers.
    /// </summary>
    void KillTweens()
    {
        _swipeSequence?.Kill();
        _swipeSequence = null;
        foreach (LayoutElement element in menueButtonsLayoutElements) Tweens.Kill(element);
    }

    /// <summary>
    /// Moves the view over the given unscaled seconds and then retires the old page. A duration of
    /// zero or less skips the loop and jumps to the target.
    /// </summary>
    IEnumerator ScrollToSequence(float target, float duration)
    {
        _isAutoScrolling = true;
        float start = scrollRect?.HorizontalNormalizedPosition ?? target;
        for (float e = 0f; e < duration;)
        {
            e += Time.UnscaledDeltaTime;
            float k = Math.Clamp(e / duration, 0f, 1f);
            // Smooth start and stop: a quarter of the time gives about 0.16 of the way, half the
            // time gives exactly half.
            k = 3f * k * k - 2f * k * k * k;
            if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = start + (target - start) * k;
            yield return null;
        }
        // Writes the exact target, so no rounding from the easing remains.
        if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = target;
        DisableOldPanel();
        _scrollCoroutine = null;
        _isAutoScrolling = false;
    }

    void StopScrolling()
    {
        if (_scrollCoroutine is not null) StopRoutine(_scrollCoroutine);
        _scrollCoroutine = null;
        // A stopped routine never reaches its own last lines, so the flag is cleared here; left
        // set, it would block snapping in Update.
        _isAutoScrolling = false;
    }

    void DisableOldPanel()
    {
        for (int i = 0; i < panelsObjects.Count; i++) panelsObjects[i].SetActive(i == currentPage);
    }

    void UpdateButtonHighlight()
    {
        for (int i = 0; i < menueButtonsBGS.Count; i++) menueButtonsBGS[i].Color = i == currentPage ? HighlightColor : DefaultColor;
    }

    protected override void Update()
    {
        // Runs only for the settling after a drag; the routine owns the view during a button
        // scroll.
        if (!_isSnapping || _isDragging || _isAutoScrolling || scrollRect is null) return;
        float p = scrollRect.HorizontalNormalizedPosition;
        // The step shrinks with the distance, and the clamp keeps a long frame from overshooting
        // the target.
        p += (_targetPosition - p) * Math.Clamp(snapSpeed * Time.UnscaledDeltaTime, 0f, 1f);
        // Such an approach never quite arrives by itself, so within 0.0001 it ends on the exact
        // target and the old page is switched off.
        if (Math.Abs(p - _targetPosition) < 0.0001f)
        {
            _isSnapping = false;
            scrollRect.StopMovement();
            DisableOldPanel();
            p = _targetPosition;
        }
        scrollRect.HorizontalNormalizedPosition = p;
    }
}
