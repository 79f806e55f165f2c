using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Combat.TurnEffects;

// The sweep camera: it swings round the enemy castle to a set pose, holds through the sweep, and
// swings back to the owner's observer view.
public sealed partial class TentacleTurnEffect
{
    public Transform? endOfTurnCameraPose;
    public float cameraPanSeconds = 0.65f;
    public float cameraFieldOfView = 55f;
    public float cameraOrbitClearance = 5f;
    [NoClone] public VirtualCamera? effectCamera;

    [NoClone] IMatchCameras? presentationCameras;
    [NoClone] TurnManager? presentationTurns;
    [NoClone] int presentationTurnIndex;
    [NoClone] bool cameraPresentationActive, cameraReturnRequested, quitting;
    [NoClone] Vector3 cameraOrbitCenter, cameraOrbitFrom, cameraOrbitTo;
    [NoClone] Quaternion cameraOrbitFromRotation, cameraOrbitToRotation;
    [NoClone] float cameraOrbitFromFov, cameraOrbitToFov;

    public bool IsPresenting => cameraPresentationActive;

    bool BeginEndOfTurnCamera()
    {
        IMatchCameras? cameras = m_MatchCameras.Value;
        TurnManager? turns = Turns;
        if (endOfTurnCameraPose is null || cameras is null || turns is null || cameras.MainCamera is not { } main) return false;
        if (SceneObject.GetComponentInParent<CastleContainerObject>(true) is not { } castle) return false;
        if (turns.CurrentPhase != TurnManager.Phase.Resolving || turns.CurrentTeamIndex != ownerTeamIndex) return false;
        if (effectCamera is null)
        {
            var holder = new SceneObject("Cultist End Of Turn Camera", Transform);
            effectCamera = holder.AddComponent<VirtualCamera>();
            effectCamera.Enabled = false;
        }
        presentationCameras = cameras;
        presentationTurns = turns;
        cameraOrbitCenter = castle.Transform.Position;
        LensSettings lens = effectCamera.Lens;
        lens.FieldOfView = main.FieldOfView;
        lens.NearClipPlane = 0.1f;
        lens.FarClipPlane = 500f;
        effectCamera.Lens = lens;
        effectCamera.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        effectCamera.Enabled = true;
        cameraPresentationActive = true;
        cameraReturnRequested = false;
        presentationTurnIndex = turns.CurrentTurnIndex;
        SetPath(main.Transform.Position, main.Transform.Rotation, main.FieldOfView,
            endOfTurnCameraPose.Position, endOfTurnCameraPose.Rotation, cameraFieldOfView);
        cameras.PanToTemporaryGameplayCamera(effectCamera, 0f);
        return true;
    }

    void SetPath(Vector3 from, Quaternion fromRotation, float fromFov, Vector3 to, Quaternion toRotation, float toFov)
    {
        cameraOrbitFrom = from;
        cameraOrbitFromRotation = fromRotation;
        cameraOrbitFromFov = fromFov;
        cameraOrbitTo = to;
        cameraOrbitToRotation = toRotation;
        cameraOrbitToFov = toFov;
    }

    bool IsPresentationCurrent() =>
        !quitting && presentationTurns is { IsAlive: true, IsActiveAndEnabled: true } turns && turns.CurrentPhase == TurnManager.Phase.Resolving
        && turns.CurrentTurnIndex == presentationTurnIndex && turns.CurrentTeamIndex == ownerTeamIndex;

    IEnumerator WaitForCameraPan()
    {
        yield return null;
        float elapsed = 0f;
        while (IsActiveAndEnabled && IsPresentationCurrent() && effectCamera is { IsAlive: true } cam && presentationCameras is { } cameras
               && cameras.OwnsTemporaryGameplayCamera(cam))
        {
            float a = cameraPanSeconds <= 0f ? 1f : Math.Clamp(elapsed / cameraPanSeconds, 0f, 1f);
            float e = a * a * (3f - 2f * a);
            cam.Transform.SetPositionAndRotation(
                CastleCameraOrbit.Position(cameraOrbitFrom, cameraOrbitTo, cameraOrbitCenter, e, cameraOrbitClearance),
                CastleCameraOrbit.Rotation(cameraOrbitFrom, cameraOrbitTo, cameraOrbitCenter, cameraOrbitFromRotation, cameraOrbitToRotation, e));
            LensSettings lens = cam.Lens;
            lens.FieldOfView = cameraOrbitFromFov + e * (cameraOrbitToFov - cameraOrbitFromFov);
            cam.Lens = lens;
            if (a >= 1f) yield break;
            yield return null;
            if (presentationTurns is not { IsTurnPaused: true }) elapsed += Time.DeltaTime;
        }
    }

    bool RequestOverviewReturn()
    {
        if (!cameraPresentationActive || cameraReturnRequested || !IsPresentationCurrent()) return false;
        if (presentationCameras is not { IsActive: true } cameras || effectCamera is not { IsAlive: true } cam || !cameras.OwnsTemporaryGameplayCamera(cam)) return false;
        if (!cameras.TryGetObserverCameraState(ownerTeamIndex, out CameraState observer)) return false;
        SetPath(cam.Transform.Position, cam.Transform.Rotation, cam.Lens.FieldOfView, observer.Position, observer.Rotation, observer.Lens.FieldOfView);
        cameraReturnRequested = true;
        return true;
    }

    void ReleaseEndOfTurnCamera()
    {
        if (!cameraPresentationActive) return;
        if (IsPresentationCurrent() && presentationCameras is { IsActive: true } cameras)
            cameras.TryPanFromTemporaryCameraToObserver(effectCamera, ownerTeamIndex, 0f);
        cameraPresentationActive = false;
        if (effectCamera is { IsAlive: true } cam) cam.Enabled = false;
        presentationCameras = null;
        presentationTurns = null;
    }
}
