/*
 * Shows the wind and the player's barrel pitch from a per-frame Tick, with a separate tweened
 * intro for the wind display. UpdateWeather has to run first, because the stored wind vector
 * decides the speed text, the tint, the arrow angles and whether the arrows show at all. Tick then
 * turns the arrows towards the wind relative to the current cannon and updates the needle. The
 * intro methods move objectToMove from a centre point back to its cached rest pose, and a new
 * intro kills the one before. Tick can hide the wind container; TriggerWindAnimation and
 * ShowWindIndicatorInPlace switch it on.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>The match screen's wind indicator and aim gauge: arrows pointing where the wind blows relative
/// to the current hero's cannon, an icon tinted by wind strength with the speed, the intro flight at turn
/// start, and the needle and degrees of the player's own barrel. The match screen drives it each frame.</summary>
public sealed class WindIndicator : Behaviour
{
    [Needs] readonly ServiceRef<ITopDownAimState> _topDownAimState = default;

    public SceneObject? WindObjectContainer;
    public List<RectTransform?> WindObject = [];
    public Label? WindSpeedText;
    public UiImage? WindIndicatorIcon;
    public Color WindIndicatorColor_Green = new(0.35f, 0.9f, 0.4f, 1f);
    public Color WindIndicatorColor_Yellow = new(1f, 0.85f, 0.2f, 1f);
    public Color WindIndicatorColor_Red = new(1f, 0.3f, 0.25f, 1f);
    /// <summary>The arrows' size factor while the overhead aim is on.</summary>
    public float topDownWindArrowSize = 0.8f;
    public bool useWindIdleAnimation = true;
    public float windIdleAngle = 3f;
    public float windIdleSpeed = 1.35f;
    public float windIdlePhaseOffset = 0.35f;
    public bool smoothWindRotation = true;
    public float windRotationSmoothTime = 0.12f;
    public float windMaxRotationSpeed = 720f;
    public bool scaleIdleByWindStrength = true;
    public float windStrengthForMaxIdle = 10f;
    public float minIdleAngleAtLowWind = 1f;
    public RectTransform? objectToMove;
    public RectTransform? centerPos_WindAnim;
    public bool playWindIntroOnTurnStart = true;
    public float windIntroDelay = 1.5f;
    public float windIntroStartScale = 2f;
    public float windIntroDuration = 0.45f;
    public Ease windIntroEase = Ease.OutCubic;

    public SceneObject? WindExplainObject;
    public SceneObject? DegreeObjectParent;
    public List<RectTransform?> DegreeObject = [];
    public Label? DegreeText;
    /// <summary>
    /// NaN differs from every number, so the first frame with a cannon writes the text.
    /// </summary>
    [NoClone] float _shownPitch = float.NaN;
    /// <summary>Needle angle about Z at the lowest and at the highest pitch.</summary>
    public Vector2 MinMaxDegreeAngle = new(-60f, 60f);

    Vector3 _windDir;
    bool _isWaitingForTutorialContinue;
    /// <summary>
    /// Per-arrow state, indexed like WindObject and sized together by EnsureWindArrays.
    /// </summary>
    float[] _currentWindZ = [], _windZVelocity = [];
    bool[] _windInitialized = [];
    Vector2[] _originalWindTilt = [];
    Vector3[] _originalWindScale = [];
    Vector3 _objectToMoveOriginalLocalPos, _objectToMoveOriginalScale = Vector3.One;
    bool _hasCachedWindOriginalPos;
    [NoClone] Sequence? _windIntroSequence;

    public Vector3 WindDirection => _windDir;

    /// <summary>Green at no wind, yellow at half the arena's strongest, red at full.</summary>
    public static Color WindTint(float ratio, Color green, Color yellow, Color red)
    {
        // With a maximum of 20, a speed of 5 gives 0.25, halfway from green to yellow, and 15
        // gives 0.75, halfway from yellow to red.
        ratio = Math.Clamp(ratio, 0f, 1f);
        return ratio <= 0.5f ? Color.Lerp(green, yellow, ratio * 2f) : Color.Lerp(yellow, red, (ratio - 0.5f) * 2f);
    }

    /// <summary>The wind's angle in degrees relative to the flattened aim: 0 along it, positive towards its right.</summary>
    public static float RelativeWindAngle(Vector3 aimForward, Vector3 wind)
    {
        var aim = new Vector3(aimForward.X, 0f, aimForward.Z);
        var flat = new Vector3(wind.X, 0f, wind.Z);
        // With no horizontal part in one of the vectors there is no direction, and NaN says so;
        // callers have to test for it before using the angle.
        if (aim.LengthSquared() <= 0.0001f || flat.LengthSquared() <= 0.0001f) return float.NaN;
        Quaternion look = Quat.LookRotation(Vector3.Normalize(aim), Vector3.UnitY);
        // Turns the wind into the aim's own frame, where X is sideways and Z is ahead: with aim
        // (0, 0, 1), wind (1, 0, 0) gives 90 and wind (0, 0, 1) gives 0.
        Vector3 local = Vector3.Transform(Vector3.Normalize(flat), Quaternion.Inverse(look));
        return MathF.Atan2(local.X, local.Z) * Quat.Rad2Deg;
    }

    public void UpdateWeather(EnvironmentManager? environment)
    {
        if (environment is null) return;
        _windDir = environment.windDirection;
        float max = MathF.Max(environment.MinMaxWindPower().Max, 0.0001f);
        if (WindIndicatorIcon is not null) WindIndicatorIcon.Color = WindTint(_windDir.Length() / max, WindIndicatorColor_Green, WindIndicatorColor_Yellow, WindIndicatorColor_Red);
        if (WindSpeedText is not null) WindSpeedText.Text = LocaHelper.Number(_windDir.Length(), "0.0");
    }

    public void TriggerWindAnimation()
    {
        WindObjectContainer?.SetActive(true);
        PlayWindIntroAnimation();
    }

    /// <summary>Shows the wind indicator at once in its own place at the top, with no intro.</summary>
    public void ShowWindIndicatorInPlace()
    {
        WindObjectContainer?.SetActive(true);
        if (objectToMove is null) return;
        // Order matters: the rest pose is stored before anything is written, and the running intro
        // is killed so that its tweens don't overwrite the pose.
        CacheWindRest();
        KillWindIntro();
        objectToMove.Transform.LocalPosition = _objectToMoveOriginalLocalPos;
        objectToMove.Transform.LocalScale = _objectToMoveOriginalScale;
    }

    /// <summary>
    /// The squared length of 0.0001 means that wind of 0.01 or less counts as none. The vector is
    /// the one from the last UpdateWeather.
    /// </summary>
    public bool ShouldShow(TurnManager? turns, bool bannerShowing) =>
        !bannerShowing && turns is not null && turns.CurrentPhase != TurnManager.Phase.Finished && _windDir.LengthSquared() > 0.0001f;

    /// <summary>A frame of the indicator and the gauge, for the turn and the banner the match screen has now.</summary>
    public void Tick(TurnManager? turns, EnvironmentManager? environment, bool bannerShowing, bool playerHudVisible)
    {
        UpdateWindArrows(turns, environment, bannerShowing);
        UpdateAimGauge(turns, bannerShowing, playerHudVisible);
    }

    public void HideEndGameCameraIndicators()
    {
        WindObjectContainer?.SetActive(false);
        DegreeObjectParent?.SetActive(false);
    }

    /// <summary>Where the needle stands for <paramref name="pitch"/> between the cannon's limits, 0..1.</summary>
    public static float PitchFraction(float pitch, float minPitch, float maxPitch) =>
        maxPitch == minPitch ? 0f : Math.Clamp((pitch - minPitch) / (maxPitch - minPitch), 0f, 1f);

    void UpdateAimGauge(TurnManager? turns, bool bannerShowing, bool playerHudVisible)
    {
        // Only the player's own aim is read out: the opponent's barrel moving it would mean nothing to them.
        bool may = !bannerShowing && playerHudVisible && turns is not null && turns.IsLocalHumanTurn();
        CannonShooter? cannon = may ? turns!.GetCurrentHeroContainer()?.CannonRig : null;
        bool show = cannon is { pitchPivot: not null };
        if (show)
        {
            float t = PitchFraction(cannon!.Pitch, cannon.minPitch, cannon.maxPitch);
            // With the default angles, a pitch a quarter of the way up gives -60 + 0.25 * 120 =
            // -30 degrees.
            float z = MinMaxDegreeAngle.X + t * (MinMaxDegreeAngle.Y - MinMaxDegreeAngle.X);
            foreach (RectTransform? needle in DegreeObject)
                if (needle is not null) needle.Transform.Rotation = Quat.Euler(0f, 0f, z);
            // Formatted only when the pitch moved: a resting cannon makes no new text each frame.
            if (DegreeText is not null && -cannon.Pitch != _shownPitch)
            {
                // The readout has the opposite sign to the cannon's pitch: a pitch of -30 reads as
                // 30 degrees.
                _shownPitch = -cannon.Pitch;
                DegreeText.Text = LocaHelper.Number(_shownPitch, "0.0") + "°";
            }
        }
        if (DegreeObjectParent is not null)
        {
            // With a parent set, the parent is what gets switched and the label is kept on, or it
            // could stay hidden when the parent shows. Without one the label itself is switched.
            if (DegreeText is not null && !DegreeText.SceneObject.ActiveSelf) DegreeText.SceneObject.SetActive(true);
            if (DegreeObjectParent.ActiveSelf != show) DegreeObjectParent.SetActive(show);
        }
        else if (DegreeText is not null && DegreeText.SceneObject.ActiveSelf != show) DegreeText.SceneObject.SetActive(show);
    }

    void UpdateWindArrows(TurnManager? turns, EnvironmentManager? environment, bool bannerShowing)
    {
        if (environment is null || turns is null) return;
        if (!ShouldShow(turns, bannerShowing))
        {
            WindObjectContainer?.SetActive(false);
            return;
        }
        if (turns.GetCurrentHeroContainer()?.CannonRig?.yawRoot is not { } yaw) return;
        float relative = RelativeWindAngle(yaw.Forward, _windDir);
        if (float.IsNaN(relative)) return;
        // Unscaled time keeps the sway and the smoothing running while the game's time scale is
        // zero; the floor keeps the step given to SmoothDamp above zero.
        float t = Time.UnscaledTime, dt = MathF.Max(Time.UnscaledDeltaTime, 0.0001f);
        EnsureWindArrays();
        // In the overhead view the first two arrows hide and the rest shrink and lie flat.
        bool topDown = turns.GetCurrentHeroContainer()?.CannonRig is { } rig && _topDownAimState.Value?.IsTopDownAimActive(rig.teamIndex) == true;
        float size = topDown ? topDownWindArrowSize : 1f;
        float h = windStrengthForMaxIdle <= 0.0001f ? 1f : _windDir.Length() / windStrengthForMaxIdle;
        // With the defaults, a speed of 5 against a full strength of 10 gives 1 + 0.5 * (3 - 1) =
        // 2 degrees of sway; speeds above 10 stay at 3.
        float amplitude = scaleIdleByWindStrength ? minIdleAngleAtLowWind + Math.Clamp(h, 0f, 1f) * (windIdleAngle - minIdleAngleAtLowWind) : windIdleAngle;
        for (int i = 0; i < WindObject.Count; i++)
        {
            if (WindObject[i] is not { } arrow) continue;
            bool shown = !(topDown && i < 2);
            if (arrow.SceneObject.ActiveSelf != shown) arrow.SceneObject.SetActive(shown);
            float sway = useWindIdleAnimation ? amplitude * MathF.Sin(windIdlePhaseOffset * i + t * windIdleSpeed) : 0f;
            // A positive turn about Z is counter-clockwise, so the angle is subtracted: wind at
            // 90, to the right, turns the arrow to -90.
            float target = sway - relative;
            // An arrow's first frame snaps to its target instead of swinging there from zero.
            if (!_windInitialized[i])
            {
                _currentWindZ[i] = target;
                _windZVelocity[i] = 0f;
                _windInitialized[i] = true;
            }
            if (smoothWindRotation)
            {
                // The goal is laid next to the current angle so that the arrow takes the short
                // way: from 170 to a target of -170 the goal is 190, not a turn back through zero.
                float goal = _currentWindZ[i] + DeltaAngle(_currentWindZ[i], target);
                _currentWindZ[i] = Mathx.SmoothDamp(_currentWindZ[i], goal, ref _windZVelocity[i], windRotationSmoothTime, windMaxRotationSpeed, dt);
            }
            else _currentWindZ[i] = target;
            Vector2 tilt = topDown ? Vector2.Zero : _originalWindTilt[i];
            arrow.Transform.LocalRotation = Quat.Euler(tilt.X, tilt.Y, _currentWindZ[i]);
            Vector3 scale = _originalWindScale[i] * size;
            if (Vector3.DistanceSquared(arrow.Transform.LocalScale, scale) >= 1e-10f) arrow.Transform.LocalScale = scale;
        }
    }

    /// <summary>The shortest signed turn from <paramref name="from"/> to <paramref name="to"/>, in -180..180.</summary>
    public static float DeltaAngle(float from, float to)
    {
        // The remainder keeps the sign of the difference and stays within one turn, so a single
        // correction is enough: -340 becomes 20.
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    void EnsureWindArrays()
    {
        int n = WindObject.Count;
        // Runs before UpdateWindArrows first writes to the arrows, so the tilt and scale read here
        // are their rest pose. A change in the count reads them again and makes the arrows snap on
        // their next frame.
        if (_currentWindZ.Length == n) return;
        _currentWindZ = new float[n];
        _windZVelocity = new float[n];
        _windInitialized = new bool[n];
        _originalWindTilt = new Vector2[n];
        _originalWindScale = new Vector3[n];
        for (int i = 0; i < n; i++)
            if (WindObject[i] is { } arrow)
            {
                Vector3 euler = Quat.ToEuler(arrow.Transform.LocalRotation);
                _originalWindTilt[i] = new Vector2(euler.X, euler.Y);
                _originalWindScale[i] = arrow.Transform.LocalScale;
            }
    }

    public void CacheWindRest()
    {
        // Stores the pose once. A later call, perhaps in mid-intro, must not take the centre
        // position for the rest pose.
        if (_hasCachedWindOriginalPos || objectToMove is null) return;
        _objectToMoveOriginalLocalPos = objectToMove.Transform.LocalPosition;
        _objectToMoveOriginalScale = objectToMove.Transform.LocalScale;
        _hasCachedWindOriginalPos = true;
    }

    public void KillWindIntro()
    {
        _windIntroSequence?.Kill();
        _windIntroSequence = null;
        _isWaitingForTutorialContinue = false;
        WindExplainObject?.SetActive(false);
    }

    public void PlayWindIntroAnimation()
    {
        // The flag is tested first, so with it off the object isn't moved. With the defaults the
        // whole intro takes 0.4 + 1.5 + 0.45 = 2.35 seconds.
        if (!playWindIntroOnTurnStart || !StartWindIntro(out Transform? t)) return;
        _windIntroSequence = Tweens.Sequence().SetUpdate(true)
            .Append(t.TweenScale(_objectToMoveOriginalScale * windIntroStartScale, 0.4f).SetEase(Ease.OutBack))
            .AppendInterval(windIntroDelay);
        AppendFlightBack(_windIntroSequence, t);
    }

    /// <summary>The tutorial's intro: the wind grows in the centre and waits there with its explanation.</summary>
    public void PlayWindIntroAnimation_Tutorial()
    {
        if (!StartWindIntro(out Transform? t)) return;
        _windIntroSequence = Tweens.Sequence().SetUpdate(true)
            .Append(t.TweenScale(_objectToMoveOriginalScale * windIntroStartScale, 0.4f).SetEase(Ease.OutBack))
            .AppendCallback(() =>
            {
                WindExplainObject?.SetActive(true);
                // Set after the growth has finished, so ContinueTutorialAnimation does nothing
                // before then.
                _isWaitingForTutorialContinue = true;
            });
    }

    public void ContinueTutorialAnimation()
    {
        if (!_isWaitingForTutorialContinue || objectToMove is null) return;
        // Clears the waiting flag and hides the explanation, so a second call does nothing.
        KillWindIntro();
        _windIntroSequence = Tweens.Sequence().SetUpdate(true);
        AppendFlightBack(_windIntroSequence, objectToMove.Transform);
    }

    bool StartWindIntro([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Transform? t)
    {
        t = null;
        if (objectToMove is null || centerPos_WindAnim is null) return false;
        CacheWindRest();
        KillWindIntro();
        t = objectToMove.Transform;
        // The local position is copied as it is, so the object and the centre point need to share
        // a parent's space.
        t.LocalPosition = centerPos_WindAnim.Transform.LocalPosition;
        t.LocalScale = new Vector3(0.25f);
        return true;
    }

    /// <summary>
    /// Move and scale run side by side. The rest pose must have been cached by then, which
    /// StartWindIntro sees to.
    /// </summary>
    void AppendFlightBack(Sequence sequence, Transform t) => sequence
        .Append(t.TweenLocalMove(_objectToMoveOriginalLocalPos, windIntroDuration).SetEase(windIntroEase))
        .Join(t.TweenScale(_objectToMoveOriginalScale, windIntroDuration).SetEase(windIntroEase))
        .OnComplete(() => WindExplainObject?.SetActive(false));
}
