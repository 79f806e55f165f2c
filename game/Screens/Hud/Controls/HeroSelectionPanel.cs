/*
 * Keeps a list of HeroSelectionElement buttons in step with one team's heroes and tracks the
 * selected index. Init runs first: it caches the turn manager and castle spawner, builds the
 * buttons and picks a hero. A click enters at OnElementClicked and goes to Select, where the turn
 * manager may refuse it; if accepted, it ends in RefreshVisuals and a SwapHero event. Button i
 * shows hero i, so buttons, hero list and turn manager share one index. Sliding is separate state,
 * with a hidden flag, remembered home positions and tweens for the panel and again for its
 * buttons.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>
/// The column of hero buttons with which the local player picks who shoots this turn. Rebuilt at the
/// start of every aiming phase; slid out while a shot or an ultimate plays.
/// </summary>
public sealed class HeroSelectionPanel : Behaviour
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;

    public const int TutorialHeroButtonIndex = 1;
    public const float ActionVisibilityTweenDuration = 0.22f;
    public const float ActionVisibilityOffscreenPadding = 80f;
    public const float HeroElementVisibilityTweenDuration = 0.2f;
    public const float HeroElementOffscreenOffset = 140f;

    public Color PlayerColor = Color.White, EnemyColor = Color.White;
    public UiImage? BG;
    public RectTransform? contentRoot;
    public HeroSelectionElement? elementPrefab;
    public VerticalLayout? verticalLayoutGroup;
    public bool selectOnInit = true;

    /// <summary>
    /// Index into both _elements and _currentHeroes; -1 means that no hero is selected.
    /// </summary>
    [NoClone] int _selectedIndex;
    [NoClone] readonly List<HeroSelectionElement> _elements = new();
    [NoClone] List<HeroContainer>? _currentHeroes;
    [NoClone] int _currentTeamIdx = -1;
    /// <summary>
    /// While false, ApplyVisibility shows only the first button.
    /// </summary>
    [NoClone] bool _tutorialHeroButtonVisible = true;
    [NoClone] RectTransform? _rectTransform;
    /// <summary>
    /// Home position of the panel, from which the slide targets are computed; valid once
    /// _hasShownAnchoredPosition is true.
    /// </summary>
    [NoClone] Vector2 _shownAnchoredPosition;
    [NoClone] bool _hasShownAnchoredPosition;
    [NoClone] bool _isHiddenForAction;
    [NoClone] Tween? _actionVisibilityTween;
    /// <summary>
    /// Home position of each button, recorded the first time it is slid or snapped and kept until
    /// the buttons are destroyed.
    /// </summary>
    [NoClone] readonly Dictionary<HeroSelectionElement, Vector2> _heroElementShownPositions = new();
    [NoClone] readonly List<Tween> _heroElementVisibilityTweens = new();
    [NoClone] bool _heroElementsHiddenForAction;
    [NoClone] Action? _onSlotEffect;
    /// <summary>
    /// Cached by Init and null before it; the methods that use the turn manager then skip asking
    /// it.
    /// </summary>
    [NoClone] TurnManager? _turns;
    [NoClone] CastleSpawnManager? _spawner;

    TurnManager? Turns => _turns;

    public IReadOnlyList<HeroSelectionElement> Elements => _elements;
    public bool IsHiddenForAction => _isHiddenForAction;
    public bool HeroElementsHiddenForAction => _heroElementsHiddenForAction;

    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        CaptureShownPosition();
        contentRoot ??= _rectTransform;
    }

    protected override void OnEnable()
    {
        CaptureShownPosition();
        // OnDisable may have killed a slide halfway, so a panel that counts as shown is put back
        // at its home position.
        if (!_isHiddenForAction && _rectTransform is not null) _rectTransform.AnchoredPosition = _shownAnchoredPosition;
        _onSlotEffect ??= RefreshVisuals;
        OWKEventManager.StartListening(EventName.SlotEffectChanged, _onSlotEffect);
        if (verticalLayoutGroup is not null) verticalLayoutGroup.ReverseArrangement = true;
    }

    /// <summary>
    /// The buttons are destroyed here and OnEnable does not rebuild them, so Init or
    /// RefreshFromHeroes has to run before the panel shows heroes again.
    /// </summary>
    protected override void OnDisable()
    {
        DestroyElements();
        _actionVisibilityTween?.Kill();
        _actionVisibilityTween = null;
        KillElementTweens();
        // The killed tween may have stopped short, so a panel that counts as hidden is moved the
        // rest of the way at once.
        if (_isHiddenForAction && _rectTransform is not null) _rectTransform.AnchoredPosition = HiddenPosition();
        if (_onSlotEffect is not null) OWKEventManager.StopListening(EventName.SlotEffectChanged, _onSlotEffect);
    }

    void CaptureShownPosition()
    {
        // Captured only once; reading the position again during a slide would take a shifted place
        // for home, and later slides would drift.
        if (_hasShownAnchoredPosition || _rectTransform is null) return;
        _shownAnchoredPosition = _rectTransform.AnchoredPosition;
        _hasShownAnchoredPosition = true;
    }

    void DestroyElements()
    {
        // Elements already destroyed elsewhere are skipped. Deactivating before Destroy takes the
        // button out of view without depending on when the destruction takes effect.
        foreach (HeroSelectionElement element in _elements)
            if (element is not null && element.IsAlive)
            {
                element.SceneObject.SetActive(false);
                Destroy(element.SceneObject);
            }
        _elements.Clear();
        // The positions are keyed by element, so they must go together with the elements they
        // describe.
        _heroElementShownPositions.Clear();
    }

    // ---- building ------------------------------------------------------------------------------

    public void Init(int teamIdx, int currentHeroIdx)
    {
        DestroyElements();
        _turns = _turnManager.Value;
        _spawner = _castleSpawnManager.Value;
        if (Turns is not { } turns)
        {
            SceneObject.SetActive(false);
            return;
        }
        // Only the local team's heroes can be picked here; for the other team the panel is
        // switched off and no buttons are built.
        bool local = teamIdx == turns.localTeamIndex;
        SceneObject.SetActive(local);
        if (!local) return;
        // The instant flag forces both resets even if the state already reads as shown, which also
        // stops a running slide. The element list is empty at this point, so the second call only
        // clears the flag and the tweens.
        SetActionHidden(false, true);
        SetHeroElementsHiddenForAction(false, true);
        if (BG is not null) BG.Color = teamIdx == 0 ? PlayerColor : EnemyColor;
        _currentHeroes = _spawner?.GetHeroList(teamIdx);
        _currentTeamIdx = teamIdx;
        if (_currentHeroes is not { Count: > 0 } heroes) return;
        EnsureElementCount(heroes.Count);
        SetUpElements(heroes);
        int active = GetActiveCount();
        if (active == 0) return;
        // The requested index is forced into the visible range, so with 3 active buttons a request
        // for 5 becomes 2. If that hero is dead the first living one is taken instead.
        _selectedIndex = Math.Clamp(currentHeroIdx, 0, active - 1);
        if (IsDead(_selectedIndex)) _selectedIndex = FindFirstAliveIndexByHeroList(active, _selectedIndex);
        // Passing false skips the question to the turn manager, but Select still raises SwapHero;
        // the other branch only redraws.
        if (selectOnInit) Select(_selectedIndex, false);
        else RefreshVisuals();
    }

    /// <summary>
    /// Only adds buttons and never removes any. If the prefab or the root is missing it logs and
    /// returns, so callers must cope with fewer elements than heroes.
    /// </summary>
    void EnsureElementCount(int needed)
    {
        while (_elements.Count < needed)
        {
            if (elementPrefab is null || contentRoot is null)
            {
                Log.Error("HeroSelectionPanel missing elementPrefab/contentRoot.");
                return;
            }
            SceneObject copy = SceneObject.Instantiate(elementPrefab.SceneObject, contentRoot.Transform);
            copy.SetActive(true);
            _elements.Add(copy.GetComponent<HeroSelectionElement>()!);
        }
        ApplyVisibility(needed);
    }

    /// <summary>
    /// Fills element i from hero i and stops at the shorter of the two lists.
    /// </summary>
    void SetUpElements(List<HeroContainer> heroes)
    {
        ItemFactory? catalogue = _itemFactory.Value;
        for (int i = 0; i < heroes.Count && i < _elements.Count; i++)
        {
            HeroContainer hero = heroes[i];
            Sprite? portrait = catalogue?.GetHeroSet(hero.HeroType)?.SmallPortrait;
            _elements[i].Init(i, OnElementClicked, portrait, hero.currentLevel, hero);
            _elements[i].SetStatus(hero is null || !hero.IsAlive || !hero.m_isAlive, SlotState(hero));
        }
        // Buttons left over from a longer hero list are kept but hidden, ready for reuse.
        for (int i = heroes.Count; i < _elements.Count; i++) _elements[i].SceneObject.SetActive(false);
        ApplyVisibility(heroes.Count);
    }

    void ApplyVisibility(int needed)
    {
        // The first button ignores the tutorial flag. With needed at 3 and the flag false, only
        // button 0 is active; with the flag true, buttons 0 to 2 are.
        for (int i = 0; i < _elements.Count; i++)
            _elements[i]?.SceneObject.SetActive(i < needed && (i == 0 || _tutorialHeroButtonVisible));
    }

    /// <summary>
    /// Counts the unbroken run of active buttons from the start and stops at the first inactive
    /// one, so active, active, inactive gives 2. Callers use the result as an upper bound for
    /// indices. ActiveSelf is read, so a switched-off panel does not change the count.
    /// </summary>
    int GetActiveCount()
    {
        int count = 0;
        foreach (HeroSelectionElement element in _elements)
        {
            if (element is null) continue;
            if (!element.SceneObject.ActiveSelf) break;
            count++;
        }
        return count;
    }

    bool IsDead(int i)
    {
        if (i < 0 || i >= GetActiveCount()) return false;
        // A null hero entry counts as dead, whereas an index outside the active buttons or the
        // hero list counts as not dead.
        return _currentHeroes is { } heroes && i < heroes.Count && heroes[i] is not { m_isAlive: true } ;
    }

    /// <summary>
    /// Returns the lowest living index among the visible buttons, or the fallback when nobody is
    /// alive, so the result may still point at a dead hero.
    /// </summary>
    int FindFirstAliveIndexByHeroList(int activeCount, int fallback)
    {
        if (_currentHeroes is not { } heroes) return fallback;
        for (int i = 0; i < activeCount && i < heroes.Count; i++)
            if (heroes[i] is { m_isAlive: true }) return i;
        return fallback;
    }

    SlotEffect SlotState(HeroContainer? hero) =>
        hero is not null && Turns is { } turns ? turns.GetHeroSlotState(hero.HeroType, hero.m_teamIndex) : SlotEffect.None;

    // ---- selection -----------------------------------------------------------------------------

    public int GetSelectedIndex() => _selectedIndex;

    /// <summary>
    /// Hands out the panel's own list reference, or an empty array before a list has been set, so
    /// callers need no null check.
    /// </summary>
    public IReadOnlyList<HeroContainer> GetCurrentHeroes() => _currentHeroes ?? (IReadOnlyList<HeroContainer>)Array.Empty<HeroContainer>();

    /// <summary>
    /// Falls back to the default HeroType when nothing is selected or the element has no hero; the
    /// range check also covers the -1 set by DeselectHero.
    /// </summary>
    public HeroType GetCurrentHeroType() =>
        _selectedIndex >= 0 && _selectedIndex < _elements.Count && _elements[_selectedIndex].Hero is { } hero ? hero.HeroType : default;

    /// <summary>Selects a hero; when the turn manager is asked and refuses, the shown selection stays as it was.</summary>
    public void Select(int idx, bool notifyTurnManager)
    {
        int active = GetActiveCount();
        if (active == 0) return;
        idx = Math.Clamp(idx, 0, active - 1);
        if (IsDead(idx)) return;
        // The question comes before _selectedIndex is written, so a refusal leaves the index, the
        // visuals and the event untouched.
        if (notifyTurnManager && Turns is { } turns && !turns.TrySelectHeroLocal(idx)) return;
        _selectedIndex = idx;
        RefreshVisuals();
        OWKEventManager.TriggerEventWithID(EventName.SwapHero, idx);
    }

    public void OnElementClicked(int idx)
    {
        if (IsDead(idx) || Turns is { IsHeroLockedByUltimate: true }) return;
        Select(idx, true);
    }

    public void OnElementClicked(HeroType heroType)
    {
        if (_currentHeroes is null) return;
        int index = _currentHeroes.FindIndex(h => h is not null && h.HeroType == heroType);
        if (index >= 0) Select(index, true);
    }

    /// <summary>
    /// Bypasses Select and asks the turn manager through its tutorial call. Returns true only if
    /// the hero is in the list, is not dead and was not refused; with no turn manager the selection
    /// goes ahead.
    /// </summary>
    public bool ForceSelect(HeroType heroType)
    {
        if (_currentHeroes is null) return false;
        int index = _currentHeroes.FindIndex(h => h is not null && h.HeroType == heroType);
        if (index < 0 || IsDead(index)) return false;
        if (Turns is { } turns && !turns.ForceSelectHeroForTutorial(index)) return false;
        _selectedIndex = index;
        RefreshVisuals();
        OWKEventManager.TriggerEventWithID(EventName.SwapHero, index);
        return true;
    }

    /// <summary>
    /// Takes over a selection without asking the turn manager and without raising SwapHero. If the
    /// wanted hero is dead the first living one is used, and if there is none the previous index
    /// stays.
    /// </summary>
    public void SetCurrentHero(int idx)
    {
        int active = GetActiveCount();
        if (active == 0) return;
        int clamped = Math.Clamp(idx, 0, active - 1);
        _selectedIndex = IsDead(clamped) ? FindFirstAliveIndexByHeroList(active, _selectedIndex) : clamped;
        RefreshVisuals();
    }

    /// <summary>
    /// Pushes the panel's own index to the turn manager, the opposite direction to SetCurrentHero.
    /// </summary>
    public void ForceResetCurrentSelection()
    {
        Turns?.SelectHero(_selectedIndex);
        RefreshVisuals();
    }

    public void SetDead(int idx, bool dead)
    {
        if (idx < 0 || idx >= GetActiveCount() || _elements[idx] is not { } element) return;
        element.SetStatus(dead, SlotState(element.Hero));
        // Death of the selected hero moves the selection to the first living one; the death of
        // another hero leaves it alone.
        if (dead && idx == _selectedIndex) _selectedIndex = FindFirstAliveIndexByHeroList(GetActiveCount(), _selectedIndex);
        RefreshVisuals();
    }

    public void SetTutorialState(bool state)
    {
        _tutorialHeroButtonVisible = state;
        ApplyVisibility(_currentHeroes?.Count ?? _elements.Count);
        // Only button 0 stays visible in this state, so a selection on a later, now hidden button
        // is moved to it. A cleared selection of -1 is left as it is.
        if (!state && _selectedIndex > 0) _selectedIndex = 0;
        RefreshVisuals();
    }

    public void DeselectHero()
    {
        // No button index equals -1, so the redraw removes the selected look from every active
        // button.
        _selectedIndex = -1;
        RefreshVisuals();
    }

    /// <summary>
    /// Updates the existing buttons in place from the current hero list instead of destroying them
    /// as Init does, and raises no SwapHero event.
    /// </summary>
    public void RefreshFromHeroes()
    {
        if (_currentHeroes is not { } heroes)
        {
            foreach (HeroSelectionElement element in _elements) element.SceneObject.SetActive(false);
            return;
        }
        EnsureElementCount(heroes.Count);
        SetUpElements(heroes);
        int active = GetActiveCount();
        if (active > 0)
        {
            // Clamping also turns a cleared selection into a real one: -1 becomes 0.
            _selectedIndex = Math.Clamp(_selectedIndex, 0, active - 1);
            if (IsDead(_selectedIndex)) _selectedIndex = FindFirstAliveIndexByHeroList(active, _selectedIndex);
        }
        RefreshVisuals();
    }

    /// <summary>
    /// Rederives the look of each active button from the hero list, the slot effects and
    /// _selectedIndex. Methods that change the selection call it afterwards, and it also runs on
    /// SlotEffectChanged.
    /// </summary>
    public void RefreshVisuals()
    {
        int active = GetActiveCount();
        for (int i = 0; i < active; i++)
        {
            HeroSelectionElement element = _elements[i];
            HeroContainer? hero = element.Hero;
            element.SetStatus(IsDead(i), SlotState(hero));
            element.SetSelected(i == _selectedIndex);
            // The glow marks heroes worth switching to, so the selected one does not get it.
            element.SetUltimateGlowEnabled(i != _selectedIndex && UltimateReady(hero));
        }
    }

    /// <summary>
    /// All conditions must hold: the hero is alive, has ultimate stats, reports the ultimate as
    /// available, has not used it this turn, and the team's castle meter can pay its cost. A
    /// missing spawner, castle or meter gives false.
    /// </summary>
    bool UltimateReady(HeroContainer? hero)
    {
        if (hero is not { m_isAlive: true } || hero.CurrentStats.Ultimate is not { } stats || !hero.UltimateAvailable) return false;
        if (hero.Ultimate is { UsedThisTurn: true }) return false;
        return _spawner?.GetCastleContainerObject(hero.m_teamIndex)?.GetComponent<UltimateResource>() is { } meter
            && meter.CanSpendResource((int)stats.Cost);
    }

    // ---- sliding -------------------------------------------------------------------------------

    public void HideForAction() => SetActionHidden(true, false);

    public void ShowForSelection(bool instant) => SetActionHidden(false, instant);

    public void HideHeroElementsForAction() => SetHeroElementsHiddenForAction(true, false);

    public void ShowHeroElementsForSelection(bool instant) => SetHeroElementsHiddenForAction(false, instant);

    Vector2 HiddenPosition() => _shownAnchoredPosition + new Vector2(TravelDistance(), 0f);

    /// <summary>
    /// Distance to the right that takes the panel out of its parent, never less than its own width
    /// plus the padding.
    /// </summary>
    float TravelDistance()
    {
        if (_rectTransform is null) return ActionVisibilityOffscreenPadding;
        float travel = MathF.Max(_rectTransform.Rect.Width, _rectTransform.SizeDelta.X) + ActionVisibilityOffscreenPadding;
        if (_rectTransform.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent)
        {
            RectF bounds = parent.Rect;
            // Left edge of the panel in the parent's space. Subtracting the current offset from
            // home cancels a slide in progress, so the distance is the same whenever it is asked
            // for.
            float left = _rectTransform.AnchoredPosition.X - _rectTransform.Pivot.X * _rectTransform.Rect.Width
                - (_rectTransform.AnchoredPosition.X - _shownAnchoredPosition.X) + (_rectTransform.AnchorMin.X - parent.Pivot.X) * bounds.Width;
            // With parent bounds from -500 to 500 and a left edge at 360, the slide needs 500 -
            // 360 + 80 = 220. A panel 120 wide gives 120 + 80 = 200 by width alone, so 220 wins.
            travel = MathF.Max(travel, bounds.X + bounds.Width - left + ActionVisibilityOffscreenPadding);
        }
        return travel;
    }

    void SetActionHidden(bool hidden, bool instant)
    {
        CaptureShownPosition();
        if (_rectTransform is null) return;
        // A repeated request lets the running slide finish; an instant one goes on regardless, to
        // snap the panel into place.
        if (hidden == _isHiddenForAction && !instant) return;
        _isHiddenForAction = hidden;
        Vector2 target = hidden ? HiddenPosition() : _shownAnchoredPosition;
        // The old tween has to stop before a new target is set, or two tweens would write the same
        // position.
        _actionVisibilityTween?.Kill();
        _actionVisibilityTween = null;
        if (instant || !SceneObject.ActiveInHierarchy)
        {
            _rectTransform.AnchoredPosition = target;
            return;
        }
        _actionVisibilityTween = _rectTransform.TweenAnchorPos(target, ActionVisibilityTweenDuration)
            .SetEase(hidden ? Ease.InCubic : Ease.OutCubic).SetUpdate(true)
            .OnComplete(() => _actionVisibilityTween = null);
    }

    void KillElementTweens()
    {
        foreach (Tween tween in _heroElementVisibilityTweens) tween.Kill();
        _heroElementVisibilityTweens.Clear();
    }

    /// <summary>
    /// Slides and fades each button separately from the panel slide, with its own flag, so both can
    /// be hidden or shown independently.
    /// </summary>
    void SetHeroElementsHiddenForAction(bool hidden, bool instant)
    {
        if (hidden == _heroElementsHiddenForAction && !instant) return;
        _heroElementsHiddenForAction = hidden;
        KillElementTweens();
        foreach (HeroSelectionElement element in _elements)
        {
            if (element?.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            // Home is remembered on first sight, so reversing in the middle of a slide aims at the
            // true position and not at the halfway point. With home X at 0 the hidden target is
            // 140.
            if (!_heroElementShownPositions.TryGetValue(element, out Vector2 shown)) _heroElementShownPositions[element] = shown = rt.AnchoredPosition;
            Vector2 target = hidden ? shown + new Vector2(HeroElementOffscreenOffset, 0f) : shown;
            CanvasGroup group = element.SceneObject.GetComponent<CanvasGroup>() ?? element.SceneObject.AddComponent<CanvasGroup>();
            // Input is switched at once, not at the end of the fade, so a button that is still
            // sliding out cannot be clicked.
            group.BlocksRaycasts = group.Interactable = !hidden;
            float alpha = hidden ? 0f : 1f;
            // Buttons that are not active in the hierarchy take their final position and alpha
            // directly instead of being tweened.
            if (instant || !element.SceneObject.ActiveInHierarchy)
            {
                rt.AnchoredPosition = target;
                group.Alpha = alpha;
                continue;
            }
            // Slide and fade are joined to run together; the fade lasts 0.16 against 0.2 for the
            // slide, so it ends first. The sequence is stored so that the next change or OnDisable
            // can kill it.
            Sequence s = Tweens.Sequence().SetUpdate(true)
                .Join(rt.TweenAnchorPos(target, HeroElementVisibilityTweenDuration).SetEase(hidden ? Ease.InCubic : Ease.OutCubic))
                .Join(group.TweenAlpha(alpha, 0.16f).SetEase(hidden ? Ease.InQuad : Ease.OutQuad));
            _heroElementVisibilityTweens.Add(s);
        }
    }
}
