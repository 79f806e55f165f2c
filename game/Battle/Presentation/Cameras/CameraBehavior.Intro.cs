/*
 * Runs the match intro and the colour fades that cover a change of view. PlayIntro shows the intro
 * camera with the main cameras off, waits in WaitForIntroBlackout, swaps to the gameplay view
 * behind a black blend image and fades that image out. CancelIntro is the single clean-up, reached
 * from PlayIntro's finally block or called directly, and _introRenderingActive makes it act once
 * per intro. The blend image is shared by the intro and SetBlendUIFade.
 */
using System.Collections;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

public sealed partial class CameraBehavior
{
    public static readonly int IntroResetState = Animator.StringToHash("Base Layer.Intro_Wait");

    public Animator? introAnimator;
    public UiImage? introBlackoutImage;
    public float introDurationFallback = 2f;
    public float blackIntroHold;
    public float introFadeInDuration = 0.5f;

    [NoClone] bool _introRenderingActive;

    public bool IntroRenderingActive => _introRenderingActive;

    UiImage? BlendImage => _screenBlend.Value?.BlendImage;

    /// <summary>The match intro: the intro camera until the intro has blacked out the screen, then the
    /// first gameplay view (<paramref name="prepareView"/>) under black, faded in.</summary>
    public IEnumerator PlayIntro(Action? prepareView)
    {
        // Without an intro camera the view is still prepared, so the match does not depend on the
        // intro being set up.
        if (IntroCam is null)
        {
            Log.Warning("[CameraBehavior] IntroCam is not assigned.");
            prepareView?.Invoke();
            yield break;
        }
        IScreenBlend? screens = _screenBlend.Value;
        UiImage? blackout = screens?.BlendImage;
        try
        {
            _introRenderingActive = true;
            screens?.EnablePlayerSpecificHudElements(false);
            SetMainCameras(false);
            if (introAnimator is { HasController: true } animator)
            {
                // Rebinding and updating by zero seconds puts the animation at its start before
                // the intro camera goes live.
                animator.Enabled = true;
                animator.Rebind();
                animator.Update(0f);
            }
            RequestActivate(IntroCam);
            ApplyRequested(true);

            yield return WaitForIntroBlackout();

            if (blackout is not null)
            {
                // The screen must be black before the intro animation is reset and the view is
                // swapped, or both would be visible.
                blackout.Color = Color.Black;
                blackout.SceneObject.SetActive(true);
            }
            // The hold counts from the blackout, so time spent preparing the view is part of it.
            float reveal = Time.GameTime + MathF.Max(0f, blackIntroHold);
            ResetIntroAnimation();
            Physics.SyncTransforms();
            _arenaAssetManager.Value?.ClearIntro();
            screens?.EnablePlayerSpecificHudElements(true);
            prepareView?.Invoke();
            // prepareView may already have requested a camera; the fallback is used only if it did
            // not.
            if (_requested is null) RequestActivate(GetBestGameplayFallbackCam());
            // Dropping the previous state and forcing a cut keep the gameplay camera from easing
            // in from an older pose.
            if (_requested is not null) _requested.PreviousStateIsValid = false;
            ForceNextTransitionCut();
            ApplyRequested(true);
            SetMainCameras(true);
            yield return null;

            while (Time.GameTime < reveal) yield return null;
            float duration = MathF.Max(0f, introFadeInDuration), elapsed = 0f;
            while (elapsed < duration)
            {
                // With a duration of 0.5 s, alpha is 0.75 after 0.125 s. A duration of zero skips
                // the loop, and CancelIntro clears the image.
                if (blackout is not null) blackout.Color = Color.Black with { A = 1f - elapsed / duration };
                yield return null;
                elapsed += Time.DeltaTime;
            }
        }
        finally
        {
            // Runs on an exception too, for example from prepareView, so the main cameras come
            // back on and the black image goes away.
            CancelIntro();
        }
    }

