/*
 * Runs the page's frame loop and moves the rotation camera by dragging, coasting or automatic
 * swinging, which share RotateMenuCamera. HandleFreeCameraRotation reads the input and picks the
 * phase; two flags hold the state of the press, and _cameraAngularVelocity carries the speed from
 * the drag into the coasting. TrySetUpCameras has to succeed first: SetUIEnabled requests it, and
 * the frame loop repeats it until the cameras and the castle exist. It also fixes the pivot and
 * the reference direction from which the swing angle is measured. The view switches to the
 * rotation camera when a rotation first needs it.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// The play page: the player's castle in the scene behind the play button. A drag (after a short hold)
/// orbits the menu's rotation camera around the castle, the camera coasts on after release, and after
/// a few idle seconds it swings slowly back and forth. A running presentation blocks all of it.
/// </summary>
public sealed partial class MenuePlayUI : Behaviour
{
    [Needs] readonly ServiceRef<IAPManager> _apManager = default;
    [Needs] readonly ServiceRef<ForgePassProgress> _forgePassProgress = default;

    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<InputHandler> _inputHandler = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<ProgressManager> _progressManager = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;
    [Needs] readonly ServiceRef<RaycastHandler> _raycastHandler = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public float rotateHoldSeconds = 0.07f;
    /// <summary>
    /// Finger travel per degree: 75 pixels ask for 10 degrees at the default.
    /// </summary>
    public float rotatePixelsPerDegree = 7.5f;
    public float rotationVelocitySmoothing = 18f;
    public float rotationInertiaDamping = 4f;
    public float minimumInertiaDegreesPerSecond = 0.1f;
    public float minimumVerticalAngle = 10f, maximumVerticalAngle = 60f;
    public float slotTapMaxMovementPixels = 20f;
    public float autoRotateIdleSeconds = 5f;
    public float autoRotateDegreesPerSecond = 5f;
    public float autoRotateMinimumHorizontalAngle = -90f, autoRotateMaximumHorizontalAngle = 90f;

    bool _freeCameraRotationEnabled, _waitingForCameraRotation, _isRotatingCamera, _rotationCameraActive, _slotTapCandidate;
    float _cameraPressTime, _cameraIdleTime;
    /// <summary>
    /// The reference direction is a horizontal unit vector from the pivot to the camera's starting
    /// place, the zero of the swing angle.
    /// </summary>
    Vector3 _lastScreenPosition, _orbitPivot, _autoRotationReferenceDirection;
    Vector2 _slotPressScreenPosition, _cameraAngularVelocity;
    float _autoRotationDirection = 1f;
    [NoClone] VirtualCamera? _menueCamera, _rotationCamera;

    public Vector2 AngularVelocity => _cameraAngularVelocity;
    public bool IsRotating => _isRotatingCamera;

    /// <summary>
    /// A missing sequence manager counts as not blocked.
    /// </summary>
    public bool IsMenuWorldInputBlocked => Sequences is { IsInSequence: true };

    [Needs] readonly ServiceRef<CastleSpawnManager> _spawner = default;
    CastleSpawnManager? Spawner => _spawner.Value;

    [Needs] readonly ServiceRef<CameraBehavior> _cameras = default;
    CameraBehavior? Cameras => _cameras.Value;

    [Needs] readonly ServiceRef<SequenceManager> _sequences = default;
    SequenceManager? Sequences => _sequences.Value;

    protected override void OnEnable()
    {
        EnablePasses();
        InitUI();
    }

    protected override void OnDisable()
    {
        DisablePasses();
        SetUIEnabled(false);
    }

    public void InitUI()
    {
        SetUIEnabled(true);
        UpdateBattlePassBadge();
        UpdateForgePassBadge();
    }

    public void SetUIEnabled(bool enable)
    {
        // Both enabling and disabling drop a press in progress, the coasting speed and the idle
        // time, so nothing carries over into the next showing.
        _freeCameraRotationEnabled = enable;
        CancelCameraRotation();
        _slotTapCandidate = false;
        _cameraIdleTime = 0f;
        _needsCameraSetup = enable;
        if (enable) TrySetUpCameras();
    }

    /// <summary>
    /// _needsCameraSetup stays true until a setup succeeds. _menuCameraFramed is set once and not
    /// cleared, so later showings keep the menu camera's own framing.
    /// </summary>
    bool _needsCameraSetup, _menuCameraFramed;

    /// <summary>Takes the menu cameras once they and the player's castle exist: the page may show before the scene is built.</summary>
    void TrySetUpCameras()
    {
        CameraBehavior? cameras = Cameras;
        // Returning here leaves _needsCameraSetup set, and HandleFreeCameraRotation tries again on
        // a later frame.
        if (cameras?.ManueCam is null || cameras.MenueRotationCam is null || Spawner?.PlayerCastleContainer is null) return;
        // The first framing waits until the menu stage has settled its view.
        if (!_menuCameraFramed && Sequences is { HasCompletedStartupSequence: false }) return;
        _needsCameraSetup = false;
        _menueCamera = cameras.ManueCam;
        _rotationCamera = cameras.MenueRotationCam;
        // The menu stage frames the castle with the main camera itself: the first time, the menu camera
        // takes that framing, so the menu looks the same whichever of them shows it.
        if (!_menuCameraFramed && cameras.MainCamera is { IsAlive: true } main)
        {
            _menuCameraFramed = true;
            _menueCamera.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
            _menueCamera.Lens = _menueCamera.Lens with { FieldOfView = main.FieldOfView };
        }
        // Both cameras share pose, lens and targets at the start, so switching to the rotation
        // camera does not make the view jump. Enabling the page again also discards an earlier
        // orbit.
        _rotationCamera.Transform.SetPositionAndRotation(_menueCamera.Transform.Position, _menueCamera.Transform.Rotation);
        _rotationCamera.Transform.LocalScale = _menueCamera.Transform.LocalScale;
        _rotationCamera.Lens = _menueCamera.Lens;
        _rotationCamera.Follow = _menueCamera.Follow;
        _rotationCamera.LookAt = _menueCamera.LookAt;
        _rotationCameraActive = false;
        // The order matters: the pivot is computed from the menu camera taken above, and the
        // swing's reference direction from that pivot and the copied pose.
        _orbitPivot = OrbitPivot();
        InitAutoRotation();
        cameras.SetToMenuCam();
    }

    public void CancelCameraRotation()
    {
        FinishCameraRotation();
        // Unlike FinishCameraRotation, which keeps the velocity so the camera can coast after
        // release, cancelling also stops the motion.
        _cameraAngularVelocity = Vector2.Zero;
    }

    public void FinishCameraRotation()
    {
        _waitingForCameraRotation = false;
        _isRotatingCamera = false;
        _cameraPressTime = 0f;
    }

    Vector3 OrbitPivot()
    {
        Vector3 centre = CastleOverviewCentre();
        VirtualCamera? camera = _menueCamera ?? _rotationCamera;
        if (camera is null) return centre;
        Vector3 position = camera.Transform.Position;
        // Puts the pivot on the camera's line of sight, as far away as the castle's centre. If the
        // centre is 20 units away but slightly off to the side, the pivot lies 20 units straight
        // ahead, so the first rotation need not turn the camera towards a new point.
        return position + camera.Transform.Forward * Vector3.Distance(position, centre);
    }

    Vector3 CastleOverviewCentre()
    {
        // Falls back step by step: this page's own position without a castle, the castle's
        // position without placed slots.
        if (Spawner?.PlayerCastleContainer is not { } castle) return Transform.Position;
        List<CastleSlotSaveData>? cells = _progressManager.Value?.GetPlacedCastleSlots(true);
        if (cells is not { Count: > 0 }) return castle.Transform.Position;
        // Starting from the opposite extremes lets the first slot replace both corners. The result
        // is the middle of the bounding box, not an average: slots at X -2, 5 and 6 give 2.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (CastleSlotSaveData cell in cells)
        {
            Vector3 p = castle.GetSlotPos(cell.SlotPosition, cell.SlotLayer, true);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min + max) * 0.5f;
    }

    void InitAutoRotation()
    {
        VirtualCamera? camera = _rotationCamera ?? _menueCamera;
        if (camera is null) return;
        Vector3 offset = (camera.Transform.Position - _orbitPivot) with { Y = 0f };
        // A camera almost straight above the pivot has no usable horizontal direction, and
        // normalising a zero vector would give NaN, so the reference becomes zero.
        _autoRotationReferenceDirection = offset.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(offset);
        // The sign of the configured speed picks the starting direction; AutoRotate uses the
        // speed's absolute value.
        _autoRotationDirection = MathF.Abs(autoRotateDegreesPerSecond) < 1e-6f ? 1f : MathF.Sign(autoRotateDegreesPerSecond);
    }

    protected override void Update()
    {
        HandleFreeCameraRotation();
        UpdatePasses();
        FlyUnshownTokens();
    }

    public void HandleFreeCameraRotation()
    {
        // A running sequence drops press and velocity but leaves the idle time as it was, so a
        // swing that was already due can resume directly afterwards.
        if (IsMenuWorldInputBlocked)
        {
            CancelCameraRotation();
            _slotTapCandidate = false;
            return;
        }
        if (_freeCameraRotationEnabled && _needsCameraSetup) TrySetUpCameras();
        // Here the idle time restarts too, so the wait before the swing begins once the camera can
        // be used.
        if (!_freeCameraRotationEnabled || _needsCameraSetup || _rotationCamera is null || _inputHandler.Value is not { } input)
        {
            CancelCameraRotation();
            _slotTapCandidate = false;
            _cameraIdleTime = 0f;
            return;
        }
        Vector3 position = input.InputScreenPos with { Z = 0f };
        bool down = input.isDown, pressed = input.isPressed, up = input.isUp;
        _cameraIdleTime = down || pressed || up ? 0f : _cameraIdleTime + Time.UnscaledDeltaTime;
        // A second finger ends the drag. The finger that remains does not resume it, because both
        // rotation flags are now false; a new press is needed.
        if (Input.TouchCount >= 2)
        {
            CancelCameraRotation();
            _slotTapCandidate = false;
            return;
        }
        if (down)
        {
            CancelCameraRotation();
            _slotTapCandidate = false;
            // A press on the UI returns before _waitingForCameraRotation is set, so its held
            // frames are ignored below. The cancel above has already stopped any coasting.
            if (_raycastHandler.Value is { IsAlive: true } ui && ui.HasUIHit()) return;
            _slotTapCandidate = true;
            _slotPressScreenPosition = new Vector2(position.X, position.Y);
            _waitingForCameraRotation = true;
            _lastScreenPosition = position;
            return;
        }
        if (pressed)
        {
            if (!_waitingForCameraRotation && !_isRotatingCamera) return;
            if (_slotTapCandidate && Vector2.Distance(new Vector2(position.X, position.Y), _slotPressScreenPosition) > Math.Max(slotTapMaxMovementPixels, 0f))
                _slotTapCandidate = false;
            _cameraPressTime += Time.DeltaTime;
            if (!_isRotatingCamera)
            {
                // Short taps do not rotate. At 60 frames per second, four held frames make 0.067
                // seconds and the fifth, at 0.083, passes the 0.07 limit.
                if (_cameraPressTime < rotateHoldSeconds) return;
                // Forgets the movement made during the hold; otherwise the first drag frame would
                // jump by that whole distance.
                _lastScreenPosition = position;
                _isRotatingCamera = true;
                ActivateRotationCamera();
            }
            // The lower bound keeps Drag from dividing by zero on a frame without elapsed time.
            Drag(position, Math.Max(Time.UnscaledDeltaTime, 0.0001f));
            return;
        }
        // Without a press, the velocity left by the drag keeps turning the camera, and the swing
        // follows once the idle time is long enough.
        FinishCameraRotation();
        _slotTapCandidate = false;
        Inertia(Time.UnscaledDeltaTime);
        AutoRotate(Time.UnscaledDeltaTime);
    }

    /// <summary>The drag of one frame: the finger's movement becomes a smoothed angular velocity the camera turns by.</summary>
    internal void Drag(Vector3 position, float dt)
    {
        Vector3 delta = position - _lastScreenPosition;
        _lastScreenPosition = position;
        // Pixels become degrees per second: 15 pixels in 0.02 seconds at 7.5 pixels per degree ask
        // for 100. Y is negated, so vertical finger movement turns the pitch the opposite way.
        Vector2 target = new Vector2(delta.X, -delta.Y) / (dt * Math.Max(rotatePixelsPerDegree, 0.01f));
        // The exponential makes the smoothing depend on elapsed time rather than on the frame
        // count. At 18 and 0.02 seconds the blend is about 0.30, so from rest a target of 100
        // gives about 30 degrees per second.
        float blend = Math.Clamp(1f - MathF.Exp(-Math.Max(rotationVelocitySmoothing, 0.01f) * dt), 0f, 1f);
        _cameraAngularVelocity += (target - _cameraAngularVelocity) * blend;
        RotateMenuCamera(dt * _cameraAngularVelocity.X, dt * _cameraAngularVelocity.Y);
    }

    internal void Inertia(float dt)
    {
        // Exponential decay does not reach zero by itself, so a speed at or below the minimum is
        // cut off. At a damping of 4, 100 degrees per second falls to 0.1 in about 1.7 seconds.
        if (_cameraAngularVelocity.Length() <= Math.Max(minimumInertiaDegreesPerSecond, 0f))
        {
            _cameraAngularVelocity = Vector2.Zero;
            return;
        }
        ActivateRotationCamera();
        RotateMenuCamera(dt * _cameraAngularVelocity.X, dt * _cameraAngularVelocity.Y);
        _cameraAngularVelocity *= MathF.Exp(-Math.Max(rotationInertiaDamping, 0.01f) * dt);
    }

    internal void AutoRotate(float dt)
    {
        if (_cameraIdleTime < autoRotateIdleSeconds || MathF.Abs(autoRotateDegreesPerSecond) <= float.Epsilon || _rotationCamera is null) return;
        ActivateRotationCamera();
        // Measured anew from the camera's real position, so the swing continues from wherever a
        // drag left it.
        float angle = MenuOrbit.HorizontalAngle(_autoRotationReferenceDirection, _rotationCamera.Transform.Position - _orbitPivot);
        (float yaw, float direction) = MenuOrbit.AutoStep(angle, MathF.Abs(autoRotateDegreesPerSecond) * dt, _autoRotationDirection,
            autoRotateMinimumHorizontalAngle, autoRotateMaximumHorizontalAngle);
        // Kept for the next frame, so that a reversal lasts. Crossing the default 180 degree range
        // at 5 degrees per second takes 36 seconds.
        _autoRotationDirection = direction;
        RotateMenuCamera(yaw, 0f);
    }

    void RotateMenuCamera(float yaw, float pitch)
    {
        if (_rotationCamera is null) return;
        Transform t = _rotationCamera.Transform;
        // When MenuOrbit returns no pose, the camera stays where it is.
        if (MenuOrbit.Rotate(t.Position, t.Rotation, _orbitPivot, yaw, pitch, minimumVerticalAngle, maximumVerticalAngle) is { } pose)
            t.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    void ActivateRotationCamera()
    {
        // The flag avoids switching cameras on every rotating frame; TrySetUpCameras clears it
        // when it goes back to the menu camera.
        if (_rotationCameraActive || Cameras is not { } cameras) return;
        cameras.SetToMenuRotationCam();
        _rotationCameraActive = true;
    }
}
