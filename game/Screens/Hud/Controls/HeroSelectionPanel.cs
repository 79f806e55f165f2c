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
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;
    [Needs] readonly ServiceRef<ItemFactory> m_ItemFactory = default;
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;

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

    [NoClone] int selectedIndex;
    [NoClone] readonly List<HeroSelectionElement> elements = new();
    [NoClone] List<HeroContainer>? currentHeroes;
    [NoClone] int currentTeamIdx = -1;
    [NoClone] bool tutorialHeroButtonVisible = true;
    [NoClone] RectTransform? rectTransform;
    [NoClone] Vector2 shownAnchoredPosition;
    [NoClone] bool hasShownAnchoredPosition;
    [NoClone] bool isHiddenForAction;
    [NoClone] Tween? actionVisibilityTween;
    [NoClone] readonly Dictionary<HeroSelectionElement, Vector2> heroElementShownPositions = new();
    [NoClone] readonly List<Tween> heroElementVisibilityTweens = new();
    [NoClone] bool heroElementsHiddenForAction;
    [NoClone] Action? m_onSlotEffect;
    [NoClone] TurnManager? m_turns;
    [NoClone] CastleSpawnManager? m_spawner;

    TurnManager? Turns => m_turns;

    public IReadOnlyList<HeroSelectionElement> Elements => elements;
    public bool IsHiddenForAction => isHiddenForAction;
    public bool HeroElementsHiddenForAction => heroElementsHiddenForAction;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        CaptureShownPosition();
        contentRoot ??= rectTransform;
    }

    protected override void OnEnable()
    {
        CaptureShownPosition();
        if (!isHiddenForAction && rectTransform is not null) rectTransform.AnchoredPosition = shownAnchoredPosition;
        m_onSlotEffect ??= RefreshVisuals;
        OWKEventManager.StartListening(EventName.SlotEffectChanged, m_onSlotEffect);
        if (verticalLayoutGroup is not null) verticalLayoutGroup.ReverseArrangement = true;
    }

    protected override void OnDisable()
    {
        DestroyElements();
        actionVisibilityTween?.Kill();
        actionVisibilityTween = null;
        KillElementTweens();
        if (isHiddenForAction && rectTransform is not null) rectTransform.AnchoredPosition = HiddenPosition();
        if (m_onSlotEffect is not null) OWKEventManager.StopListening(EventName.SlotEffectChanged, m_onSlotEffect);
    }

    void CaptureShownPosition()
    {
        if (hasShownAnchoredPosition || rectTransform is null) return;
        shownAnchoredPosition = rectTransform.AnchoredPosition;
        hasShownAnchoredPosition = true;
    }

    void DestroyElements()
    {
        foreach (HeroSelectionElement element in elements)
            if (element is not null && element.IsAlive)
            {
                element.SceneObject.SetActive(false);
                Destroy(element.SceneObject);
            }
        elements.Clear();
        heroElementShownPositions.Clear();
    }

    // ---- building ------------------------------------------------------------------------------

    public void Init(int teamIdx, int currentHeroIdx)
    {
        DestroyElements();
        m_turns = m_TurnManager.Value;
        m_spawner = m_CastleSpawnManager.Value;
        if (Turns is not { } turns)
        {
            SceneObject.SetActive(false);
            return;
        }
        bool local = teamIdx == turns.localTeamIndex;
        SceneObject.SetActive(local);
        if (!local) return;
        SetActionHidden(false, true);
        SetHeroElementsHiddenForAction(false, true);
        if (BG is not null) BG.Color = teamIdx == 0 ? PlayerColor : EnemyColor;
        currentHeroes = m_spawner?.GetHeroList(teamIdx);
        currentTeamIdx = teamIdx;
        if (currentHeroes is not { Count: > 0 } heroes) return;
        EnsureElementCount(heroes.Count);
        SetUpElements(heroes);
        int active = GetActiveCount();
        if (active == 0) return;
        selectedIndex = Math.Clamp(currentHeroIdx, 0, active - 1);
        if (IsDead(selectedIndex)) selectedIndex = FindFirstAliveIndexByHeroList(active, selectedIndex);
        if (selectOnInit) Select(selectedIndex, false);
        else RefreshVisuals();
    }

    void EnsureElementCount(int needed)
    {
        while (elements.Count < needed)
        {
            if (elementPrefab is null || contentRoot is null)
            {
                Log.Error("HeroSelectionPanel missing elementPrefab/contentRoot.");
                return;
            }
            SceneObject copy = SceneObject.Instantiate(elementPrefab.SceneObject, contentRoot.Transform);
            copy.SetActive(true);
            elements.Add(copy.GetComponent<HeroSelectionElement>()!);
        }
        ApplyVisibility(needed);
    }

    void SetUpElements(List<HeroContainer> heroes)
    {
        ItemFactory? catalogue = m_ItemFactory.Value;
        for (int i = 0; i < heroes.Count && i < elements.Count; i++)
        {
            HeroContainer hero = heroes[i];
            Sprite? portrait = catalogue?.GetHeroSet(hero.HeroType)?.SmallPortrait;
            elements[i].Init(i, OnElementClicked, portrait, hero.currentLevel, hero);
            elements[i].SetStatus(hero is null || !hero.IsAlive || !hero.m_isAlive, SlotState(hero));
        }
        for (int i = heroes.Count; i < elements.Count; i++) elements[i].SceneObject.SetActive(false);
        ApplyVisibility(heroes.Count);
    }

    void ApplyVisibility(int needed)
    {
        for (int i = 0; i < elements.Count; i++)
            elements[i]?.SceneObject.SetActive(i < needed && (i == 0 || tutorialHeroButtonVisible));
    }

    int GetActiveCount()
    {
        int count = 0;
        foreach (HeroSelectionElement element in elements)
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
        return currentHeroes is { } heroes && i < heroes.Count && heroes[i] is not { m_isAlive: true } ;
    }

    int FindFirstAliveIndexByHeroList(int activeCount, int fallback)
    {
        if (currentHeroes is not { } heroes) return fallback;
        for (int i = 0; i < activeCount && i < heroes.Count; i++)
            if (heroes[i] is { m_isAlive: true }) return i;
        return fallback;
    }

    SlotEffect SlotState(HeroContainer? hero) =>
        hero is not null && Turns is { } turns ? turns.GetHeroSlotState(hero.HeroType, hero.m_teamIndex) : SlotEffect.None;

    // ---- selection -----------------------------------------------------------------------------

    public int GetSelectedIndex() => selectedIndex;

    public IReadOnlyList<HeroContainer> GetCurrentHeroes() => currentHeroes ?? (IReadOnlyList<HeroContainer>)Array.Empty<HeroContainer>();

    public HeroType GetCurrentHeroType() =>
        selectedIndex >= 0 && selectedIndex < elements.Count && elements[selectedIndex].Hero is { } hero ? hero.HeroType : default;

    /// <summary>Selects a hero; when the turn manager is asked and refuses, the shown selection stays as it was.</summary>
    public void Select(int idx, bool notifyTurnManager)
    {
        int active = GetActiveCount();
        if (active == 0) return;
        idx = Math.Clamp(idx, 0, active - 1);
        if (IsDead(idx)) return;
        if (notifyTurnManager && Turns is { } turns && !turns.TrySelectHeroLocal(idx)) return;
        selectedIndex = idx;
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
        if (currentHeroes is null) return;
        int index = currentHeroes.FindIndex(h => h is not null && h.HeroType == heroType);
        if (index >= 0) Select(index, true);
    }

    public bool ForceSelect(HeroType heroType)
    {
        if (currentHeroes is null) return false;
        int index = currentHeroes.FindIndex(h => h is not null && h.HeroType == heroType);
        if (index < 0 || IsDead(index)) return false;
        if (Turns is { } turns && !turns.ForceSelectHeroForTutorial(index)) return false;
        selectedIndex = index;
        RefreshVisuals();
        OWKEventManager.TriggerEventWithID(EventName.SwapHero, index);
        return true;
    }

    public void SetCurrentHero(int idx)
    {
        int active = GetActiveCount();
        if (active == 0) return;
        int clamped = Math.Clamp(idx, 0, active - 1);
        selectedIndex = IsDead(clamped) ? FindFirstAliveIndexByHeroList(active, selectedIndex) : clamped;
        RefreshVisuals();
    }

    public void ForceResetCurrentSelection()
    {
        Turns?.SelectHero(selectedIndex);
        RefreshVisuals();
    }

    public void SetDead(int idx, bool dead)
    {
        if (idx < 0 || idx >= GetActiveCount() || elements[idx] is not { } element) return;
        element.SetStatus(dead, SlotState(element.Hero));
        if (dead && idx == selectedIndex) selectedIndex = FindFirstAliveIndexByHeroList(GetActiveCount(), selectedIndex);
        RefreshVisuals();
    }

    public void SetTutorialState(bool state)
    {
        tutorialHeroButtonVisible = state;
        ApplyVisibility(currentHeroes?.Count ?? elements.Count);
        if (!state && selectedIndex > 0) selectedIndex = 0;
        RefreshVisuals();
    }

    public void DeselectHero()
    {
        selectedIndex = -1;
        RefreshVisuals();
    }

    public void RefreshFromHeroes()
    {
        if (currentHeroes is not { } heroes)
        {
            foreach (HeroSelectionElement element in elements) element.SceneObject.SetActive(false);
            return;
        }
        EnsureElementCount(heroes.Count);
        SetUpElements(heroes);
        int active = GetActiveCount();
        if (active > 0)
        {
            selectedIndex = Math.Clamp(selectedIndex, 0, active - 1);
            if (IsDead(selectedIndex)) selectedIndex = FindFirstAliveIndexByHeroList(active, selectedIndex);
        }
        RefreshVisuals();
    }

    public void RefreshVisuals()
    {
        int active = GetActiveCount();
        for (int i = 0; i < active; i++)
        {
            HeroSelectionElement element = elements[i];
            HeroContainer? hero = element.Hero;
            element.SetStatus(IsDead(i), SlotState(hero));
            element.SetSelected(i == selectedIndex);
            element.SetUltimateGlowEnabled(i != selectedIndex && UltimateReady(hero));
        }
    }

    bool UltimateReady(HeroContainer? hero)
    {
        if (hero is not { m_isAlive: true } || hero.CurrentStats.Ultimate is not { } stats || !hero.UltimateAvailable) return false;
        if (hero.Ultimate is { UsedThisTurn: true }) return false;
        return m_spawner?.GetCastleContainerObject(hero.m_teamIndex)?.GetComponent<UltimateResource>() is { } meter
            && meter.CanSpendResource((int)stats.Cost);
    }

    // ---- sliding -------------------------------------------------------------------------------

    public void HideForAction() => SetActionHidden(true, false);

    public void ShowForSelection(bool instant) => SetActionHidden(false, instant);

    public void HideHeroElementsForAction() => SetHeroElementsHiddenForAction(true, false);

    public void ShowHeroElementsForSelection(bool instant) => SetHeroElementsHiddenForAction(false, instant);

    Vector2 HiddenPosition() => shownAnchoredPosition + new Vector2(TravelDistance(), 0f);

    float TravelDistance()
    {
        if (rectTransform is null) return ActionVisibilityOffscreenPadding;
        float travel = MathF.Max(rectTransform.Rect.Width, rectTransform.SizeDelta.X) + ActionVisibilityOffscreenPadding;
        if (rectTransform.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent)
        {
            RectF bounds = parent.Rect;
            float left = rectTransform.AnchoredPosition.X - rectTransform.Pivot.X * rectTransform.Rect.Width
                - (rectTransform.AnchoredPosition.X - shownAnchoredPosition.X) + (rectTransform.AnchorMin.X - parent.Pivot.X) * bounds.Width;
            travel = MathF.Max(travel, bounds.X + bounds.Width - left + ActionVisibilityOffscreenPadding);
        }
        return travel;
    }

    void SetActionHidden(bool hidden, bool instant)
    {
        CaptureShownPosition();
        if (rectTransform is null) return;
        if (hidden == isHiddenForAction && !instant) return;
        isHiddenForAction = hidden;
        Vector2 target = hidden ? HiddenPosition() : shownAnchoredPosition;
        actionVisibilityTween?.Kill();
        actionVisibilityTween = null;
        if (instant || !SceneObject.ActiveInHierarchy)
        {
            rectTransform.AnchoredPosition = target;
            return;
        }
        actionVisibilityTween = rectTransform.TweenAnchorPos(target, ActionVisibilityTweenDuration)
            .SetEase(hidden ? Ease.InCubic : Ease.OutCubic).SetUpdate(true)
            .OnComplete(() => actionVisibilityTween = null);
    }

    void KillElementTweens()
    {
        foreach (Tween tween in heroElementVisibilityTweens) tween.Kill();
        heroElementVisibilityTweens.Clear();
    }

    void SetHeroElementsHiddenForAction(bool hidden, bool instant)
    {
        if (hidden == heroElementsHiddenForAction && !instant) return;
        heroElementsHiddenForAction = hidden;
        KillElementTweens();
        foreach (HeroSelectionElement element in elements)
        {
            if (element?.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            if (!heroElementShownPositions.TryGetValue(element, out Vector2 shown)) heroElementShownPositions[element] = shown = rt.AnchoredPosition;
            Vector2 target = hidden ? shown + new Vector2(HeroElementOffscreenOffset, 0f) : shown;
            CanvasGroup group = element.SceneObject.GetComponent<CanvasGroup>() ?? element.SceneObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = group.Interactable = !hidden;
            float alpha = hidden ? 0f : 1f;
            if (instant || !element.SceneObject.ActiveInHierarchy)
            {
                rt.AnchoredPosition = target;
                group.Alpha = alpha;
                continue;
            }
            Sequence s = Tweens.Sequence().SetUpdate(true)
                .Join(rt.TweenAnchorPos(target, HeroElementVisibilityTweenDuration).SetEase(hidden ? Ease.InCubic : Ease.OutCubic))
                .Join(group.TweenAlpha(alpha, 0.16f).SetEase(hidden ? Ease.InQuad : Ease.OutQuad));
            heroElementVisibilityTweens.Add(s);
        }
    }
}
