/*
 * Runs the loading screen: progress on two bars, stepping dots, decorative tweens and the overall
 * fade. OnEnable asks the world's InitialLoading record whether the logos show and places the
 * visible bar to match. ResetAnimation puts everything back to its start and launches a routine
 * that sets the intro and the tweens going half a second later. ShowFailure freezes the tweens and
 * replaces the loading text; the flag it sets is not cleared in this class, so Update and
 * WriteLoadingText leave the message alone from then on.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Startup;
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

    float _updateCounter;
    /// <summary>
    /// Runs 0, 1, 2 and round again; it is the number of dots added to the two that are always
    /// written.
    /// </summary>
    int _loadingStepIndicator;
    List<TweenAnimation> _loadingAnimations = [];
    LoadingScreenLogoIntro? _logoIntro;
    /// <summary>
    /// Set only while the half-second wait of DelayedAnimationStart is pending, so that a reset, a
    /// failure or disabling can cancel it.
    /// </summary>
    [NoClone] Routine? _delayedAnimationStart;
    bool _saveLoadFailed;
    float _alpha = 1f;

    /// <summary>Set once the run's world has shown the first loading screen (with the logos); the screen's builder registers it.</summary>
    internal sealed class InitialLoading
    {
        internal bool Shown;
    }

    [Needs] readonly ServiceRef<InitialLoading> _initial = default;
    InitialLoading Initial => _initial.Required;

    /// <summary>The screen's fade: 1 opaque, 0 gone.</summary>
    public float Alpha
    {
        // The group is asked first because a tween may have changed its alpha directly; the stored
        // value answers while no group is assigned.
        get => CanvasGroup?.Alpha ?? _alpha;
        set
        {
            _alpha = value;
            if (CanvasGroup is not null) CanvasGroup.Alpha = value;
        }
    }

    /// <summary>The failure text shown, or null while loading goes on.</summary>
    public string? Message { get; private set; }

    /// <summary>The phrase key of <see cref="Message"/> in the localisation.</summary>
    public string? MessageKey { get; private set; }

    public bool ShowsFailure => _saveLoadFailed;

    public bool VersionTextVisible
    {
        get => VersionText?.SceneObject.ActiveSelf ?? false;
        set => VersionText?.SceneObject.SetActive(value);
    }

    /// <summary>The logos show on this showing.</summary>
    public bool LogosShown => _logoIntro?.LogosGroup?.ActiveSelf ?? false;

    public int LoadingStep => _loadingStepIndicator;

    protected override void Awake()
    {
        // Inactive children are included, since the logo group may be hidden at this point.
        _logoIntro = GetComponentInChildren<LoadingScreenLogoIntro>(includeInactive: true);
        _loadingAnimations = GetComponentsInChildren<TweenAnimation>(includeInactive: true).ToList();
        foreach (TweenAnimation animation in _loadingAnimations)
        {
            // Set on the component for tweens made later and on the tween that may exist already.
            // ResetAnimation rewinds and restarts these tweens, so they have to outlive their
            // completion.
            animation.autoKill = false;
            animation.tween?.SetAutoKill(false);
        }
    }

    protected override void OnEnable()
    {
        // Read before the record is marked below; the other way round, the logos would not show at
        // all.
        bool logos = !Initial.Shown;
        _logoIntro?.SetLogosVisible(logos);
        if (LoadingBarSlider?.SceneObject.GetComponent<RectTransform>() is { } bar)
            bar.AnchoredPosition = bar.AnchoredPosition with { Y = logos ? BarYWithLogos : BarYWithoutLogos };
        Initial.Shown = true;
        if (VersionText is not null) VersionText.Text = "v" + Application.Version;
        LoadingTextElemet?.SetActive(true);
        WriteLoadingText();
        LocaHelper.Store.CurrentLanguageChanged += WriteLoadingText;
        Alpha = 1f;
    }

    protected override void OnDisable()
    {
        LocaHelper.Store.CurrentLanguageChanged -= WriteLoadingText;
        if (_delayedAnimationStart is not null) StopRoutine(_delayedAnimationStart);
        _delayedAnimationStart = null;
    }

    // The dots follow real time, so they keep stepping while the game's time scale is 0.
    protected override void Update()
    {
        if (_saveLoadFailed || LoadingTextElemet is { ActiveSelf: false }) return;
        _updateCounter += Time.UnscaledDeltaTime;
        if (_updateCounter <= DotStepSeconds) return;
        // The rest beyond half a second is dropped, so a step takes slightly longer than 0.5
        // seconds, and a long frame still advances only one step.
        _updateCounter = 0f;
        _loadingStepIndicator = _loadingStepIndicator >= 2 ? 0 : _loadingStepIndicator + 1;
        WriteLoadingText();
    }

    void WriteLoadingText()
    {
        // The failure check also covers language switches, which call this method directly and
        // would otherwise wipe out the message.
        if (_saveLoadFailed || LoadingText is null) return;
        // Steps 0, 1 and 2 show two, three and four dots.
        LoadingText.Text = LocaHelper.GetSingleWordCached("Loading") + ".." + new string('.', _loadingStepIndicator);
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

    /// <summary>
    /// Returns the screen to its opening state. Old routines and fades are stopped before values
    /// are written, and the tweens are rewound before the delayed start is queued.
    /// </summary>
    public void ResetAnimation()
    {
        _logoIntro?.ResetIntro();
        if (_delayedAnimationStart is not null) StopRoutine(_delayedAnimationStart);
        _delayedAnimationStart = null;
        // A fade still running on the group would go on changing the alpha that is set to 1 next.
        if (CanvasGroup is not null) Tweens.Kill(CanvasGroup);
        Alpha = 1f;
        _updateCounter = 0f;
        _loadingStepIndicator = 0;
        LoadingTextElemet?.SetActive(true);
        WriteLoadingText();
        foreach (TweenAnimation animation in _loadingAnimations)
            if (animation.IsActiveAndEnabled)
            {
                // A tween that is no longer active is built anew without playing; a live one is
                // made to take its start values now, before the rewind below.
                if (!animation.tween.IsActive()) animation.CreateTween(regenerate: true, play: false);
                else animation.tween!.ForceInit();
            }
        // Rewound from last to first, so where two tweens drive the same property, the start value
        // of the earlier one is written last and stands.
        for (int i = _loadingAnimations.Count - 1; i >= 0; i--)
            if (_loadingAnimations[i].tween is { } tween && tween.IsActive()) tween.Rewind(includeDelay: true);
        // An inactive screen is only reset; the routine is started just for an active one.
        if (IsActiveAndEnabled) _delayedAnimationStart = StartRoutine(DelayedAnimationStart());
    }

    IEnumerator DelayedAnimationStart()
    {
        yield return new WaitForSecondsRealtime(0.5f);
        _delayedAnimationStart = null;
        _logoIntro?.PlayIntro();
        // Restarting with the delay included keeps the tweens staggered as they were set up.
        foreach (TweenAnimation animation in _loadingAnimations)
            if (animation.IsActiveAndEnabled && animation.tween is { } tween && tween.IsActive()) tween.Restart(includeDelay: true);
    }

    public void DisableLoadingText()
    {
        // Hiding the text also halts the dots, because Update returns while this object is
        // inactive.
        LoadingTextElemet?.SetActive(false);
        _loadingStepIndicator = 0;
    }

    public void ShowSaveLoadFailure() => ShowFailure("SaveLoadFailed", SaveLoadFailureText);

    /// <summary>The disk refused the write; the save itself is intact.</summary>
    public void ShowSaveWriteFailure() => ShowFailure("SaveWriteFailed", SaveWriteFailureText);

    /// <summary>The game's data could not be read: loading stops here.</summary>
    public void ShowGameDataLoadFailure() => ShowFailure("GameDataLoadFailed", GameDataLoadFailureText);

    void ShowFailure(string key, string text)
    {
        // Set first, so that from here on WriteLoadingText cannot replace the failure text.
        _saveLoadFailed = true;
        Message = text;
        MessageKey = key;
        // A delayed start still waiting would set the intro and the tweens going again behind the
        // message.
        StopAllRoutines();
        _delayedAnimationStart = null;
        _logoIntro?.PauseIntro();
        if (CanvasGroup is not null) Tweens.Kill(CanvasGroup);
        Alpha = 1f;
        foreach (TweenAnimation animation in _loadingAnimations)
            if (animation.tween is { } tween && tween.IsActive()) tween.Pause();
        // DisableLoadingText may have hidden the text, and the message is shown in that same
        // label.
        LoadingTextElemet?.SetActive(true);
        // A failure without a translation shows its English text.
        if (LoadingText is not null) LoadingText.Text = LocaHelper.GetTerm(LocaHelper.PHRASE_LOCAPATH + key, text);
    }

    public void AcceptTos() => AcceptTOSPanel?.SetActive(false);
}
