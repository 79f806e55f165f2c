/*
 * Moves the castle editor's camera, which orbits about the row in view, or about the whole castle
 * while free spectate is on. Each pose is computed from a snapshot of the camera, taken when it is
 * first orbited, plus the current pivot and the yaw held in Orbit, so repeated moves don't build
 * on one another. A per-frame check reacts to changes of the orbit flags, and code that flips a
 * flag itself runs the same check at once. Smooth moves share one tween, which is stopped before
 * another pose is set.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Editor;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Editor;

// The editing camera: the hold-and-drag orbit about the row in view, free spectate about the whole
// castle with taps that jump back to a cell, and the smooth moves between rows.
public sealed partial class CastleEditor
{
    public readonly CastleEditorOrbitState Orbit = new();

    /// <summary>
    /// Resting poses by camera. They hold only for _orbitCastle, so they are cleared when the
    /// castle changes or the orbit is switched off.
    /// </summary>
    [NoClone] readonly Dictionary<Transform, TransformSnapshot> _castleEditCameraStartTransforms = new();
    [NoClone] CastleContainerObject? _orbitCastle;
    [NoClone] Tween? _castleEditCameraTween;
    /// <summary>
    /// Flag values at the last toggle check. They start equal to the defaults in Orbit, so the
    /// first frame changes nothing.
    /// </summary>
    bool _lastCastleCameraOrbitEnabled = true, _lastFreeCameraRotationEnabled;
    int _viewBeforeFreeSpectate = 1;

    ICastleEditorCamera? Cameras => _castleEditorCamera.Value;

    public bool IsCastleCameraOrbitEnabled => Orbit.IsCastleCameraOrbitEnabled;

    public bool IsCastleCameraRotationEnabled => Orbit.IsCastleCameraRotationEnabled;

    /// <summary>Raised when free spectate starts or ends.</summary>
    public event Action<bool>? SpectateModeChanged;

    protected override void Update() => HandleCastleCameraOrbitFeatureToggle();

    Transform? GetCastleEditCameraTransform() => Cameras?.GetCastleEditCameraTransform(Orbit.freeCameraRotationEnabled);

    public void HandleCastleCameraOrbitFeatureToggle()
    {
        bool free = Orbit.freeCameraRotationEnabled, any = Orbit.IsCastleCameraOrbitEnabled;
        // This runs every frame, so without this exit the yaw would be zeroed and the cameras
        // reset continually.
        if (free == _lastFreeCameraRotationEnabled && any == _lastCastleCameraOrbitEnabled) return;
        // Set only on the step out of free spectate. The reset below then leaves that camera where
        // it stands, and while editing the orbit call further down poses it for the row.
        Transform? excluded = _lastFreeCameraRotationEnabled && !free ? Cameras?.GetCastleEditCameraTransform(true) : null;
        _lastFreeCameraRotationEnabled = free;
        _lastCastleCameraOrbitEnabled = any;
        Orbit.m_castleCameraOrbitYaw = 0f;
        ResetCastleEditCameras(false, excluded);
        Orbit.CancelEmptyAreaCameraOrbit();
        if (any)
        {
            SetupCastleCameraOrbitReference();
            if (!m_isInEdit) return;
            Cameras?.SwitchToCastleEditOrbitCamera(free);
            ApplyCastleEditCameraOrbit(m_frontLayer, false);
            return;
        }
        // The cameras are back at their resting poses by now, so the snapshots can go; switching
        // the orbit on again takes new ones.
        _castleEditCameraStartTransforms.Clear();
        _orbitCastle = null;
        if (m_isInEdit) Cameras?.SwitchToCastleEditCam(m_frontLayer, false);
    }

    void SetupCastleCameraOrbitReference()
    {
        if (PlayerCastle is not { } castle || ReferenceEquals(castle, _orbitCastle)) return;
        // Cameras go back to rest before the snapshots are dropped. Otherwise the next snapshot
        // would take an orbited pose as the resting one.
        ResetCastleEditCameras(false, null);
        _castleEditCameraStartTransforms.Clear();
        Orbit.m_castleCameraOrbitYaw = 0f;
        _orbitCastle = castle;
    }

    List<Vector3> PlacedCellPoints(int? row)
    {
        var points = new List<Vector3>();
        if (_orbitCastle is not { } castle || Progress is not { } progress) return points;
        // Positions count from 1, three to a row: 1 to 3 give row 0, 4 to 6 row 1, 7 to 9 row 2. A
        // null row takes every placed cell.
        foreach (CastleSlotSaveData cell in progress.GetPlacedCastleSlots(true))
            if (row is null || ((int)cell.SlotPosition - 1) / 3 == row)
                points.Add(castle.GetSlotPos(cell.SlotPosition, cell.SlotLayer, true));
        return points;
    }

    /// <summary>
    /// Averages x and z of the row's placed cells but keeps the castle's own height, so tall stacks
    /// don't lift the pivot. A row without cells uses the castle's position.
    /// </summary>
    public Vector3 GetCastleLayerCenter(int row) =>
        _orbitCastle is not { } castle ? Transform.Position
            : CastleEditorOrbitState.RowCenter(PlacedCellPoints(row), castle.Transform.Position.Y, castle.Transform.Position);

    public Vector3 GetCastleOverviewCenter() =>
        _orbitCastle is not { } castle ? Transform.Position : CastleEditorOrbitState.OverviewCenter(PlacedCellPoints(null), castle.Transform.Position);

    /// <summary>
    /// False only without a camera. The first call for a camera also stores its present pose, so
    /// the camera must be at rest by then.
    /// </summary>
    public bool TryGetCastleEditCameraTarget(Transform? camera, int row, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (camera is null) return false;
        bool free = Orbit.freeCameraRotationEnabled;
        Vector3 pivot = free ? GetCastleOverviewCenter() : GetCastleLayerCenter(row);
        // The camera keeps its remembered offset from the pivot. With yaw 0, a camera remembered
        // at z 60 about a pivot at z 0 goes to z 56 once the pivot is at z -4.
        if (!_castleEditCameraStartTransforms.TryGetValue(camera, out TransformSnapshot snapshot))
            snapshot = RememberCastleEditCameraTransform(camera, pivot);
        (position, rotation) = CastleEditorOrbitState.OrbitTarget(snapshot, pivot, Orbit.m_castleCameraOrbitYaw, free);
        return true;
    }

    TransformSnapshot RememberCastleEditCameraTransform(Transform camera, Vector3 pivot) =>
        _castleEditCameraStartTransforms[camera] = new TransformSnapshot(camera.Position, camera.Rotation, pivot);

    public void ApplyCastleEditCameraOrbit(int row, bool smooth)
    {
        Transform? camera = GetCastleEditCameraTransform();
        if (!TryGetCastleEditCameraTarget(camera, row, out Vector3 position, out Quaternion rotation)) return;
        // A running tween would overwrite the new pose on its next step.
        StopCameraMove();
        if (smooth && Orbit.layerCameraMoveDuration > 0f) MoveCameras([(camera!, position, rotation)]);
        else camera!.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Turns the orbit by <paramref name="yawDegrees"/> and moves the camera there at once.</summary>
    public void RotateCastleEditCamera(float yawDegrees)
    {
        SetupCastleCameraOrbitReference();
        if (_orbitCastle is null) return;
        // TryRotate is false when the yaw stays put, as at a limit. With the default limit of 10,
        // a yaw of 8 turned by 5 stops at 10, and a further 5 moves nothing.
        if (Orbit.TryRotate(yawDegrees)) ApplyCastleEditCameraOrbit(m_frontLayer, false);
    }

    public void ResetCastleEditCameras(bool smooth, Transform? excluded)
    {
        StopCameraMove();
        var moves = _castleEditCameraStartTransforms
            .Where(p => p.Key.IsAlive && !ReferenceEquals(p.Key, excluded))
            .Select(p => (p.Key, p.Value.Position, p.Value.Rotation)).ToList();
        if (smooth && Orbit.layerCameraMoveDuration > 0f && moves.Count > 0) MoveCameras(moves);
        else foreach ((Transform camera, Vector3 position, Quaternion rotation) in moves) camera.SetPositionAndRotation(position, rotation);
    }

    public void ResetCastleCameraOrbit(bool smooth)
    {
        if (!Orbit.IsCastleCameraOrbitEnabled) return;
        // Only the yaw and poses are reset; the snapshots stay, so the next orbit starts from the
        // same resting pose.
        Orbit.m_castleCameraOrbitYaw = 0f;
        ResetCastleEditCameras(smooth, null);
        Orbit.CancelEmptyAreaCameraOrbit();
    }

    void MoveCameras(List<(Transform Camera, Vector3 Position, Quaternion Rotation)> moves)
    {
        // Start poses are read once, so each step blends between fixed ends. Callers stop the
        // previous tween first, because its reference is overwritten here.
        var from = moves.Select(m => (m.Camera.Position, m.Camera.Rotation)).ToList();
        _castleEditCameraTween = Tweens.Custom(Orbit.layerCameraMoveDuration, null, k =>
        {
            for (int i = 0; i < moves.Count; i++)
                if (moves[i].Camera.IsAlive)
                    moves[i].Camera.SetPositionAndRotation(Vector3.Lerp(from[i].Position, moves[i].Position, k), Quat.Slerp(from[i].Rotation, moves[i].Rotation, k));
        }).SetEase(Orbit.layerCameraMoveEase).SetUpdate(true);
    }

    void StopCameraMove()
    {
        _castleEditCameraTween?.Kill();
        _castleEditCameraTween = null;
    }

    /// <summary>Enters or leaves free spectate: the whole castle in view, orbiting without limits.</summary>
    public void SetSpectateModeEnabled(bool enable)
    {
        if (enable == Orbit.freeCameraRotationEnabled) return;
        Orbit.m_freeSpectateTapCandidate = false;
        // Saved before the switch so that leaving can return to this row.
        if (enable) _viewBeforeFreeSpectate = m_frontLayer;
        Orbit.freeCameraRotationEnabled = enable;
        // Run now rather than on the next frame, so the yaw and cameras are already reset when
        // listeners hear of the change.
        HandleCastleCameraOrbitFeatureToggle();
        SpectateModeChanged?.Invoke(enable);
        if (enable)
        {
            // The whole castle is drawn; the sliced row view comes back with the row.
            PlayerCastle?.SetScaffoldingsEnabled(true, false, null);
            // The row number has no effect here: in free spectate the pivot is the centre of all
            // placed cells.
            ApplyCastleEditCameraOrbit(1, true);
            return;
        }
        ViewSliceLayer(_viewBeforeFreeSpectate, true);
    }

    /// <summary>A release in free spectate over a built cell: back to editing with that cell selected. True when taken.</summary>
    public bool HandleFreeSpectateSlotTap(Vector2 screen, CastleSlotPosition position, int layer)
    {
        // EndTap comes last because it uses up the tap; a release refused by the earlier checks
        // leaves the candidate untouched.
        if (!Orbit.freeCameraRotationEnabled || !CanClickCastleSlots(_tutorialManager.Value) || !Orbit.EndTap(screen)) return false;
        if (position == CastleSlotPosition.None || Progress?.GetCastleSlot(position, layer) is null || !CanClickCastleSlot(_tutorialManager.Value, position, layer)) return false;
        // Spectate ends before the row is shown, since SetSpectateModeEnabled returns to the row
        // seen earlier and would replace the tapped one.
        castleEditorUI?.SetSpectateModeEnabled(false);
        int row = ((int)position - 1) / 3;
        castleEditorUI?.ShowLayer(row);
        castleEditorUI?.SelectSlot(position, layer, 0);
        return true;
    }
}
