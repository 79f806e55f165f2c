using System.Collections;
using System.Numerics;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework.Animation;
using Color = Bastionfray.Engine.Color;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// The main menu's five pages side by side in one horizontal scroll view: a drag settles on the
/// nearest page, a button scrolls to its page, only the pages in view stay active, and the bottom
/// bar highlights the current page's button.
/// </summary>
public sealed class SwipeMenu : Behaviour
{
    public const int ShopPage = 0;
    public const int PlayPage = 2;

    public ScrollRect? scrollRect;
    public float snapSpeed = 10f;
    public int totalPages = 5;
    public float transitionTimeShow = 0.15f;
    public List<SceneObject> panelsObjects = [];
    public List<UiImage> menueButtonsBGS = [];
    public List<SceneObject> menueButtonsLocked = [];
    public Color DefaultColor = Color.FromBytes(52, 62, 90);
    public Color HighlightColor = Color.FromBytes(255, 184, 48);

    [NoClone] readonly List<float> pagePositions = [];
    [NoClone] Routine? scrollCoroutine;
    float targetPosition;
    bool isDragging, isAutoScrolling, isSnapping, isInitialized;
    int oldindex;

    public int currentPage { get; private set; } = PlayPage;
    public bool IsInitialized => isInitialized;

    public void init()
    {
        pagePositions.Clear();
        for (int i = 0; i < totalPages; i++) pagePositions.Add(totalPages > 1 ? i / (float)(totalPages - 1) : 0f);
        if (scrollRect is not null)
        {
            scrollRect.OnBeginDragEvent.AddListener(_ => OnDragStart());
            scrollRect.OnEndDragEvent.AddListener(_ => OnDragEnd());
        }
        UpdateLockedState();
        UpdateButtonHighlight();
        isInitialized = true;
    }

    public void UpdateLockedState()
    {
        ProgressManager? progress = ProgressManager.Instance;
        bool[] locked =
        [
            progress?.IsShopUnlocked() != true,
            progress?.CheckFeatureUnlock(FeatureUnlock.PvpRanking) != true,
            false,
            progress?.CheckFeatureUnlock(FeatureUnlock.CastleEditing) != true,
            !MainMenueUI.IsHeroEditorUnlocked,
        ];
        for (int i = 0; i < menueButtonsLocked.Count && i < locked.Length; i++) menueButtonsLocked[i].SetActive(locked[i]);
    }

    /// <summary>The page whose padlocked button covers <paramref name="screenPoint"/>; -1 when none does.</summary>
    public int LockedPageAt(Vector2 screenPoint)
    {
        for (int i = 0; i < menueButtonsBGS.Count && i < menueButtonsLocked.Count; i++)
            if (menueButtonsLocked[i] is { ActiveSelf: true } && menueButtonsBGS[i] is { SceneObject.ActiveInHierarchy: true } button
                && button.RectTransform.ScreenRect(button.RectTransform.EventCamera).Contains(screenPoint))
                return i;
        return -1;
    }

    public void ScrollToPage(int idx) => ScrollToPage(idx, transitionTimeShow);

    public void ScrollToPage(int idx, float duration)
    {
        if (idx < 0 || idx >= pagePositions.Count) return;
        StopScrolling();
        isDragging = isSnapping = false;
        scrollRect?.StopMovement();
        PlayClickEffects(idx, true);
        MoveTo(idx);
        targetPosition = pagePositions[idx];
        scrollCoroutine = StartRoutine(ScrollToSequence(targetPosition, duration));
    }

    /// <summary>The button of page <paramref name="idx"/> bounces when its page opens and wobbles when it is refused.</summary>
    public void PlayClickEffects(int idx, bool isUnlocked)
    {
        if (idx < 0 || idx >= menueButtonsBGS.Count || menueButtonsBGS[idx] is not { } button) return;
        if (isUnlocked) button.GetComponent<UIBounce>()?.Bounce();
        else button.GetComponent<UIWobble>()?.Wobble();
    }

    public void OnDragStart()
    {
        StopScrolling();
        isSnapping = false;
        isDragging = true;
        foreach (SceneObject page in panelsObjects) page.SetActive(true);
    }

    public void OnDragEnd()
    {
        isDragging = false;
        isSnapping = true;
        float p = scrollRect?.HorizontalNormalizedPosition ?? 0f;
        int best = 0;
        for (int i = 1; i < pagePositions.Count; i++)
            if (Math.Abs(pagePositions[i] - p) < Math.Abs(pagePositions[best] - p)) best = i;
        targetPosition = pagePositions.Count > 0 ? pagePositions[best] : 0f;
        MoveTo(best);
    }

    void MoveTo(int page)
    {
        oldindex = currentPage;
        currentPage = page;
        for (int i = 0; i < panelsObjects.Count; i++) panelsObjects[i].SetActive(i == currentPage || i == oldindex);
        UpdateButtonHighlight();
    }

    IEnumerator ScrollToSequence(float target, float duration)
    {
        isAutoScrolling = true;
        float start = scrollRect?.HorizontalNormalizedPosition ?? target;
        for (float e = 0f; e < duration;)
        {
            e += Time.UnscaledDeltaTime;
            float k = Math.Clamp(e / duration, 0f, 1f);
            k = 3f * k * k - 2f * k * k * k;
            if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = start + (target - start) * k;
            yield return null;
        }
        if (scrollRect is not null) scrollRect.HorizontalNormalizedPosition = target;
        DisableOldPanel();
        scrollCoroutine = null;
        isAutoScrolling = false;
    }

    void StopScrolling()
    {
        if (scrollCoroutine is not null) StopRoutine(scrollCoroutine);
        scrollCoroutine = null;
        isAutoScrolling = false;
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
        if (!isSnapping || isDragging || isAutoScrolling || scrollRect is null) return;
        float p = scrollRect.HorizontalNormalizedPosition;
        p += (targetPosition - p) * Math.Clamp(snapSpeed * Time.UnscaledDeltaTime, 0f, 1f);
        if (Math.Abs(p - targetPosition) < 0.0001f)
        {
            isSnapping = false;
            scrollRect.StopMovement();
            DisableOldPanel();
            p = targetPosition;
        }
        scrollRect.HorizontalNormalizedPosition = p;
    }
}
