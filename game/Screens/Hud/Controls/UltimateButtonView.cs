using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud.Controls;

/// <summary>
/// The current hero's ultimate button: its icon and cost, ready or spent colours, a glow while it can
/// be fired, a rim from an activation until its presentation ends, and a cover while the hero's level
/// has not unlocked it. It holds no rules: the HUD tells it what to show.
/// </summary>
public sealed class UltimateButtonView : Behaviour
{
    [Needs] readonly ServiceRef<BuffInfoManager> m_BuffInfoManager = default;
    [Needs] readonly ServiceRef<ItemFactory> m_ItemFactory = default;

    public static readonly Color DisabledColor = Color.FromBytes(93, 105, 125);
    public static readonly Color ReadyColor = Color.FromBytes(22, 91, 209);
    public const float VisibilityTweenDuration = 0.22f;
    public const float OffscreenOffset = 180f;

    public RectTransform? elementRoot, buttonRoot, rim;
    public SceneObject? glow;
    public UiImage? buttonBackgroundImage, buttonIconImage, manaCostImage;
    public Label? costText;
    public SceneObject? notYetUnlockedObject;
    public UIPopupInfoUI? ultimateInfoPopup;
    public Button? button;

    [NoClone] CanvasGroup? elementCanvasGroup, buttonCanvasGroup, glowCanvasGroup, rimCanvasGroup;
    [NoClone] RectTransform? costTextTransform;
    [NoClone] Vector2 elementOriginalPosition;
    [NoClone] Vector3 buttonOriginalScale = Vector3.One, rimOriginalScale = Vector3.One, costTextOriginalScale = Vector3.One;
    [NoClone] Color buttonIconOriginalColor = Color.White, manaCostOriginalColor = Color.White, costTextOriginalColor = Color.White;
    [NoClone] bool hasCachedOriginals;
    [NoClone] bool ready, readyStateInitialized, activeEffectsVisible;
    [NoClone] Tween? stateSequence, visibilityTween;
    [NoClone] HeroContainer? infoHero;
    [NoClone] bool suppressNextPress;

    [NoClone] public bool CanActivate;

    public SceneObject? buttonGO => buttonRoot?.SceneObject;
    public bool IsReady => ready;
    public bool ActiveEffectsVisible => activeEffectsVisible;
    /// <summary>How many times the ready animation started (it plays on a not-ready to ready change only).</summary>
    public int UnlockAnimationsPlayed { get; private set; }

    protected override void Awake() => Initialize(null, null);

    protected override void OnDisable()
    {
        HideInfoPopup();
        KillTweens();
    }

    public void Initialize(SceneObject? glowOverride, Label? costTextOverride)
    {
        if (glowOverride is not null) glow = glowOverride;
        if (costTextOverride is not null) costText = costTextOverride;
        CaptureReferences();
    }

    static CanvasGroup? GroupOn(SceneObject? so) => so is null ? null : so.GetComponent<CanvasGroup>() ?? so.AddComponent<CanvasGroup>();

    void CaptureReferences()
    {
        elementRoot ??= GetComponent<RectTransform>();
        buttonRoot ??= glow?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        button ??= buttonRoot?.SceneObject.GetComponent<Button>();
        elementCanvasGroup ??= GroupOn(elementRoot?.SceneObject);
        buttonCanvasGroup ??= GroupOn(buttonRoot?.SceneObject);
        glowCanvasGroup ??= GroupOn(glow);
        rimCanvasGroup ??= GroupOn(rim?.SceneObject);
        costTextTransform ??= costText?.RectTransform;
        if (hasCachedOriginals) return;
        hasCachedOriginals = true;
        if (elementRoot is not null) elementOriginalPosition = elementRoot.AnchoredPosition;
        if (buttonRoot is not null) buttonOriginalScale = buttonRoot.Transform.LocalScale;
        if (rim is not null) rimOriginalScale = rim.Transform.LocalScale;
        if (costTextTransform is not null) costTextOriginalScale = costTextTransform.Transform.LocalScale;
        if (buttonIconImage is not null) buttonIconOriginalColor = buttonIconImage.Color;
        if (manaCostImage is not null) manaCostOriginalColor = manaCostImage.Color;
        if (costText is not null) costTextOriginalColor = costText.Color;
    }

    public void KillTweens()
    {
        stateSequence?.Kill();
        stateSequence = null;
        visibilityTween?.Kill();
        visibilityTween = null;
    }

