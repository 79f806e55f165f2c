/*
 * Brings three logo images in with staggered scale and fade tweens. ResetIntro records each
 * image's resting scale and alpha on its first call, then shrinks the image and makes it
 * transparent; PlayIntro calls it and builds one sequence that leads back to the resting values.
 * Enabling the component plays the intro, and disabling it kills the sequence and puts the images
 * at rest.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Menu.Loading;

/// <summary>The three logos of the first loading screen, scaling and fading in one after the other on real time.</summary>
public sealed class LoadingScreenLogoIntro : Behaviour
{
    public sealed class LogoState
    {
        public UiImage? Image;
        public Vector3 Scale = Vector3.One;
        public float Alpha = 1f;
        public float StartScale, Delay, ScaleDuration, FadeDuration;
    }

    public UiImage? gameLogo;
    public UiImage? devozoLogo;
    public UiImage? studioLogo;
    public SceneObject? LogosGroup;
    [NoClone] List<LogoState>? _logos;
    [NoClone] Sequence? _intro;

    public IReadOnlyList<LogoState> Logos => _logos ?? [];

    protected override void OnEnable() => PlayIntro();

    protected override void OnDisable()
    {
        KillIntro();
        foreach (LogoState logo in Logos) Apply(logo, logo.Scale, logo.Alpha);
    }

    protected override void OnDestroy() => KillIntro();

    public void ResetIntro()
    {
        // Recorded once only: on a later call the images may be shrunk or transparent, and reading
        // them then would make that their resting look.
        _logos ??=
        [
            State(gameLogo, 0.96f, 0f, 0.4f, 0.4f),
            State(devozoLogo, 0.92f, 0.1f, 0.45f, 0.35f),
            State(studioLogo, 0.92f, 0.22f, 0.45f, 0.35f),
        ];
        // Killed before the values are written, so that a running tween cannot overwrite the start
        // pose.
        KillIntro();
        foreach (LogoState logo in _logos) Apply(logo, logo.Scale * logo.StartScale, 0f);
    }

    public void PlayIntro()
    {
        ResetIntro();
        // On an inactive component the logos stay in the start pose, and OnEnable plays the intro
        // later.
        if (!IsActiveAndEnabled) return;
        // Without auto-kill the finished sequence stays valid for PauseIntro until KillIntro drops
        // it.
        Sequence s = Tweens.Sequence().SetUpdate(true).SetAutoKill(false);
        foreach (LogoState logo in _logos!)
        {
            if (logo.Image is not { } image) continue;
            // Both tweens of a logo begin at its delay. The third starts at 0.22 and scales for
            // 0.45, so the whole intro ends after 0.67 seconds.
            s.Insert(logo.Delay, image.Transform.TweenScale(logo.Scale, logo.ScaleDuration).SetEase(Ease.OutCubic));
            s.Insert(logo.Delay, image.TweenAlpha(logo.Alpha, logo.FadeDuration).SetEase(Ease.OutCubic));
        }
        _intro = s;
    }

    public void PauseIntro() => _intro?.Pause();

    public void KillIntro()
    {
        _intro?.Kill();
        _intro = null;
    }

    public void SetLogosVisible(bool visible)
    {
        if (LogosGroup is not null && LogosGroup.ActiveSelf != visible) LogosGroup.SetActive(visible);
    }

    static LogoState State(UiImage? image, float startScale, float delay, float scaleDuration, float fadeDuration) => new()
    {
        Image = image,
        Scale = image?.Transform.LocalScale ?? Vector3.One,
        Alpha = image?.Color.A ?? 1f,
        StartScale = startScale,
        Delay = delay,
        ScaleDuration = scaleDuration,
        FadeDuration = fadeDuration,
    };

    static void Apply(LogoState logo, Vector3 scale, float alpha)
    {
        if (logo.Image is not { } image || !image.IsAlive) return;
        image.Transform.LocalScale = scale;
        image.Color = image.Color with { A = alpha };
    }
}
