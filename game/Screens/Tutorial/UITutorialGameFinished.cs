/*
 * Shows the victory popup that ends the first tutorial, and animates its arrival. BuildTemplate
 * puts the panel and its animator on the same root and hands the animator the popup, the stars and
 * the button it will scale. On opening, InitScreen runs InitUI, which plays the win sound, clears
 * the perk and the weather view, finishes the tutorial and starts the entrance. The button then
 * leaves the mode and starts the next level. The animator holds two tweens, an intro sequence and
 * the endless pulse that the sequence starts at its end, and Kill stops both before a replay and
 * on disable.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>
/// The end of the first match, which the match rewards booked as won when it was decided: the first
/// tutorial is finished, and the battle button leads straight into the next match.
/// </summary>
public sealed class UITutorialGameFinished : UIPanel, IScreenInit
{
    [Needs] readonly ServiceRef<EnvironmentManager> _environmentManager = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IModeFlow> _modeFlow = default;
    [Needs] readonly ServiceRef<PerkManager> _perkManager = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;

    public const string TemplateName = "UITutorialGameFinished";

    protected override void Awake() => WireButton("BTN_NextBattle", ClickOnNextBattle);

    public void InitScreen() => InitUI();

    /// <summary>Shows the win the match rewards booked when the castle fell, and ends the first tutorial.</summary>
    public void InitUI()
    {
        // Each service is read through a null check, so a missing one only skips its own step and
        // the rest of the screen still opens.
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.Game_Win);
        _perkManager.Value?.ClearPerk(0f);
        _environmentManager.Value?.SetWeatherViewState(false);
        _tutorialManager.Value?.FinishCurrentTutorial();
        // Finds the animator that BuildTemplate added beside this panel; without one the popup
        // simply stays at the scale it was built with.
        GetComponent<UITutorialEndAnimator>()?.PlayEntrance();
    }

    public void ClickOnNextBattle()
    {
        // Raised before the mode is touched, and also when no mode flow is present. LeaveMode then
        // has to run before StartLevel, so that the new level does not start inside the finished
        // one.
        OWKEventManager.TriggerEvent(EventName.Instant_ScreenCancel);
        if (_modeFlow.Value is { } mode)
        {
            mode.LeaveMode();
            mode.StartLevel();
        }
    }

    public static SceneObject BuildTemplate()
    {
        (RectTransform root, _, UiImage popup) = MenuScreensTemplates.DimmedCard(TemplateName, null, 0.6f, new Vector2(880, 760), "Popup");
        Label title = UiBuild.Localized(popup.Transform, "Title", "SingleWords/Victory", "Victory!", 96f);
        UiBuild.Place(title.RectTransform, new Vector2(0.5f, 1f), new Vector2(800, 140), new Vector2(0, -110));
        title.Color = Color.FromBytes(255, 210, 74);
        var stars = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            UiImage star = UiBuild.Image(popup.Transform, "Star" + i, Color.FromBytes(255, 200, 40), UiBuild.Star);
            // The offset (i - 1) * 190 puts the stars at -190, 0 and 190 around the centre; the
            // middle one is 150 instead of 120 wide and sits 20 higher.
            UiBuild.Place(star.RectTransform, new Vector2(0.5f, 0.62f), new Vector2(i == 1 ? 150 : 120, i == 1 ? 150 : 120), new Vector2((i - 1) * 190f, i == 1 ? 20f : 0f));
            star.RaycastTarget = false;
            stars.Add(star.RectTransform);
        }
        Label body = UiBuild.Localized(popup.Transform, "Body", "Phrases/TutorialMatchWon", "You won your first battle!", 50f);
        UiBuild.Place(body.RectTransform, new Vector2(0.5f, 0.38f), new Vector2(780, 120));
        // Wide enough for "Nächster Kampf" on one line inside the caption's margin.
        Button next = UiBuild.CaptionedButton(popup.Transform, "BTN_NextBattle", "SingleWords/NextBattle", "Next battle", Color.FromBytes(255, 184, 48),
            new Vector2(560, 140), new Vector2(0.5f, 0f), new Vector2(0, 130));

        UITutorialGameFinished panel = root.SceneObject.AddComponent<UITutorialGameFinished>();
        panel._isStacking = true;
        UITutorialEndAnimator animator = root.SceneObject.AddComponent<UITutorialEndAnimator>();
        animator.popupRoot = popup.RectTransform;
        animator.continuePromptRoot = next.RectTransform;
        animator.stars = stars;
        return root.SceneObject;
    }
}

/// <summary>The end screen's entrance: the popup grows in, the stars pop one after the other, the button pulses.</summary>
public sealed class UITutorialEndAnimator : Behaviour
{
    public RectTransform? popupRoot, continuePromptRoot;
    public List<RectTransform> stars = [];
    /// <summary>
    /// Seconds, apart from the two scales. The star and prompt start times count from the end of
    /// introDelay: with these values the popup grows from 0.05 to 0.30, the stars start at 0.53,
    /// 0.575 and 0.62, and the button at 1.23.
    /// </summary>
    public float introDelay = 0.05f, popupDuration = 0.25f, starStartTime = 0.48f, starStagger = 0.045f, starPopDuration = 0.18f,
        promptStartTime = 1.18f, popupStartScale = 0.84f, promptPulseScale = 1.04f, promptPulseDuration = 0.65f;
    [NoClone] Sequence? _introSequence;
    [NoClone] Tween? _promptPulseTween;

    public void PlayEntrance()
    {
        // A replay must first stop the running tweens, or two sequences would drive the same
        // scales.
        Kill();
        if (popupRoot is null) return;
        // The start scales are set at once and not by the sequence, so nothing shows at full size
        // during introDelay.
        popupRoot.Transform.LocalScale = new Vector3(popupStartScale);
        foreach (RectTransform star in stars) star.Transform.LocalScale = Vector3.Zero;
        if (continuePromptRoot is not null) continuePromptRoot.Transform.LocalScale = Vector3.Zero;
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetLink(this);
        sequence.Insert(introDelay, popupRoot.Transform.TweenScale(1f, popupDuration).SetEase(Ease.OutBack));
        for (int i = 0; i < stars.Count; i++)
        {
            Transform star = stars[i].Transform;
            sequence.Insert(introDelay + starStartTime + i * starStagger, star.TweenScale(1f, starPopDuration).SetEase(Ease.OutBack));
            // The twist starts 0.06 s into the star's pop. Dividing by 2f matters: with three
            // stars the limit is 1.5, so stars 0 and 1 turn by 4 and star 2 by -4, while a
            // whole-number division would turn the middle star the other way.
            sequence.Insert(introDelay + starStartTime + i * starStagger + 0.06f,
                star.TweenPunchRotation(new Vector3(0f, 0f, i < stars.Count / 2f ? 4f : -4f), 0.16f, 5, 0.45f));
        }
        if (continuePromptRoot is not null)
            sequence.Insert(introDelay + promptStartTime, continuePromptRoot.Transform.TweenScale(1f, 0.18f).SetEase(Ease.OutBack));
        // Runs after the last inserted tween, at 1.41 s with the default times, when the button
        // has reached full scale; started earlier, the pulse and the pop would fight over the same
        // scale.
        sequence.AppendCallback(StartPulse);
        _introSequence = sequence;
    }

    void StartPulse()
    {
        if (continuePromptRoot is null) return;
        // Swings between 1 and promptPulseScale, 0.65 s each way, and has no end of its own, which
        // is why its handle is kept for Kill.
        _promptPulseTween = continuePromptRoot.Transform.TweenScale(promptPulseScale, promptPulseDuration)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetLink(this);
    }

    void Kill()
    {
        _introSequence?.Kill();
        _promptPulseTween?.Kill();
        _introSequence = null;
        _promptPulseTween = null;
    }

    protected override void OnDisable() => Kill();
}
