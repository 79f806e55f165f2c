/*
 * Runs the camera side of a turn-end sweep, driven by TurnEnded. BeginEndOfTurnCamera takes over
 * from the main camera and stores a path to the set pose; WaitForCameraPan moves along whatever
 * path SetPath stored last. RequestOverviewReturn stores the path back to the observer view for a
 * second WaitForCameraPan, and ReleaseEndOfTurnCamera ends the presentation. The turn index noted
 * at the start ties the presentation to its turn, so it gives way once that turn is over.
 */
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

    [NoClone] IMatchCameras? _presentationCameras;
    [NoClone] TurnManager? _presentationTurns;
    [NoClone] int _presentationTurnIndex;
    /// <summary>
    /// The active flag lasts from BeginEndOfTurnCamera to ReleaseEndOfTurnCamera; the return flag
    /// lets the way back be requested once per presentation.
    /// </summary>
    [NoClone] bool _cameraPresentationActive, _cameraReturnRequested, _quitting;
    [NoClone] Vector3 _cameraOrbitCenter, _cameraOrbitFrom, _cameraOrbitTo;
    [NoClone] Quaternion _cameraOrbitFromRotation, _cameraOrbitToRotation;
    [NoClone] float _cameraOrbitFromFov, _cameraOrbitToFov;

    public bool IsPresenting => _cameraPresentationActive;

    bool BeginEndOfTurnCamera()
    {
        // The checks come before any state changes, so a false result leaves nothing to undo and
        // the sweep runs without its own camera.
        IMatchCameras? cameras = _matchCameras.Value;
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
        _presentationCameras = cameras;
        _presentationTurns = turns;
        _cameraOrbitCenter = castle.Transform.Position;
        LensSettings lens = effectCamera.Lens;
        // Field of view and pose are copied from the main camera, so the takeover begins with the
        // view already on screen.
        lens.FieldOfView = main.FieldOfView;
        lens.NearClipPlane = 0.1f;
        lens.FarClipPlane = 500f;
        effectCamera.Lens = lens;
        effectCamera.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        effectCamera.Enabled = true;
        _cameraPresentationActive = true;
        _cameraReturnRequested = false;
        _presentationTurnIndex = turns.CurrentTurnIndex;
        SetPath(main.Transform.Position, main.Transform.Rotation, main.FieldOfView,
            endOfTurnCameraPose.Position, endOfTurnCameraPose.Rotation, cameraFieldOfView);
        cameras.PanToTemporaryGameplayCamera(effectCamera, 0f);
        return true;
    }

    void SetPath(Vector3 from, Quaternion fromRotation, float fromFov, Vector3 to, Quaternion toRotation, float toFov)
    {
        _cameraOrbitFrom = from;
        _cameraOrbitFromRotation = fromRotation;
        _cameraOrbitFromFov = fromFov;
        _cameraOrbitTo = to;
        _cameraOrbitToRotation = toRotation;
        _cameraOrbitToFov = toFov;
    }

    /// <summary>
    /// Needs the turn manager stored at the start. Once this is false the pan stops, and
    /// ReleaseEndOfTurnCamera no longer asks for the observer view.
    /// </summary>
    bool IsPresentationCurrent() =>
        !_quitting && _presentationTurns is { IsAlive: true, IsActiveAndEnabled: true } turns && turns.CurrentPhase == TurnManager.Phase.Resolving
        && turns.CurrentTurnIndex == _presentationTurnIndex && turns.CurrentTeamIndex == ownerTeamIndex;

    /// <summary>
    /// Can end before the pose is reached, when the presentation is no longer current or another
    /// camera has taken over, so TurnEnded checks both again before it attacks.
    /// </summary>
    IEnumerator WaitForCameraPan()
    {
        yield return null;
        float elapsed = 0f;
        while (IsActiveAndEnabled && IsPresentationCurrent() && effectCamera is { IsAlive: true } cam && _presentationCameras is { } cameras
               && cameras.OwnsTemporaryGameplayCamera(cam))
        {
            // With a pan time of 0 or less the first pass lands on the end pose.
            float a = cameraPanSeconds <= 0f ? 1f : Math.Clamp(elapsed / cameraPanSeconds, 0f, 1f);
            // Eases in and out: a quarter of the time gives 0.0625 * 2.5 = 0.156 of the way, half
            // the time gives 0.5.
            float e = a * a * (3f - 2f * a);
            cam.Transform.SetPositionAndRotation(
                CastleCameraOrbit.Position(_cameraOrbitFrom, _cameraOrbitTo, _cameraOrbitCenter, e, cameraOrbitClearance),
                CastleCameraOrbit.Rotation(_cameraOrbitFrom, _cameraOrbitTo, _cameraOrbitCenter, _cameraOrbitFromRotation, _cameraOrbitToRotation, e));
            LensSettings lens = cam.Lens;
            lens.FieldOfView = _cameraOrbitFromFov + e * (_cameraOrbitToFov - _cameraOrbitFromFov);
            cam.Lens = lens;
            if (a >= 1f) yield break;
            yield return null;
            // A paused turn holds the camera in place: the loop keeps running but elapsed doesn't
            // grow.
            if (_presentationTurns is not { IsTurnPaused: true }) elapsed += Time.DeltaTime;
        }
    }

    bool RequestOverviewReturn()
    {
        if (!_cameraPresentationActive || _cameraReturnRequested || !IsPresentationCurrent()) return false;
        if (_presentationCameras is not { IsActive: true } cameras || effectCamera is not { IsAlive: true } cam || !cameras.OwnsTemporaryGameplayCamera(cam)) return false;
        if (!cameras.TryGetObserverCameraState(ownerTeamIndex, out CameraState observer)) return false;
        // The way back starts at the camera's present pose and field of view, and the next
        // WaitForCameraPan runs it.
        SetPath(cam.Transform.Position, cam.Transform.Rotation, cam.Lens.FieldOfView, observer.Position, observer.Rotation, observer.Lens.FieldOfView);
        _cameraReturnRequested = true;
        return true;
    }

    void ReleaseEndOfTurnCamera()
    {
        // Several exits call this; after the first call of a presentation the rest do nothing.
        if (!_cameraPresentationActive) return;
        // Must come before the references are cleared, since IsPresentationCurrent reads the turn
        // manager.
        if (IsPresentationCurrent() && _presentationCameras is { IsActive: true } cameras)
            cameras.TryPanFromTemporaryCameraToObserver(effectCamera, ownerTeamIndex, 0f);
        _cameraPresentationActive = false;
        if (effectCamera is { IsAlive: true } cam) cam.Enabled = false;
        _presentationCameras = null;
        _presentationTurns = null;
    }
}
