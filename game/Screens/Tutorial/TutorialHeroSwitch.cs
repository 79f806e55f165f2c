/*
 * Lets the hero switch tutorial read and drive the match screen's hero selection panel. The HUD
 * and its panel are looked up through the director on each access, so without a match HUD the
 * calls do nothing or answer null, false or an empty list. The one longer piece of work is a
 * routine that shows a copy of a hero button in the middle of the screen, then flies it to the
 * real button's place while the real card is hidden.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Hud.Controls;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>The hero switch tutorial's view of the match screen's hero switch panel.</summary>
public sealed class TutorialHeroSwitch(UIDirector director) : ITutorialHeroSwitch
{
    InGameUI? Hud => director.InGameUIPanel as InGameUI;

    HeroSelectionPanel? Panel => Hud?.heroSelectionPanel;

    public SceneObject? FindHeroButton(HeroType hero) =>
        Panel?.Elements.FirstOrDefault(e => e is not null && e.Hero?.HeroType == hero)?.SceneObject;

    public void SetTutorialState(bool full) => Panel?.SetTutorialState(full);

    public bool ForceSwitchHero(HeroType hero) => Hud?.ForceSwitchHero(hero) == true;

    /// <summary>
    /// A negative index means nothing is selected, so it is checked before the panel is asked for
    /// its hero.
    /// </summary>
    public HeroType? CurrentHeroType => Panel is { } panel && panel.GetSelectedIndex() >= 0 ? panel.GetCurrentHeroType() : null;

    public IReadOnlyList<HeroContainer> CurrentHeroes => Panel?.GetCurrentHeroes() ?? [];

    public void EnableUltimateUI() => Hud?.EnableUltimateUI();

    public IEnumerator FlyButtonFromCenter(SceneObject button)
    {
        yield return null;
        if (button.GetComponent<RectTransform>() is not { } rect || button.GetComponentInParent<Canvas>() is not { } canvas) yield break;
        Panel?.SetTutorialState(true);
        // The panel's state has just changed, so the layout is rebuilt now; otherwise the corners
        // read below could still be the old ones.
        Canvas.ForceUpdateCanvases();
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        Vector3[] corners = rect.GetWorldCorners();
        // The average of the four corners is the button's middle wherever its pivot lies.
        Vector3 mean = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        IUiCamera? camera = canvas.EventCamera;
        Vector2 screen = RectTransform.WorldToScreenPoint(camera, mean);
        RectTransform centre = director.CreateUIObjectInCenter();
        // The target is in the centre object's own space, where the copy starts at zero.
        centre.ScreenPointToLocalPoint(screen, camera, out Vector2 target);

        SceneObject copy = SceneObject.Instantiate(button, centre.Transform);
        copy.Name = button.Name + "_TutorialClone";
        copy.SetActive(true);
        HeroSelectionElement? source = button.GetComponent<HeroSelectionElement>();
        copy.GetComponent<HeroSelectionElement>()?.HeroCard?.SetActive(true);
        // Hidden only after the copy is made, so the card is not seen twice.
        source?.HeroCard?.SetActive(false);
        RectTransform flying = RectTransform.Of(copy);
        flying.AnchorMin = flying.AnchorMax = flying.Pivot = new Vector2(0.5f, 0.5f);
        flying.AnchoredPosition = Vector2.Zero;
        flying.Transform.LocalRotation = Quaternion.Identity;
        (copy.GetComponent<LayoutElement>() ?? copy.AddComponent<LayoutElement>()).IgnoreLayout = true;
        flying.SizeDelta = rect.Rect.Size;
        CanvasGroup group = copy.GetComponent<CanvasGroup>() ?? copy.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        // The copy is only for show and must not catch touches.
        group.BlocksRaycasts = false;
        flying.Transform.LocalScale = new Vector3(1.4f);
        yield return new WaitForSeconds(1.5f);

        Sequence flight = Tweens.Sequence().SetUpdate(true);
        flight.Insert(0f, flying.TweenAnchorPos(target, 0.8f).SetEase(Ease.OutCubic));
        flight.Insert(0f, flying.Transform.TweenScale(1f, 0.8f).SetEase(Ease.OutBack));
        while (flight.IsActive() && centre.IsAlive) yield return null;
        // The copy is a child of the centre object and goes with it.
        if (centre.IsAlive) SceneObject.Destroy(centre.SceneObject);
        source?.HeroCard?.SetActive(true);
    }
}
