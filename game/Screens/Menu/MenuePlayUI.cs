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
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Menu;

/// <summary>
/// The play page: the player's castle in the scene behind the play button. A drag (after a short hold)
/// orbits the menu's rotation camera around the castle, the camera coasts on after release, and after
/// a few idle seconds it swings slowly back and forth. A running presentation blocks all of it.
/// </summary>
public sealed partial class MenuePlayUI : Behaviour
{
    [Needs] readonly ServiceRef<IAPManager> m_APManager = default;
    [Needs] readonly ServiceRef<ForgePassProgress> m_ForgePassProgress = default;

    [Needs] readonly ServiceRef<CustomParticle> m_CustomParticle = default;
    [Needs] readonly ServiceRef<InputHandler> m_InputHandler = default;
    [Needs] readonly ServiceRef<IMatchEffects> m_MatchEffects = default;
    [Needs] readonly ServiceRef<IMatchTutorial> m_MatchTutorial = default;
    [Needs] readonly ServiceRef<ProgressManager> m_ProgressManager = default;
    [Needs] readonly ServiceRef<RankingManager> m_RankingManager = default;
    [Needs] readonly ServiceRef<RaycastHandler> m_RaycastHandler = default;
    [Needs] readonly ServiceRef<IUiDirector> m_UiDirector = default;

    public float rotateHoldSeconds = 0.07f;
    public float rotatePixelsPerDegree = 7.5f;
    public float rotationVelocitySmoothing = 18f;
    public float rotationInertiaDamping = 4f;
    public float minimumInertiaDegreesPerSecond = 0.1f;
    public float minimumVerticalAngle = 10f, maximumVerticalAngle = 60f;
    public float slotTapMaxMovementPixels = 20f;
    public float autoRotateIdleSeconds = 5f;
    public float autoRotateDegreesPerSecond = 5f;
    public float autoRotateMinimumHorizontalAngle = -90f, autoRotateMaximumHorizontalAngle = 90f;

    bool freeCameraRotationEnabled, m_waitingForCameraRotation, m_isRotatingCamera, m_rotationCameraActive, m_slotTapCandidate;
    float m_cameraPressTime, m_cameraIdleTime;
    Vector3 m_lastScreenPosition, m_orbitPivot, m_autoRotationReferenceDirection;
    Vector2 m_slotPressScreenPosition, m_cameraAngularVelocity;
    float m_autoRotationDirection = 1f;
    [NoClone] VirtualCamera? menueCamera, rotationCamera;

    public Vector2 AngularVelocity => m_cameraAngularVelocity;
    public bool IsRotating => m_isRotatingCamera;

    public bool IsMenuWorldInputBlocked => Sequences is { IsInSequence: true };

    [Needs] readonly ServiceRef<CastleSpawnManager> m_spawner = default;
    CastleSpawnManager? Spawner => m_spawner.Value;

    [Needs] readonly ServiceRef<CameraBehavior> m_cameras = default;
    CameraBehavior? Cameras => m_cameras.Value;