    public void UpdateButton(bool active, float resourceCost, bool isUnlocked, HeroType heroType)
    {
        CaptureReferences();
        if (buttonIconImage is not null) buttonIconImage.Sprite = m_ItemFactory.Value?.GetHeroSet(heroType)?.BuffSprite;
        if (costText is not null) costText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", resourceCost);
        if (readyStateInitialized && active)
        {
            bool wasReady = ready;
            ready = true;
            if (wasReady) ApplyButtonState(true, true);
            else PlayUnlockAnimation();
        }
        else
        {
            ready = active;
            readyStateInitialized = true;
            ApplyButtonState(active, true);
        }
        notYetUnlockedObject?.SetActive(!isUnlocked);
        buttonIconImage?.SceneObject.SetActive(isUnlocked);
        manaCostImage?.SceneObject.SetActive(isUnlocked);
    }

    void RestColours()
    {
        if (buttonIconImage is not null) buttonIconImage.Color = buttonIconOriginalColor;
        if (manaCostImage is not null) manaCostImage.Color = manaCostOriginalColor;
        if (costText is not null) costText.Color = costTextOriginalColor;
    }

    void ApplyButtonState(bool active, bool instant)
    {
        if (instant)
        {
            stateSequence?.Kill();
            stateSequence = null;
        }
        CanActivate = active;
        glow?.SetActive(active);
        if (glowCanvasGroup is not null) glowCanvasGroup.Alpha = active ? 1f : 0f;
        if (rimCanvasGroup is not null) rimCanvasGroup.Alpha = activeEffectsVisible ? 1f : 0f;
        rim?.SceneObject.SetActive(activeEffectsVisible);
        if (buttonRoot is not null) buttonRoot.Transform.LocalScale = buttonOriginalScale;
        if (buttonCanvasGroup is not null) buttonCanvasGroup.Alpha = 1f;
        if (buttonBackgroundImage is not null) buttonBackgroundImage.Color = active ? ReadyColor : DisabledColor;
        RestColours();
    }

    void PlayUnlockAnimation()
    {
        UnlockAnimationsPlayed++;
        stateSequence?.Kill();
        if (buttonCanvasGroup is not null) buttonCanvasGroup.Alpha = 1f;
        if (buttonBackgroundImage is not null) buttonBackgroundImage.Color = ReadyColor;
        RestColours();
        Sequence s = Tweens.Sequence().SetUpdate(true);
        if (buttonRoot is { } b)
        {
            b.Transform.LocalScale = buttonOriginalScale * 0.84f;
            s.Insert(0f, b.Transform.TweenScale(buttonOriginalScale * 1.16f, 0.16f).SetEase(Ease.OutBack, 0.8f));
            s.Insert(0.16f, b.Transform.TweenScale(buttonOriginalScale, 0.14f).SetEase(Ease.OutQuad));
        }
        if (costTextTransform is { } c)
        {
            s.Insert(0.04f, c.Transform.TweenScale(costTextOriginalScale * 1.22f, 0.12f).SetEase(Ease.OutBack, 0.7f));
            s.Insert(0.16f, c.Transform.TweenScale(costTextOriginalScale, 0.14f).SetEase(Ease.OutQuad));
        }
        s.OnComplete(() =>
        {
            stateSequence = null;
            ApplyButtonState(ready, true);
        });
        stateSequence = s;
    }

    public void SetInputEnabled(bool enabled)
    {
        CaptureReferences();
        CanActivate = enabled && ready;
        if (elementCanvasGroup is not null) elementCanvasGroup.BlocksRaycasts = elementCanvasGroup.Interactable = enabled;
    }

    public bool IsVisible => elementRoot is { } root && root.SceneObject.ActiveSelf && (elementCanvasGroup?.Alpha ?? 1f) > 0f;

    public void SetVisible(bool visible, bool instant)
    {
        CaptureReferences();
        if (elementRoot is not { } root) return;
        if (visible)
        {
            visibilityTween?.Kill();
            visibilityTween = null;
            root.SceneObject.SetActive(true);
            root.AnchoredPosition = elementOriginalPosition;
            if (elementCanvasGroup is not null)
            {
                elementCanvasGroup.Alpha = 1f;
                elementCanvasGroup.BlocksRaycasts = elementCanvasGroup.Interactable = true;
            }
            return;
        }
        HideInfoPopup();
        visibilityTween?.Kill();
        visibilityTween = null;
        if (elementCanvasGroup is not null) elementCanvasGroup.BlocksRaycasts = elementCanvasGroup.Interactable = false;
        Vector2 target = elementOriginalPosition + new Vector2(OffscreenOffset, 0f);
        if (instant || !root.SceneObject.ActiveInHierarchy)
        {
            root.AnchoredPosition = target;
            if (elementCanvasGroup is not null) elementCanvasGroup.Alpha = 0f;
            root.SceneObject.SetActive(false);
            return;
        }
        Sequence s = Tweens.Sequence().SetUpdate(true)
            .Insert(0f, root.TweenAnchorPos(target, VisibilityTweenDuration).SetEase(Ease.InCubic));
        if (elementCanvasGroup is { } group) s.Insert(0f, group.TweenAlpha(0f, VisibilityTweenDuration * 0.8f).SetEase(Ease.InQuad));
        s.OnComplete(() =>
        {
            visibilityTween = null;
            root.SceneObject.SetActive(false);
        });
        visibilityTween = s;
    }

