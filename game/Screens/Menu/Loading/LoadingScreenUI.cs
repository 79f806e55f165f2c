using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Loading;

/// <summary>
/// The full-screen loading screen: two bars driven together, "Loading" with dots that step every
/// half second of real time, the version, decorative tweens, and on the first showing of a run the
/// three logos. The start-up drives it and shows a failure on it, which then stays until restart.
/// </summary>
public sealed class LoadingScreenUI : Behaviour, ILoadingScreen
{
    public const string SaveLoadFailureText = "Save could not be loaded.\nPlease restart or contact support.";
    public const string SaveWriteFailureText = "Save could not be written.\nFree disk space or make the data folder writable, then restart.";
    public const string GameDataLoadFailureText = "Game data could not be loaded.\nPlease restart or contact support.";
    const float DotStepSeconds = 0.5f;

    public CanvasGroup? CanvasGroup;
    public UILoadingBar? LoadingBar;
    public UILoadingBarSlider? LoadingBarSlider;
    public SceneObject? AcceptTOSPanel;
    public float BarYWithLogos = 325f;
    public float BarYWithoutLogos = 250f;
    public Label? VersionText;
    public SceneObject? LoadingTextElemet;
    public Label? LoadingText;

    float updateCounter;
    int loadingStepIndicator;
    List<TweenAnimation> loadingAnimations = [];
    LoadingScreenLogoIntro? logoIntro;
    [NoClone] Routine? delayedAnimationStart;
    bool saveLoadFailed;
    float m_alpha = 1f;

    /// <summary>Set once the run's world has shown the first loading screen (with the logos); the screen's builder registers it.</summary>
    internal sealed class InitialLoading
    {
        internal bool Shown;
    }

    [Needs] readonly ServiceRef<InitialLoading> m_initial = default;
    InitialLoading Initial => m_initial.Required;

    /// <summary>The screen's fade: 1 opaque, 0 gone.</summary>
    public float Alpha
    {
        get => CanvasGroup?.Alpha ?? m_alpha;
        set
        {
            m_alpha = value;
            if (CanvasGroup is not null) CanvasGroup.Alpha = value;
        }
    }

    /// <summary>The failure text shown, or null while loading goes on.</summary>
    public string? Message { get; private set; }

    /// <summary>The phrase key of <see cref="Message"/> in the localisation.</summary>
    public string? MessageKey { get; private set; }

    public bool ShowsFailure => saveLoadFailed;

    public bool VersionTextVisible
    {
        get => VersionText?.SceneObject.ActiveSelf ?? false;
        set => VersionText?.SceneObject.SetActive(value);
    }

    /// <summary>The logos show on this showing.</summary>
    public bool LogosShown => logoIntro?.LogosGroup?.ActiveSelf ?? false;

    public int LoadingStep => loadingStepIndicator;

    protected override void Awake()
    {
        logoIntro = GetComponentInChildren<LoadingScreenLogoIntro>(includeInactive: true);
        loadingAnimations = GetComponentsInChildren<TweenAnimation>(includeInactive: true).ToList();
        foreach (TweenAnimation animation in loadingAnimations)
        {
            animation.autoKill = false;
            animation.tween?.SetAutoKill(false);
        }
    }

    protected override void OnEnable()
    {
        bool logos = !Initial.Shown;
        logoIntro?.SetLogosVisible(logos);
        if (LoadingBarSlider?.SceneObject.GetComponent<RectTransform>() is { } bar)
            bar.AnchoredPosition = bar.AnchoredPosition with { Y = logos ? BarYWithLogos : BarYWithoutLogos };
        Initial.Shown = true;
        if (VersionText is not null) VersionText.Text = "v" + Application.Version;
        LoadingTextElemet?.SetActive(true);
        WriteLoadingText();
        Alpha = 1f;
    }

    protected override void OnDisable()
    {
        if (delayedAnimationStart is not null) StopRoutine(delayedAnimationStart);
        delayedAnimationStart = null;
    }

