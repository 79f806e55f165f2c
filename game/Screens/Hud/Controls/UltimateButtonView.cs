/*
 * Draws the ultimate button from what its callers report and keeps one gate, CanActivate, for
 * firing it. UpdateButton sets icon, cost and lock, then either applies the look at once or plays
 * the unlock pop. PlayActivationFeedback runs only through the open gate, animates the press and
 * settles through ApplyButtonState. Both animations share _stateSequence, so starting one stops
 * the other, and their scales return to the rest pose that CaptureReferences stored. SetVisible
 * slides the whole element away with a separate tween. The popup and the press suppression serve
 * the long press.
 */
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
    [Needs] readonly ServiceRef<BuffInfoManager> _buffInfoManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public static readonly Color DisabledColor = Color.FromBytes(93, 105, 125);
    public static readonly Color ReadyColor = Color.FromBytes(22, 91, 209);
    public const float VisibilityTweenDuration = 0.22f;
    /// <summary>
    /// How far to the right of its stored position the element slides while it is being hidden.
    /// </summary>
    public const float OffscreenOffset = 180f;

    public RectTransform? elementRoot, buttonRoot, rim;
    public SceneObject? glow;
    public UiImage? buttonBackgroundImage, buttonIconImage, manaCostImage;
    public Label? costText;
    public SceneObject? notYetUnlockedObject;
    public UIPopupInfoUI? ultimateInfoPopup;
    public Button? button;

    [NoClone] CanvasGroup? _elementCanvasGroup, _buttonCanvasGroup, _glowCanvasGroup, _rimCanvasGroup;
    [NoClone] RectTransform? _costTextTransform;
    [NoClone] Vector2 _elementOriginalPosition;
    [NoClone] Vector3 _buttonOriginalScale = Vector3.One, _rimOriginalScale = Vector3.One, _costTextOriginalScale = Vector3.One;
    [NoClone] Color _buttonIconOriginalColor = Color.White, _manaCostOriginalColor = Color.White, _costTextOriginalColor = Color.White;
    [NoClone] bool _hasCachedOriginals;
    /// <summary>
    /// _ready is the state last given to UpdateButton, _readyStateInitialized keeps the first
    /// update from animating, and _activeEffectsVisible holds the rim on across changes of state.
    /// </summary>
    [NoClone] bool _ready, _readyStateInitialized, _activeEffectsVisible;
    [NoClone] Tween? _stateSequence, _visibilityTween;
    [NoClone] HeroContainer? _infoHero;
    [NoClone] bool _suppressNextPress;

    /// <summary>
    /// Gate of PlayActivationFeedback. It can be false while _ready is true, for example during the
    /// unlock pop, during the activation feedback or after input was disabled.
    /// </summary>
    [NoClone] public bool CanActivate;

    public SceneObject? buttonGO => buttonRoot?.SceneObject;
    public bool IsReady => _ready;
    public bool ActiveEffectsVisible => _activeEffectsVisible;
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

    /// <summary>
    /// Gives the object's group, adding one if it has none, and null for a null object.
    /// </summary>
    static CanvasGroup? GroupOn(SceneObject? so) => so is null ? null : so.GetComponent<CanvasGroup>() ?? so.AddComponent<CanvasGroup>();

    void CaptureReferences()
    {
        elementRoot ??= GetComponent<RectTransform>();
        // Falls back to the parent of the glow, so the glow has to be set by now; the button is
        // then looked up on this root.
        buttonRoot ??= glow?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        button ??= buttonRoot?.SceneObject.GetComponent<Button>();
        _elementCanvasGroup ??= GroupOn(elementRoot?.SceneObject);
        _buttonCanvasGroup ??= GroupOn(buttonRoot?.SceneObject);
        _glowCanvasGroup ??= GroupOn(glow);
        _rimCanvasGroup ??= GroupOn(rim?.SceneObject);
        _costTextTransform ??= costText?.RectTransform;
        // The references above are tried again on later calls, but the rest pose is read once: a
        // later read could catch a tween halfway and make that scale or colour the new rest.
        if (_hasCachedOriginals) return;
        _hasCachedOriginals = true;
        if (elementRoot is not null) _elementOriginalPosition = elementRoot.AnchoredPosition;
        if (buttonRoot is not null) _buttonOriginalScale = buttonRoot.Transform.LocalScale;
        if (rim is not null) _rimOriginalScale = rim.Transform.LocalScale;
        if (_costTextTransform is not null) _costTextOriginalScale = _costTextTransform.Transform.LocalScale;
        if (buttonIconImage is not null) _buttonIconOriginalColor = buttonIconImage.Color;
        if (manaCostImage is not null) _manaCostOriginalColor = manaCostImage.Color;
        if (costText is not null) _costTextOriginalColor = costText.Color;
    }

    public void KillTweens()
    {
        _stateSequence?.Kill();
        _stateSequence = null;
        _visibilityTween?.Kill();
        _visibilityTween = null;
    }

    public void UpdateButton(bool active, float resourceCost, bool isUnlocked, HeroType heroType)
    {
        CaptureReferences();
        if (buttonIconImage is not null) buttonIconImage.Sprite = _itemFactory.Value?.GetHeroSet(heroType)?.BuffSprite;
        if (costText is not null) costText.Text = string.Format(CultureInfo.InvariantCulture, "{0}", resourceCost);
        // The first update sets the state without animation. For calls with true, true, false and
        // true, only the last one plays the pop, since it alone goes from not ready to ready after
        // the first.
        if (_readyStateInitialized && active)
        {
            bool wasReady = _ready;
            _ready = true;
            if (wasReady) ApplyButtonState(true, true);
            else PlayUnlockAnimation();
        }
        else
        {
            _ready = active;
            _readyStateInitialized = true;
            ApplyButtonState(active, true);
        }
        // The lock is shown independently of readiness: a locked button has the cover in place of
        // its icon and cost.
        notYetUnlockedObject?.SetActive(!isUnlocked);
        buttonIconImage?.SceneObject.SetActive(isUnlocked);
        manaCostImage?.SceneObject.SetActive(isUnlocked);
    }

    void RestColours()
    {
        if (buttonIconImage is not null) buttonIconImage.Color = _buttonIconOriginalColor;
        if (manaCostImage is not null) manaCostImage.Color = _manaCostOriginalColor;
        if (costText is not null) costText.Color = _costTextOriginalColor;
    }

    void ApplyButtonState(bool active, bool instant)
    {
        if (instant)
        {
            // A running sequence would go on writing its scales and alphas over the state set
            // below.
            _stateSequence?.Kill();
            _stateSequence = null;
        }
        CanActivate = active;
        glow?.SetActive(active);
        if (_glowCanvasGroup is not null) _glowCanvasGroup.Alpha = active ? 1f : 0f;
        // The rim follows the activation and not readiness, so a spent button keeps its rim until
        // SetActiveEffects turns it off.
        if (_rimCanvasGroup is not null) _rimCanvasGroup.Alpha = _activeEffectsVisible ? 1f : 0f;
        rim?.SceneObject.SetActive(_activeEffectsVisible);
        if (buttonRoot is not null) buttonRoot.Transform.LocalScale = _buttonOriginalScale;
        if (_buttonCanvasGroup is not null) _buttonCanvasGroup.Alpha = 1f;
        if (buttonBackgroundImage is not null) buttonBackgroundImage.Color = active ? ReadyColor : DisabledColor;
        RestColours();
    }

    /// <summary>
    /// CanActivate and the glow are left to the ApplyButtonState call at the end, so the gate
    /// normally opens after the pop, at 0.3 s: 0.16 + 0.14 for the button and 0.04 + 0.12 + 0.14
    /// for the cost.
    /// </summary>
    void PlayUnlockAnimation()
    {
        UnlockAnimationsPlayed++;
        _stateSequence?.Kill();
        if (_buttonCanvasGroup is not null) _buttonCanvasGroup.Alpha = 1f;
        if (buttonBackgroundImage is not null) buttonBackgroundImage.Color = ReadyColor;
        RestColours();
        Sequence s = Tweens.Sequence().SetUpdate(true);
        if (buttonRoot is { } b)
        {
            b.Transform.LocalScale = _buttonOriginalScale * 0.84f;
            InsertPop(s, b.Transform, _buttonOriginalScale, 0f, 1.16f, 0.16f, 0.8f, 0.14f);
        }
        if (_costTextTransform is { } c)
        {
            InsertPop(s, c.Transform, _costTextOriginalScale, 0.04f, 1.22f, 0.12f, 0.7f, 0.14f);
        }
        s.OnComplete(() =>
        {
            // Cleared first, since ApplyButtonState would otherwise kill the sequence that is just
            // completing.
            _stateSequence = null;
            ApplyButtonState(_ready, true);
        });
        _stateSequence = s;
    }

    /// <summary>Inserts at <paramref name="at"/> a pop of <paramref name="target"/>: up to <paramref name="peak"/> times its
    /// <paramref name="rest"/> scale with an overshoot, then straight back to rest.</summary>
    static void InsertPop(Sequence s, Transform target, Vector3 rest, float at, float peak, float upTime, float overshoot, float downTime)
    {
        s.Insert(at, target.TweenScale(rest * peak, upTime).SetEase(Ease.OutBack, overshoot));
        s.Insert(at + upTime, target.TweenScale(rest, downTime).SetEase(Ease.OutQuad));
    }

    public void SetInputEnabled(bool enabled)
    {
        CaptureReferences();
        // Enabling input does not make a spent button ready to fire; readiness must hold as well.
        CanActivate = enabled && _ready;
        if (_elementCanvasGroup is not null) _elementCanvasGroup.BlocksRaycasts = _elementCanvasGroup.Interactable = enabled;
    }

    /// <summary>
    /// During an animated hide this turns false when the alpha reaches zero, at 0.176 s, a little
    /// before the object is deactivated at 0.22 s.
    /// </summary>
    public bool IsVisible => elementRoot is { } root && root.SceneObject.ActiveSelf && (_elementCanvasGroup?.Alpha ?? 1f) > 0f;

    public void SetVisible(bool visible, bool instant)
    {
        CaptureReferences();
        if (elementRoot is not { } root) return;
        if (visible)
        {
            // A hide still running would deactivate the root when it completes, so it is killed
            // before the button is put back. Showing is not animated.
            _visibilityTween?.Kill();
            _visibilityTween = null;
            root.SceneObject.SetActive(true);
            root.AnchoredPosition = _elementOriginalPosition;
            if (_elementCanvasGroup is not null)
            {
                _elementCanvasGroup.Alpha = 1f;
                _elementCanvasGroup.BlocksRaycasts = _elementCanvasGroup.Interactable = true;
            }
            return;
        }
        HideInfoPopup();
        _visibilityTween?.Kill();
        _visibilityTween = null;
        // Input goes off before the slide, so that the button cannot be tapped while it leaves.
        if (_elementCanvasGroup is not null) _elementCanvasGroup.BlocksRaycasts = _elementCanvasGroup.Interactable = false;
        // Measured from the stored position, so hiding twice still ends 180 units away and not
        // 360.
        Vector2 target = _elementOriginalPosition + new Vector2(OffscreenOffset, 0f);
        // An element that is not active in the hierarchy cannot be seen sliding, so it gets the
        // end state directly.
        if (instant || !root.SceneObject.ActiveInHierarchy)
        {
            root.AnchoredPosition = target;
            if (_elementCanvasGroup is not null) _elementCanvasGroup.Alpha = 0f;
            root.SceneObject.SetActive(false);
            return;
        }
        Sequence s = Tweens.Sequence().SetUpdate(true)
            .Insert(0f, root.TweenAnchorPos(target, VisibilityTweenDuration).SetEase(Ease.InCubic));
        if (_elementCanvasGroup is { } group) s.Insert(0f, group.TweenAlpha(0f, VisibilityTweenDuration * 0.8f).SetEase(Ease.InQuad));
        s.OnComplete(() =>
        {
            _visibilityTween = null;
            root.SceneObject.SetActive(false);
        });
        _visibilityTween = s;
    }

    public void SetActiveEffects(bool active)
    {
        CaptureReferences();
        _activeEffectsVisible = active;
        // The glow is shared with the ready look: the next ApplyButtonState sets it from readiness
        // again, while the rim keeps the value given here.
        glow?.SetActive(active);
        rim?.SceneObject.SetActive(active);
        foreach (CanvasGroup? group in new[] { _glowCanvasGroup, _rimCanvasGroup })
        {
            if (group is null) continue;
            group.Alpha = active ? 1f : 0f;
            group.BlocksRaycasts = false;
        }
        if (rim is not null) rim.Transform.LocalScale = _rimOriginalScale;
    }

    public void ResetActivationFeedback(bool keepActiveEffects)
    {
        CaptureReferences();
        if (buttonRoot is not null) buttonRoot.Transform.LocalScale = _buttonOriginalScale;
        if (rim is not null) rim.Transform.LocalScale = _rimOriginalScale;
        if (_costTextTransform is not null) _costTextTransform.Transform.LocalScale = _costTextOriginalScale;
        // Keeps effects that are already on, but does not switch on effects that are off.
        SetActiveEffects(keepActiveEffects && _activeEffectsVisible);
    }

    public void PlayActivationFeedback(Action? onComplete)
    {
        // A refused activation returns without calling onComplete, so a caller must not wait for
        // the callback in that case.
        if (!CanActivate) return;
        _stateSequence?.Kill();
        // Comes before the fades below, because it sets glow and rim to full alpha and the rim to
        // its rest scale, which the fades then lower as their starting values.
        SetActiveEffects(true);
        Sequence s = Tweens.Sequence().SetUpdate(true);
        if (_buttonCanvasGroup is not null) _buttonCanvasGroup.Alpha = 1f;
        // Closes the gate at once against a second tap during the feedback; the completion sets it
        // again from _ready.
        CanActivate = false;
        if (buttonBackgroundImage is not null) buttonBackgroundImage.Color = DisabledColor;
        RestColours();
        if (buttonRoot is { } b)
        {
            // The button is pressed to 0.86 by 0.07 s, rises to 1.12 by 0.19 s and is at rest by
            // 0.29 s.
            s.Insert(0f, b.Transform.TweenScale(_buttonOriginalScale * 0.86f, 0.07f).SetEase(Ease.OutQuad));
            InsertPop(s, b.Transform, _buttonOriginalScale, 0.07f, 1.12f, 0.12f, 0.7f, 0.1f);
        }
        if (_glowCanvasGroup is { } g)
        {
            g.Alpha = 0f;
            s.Insert(0.02f, g.TweenAlpha(1f, 0.14f).SetEase(Ease.OutQuad));
        }
        if (rim is { } r)
        {
            if (_rimCanvasGroup is { } rg)
            {
                rg.Alpha = 0f;
                rg.BlocksRaycasts = false;
                s.Insert(0.02f, rg.TweenAlpha(1f, 0.14f).SetEase(Ease.OutQuad));
            }
            r.Transform.LocalScale = _rimOriginalScale * 0.9f;
            InsertPop(s, r.Transform, _rimOriginalScale, 0.02f, 1.06f, 0.14f, 0.5f, 0.14f);
        }
        if (_costTextTransform is { } c)
        {
            InsertPop(s, c.Transform, _costTextOriginalScale, 0f, 1.22f, 0.1f, 0.65f, 0.16f);
        }
        // Holds completion back to 0.3 s even when button, rim or cost text is not assigned.
        s.InsertCallback(0.3f, () => { });
        s.OnComplete(() =>
        {
            _stateSequence = null;
            ApplyButtonState(_ready, true);
            onComplete?.Invoke();
        });
        _stateSequence = s;
    }

    // ---- description ---------------------------------------------------------------------------

    public void SetInfoHero(HeroContainer? hero)
    {
        _infoHero = hero;
        if (hero is null) HideInfoPopup();
        else ultimateInfoPopup?.SetText(LocaHelper.GetHeroUltimateDescription(hero.HeroType, hero.currentLevel));
    }

    public bool TryShowInfoPopup()
    {
        if (ultimateInfoPopup is null || _infoHero is null) return false;
        // Written again at opening, as the hero's level may have changed since SetInfoHero.
        ultimateInfoPopup.SetText(LocaHelper.GetHeroUltimateDescription(_infoHero.HeroType, _infoHero.currentLevel));
        _buffInfoManager.Value?.HideAll();   // one description open at a time
        ultimateInfoPopup.Show();
        return true;
    }

    public void HideInfoPopup()
    {
        if (ultimateInfoPopup is { IsVisible: true } popup) popup.Hide();
    }

    public bool ConsumePressSuppression()
    {
        // Reads and clears the flag in one step, so one suppression cancels one tap. The code that
        // handles the tap has to ask, as this view does not listen to the button itself.
        if (!_suppressNextPress) return false;
        _suppressNextPress = false;
        return true;
    }

    public void SuppressNextPress() => _suppressNextPress = true;

    /// <summary>
    /// The long press calls this at the end of the frame after its release, so a suppression that
    /// met no tap does not swallow a later one.
    /// </summary>
    public void ClearPressSuppression() => _suppressNextPress = false;
}