    public void SetActiveEffects(bool active)
    {
        CaptureReferences();
        activeEffectsVisible = active;
        glow?.SetActive(active);
        rim?.SceneObject.SetActive(active);
        foreach (CanvasGroup? group in new[] { glowCanvasGroup, rimCanvasGroup })
        {
            if (group is null) continue;
            group.Alpha = active ? 1f : 0f;
            group.BlocksRaycasts = false;
        }
        if (rim is not null) rim.Transform.LocalScale = rimOriginalScale;
    }

    public void ResetActivationFeedback(bool keepActiveEffects)
    {
        CaptureReferences();
        if (buttonRoot is not null) buttonRoot.Transform.LocalScale = buttonOriginalScale;
        if (rim is not null) rim.Transform.LocalScale = rimOriginalScale;
        if (costTextTransform is not null) costTextTransform.Transform.LocalScale = costTextOriginalScale;
        SetActiveEffects(keepActiveEffects && activeEffectsVisible);
    }

    public void PlayActivationFeedback(Action? onComplete)
    {
        if (!CanActivate) return;
        stateSequence?.Kill();
        SetActiveEffects(true);
        Sequence s = Tweens.Sequence().SetUpdate(true);
        if (buttonCanvasGroup is not null) buttonCanvasGroup.Alpha = 1f;
        CanActivate = false;
        if (buttonBackgroundImage is not null) buttonBackgroundImage.Color = DisabledColor;
        RestColours();
        if (buttonRoot is { } b)
        {
            s.Insert(0f, b.Transform.TweenScale(buttonOriginalScale * 0.86f, 0.07f).SetEase(Ease.OutQuad));
            s.Insert(0.07f, b.Transform.TweenScale(buttonOriginalScale * 1.12f, 0.12f).SetEase(Ease.OutBack, 0.7f));
            s.Insert(0.19f, b.Transform.TweenScale(buttonOriginalScale, 0.1f).SetEase(Ease.OutQuad));
        }
        if (glowCanvasGroup is { } g)
        {
            g.Alpha = 0f;
            s.Insert(0.02f, g.TweenAlpha(1f, 0.14f).SetEase(Ease.OutQuad));
        }
        if (rim is { } r)
        {
            if (rimCanvasGroup is { } rg)
            {
                rg.Alpha = 0f;
                rg.BlocksRaycasts = false;
                s.Insert(0.02f, rg.TweenAlpha(1f, 0.14f).SetEase(Ease.OutQuad));
            }
            r.Transform.LocalScale = rimOriginalScale * 0.9f;
            s.Insert(0.02f, r.Transform.TweenScale(rimOriginalScale * 1.06f, 0.14f).SetEase(Ease.OutBack, 0.5f));
            s.Insert(0.16f, r.Transform.TweenScale(rimOriginalScale, 0.14f).SetEase(Ease.OutQuad));
        }
        if (costTextTransform is { } c)
        {
            s.Insert(0f, c.Transform.TweenScale(costTextOriginalScale * 1.22f, 0.1f).SetEase(Ease.OutBack, 0.65f));
            s.Insert(0.1f, c.Transform.TweenScale(costTextOriginalScale, 0.16f).SetEase(Ease.OutQuad));
        }
        s.InsertCallback(0.3f, () => { });
        s.OnComplete(() =>
        {
            stateSequence = null;
            ApplyButtonState(ready, true);
            onComplete?.Invoke();
        });
        stateSequence = s;
    }

    // ---- description ---------------------------------------------------------------------------

    public void SetInfoHero(HeroContainer? hero)
    {
        infoHero = hero;
        if (hero is null) HideInfoPopup();
        else ultimateInfoPopup?.SetText(LocaHelper.GetHeroUltimateDescription(hero.HeroType, hero.currentLevel));
    }

    public bool TryShowInfoPopup()
    {
        if (ultimateInfoPopup is null || infoHero is null) return false;
        ultimateInfoPopup.SetText(LocaHelper.GetHeroUltimateDescription(infoHero.HeroType, infoHero.currentLevel));
        m_BuffInfoManager.Value?.HideAll();   // one description open at a time
        ultimateInfoPopup.Show();
        return true;
    }

    public void HideInfoPopup()
    {
        if (ultimateInfoPopup is { IsVisible: true } popup) popup.Hide();
    }

    public bool ConsumePressSuppression()
    {
        if (!suppressNextPress) return false;
        suppressNextPress = false;
        return true;
    }

    public void SuppressNextPress() => suppressNextPress = true;

    public void ClearPressSuppression() => suppressNextPress = false;
}