    // The dots follow real time, so they keep stepping while the game's time scale is 0.
    protected override void Update()
    {
        if (saveLoadFailed || LoadingTextElemet is { ActiveSelf: false }) return;
        updateCounter += Time.UnscaledDeltaTime;
        if (updateCounter <= DotStepSeconds) return;
        updateCounter = 0f;
        loadingStepIndicator = loadingStepIndicator >= 2 ? 0 : loadingStepIndicator + 1;
        WriteLoadingText();
    }

    void WriteLoadingText()
    {
        if (saveLoadFailed || LoadingText is null) return;
        LoadingText.Text = LocaHelper.GetSingleWordCached("Loading") + ".." + new string('.', loadingStepIndicator);
    }

    public void SetBarValue(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        LoadingBar?.SetBarValue(value);
        LoadingBarSlider?.SetBarValue(value);
    }

    public void SetInstant(bool value)
    {
        LoadingBar?.SetInstant(value);
        LoadingBarSlider?.SetInstant(value);
    }

    public void SetSpeedType(bool value)
    {
        LoadingBar?.SetSpeedType(value);
        LoadingBarSlider?.SetSpeedType(value);
    }

    public void ResetAnimation()
    {
        logoIntro?.ResetIntro();
        if (delayedAnimationStart is not null) StopRoutine(delayedAnimationStart);
        delayedAnimationStart = null;
        if (CanvasGroup is not null) Tweens.Kill(CanvasGroup);
        Alpha = 1f;
        updateCounter = 0f;
        loadingStepIndicator = 0;
        LoadingTextElemet?.SetActive(true);
        WriteLoadingText();
        foreach (TweenAnimation animation in loadingAnimations)
            if (animation.IsActiveAndEnabled)
            {
                if (!animation.tween.IsActive()) animation.CreateTween(regenerate: true, play: false);
                else animation.tween!.ForceInit();
            }
        for (int i = loadingAnimations.Count - 1; i >= 0; i--)
            if (loadingAnimations[i].tween is { } tween && tween.IsActive()) tween.Rewind(includeDelay: true);
        if (IsActiveAndEnabled) delayedAnimationStart = StartRoutine(DelayedAnimationStart());
    }

    IEnumerator DelayedAnimationStart()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        delayedAnimationStart = null;
        logoIntro?.PlayIntro();
        foreach (TweenAnimation animation in loadingAnimations)
            if (animation.IsActiveAndEnabled && animation.tween is { } tween && tween.IsActive()) tween.Restart(includeDelay: true);
    }

    public void DisableLoadingText()
    {
        LoadingTextElemet?.SetActive(false);
        loadingStepIndicator = 0;
    }

    public void ShowSaveLoadFailure() => ShowFailure("SaveLoadFailed", SaveLoadFailureText);

    /// <summary>The disk refused the write; the save itself is intact.</summary>
    public void ShowSaveWriteFailure() => ShowFailure("SaveWriteFailed", SaveWriteFailureText);

    /// <summary>The game's data could not be read: loading stops here.</summary>
    public void ShowGameDataLoadFailure() => ShowFailure("GameDataLoadFailed", GameDataLoadFailureText);

    void ShowFailure(string key, string text)
    {
        saveLoadFailed = true;
        Message = text;
        MessageKey = key;
        StopAllRoutines();
        delayedAnimationStart = null;
        logoIntro?.PauseIntro();
        if (CanvasGroup is not null) Tweens.Kill(CanvasGroup);
        Alpha = 1f;
        foreach (TweenAnimation animation in loadingAnimations)
            if (animation.tween is { } tween && tween.IsActive()) tween.Pause();
        LoadingTextElemet?.SetActive(true);
        // A failure without a translation shows its English text.
        if (LoadingText is not null) LoadingText.Text = LocaHelper.GetTerm(LocaHelper.PHRASE_LOCAPATH + key, text);
    }

    public void AcceptTos() => AcceptTOSPanel?.SetActive(false);
}