    IEnumerator WaitForIntroBlackout()
    {
        // With a usable animation the wait ends when the animator is switched off, the blackout
        // image is fully opaque, the state changes or the state has played through once. Each of
        // these leaves the method, so the fixed wait below is only for an intro without such an
        // animation.
        if (introAnimator is { IsActiveAndEnabled: true, HasController: true } animator && animator.GetCurrentAnimatorStateInfo(0) is { Length: > 0f } start)
        {
            bool hasReset = animator.HasState(0, IntroResetState);
            while (true)
            {
                if (!animator.IsActiveAndEnabled) yield break;
                if (hasReset && introBlackoutImage is { IsActiveAndEnabled: true } image && image.Color.A >= 1f) yield break;
                AnimatorStateInfo now = animator.GetCurrentAnimatorStateInfo(0);
                if (now.FullPathHash != start.FullPathHash || now.NormalizedTime >= 1f) yield break;
                yield return null;
            }
        }
        if (introDurationFallback > 0f) yield return new WaitForSeconds(introDurationFallback);
    }

    void SetMainCameras(bool enabled)
    {
        if (MainCamera is { IsAlive: true }) MainCamera.Enabled = enabled;
        if (UICamera is { IsAlive: true }) UICamera.Enabled = enabled;
    }

    public void CancelIntro()
    {
        // A second call does nothing, so the finally block in PlayIntro is harmless after an
        // outside cancel.
        if (!_introRenderingActive) return;
        _introRenderingActive = false;
        ResetIntroAnimation();
        SetMainCameras(true);
        if (BlendImage is { } image)
        {
            image.Color = Color.Clear;
            image.SceneObject.SetActive(false);
        }
    }

    void ResetIntroAnimation()
    {
        // An animator that is already disabled is skipped, so the call from CancelIntro does
        // nothing after PlayIntro has reset it.
        if (introAnimator is not { IsAlive: true, Enabled: true } animator) return;
        if (animator.HasState(0, IntroResetState))
        {
            animator.Play(IntroResetState, 0, 0f);
            // Applies the reset pose at once, because the animator is disabled right after.
            animator.Update(0f);
        }
        animator.Enabled = false;
    }

    public VirtualCamera? GetBestGameplayFallbackCam()
    {
        // During castle edit the camera from before the edit wins. Otherwise a running turn gives
        // the hero's camera while aiming or in flight, then the team's observer, then any
        // observer; without turns the current camera comes first.
        if (_isInCastleEdit && _preCastleEditCam is not null) return _preCastleEditCam;
        if (Turns is { } turns)
        {
            VirtualCamera? camera = null;
            if (turns.CurrentPhase is TurnPhase.Aiming or TurnPhase.ShotInFlight)
                camera = GetHeroTurnCam(Math.Clamp(turns.CurrentTeamIndex, 0, 1), Math.Max(0, turns.CurrentHeroIndex));
            return camera ?? GetObserverCam(Math.Clamp(turns.CurrentTeamIndex, 0, 1)) ?? GetAnyObserverFallback();
        }
        return _current ?? GetAnyObserverFallback();
    }

    /// <summary>Covers the screen with <paramref name="blendColor"/>, runs the action at full cover, holds and uncovers.</summary>
    public void SetBlendUIFade(float blendtime, Color blendColor, Action? blendAction, float keepBlend) =>
        StartRoutine(blendSequence(blendtime, blendColor, blendAction, keepBlend));

    IEnumerator blendSequence(float blendtime, Color blendColor, Action? blendAction, float keepBlend)
    {
        UiImage? image = BlendImage;
        // blendtime covers both fades: 1 s gives 0.5 s in and 0.5 s out, with keepBlend added
        // between them. At zero both loops are skipped, so t / half is not evaluated.
        float half = blendtime * 0.5f;
        if (image is not null)
        {
            image.Color = Color.Clear;
            image.SceneObject.SetActive(true);
        }
        for (float t = 0f; t < half; t += Time.DeltaTime)
        {
            if (image is not null) image.Color = Scale(blendColor, t / half);
            yield return null;
        }
        if (image is not null) image.Color = blendColor;
        // Runs even when there is no blend image; only the fade is then invisible.
        blendAction?.Invoke();
        if (keepBlend > 0f) yield return new WaitForSeconds(keepBlend);
        for (float t = 0f; t < half; t += Time.DeltaTime)
        {
            if (image is not null) image.Color = Scale(blendColor, 1f - t / half);
            yield return null;
        }
        if (image is not null)
        {
            image.Color = Color.Clear;
            image.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Scales the colour channels along with alpha, so opaque white at 0.25 becomes 0.25 in all
    /// four.
    /// </summary>
    static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
}