    [Needs] readonly ServiceRef<SequenceManager> m_sequences = default;
    SequenceManager? Sequences => m_sequences.Value;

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
        freeCameraRotationEnabled = enable;
        CancelCameraRotation();
        m_slotTapCandidate = false;
        m_cameraIdleTime = 0f;
        m_needsCameraSetup = enable;
        if (enable) TrySetUpCameras();
    }

    bool m_needsCameraSetup, m_menuCameraFramed;

    /// <summary>Takes the menu cameras once they and the player's castle exist: the page may show before the scene is built.</summary>
    void TrySetUpCameras()
    {
        CameraBehavior? cameras = Cameras;
        if (cameras?.ManueCam is null || cameras.MenueRotationCam is null || Spawner?.PlayerCastleContainer is null) return;
        // The first framing waits until the menu stage has settled its view.
        if (!m_menuCameraFramed && Sequences is { HasCompletedStartupSequence: false }) return;
        m_needsCameraSetup = false;
        menueCamera = cameras.ManueCam;
        rotationCamera = cameras.MenueRotationCam;
        // The menu stage frames the castle with the main camera itself: the first time, the menu camera
        // takes that framing, so the menu looks the same whichever of them shows it.
        if (!m_menuCameraFramed && cameras.MainCamera is { IsAlive: true } main)
        {
            m_menuCameraFramed = true;
            menueCamera.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
            menueCamera.Lens = menueCamera.Lens with { FieldOfView = main.FieldOfView };
        }
        rotationCamera.Transform.SetPositionAndRotation(menueCamera.Transform.Position, menueCamera.Transform.Rotation);
        rotationCamera.Transform.LocalScale = menueCamera.Transform.LocalScale;
        rotationCamera.Lens = menueCamera.Lens;
        rotationCamera.Follow = menueCamera.Follow;
        rotationCamera.LookAt = menueCamera.LookAt;
        m_rotationCameraActive = false;
        m_orbitPivot = OrbitPivot();
        InitAutoRotation();
        cameras.SetToMenuCam();
    }

    public void CancelCameraRotation()
    {
        FinishCameraRotation();
        m_cameraAngularVelocity = Vector2.Zero;
    }

    public void FinishCameraRotation()
    {
        m_waitingForCameraRotation = false;
        m_isRotatingCamera = false;
        m_cameraPressTime = 0f;
    }

    Vector3 OrbitPivot()
    {
        Vector3 centre = CastleOverviewCentre();
        VirtualCamera? camera = menueCamera ?? rotationCamera;
        if (camera is null) return centre;
        Vector3 position = camera.Transform.Position;
        return position + camera.Transform.Forward * Vector3.Distance(position, centre);
    }

    Vector3 CastleOverviewCentre()
    {
        if (Spawner?.PlayerCastleContainer is not { } castle) return Transform.Position;
        List<CastleSlotSaveData>? cells = m_ProgressManager.Value?.GetPlacedCastleSlots(true);
        if (cells is not { Count: > 0 }) return castle.Transform.Position;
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
        VirtualCamera? camera = rotationCamera ?? menueCamera;
        if (camera is null) return;
        Vector3 offset = (camera.Transform.Position - m_orbitPivot) with { Y = 0f };
        m_autoRotationReferenceDirection = offset.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(offset);
        m_autoRotationDirection = MathF.Abs(autoRotateDegreesPerSecond) < 1e-6f ? 1f : MathF.Sign(autoRotateDegreesPerSecond);
    }

    protected override void Update()
    {
        HandleFreeCameraRotation();
        UpdatePasses();
    }

    public void HandleFreeCameraRotation()
    {
        if (IsMenuWorldInputBlocked)
        {
            CancelCameraRotation();
            m_slotTapCandidate = false;
            return;
        }
        if (freeCameraRotationEnabled && m_needsCameraSetup) TrySetUpCameras();
        if (!freeCameraRotationEnabled || m_needsCameraSetup || rotationCamera is null || m_InputHandler.Value is not { } input)
        {
            CancelCameraRotation();
            m_slotTapCandidate = false;
            m_cameraIdleTime = 0f;
            return;
        }
        Vector3 position = input.InputScreenPos with { Z = 0f };
        bool down = input.isDown, pressed = input.isPressed, up = input.isUp;
        m_cameraIdleTime = down || pressed || up ? 0f : m_cameraIdleTime + Time.UnscaledDeltaTime;
        if (Input.TouchCount >= 2)
        {
            CancelCameraRotation();
            m_slotTapCandidate = false;
            return;
        }
        if (down)
        {
            CancelCameraRotation();
            m_slotTapCandidate = false;
            if (m_RaycastHandler.Value is { IsAlive: true } ui && ui.HasUIHit()) return;
            m_slotTapCandidate = true;
            m_slotPressScreenPosition = new Vector2(position.X, position.Y);
            m_waitingForCameraRotation = true;
            m_lastScreenPosition = position;
            return;
        }
        if (pressed)
        {
            if (!m_waitingForCameraRotation && !m_isRotatingCamera) return;
            if (m_slotTapCandidate && Vector2.Distance(new Vector2(position.X, position.Y), m_slotPressScreenPosition) > Math.Max(slotTapMaxMovementPixels, 0f))
                m_slotTapCandidate = false;
            m_cameraPressTime += Time.DeltaTime;
            if (!m_isRotatingCamera)
            {
                if (m_cameraPressTime < rotateHoldSeconds) return;
                m_lastScreenPosition = position;
                m_isRotatingCamera = true;
                ActivateRotationCamera();
            }
            Drag(position, Math.Max(Time.UnscaledDeltaTime, 0.0001f));
            return;
        }
        FinishCameraRotation();
        m_slotTapCandidate = false;
        Inertia(Time.UnscaledDeltaTime);
        AutoRotate(Time.UnscaledDeltaTime);
    }

    /// <summary>The drag of one frame: the finger's movement becomes a smoothed angular velocity the camera turns by.</summary>
    internal void Drag(Vector3 position, float dt)
    {
        Vector3 delta = position - m_lastScreenPosition;
        m_lastScreenPosition = position;
        Vector2 target = new Vector2(delta.X, -delta.Y) / (dt * Math.Max(rotatePixelsPerDegree, 0.01f));
        float blend = Math.Clamp(1f - MathF.Exp(-Math.Max(rotationVelocitySmoothing, 0.01f) * dt), 0f, 1f);
        m_cameraAngularVelocity += (target - m_cameraAngularVelocity) * blend;
        RotateMenuCamera(dt * m_cameraAngularVelocity.X, dt * m_cameraAngularVelocity.Y);
    }

    internal void Inertia(float dt)
    {
        if (m_cameraAngularVelocity.Length() <= Math.Max(minimumInertiaDegreesPerSecond, 0f))
        {
            m_cameraAngularVelocity = Vector2.Zero;
            return;
        }
        ActivateRotationCamera();
        RotateMenuCamera(dt * m_cameraAngularVelocity.X, dt * m_cameraAngularVelocity.Y);
        m_cameraAngularVelocity *= MathF.Exp(-Math.Max(rotationInertiaDamping, 0.01f) * dt);
    }

    internal void AutoRotate(float dt)
    {
        if (m_cameraIdleTime < autoRotateIdleSeconds || MathF.Abs(autoRotateDegreesPerSecond) <= float.Epsilon || rotationCamera is null) return;
        ActivateRotationCamera();
        float angle = MenuOrbit.HorizontalAngle(m_autoRotationReferenceDirection, rotationCamera.Transform.Position - m_orbitPivot);
        (float yaw, float direction) = MenuOrbit.AutoStep(angle, MathF.Abs(autoRotateDegreesPerSecond) * dt, m_autoRotationDirection,
            autoRotateMinimumHorizontalAngle, autoRotateMaximumHorizontalAngle);
        m_autoRotationDirection = direction;
        RotateMenuCamera(yaw, 0f);
    }

    void RotateMenuCamera(float yaw, float pitch)
    {
        if (rotationCamera is null) return;
        Transform t = rotationCamera.Transform;
        if (MenuOrbit.Rotate(t.Position, t.Rotation, m_orbitPivot, yaw, pitch, minimumVerticalAngle, maximumVerticalAngle) is { } pose)
            t.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    void ActivateRotationCamera()
    {
        if (m_rotationCameraActive || Cameras is not { } cameras) return;
        cameras.SetToMenuRotationCam();
        m_rotationCameraActive = true;
    }
}
