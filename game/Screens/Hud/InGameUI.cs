/*
 * Links the turn loop to the widgets of the match screen. Awake registers the panel as a service,
 * and OnEnable resolves the managers and subscribes to the turn manager's events. StartLevel binds
 * again and then hands the castles and heroes to their panels. From then on timer events drive the
 * clock's colour and pulse, while turn events end the shoot state, refresh the counter and show
 * the banner and wind. OnDisable clears the damage numbers, restores the clock's resting look and
 * unsubscribes. Widget references may be empty, in which case the step that needs them is skipped.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud.Emotes;
using Bastionfray.Game.Screens.Tutorial;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// The match screen: turn clock and counter, turn and who-goes-first banners, the frozen notice, the
/// castle panels, floating hero damage, the result banner and the reconnection overlays. It follows
/// the turn loop through the turn manager's events and is reached by the match as its HUD.
/// </summary>
public sealed partial class InGameUI : UIPanel, IIngameUI, IMatchHud, IShotHud
{
    [Needs] readonly ServiceRef<BattleCatalogue> _battleCatalogue = default;
    [Needs] readonly ServiceRef<BuffInfoManager> _buffInfoManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<EmoteManager> _emoteManager = default;
    [Needs] readonly ServiceRef<EnvironmentManager> _environmentManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<ModeManager> _modeManager = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;
    [Needs] readonly ServiceRef<UltimateSwitch> _ultimateSwitch = default;

    /// <summary>
    /// Clock colours for the last ten seconds of aiming: this one from 10 down to 6, the critical
    /// one from 5 down.
    /// </summary>
    public static readonly Color TimerWarningColor = new(1f, 215f / 255f, 0f, 1f);
    public static readonly Color TimerCriticalColor = new(1f, 55f / 255f, 45f / 255f, 1f);
    /// <summary>
    /// The pulse grows and quickens as time runs out: second 10 uses the smallest peak and the
    /// longest duration, second 1 the largest peak and the shortest duration.
    /// </summary>
    public const float TimerPulseScaleMin = 1.08f;
    public const float TimerPulseScaleMax = 1.28f;
    public const float TimerPulseDurationMax = 0.32f;
    public const float TimerPulseDurationMin = 0.16f;

    public FloatingHeroDamage? damageNumberPrefab;
    public Canvas? damageNumberCanvas;
    public SceneObject? EnemyOverlay;
    public SceneObject? EmoteButton;
    public CastleHealthUI? castleUI_P1, castleUI_P2;
    public Label? timerText;
    public Slider? timerFill;
    public Label? turnCounterText;
    public SceneObject? turnCounter;
    public SceneObject? CancelShotButton;
    public TurnBanner? turnBanner;
    public Label? PlayerGoesFirstBannerText, PlayerGoesFirstBannerText_2;
    public SceneObject? AllFrozenObject;
    public Label? AllFrozenPlayerText;
    /// <summary>
    /// Entries may be null; EnablePlayerSpecificHudElements skips them.
    /// </summary>
    public List<SceneObject?> PlayerSpecificHudElements = [];
    public GameResultUI? gameResultUI;
    public SceneObject? AimingHint;
    /// <summary>The line saying what a tutorial step waits for.</summary>
    public Label? StepHintText;
    /// <summary>The line saying what wins the match, while a tutorial shows it.</summary>
    public Label? GoalHintText;
    public SceneObject? ReconnectionGO;
    public SceneObject? ConnectionLostGO;
    /// <summary>Template of the bar a hero carries over its head; given to heroes that have none at level start.</summary>
    public HeroHealthBarWorldSpace? heroBarPrefab;
    /// <summary>The strip the dragon queen's flight reports to.</summary>
    public DragonFlightHud? dragonFlightHud;

    /// <summary>
    /// Resting look of the clock, valid only once _hasCachedTimerPresentation is true.
    /// ResetTimerPresentation returns to it, and pulse peaks are multiples of the resting scale.
    /// </summary>
    Color _timerDefaultColor;
    System.Numerics.Vector3 _timerDefaultScale = System.Numerics.Vector3.One;
    bool _hasCachedTimerPresentation;
    [NoClone] Tween? _timerPulseTween;
    /// <summary>
    /// The whole second that last pulsed. The value -1 matches no displayed second, so the next
    /// eligible one pulses.
    /// </summary>
    int _lastTimerPulseSecond = -1;
    bool _isShowingWhoStartsBanner;
    bool _playerSpecificHudElementsVisible = true;
    bool _canceledShot;
    /// <summary>
    /// The manager that currently holds this panel's handlers, or null when unsubscribed. _turns,
    /// by contrast, keeps its value after UnbindTurns, so Turns can still be read then.
    /// </summary>
    [NoClone] TurnManager? _boundTurns;
    [NoClone] TurnManager? _turns;
    [NoClone] CastleSpawnManager? _spawner;
    [NoClone] ModeManager? _mode;
    [NoClone] EnvironmentManager? _environment;
    /// <summary>
    /// These handlers are created on the first BindTurns and reused, so the same delegates are
    /// added and removed each time.
    /// </summary>
    [NoClone] Action<float>? _onTimer;
    [NoClone] Action<int, float>? _onTurnStarted;
    [NoClone] Action<int, int, TurnManager.Phase>? _onTurnChanged;
    [NoClone] Action<int>? _onTurnLost;
    [NoClone] Routine? _frozenRoutine;

    /// <summary>The last pulse started: its peak (times the resting scale) and its period.</summary>
    public (float Peak, float Duration) LastPulse { get; private set; }

    TurnManager? Turns => _turns;

    protected override void Awake()
    {
        World.Services.Set<IMatchHud>(this);
        World.Services.Set<IShotHud>(this);
        if (dragonFlightHud is not null) World.Services.Set<IDragonFlightHud>(dragonFlightHud);
        World.Services.Set(this);
    }

    /// <summary>
    /// Mirrors Awake: each service key set there is removed here, so a key added to one must be
    /// added to the other.
    /// </summary>
    protected override void OnDestroy()
    {
        World.Services.Remove<IMatchHud>(this);
        World.Services.Remove<IShotHud>(this);
        if (dragonFlightHud is not null) World.Services.Remove<IDragonFlightHud>(dragonFlightHud);
        World.Services.Remove(this);
    }

    protected override void OnEnable()
    {
        // The resting looks are read before BindTurns, because binding already calls UpdateTimer,
        // which may tint and scale the label.
        CacheTimerPresentation();
        Wind?.CacheWindRest();
        BindTurns();
        EnableControls();
        SetTurnInfoVisible(true);
    }

    protected override void OnDisable()
    {
        DisableControls();
        if (damageNumberCanvas is not null)
            foreach (Transform child in damageNumberCanvas.Transform)
            {
                // Hidden before being destroyed, so the number leaves the screen whenever the
                // engine carries out the destruction. ShowHeroDamage refuses to add new ones while
                // the panel is inactive.
                child.SceneObject.SetActive(false);
                Destroy(child.SceneObject);
            }
        ResetTimerPresentation();
        Wind?.KillWindIntro();
        UnbindTurns();
    }

    /// <summary>
    /// Runs from both OnEnable and StartLevel. Unsubscribing first keeps the second run from adding
    /// the handlers twice, which would make each turn event act twice. The manager fields are
    /// refreshed here too, so methods that use _spawner, _mode or _environment depend on this
    /// having run.
    /// </summary>
    void BindTurns()
    {
        UnbindTurns();
        _turns = _turnManager.Value;
        _spawner = _castleSpawnManager.Value;
        _mode = _modeManager.Value;
        _environment = _environmentManager.Value;
        _onTimer ??= UpdateTimer;
        _onTurnStarted ??= OnTurnStarted;
        _onTurnChanged ??= OnTurnChanged;
        _onTurnLost ??= OnTurnLost;
        if (Turns is { } turns)
        {
            turns.OnTurnTimerChanged += _onTimer;
            turns.OnTurnStarted += _onTurnStarted;
            turns.OnTurnChanged += _onTurnChanged;
            turns.OnTurnLost += _onTurnLost;
            _boundTurns = turns;
            // Shows the remaining time at once instead of leaving old text until the next timer
            // event. Without a turn manager the clock is set to 00 and the counter to 0.
            UpdateTimer(turns.TurnTimeRemaining);
        }
        else UpdateTimer(0f);
        UpdateTurnCounterSafe();
    }

    /// <summary>
    /// Works on _boundTurns rather than _turns, so the handlers come off the very instance they
    /// were added to. A second call finds null and does nothing.
    /// </summary>
    void UnbindTurns()
    {
        if (_boundTurns is not { } turns) return;
        turns.OnTurnTimerChanged -= _onTimer;
        turns.OnTurnStarted -= _onTurnStarted;
        turns.OnTurnChanged -= _onTurnChanged;
        turns.OnTurnLost -= _onTurnLost;
        _boundTurns = null;
    }

    // ---- match start ----------------------------------------------------------------------------

    public void StartLevel() => StartLevel(null);

    /// <summary>
    /// BindTurns has to come before the castles, since it refreshes the _spawner they are read
    /// from. The callback is invoked before this method returns, once everything is bound.
    /// </summary>
    public void StartLevel(Action? doneAction)
    {
        ShowIntro();
        BindTurns();
        BindCastle(castleUI_P1, _spawner, 0);
        BindCastle(castleUI_P2, _spawner, 1);
        RefreshUltimateElementVisibility(true);
        SetTurnInfoVisible(true);
        doneAction?.Invoke();
    }

    /// <summary>The intro card naming both sides, for the first moments of a match.</summary>
    public GameIntroBehavior? gameIntro;

    void ShowIntro()
    {
        if (gameIntro is null) return;
        // Switched off first so that a card still active from an earlier start is enabled afresh.
        gameIntro.SceneObject.SetActive(false);
        gameIntro.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Adds the overhead bars first, then gives the panel the castle's health and the same hero
    /// list. With no spawner or no castle object the panel is still bound, but with null for the
    /// part that is missing.
    /// </summary>
    void BindCastle(CastleHealthUI? panel, CastleSpawnManager? spawner, int team)
    {
        List<HeroContainer>? heroes = spawner?.GetHeroList(team);
        AddHeroBars(heroes);
        panel?.Bind(spawner?.GetCastleContainerObject(team)?.GetComponent<CastleHealth>(), heroes, team);
    }

    /// <summary>
    /// Skips heroes that are dead or already carry a bar, so StartLevel and RefreshHeroRoster can
    /// both call it without stacking a second bar on a hero.
    /// </summary>
    void AddHeroBars(List<HeroContainer>? heroes)
    {
        if (heroes is null || heroBarPrefab is null) return;
        foreach (HeroContainer hero in heroes)
            if (hero is { IsAlive: true } && hero.GetComponentInChildren<HeroHealthBarWorldSpace>(true) is null)
                SceneObject.Instantiate(heroBarPrefab.SceneObject, hero.Transform).SetActive(true);
    }

    /// <summary>
    /// Index 0 selects the first castle panel and any other value the second. Newly listed heroes
    /// get their overhead bars before the panel receives the list.
    /// </summary>
    public void RefreshHeroRoster(int teamIndex)
    {
        CastleHealthUI? panel = teamIndex == 0 ? castleUI_P1 : castleUI_P2;
        List<HeroContainer>? heroes = _spawner?.GetHeroList(teamIndex);
        AddHeroBars(heroes);
        panel?.SetHeroes(heroes);
    }

    // ---- clock and counter ----------------------------------------------------------------------

    void CacheTimerPresentation()
    {
        // Read only once: a later read could catch the label in a warning colour or mid-pulse and
        // store that as its resting look. With no label the flag stays false, so a later call
        // tries again.
        if (_hasCachedTimerPresentation || timerText is null) return;
        _timerDefaultColor = timerText.Color;
        _timerDefaultScale = timerText.Transform.LocalScale;
        _hasCachedTimerPresentation = true;
    }

    /// <summary>
    /// Highest count the clock displays: 99 still reads "99", while anything that rounds up to 100
    /// or more reads "--".
    /// </summary>
    const int HeldTurnSeconds = 99;

    public void UpdateTimer(float time)
    {
        if (timerText is null) return;
        CacheTimerPresentation();
        if (time < 0f) time = 0f;
        // Rounding up keeps 00 for the true end: 0.2 seconds left reads 01, and 12.3 reads 13.
        int seconds = (int)MathF.Ceiling(time);
        // A turn a tutorial holds open has no real end: the clock shows it held rather than a count that wraps.
        timerText.Text = seconds > HeldTurnSeconds ? "--" : string.Format(CultureInfo.InvariantCulture, "{0:00}", seconds);
        // Makes the bar full for a held turn, since 30 / 30 gives 1.
        if (seconds > HeldTurnSeconds) time = 30f;
        // The bar spans 30 seconds: 15 left fills half of it, and longer times stay clamped at
        // full.
        if (timerFill is not null) timerFill.Value = Math.Clamp(time / 30f, 0f, 1f);
        // Colour and pulse belong to the last ten seconds of the aiming phase. In any other state
        // the resting look is restored, which also stops a pulse still running.
        if (Turns is not { } turns || seconds > 10 || turns.CurrentPhase != TurnManager.Phase.Aiming)
        {
            ResetTimerPresentation();
            return;
        }
        timerText.Color = seconds >= 6 ? TimerWarningColor : TimerCriticalColor;
        // Timer updates can arrive many times within one second, so a pulse starts only when the
        // displayed second changes. At zero the critical colour stays but no pulse starts.
        if (seconds < 1 || seconds == _lastTimerPulseSecond) return;
        _lastTimerPulseSecond = seconds;
        // The previous pulse is stopped and the scale put back first, so two tweens never fight
        // over the label and each pulse starts from the resting size.
        _timerPulseTween?.Kill();
        Transform t = timerText.Transform;
        t.LocalScale = _timerDefaultScale;
        // Urgency from 0 at second 10 to 1 at second 1. At second 5 it is 1 - 4/9, about 0.56,
        // which gives a peak of about 1.19 and a duration of about 0.23 seconds.
        float u = 1f - Math.Clamp((seconds - 1) / 9f, 0f, 1f);
        float peak = TimerPulseScaleMin + (TimerPulseScaleMax - TimerPulseScaleMin) * u;
        float d = TimerPulseDurationMax - (TimerPulseDurationMax - TimerPulseDurationMin) * u;
        LastPulse = (peak, d);
        // Growing takes 40 percent of the duration and settling back the remaining 60 percent, so
        // the two steps add up to the period stored in LastPulse.
        _timerPulseTween = Tweens.Sequence().SetUpdate(true)
            .Append(t.TweenScale(_timerDefaultScale * peak, 0.4f * d).SetEase(Ease.OutQuad))
            .Append(t.TweenScale(_timerDefaultScale, 0.6f * d).SetEase(Ease.OutBack));
    }

    /// <summary>
    /// The tween is killed before the scale is written, otherwise it would overwrite the restored
    /// value. Clearing the last second lets the same number pulse again in the next turn. Until the
    /// resting look has been cached, the label is left untouched.
    /// </summary>
    void ResetTimerPresentation()
    {
        _timerPulseTween?.Kill();
        _timerPulseTween = null;
        _lastTimerPulseSecond = -1;
        if (!_hasCachedTimerPresentation || timerText is null) return;
        timerText.Color = _timerDefaultColor;
        timerText.Transform.LocalScale = _timerDefaultScale;
    }

    /// <summary>Turn info shows from the player's second match on (always without a progression).</summary>
    bool ShowsTurnInfo => MatchProgress.Of(World) is not { } progress || progress.PlayedMatches > 0;

    /// <summary>
    /// Hiding always takes effect, but a request to show is refused while ShowsTurnInfo is false.
    /// With a progression at 0 played matches, passing true therefore still hides the clock, bar
    /// and counter.
    /// </summary>
    public void SetTurnInfoVisible(bool visible)
    {
        bool show = visible && ShowsTurnInfo;
        timerText?.SceneObject.SetActive(show);
        timerFill?.SceneObject.SetActive(show);
        turnCounter?.SetActive(show);
    }

    void UpdateTurnCounterSafe()
    {
        if (turnCounterText is not null) turnCounterText.Text = (Turns?.CurrentTurnNumber ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    // ---- turn events ----------------------------------------------------------------------------

    void OnTurnStarted(int teamIdx, float time)
    {
        // Clears a cancel left over from the previous turn, which would otherwise make
        // CheckCanceled suppress the first shot of this one.
        EndShootState();
        UpdateTurnCounterSafe();
        TurnStartedForControls(teamIdx);
        ShowTurnBannerAndWindAnimation(teamIdx);
    }

    /// <summary>A turn whose clock ran out unused says so before the next one begins.</summary>
    void OnTurnLost(int team) => FloatingMessage.Show(team == Turns?.localTeamIndex ? "TurnTimeUpYou" : "TurnTimeUpOpponent");

    /// <summary>
    /// The banner is shown on each call, whereas the wind intro also needs the indicator's consent,
    /// which takes the who-starts banner into account.
    /// </summary>
    void ShowTurnBannerAndWindAnimation(int teamIdx)
    {
        // Even in the first match, where the player takes every turn, the banner says whose turn it is.
        if (turnBanner is not null)
        {
            turnBanner.SceneObject.SetActive(true);
            turnBanner.Init(teamIdx == 0);
        }
        if (Wind is not { } wind || !wind.ShouldShow(Turns, _isShowingWhoStartsBanner)) return;
        // In tutorial 0 the wind widget stays hidden through steps below 5; from step 5 on it
        // plays its intro as usual.
        if (_matchTutorial.Value is { CurrentActiveTutorialIdx: 0 } tutorial && tutorial.CurrentActiveTStep < 5)
        {
            wind.WindObjectContainer?.SetActive(false);
            return;
        }
        wind.WindObjectContainer?.SetActive(true);
        wind.PlayWindIntroAnimation();
    }

    /// <summary>
    /// Leaving the aiming phase drops the warning colour and pulse immediately, without waiting for
    /// another timer event. The controls are told last, after the shoot state has been ended.
    /// </summary>
    void OnTurnChanged(int team, int hero, TurnManager.Phase phase)
    {
        if (phase != TurnManager.Phase.Aiming) ResetTimerPresentation();
        // A drag the clock cut short is never released on its cannon: its cancel zone goes here.
        if (phase is TurnManager.Phase.Resolving or TurnManager.Phase.Finished) EndShootState();
        TurnChangedForControls(team, hero, phase);
    }

    // ---- banners and notices --------------------------------------------------------------------

    // The side's name in yellow: the word for the player, or the opponent's name as they wrote it.
    void ShowSideName(Label label, int teamIdx)
    {
        // Index 0 is treated as the player's own side. Any other index looks up the name through
        // the spawner, which may yield null.
        if (teamIdx != 0) PlayerText.Show(label, _spawner?.GetPlayerInfo(teamIdx)?.PlayerName);
        else
        {
            label.RichText = false;
            label.Text = LocaHelper.GetSingleWord("You");
        }
        // Set after both branches, so the label ends up yellow whichever way its text was written.
        label.Color = new Color(1f, 1f, 0f);
    }

    /// <summary>
    /// The banner stays up until HideWhichPlayerStartsBanner is called. Until then the flag set
    /// here is passed to the wind indicator every frame, and the turn info is kept out of the way.
    /// </summary>
    public void ShowWhichPlayerStartsBanner(int teamIdx, float time)
    {
        _isShowingWhoStartsBanner = true;
        HideEndGameCameraIndicators();
        SetTurnInfoVisible(false);
        EmoteButton?.SetActive(false);
        if (PlayerGoesFirstBannerText is null) return;
        PlayerGoesFirstBannerText.SceneObject.SetActive(true);
        ShowSideName(PlayerGoesFirstBannerText, teamIdx);
        if (PlayerGoesFirstBannerText_2 is not null) PlayerGoesFirstBannerText_2.Text = LocaHelper.GetPhrase(teamIdx == 0 ? "GoFirst" : "GoesFirst");
    }

    public void HideWhichPlayerStartsBanner()
    {
        _isShowingWhoStartsBanner = false;
        PlayerGoesFirstBannerText?.SceneObject.SetActive(false);
        // Goes through the same rule as any other request, so in a player's first match the turn
        // info remains hidden after the banner.
        SetTurnInfoVisible(true);
    }

    public bool IsShowingWhoStartsBanner => _isShowingWhoStartsBanner;

    public void ShowFrozenText(int teamIdx, float time)
    {
        if (AllFrozenPlayerText is not null) ShowSideName(AllFrozenPlayerText, teamIdx);
        if (AllFrozenObject is null) return;
        AllFrozenObject.SetActive(true);
        // Stops the countdown of an earlier notice, which would otherwise hide the new one too
        // soon. A 2 second notice repeated after 1.5 seconds then ends at 3.5 rather than at 2.
        if (_frozenRoutine is not null) StopRoutine(_frozenRoutine);
        _frozenRoutine = StartRoutine(HideFrozenAfter(time));
    }

    /// <summary>
    /// Adds up frame times and hides the notice on the first frame where the sum reaches the
    /// requested time, so it can stay up to a frame longer. Clearing _frozenRoutine tells
    /// ShowFrozenText there is nothing left to stop.
    /// </summary>
    System.Collections.IEnumerator HideFrozenAfter(float time)
    {
        float sum = 0f;
        while (sum < time)
        {
            yield return null;
            sum += Time.DeltaTime;
        }
        AllFrozenObject?.SetActive(false);
        _frozenRoutine = null;
    }

    public void HideTurnBanner() => turnBanner?.Hide();

    public void SetEnemyOverlayVisible(bool visible) => EnemyOverlay?.SetActive(visible);

    public void SetEmoteButtonVisible(bool visible) => EmoteButton?.SetActive(visible);

    // ---- shooting -------------------------------------------------------------------------------

    public void SetShootState(bool state) => CancelShotButton?.SetActive(state);

    /// <summary>
    /// Hides the cancel zone and forgets the cancel together, so no armed cancel outlives its zone.
    /// Runs at the start of a turn and again when the phase becomes Resolving or Finished.
    /// </summary>
    void EndShootState()
    {
        SetShootState(false);
        _canceledShot = false;
    }

    public void HideAllBuffInfos() => _buffInfoManager.Value?.HideAll();

    public void ShowStepHint(string? phrase) => ShowHint(StepHintText, phrase);

    public void ShowGoalHint(string? phrase) => ShowHint(GoalHintText, phrase);

    /// <summary>
    /// The label's parent is the strip that gets switched, so a label without a parent is ignored.
    /// A null phrase hides the strip and leaves the old text in it. A label without a
    /// LocalizedLabel keeps its text, and only its strip is shown.
    /// </summary>
    static void ShowHint(Label? text, string? phrase)
    {
        if (text is null || text.Transform.Parent?.SceneObject is not { } strip) return;
        if (phrase is not null && text.GetComponent<LocalizedLabel>() is { } localized)
        {
            // The term is updated along with the text, so the localization component and the
            // visible words refer to the same phrase.
            localized.Term = "Phrases/" + phrase;
            text.Text = LocaHelper.GetPhrase(phrase);
        }
        strip.SetActive(phrase is not null);
    }

    /// <summary>
    /// Reads the cancel without using it up, unlike CheckCanceled, and counts it only while the
    /// cancel zone is actually visible.
    /// </summary>
    public bool IsCancelArmed => _canceledShot && CancelShotButton is { ActiveInHierarchy: true };

    /// <summary>
    /// Only marks the shot as cancelled; the mark takes effect when CheckCanceled reads it.
    /// OnContinueShoot can withdraw it until then.
    /// </summary>
    public void OnCancelShoot() => _canceledShot = true;

    public void OnContinueShoot() => _canceledShot = false;

    /// <summary>True once after the player cancelled the aim: the shot is not fired.</summary>
    public bool CheckCanceled()
    {
        bool canceled = _canceledShot;
        _canceledShot = false;
        return canceled;
    }

    // ---- result, damage, overlays ---------------------------------------------------------------

    public float EnableGameResultUI(MatchEnd end)
    {
        // The player's HUD elements are hidden even when there is no result panel, in which case 0
        // is returned. Otherwise the caller gets the value from the panel's Init.
        // DisableGameResultUI brings the elements back.
        EnablePlayerSpecificHudElements(false);
        if (gameResultUI is null) return 0f;
        gameResultUI.SceneObject.SetActive(true);
        return gameResultUI.Init(end);
    }

    public void DisableGameResultUI()
    {
        EnablePlayerSpecificHudElements(true);
        gameResultUI?.SceneObject.SetActive(false);
    }

    public void EnablePlayerSpecificHudElements(bool state)
    {
        foreach (SceneObject? element in PlayerSpecificHudElements) element?.SetActive(state);
        // Remembered because Update passes it to the wind indicator every frame.
        _playerSpecificHudElementsVisible = state;
    }

    public bool PlayerSpecificHudElementsVisible => _playerSpecificHudElementsVisible;

    /// <summary>
    /// Zero and negative damage show nothing, nor does a hit reported without a camera or while the
    /// panel is inactive. Copies are parented to the damage canvas, which is where OnDisable finds
    /// them to clear them.
    /// </summary>
    public void ShowHeroDamage(float damage, System.Numerics.Vector3 worldPosition, IUiCamera? worldCamera)
    {
        if (!IsActiveAndEnabled || damageNumberCanvas is null || damageNumberPrefab is null || worldCamera is null || damage <= 0f) return;
        SceneObject copy = SceneObject.Instantiate(damageNumberPrefab.SceneObject, damageNumberCanvas.Transform);
        // Activated explicitly, so a template kept inactive still produces a visible number.
        copy.SetActive(true);
        copy.GetComponent<FloatingHeroDamage>()?.Show(damage, worldPosition, worldCamera, damageNumberCanvas);
    }

    /// <summary>The hero switch panel's click report; the screen has nothing to do with it.</summary>
    public void Init(int CurrentTeamIndex, int CurrentHeroIndex) { }

    public void OnSettingsButtonClick() => OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 1);

    /// <summary>
    /// The mode is left first, then open panels are closed, and only after that is the menu
    /// requested. _mode is filled by BindTurns, and without one the two events are still sent.
    /// </summary>
    public void OnHomeButtonClick()
    {
        _mode?.LeaveMode();
        OWKEventManager.TriggerEvent(EventName.CloseAllOpenPanels);
        OWKEventManager.TriggerEvent(EventName.GoToMenue);
    }

    public void SetWaitingForReconnectionEnabled(bool enabled) => ReconnectionGO?.SetActive(enabled);

    public void SetConnectionLostEnabled(bool enabled) => ConnectionLostGO?.SetActive(enabled);

    /// <summary>
    /// Resets only the castle panels; the clock's look is restored separately by
    /// ResetTimerPresentation.
    /// </summary>
    public override void ResetUI()
    {
        castleUI_P1?.ResetUI();
        castleUI_P2?.ResetUI();
    }

    /// <summary>
    /// Hands the indicator the current turn manager, environment and banner and visibility flags
    /// each frame, so changes to them reach it by the next update.
    /// </summary>
    protected override void Update()
    {
        Wind?.Tick(Turns, _environment, _isShowingWhoStartsBanner, _playerSpecificHudElementsVisible);
        UpdateEmotePicker();
    }

    // ---- wind indicator and aim gauge -----------------------------------------------------------

    /// <summary>The wind indicator and the aim gauge, which own their widgets and their animation.</summary>
    public WindIndicator? Wind;

    /// <summary>
    /// Gives the zero vector when no wind indicator is assigned, so callers need no null check.
    /// </summary>
    public System.Numerics.Vector3 WindDirection => Wind?.WindDirection ?? default;

    /// <summary>
    /// Uses the environment manager found by the last BindTurns, which may be null.
    /// </summary>
    public void UpdateWeather() => Wind?.UpdateWeather(_environment);

    public void TriggerWindAnimation() => Wind?.TriggerWindAnimation();

    public void ShowWindIndicatorInPlace() => Wind?.ShowWindIndicatorInPlace();

    public void HideEndGameCameraIndicators() => Wind?.HideEndGameCameraIndicators();

    public void PlayWindIntroAnimation() => Wind?.PlayWindIntroAnimation();

    public void ContinueTutorialAnimation() => Wind?.ContinueTutorialAnimation();
}
