/*
 * Runs one overhead aiming session at a time on the castle it sits in. BeginAim stores the
 * context, switches the camera and creates the crosshair; HandleInput then turns pointer drags
 * into moves of a point on a horizontal plane, and a downward ray from that point gives the
 * target. CommitAim and CancelAim both close the session through EndAim, which undoes what
 * BeginAim set up, before they call back. Calls outside an active session do nothing.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>
/// The overhead aim on one castle: while a cannon of the other side aims with it, the view looks down
/// on the castle, a crosshair follows the finger over a horizontal plane through the castle's middle
/// and lands on the highest surface below it, and releasing picks that point.
/// </summary>
public sealed class TopDownAimController : Behaviour, IAlternateAimSession
{
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    public VirtualCamera? topDownCamera;
    public float raycastStartHeight = 50f;
    public float raycastDistance = 100f;
    public SceneObject? WorldAimObject;
    public float overheadSmokeHeight = 25f;
    public float crosshairSize = 2.4f;

    [NoClone] Vector3 _targetPoint;
    [NoClone] bool _isActive;
    [NoClone] AlternateAimContext _context;
    [NoClone] CastleContainerObject? _targetCastle;
    [NoClone] SceneObject? _spawnedCrosshair;
    [NoClone] SmokeCloud? _aimingSmoke;
    [NoClone] bool _hasPointerPosition;
    [NoClone] Vector2 _lastPointerPosition;
    /// <summary>
    /// Drags add up on this flat point, while _targetPoint is derived from it by the ray. Keeping
    /// them apart stops the height of roofs and walls from feeding back into the drag.
    /// </summary>
    [NoClone] Vector3 _aimPointOnPlane;

    public bool IsActive => _isActive;
    public Vector3 TargetPoint => _targetPoint;
    public Vector3 AimPointOnPlane => _aimPointOnPlane;
    public Transform? SpawnedCrosshair => EngineObject.Exists(_spawnedCrosshair) ? _spawnedCrosshair.Transform : null;

    /// <summary>The controller of the castle facing <paramref name="sourceTeamIndex"/>'s side among <paramref name="spawner"/>'s castles.</summary>
    public static TopDownAimController? FindForOpponent(CastleSpawnManager? spawner, int sourceTeamIndex)
    {
        // Side 0 faces castle 1; any other index faces castle 0.
        CastleContainerObject? castle = spawner?.GetCastleContainerObject(sourceTeamIndex == 0 ? 1 : 0);
        return castle is { IsAlive: true } && castle.topDownAimController is { IsAlive: true } controller ? controller : null;
    }

    protected override void OnDisable()
    {
        // Disabling in mid-aim goes through the cancel path, so the camera is restored and the
        // caller hears of it.
        if (_isActive) CancelAim();
    }

    public bool BeginAim(AlternateAimContext aimContext)
    {
        if (_isActive) return false;
        _context = aimContext;
        _targetCastle = GetComponentInParent<CastleContainerObject>(true);
        // Both checks come before the session is marked active, so a failed start changes no
        // camera and leaves no context behind.
        if (topDownCamera is null)
        {
            Log.Error(SceneObject.Name + ": no top-down camera is assigned.");
            _context = default;
            return false;
        }
        if (_targetCastle is null)
        {
            Log.Error(SceneObject.Name + ": the top-down aim controller must sit inside a castle.");
            _context = default;
            return false;
        }
        _isActive = true;
        _hasPointerPosition = false;
        if (_cameraBehavior.Value is { IsAlive: true } director) director.ActivateTemporaryGameplayCamera(topDownCamera);
        else topDownCamera.Enabled = true;
        // The aim starts at the castle's middle, so there is a valid target before any pointer
        // input arrives.
        _aimPointOnPlane = GetAimCenter();
        UpdateTargetAtPosition(_aimPointOnPlane);
        if (_targetCastle.SmokeUltimateSpawn is { } smokeSpawn)
        {
            _aimingSmoke = smokeSpawn.GetComponentInChildren<SmokeCloud>(true);
            _aimingSmoke?.SetOverheadView(true, _targetCastle.GetSlotPos(CastleSlotPosition.MiddleMiddle, 0, false) + new Vector3(0f, overheadSmokeHeight, 0f));
        }
        WorldAimObject?.SetActive(true);
        if (_context.crosshairPrefab is { } sprite)
        {
            _spawnedCrosshair = new SceneObject("TopDownCrossHair");
            // The scale offsets the sprite's own size: at a crosshairSize of 2.4 and 100 pixels
            // per unit, a sprite 240 wide gets scale 1 and one 480 wide gets 0.5. The width is
            // floored at 1 to avoid dividing by zero.
            _spawnedCrosshair.Transform.LocalScale = Vector3.One * (crosshairSize * sprite.PixelsPerUnit / MathF.Max(sprite.Rect.Width, 1f));
            SpriteRenderer renderer = _spawnedCrosshair.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.FaceCamera = true;
        }
        UpdateAimVisuals();
        return true;
    }

    Vector3 GetAimCenter() => (_targetCastle?.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false) ?? Transform.Position) + Vector3.UnitY * 2.5f;

    void UpdateTargetAtPosition(Vector3 position)
    {
        _targetPoint = position;
        // With the default heights the ray starts 50 above the point and ends 50 below it. On a
        // miss the target stays on the plane point.
        if (Physics.Raycast(position + Vector3.UnitY * raycastStartHeight, -Vector3.UnitY, out RaycastHit hit, raycastDistance, _context.targetMask, QueryTriggerInteraction.Ignore))
            _targetPoint = hit.Point;
    }

    public void HandleInput(Vector2 screenPosition, bool isPressed, bool isReleased, bool canceled)
    {
        if (!_isActive) return;
        // Without fire on release, the first input call confirms the target that BeginAim found,
        // and the pointer is ignored.
        if (!_context.fireOnRelease)
        {
            CommitAim();
            return;
        }
        if (isPressed || !_hasPointerPosition) UpdateAim(screenPosition);
        if (!isReleased) return;
        if (canceled) CancelAim();
        else CommitAim();
    }

    void UpdateAim(Vector2 screenPosition)
    {
        if (!_isActive) return;
        Vector2 previous = _lastPointerPosition;
        _lastPointerPosition = screenPosition;
        // The first position is only recorded as the reference for later moves, so the aim does
        // not jump to where the finger lands.
        if (!_hasPointerPosition)
        {
            _hasPointerPosition = true;
            return;
        }
        if ((screenPosition - previous).LengthSquared() < 1e-10f) return;
        Camera? camera = _cameraBehavior.Value?.MainCamera ?? Camera.Main;
        if (camera is null) return;
        Vector3 centre = GetAimCenter();
        // Both screen positions are cast through the camera as it stands now, so camera motion
        // between two calls does not shift the aim. If either ray misses the plane, this move is
        // skipped.
        if (!IntersectPlane(camera.ScreenPointToRay(previous), centre.Y, out Vector3 from) || !IntersectPlane(camera.ScreenPointToRay(screenPosition), centre.Y, out Vector3 to)) return;
        _aimPointOnPlane += to - from;
        UpdateTargetAtPosition(_aimPointOnPlane);
        UpdateAimVisuals();
    }

    static bool IntersectPlane(Ray ray, float height, out Vector3 point)
    {
        point = default;
        float denominator = ray.Direction.Y;
        if (MathF.Abs(denominator) < 1e-6f) return false;
        // For a ray from height 30 with direction Y -0.5 and a plane at 5, the distance is (5 -
        // 30) / -0.5 = 50. A negative distance means the plane lies behind the origin.
        float distance = (height - ray.Origin.Y) / denominator;
        if (distance < 0f) return false;
        point = ray.GetPoint(distance);
        return true;
    }

    void UpdateAimVisuals()
    {
        if (WorldAimObject is not null) WorldAimObject.Transform.Position = _targetPoint;
        if (!EngineObject.Exists(_spawnedCrosshair)) return;
        Transform cross = _spawnedCrosshair.Transform;
        // Lifted slightly so the crosshair does not lie in the surface it marks.
        cross.Position = _targetPoint + Vector3.UnitY * 0.1f;
        if (topDownCamera is null) return;
        Vector3 toCamera = topDownCamera.Transform.Position - cross.Position;
        if (toCamera.LengthSquared() > 0.0001f) cross.Rotation = Quat.LookRotation(toCamera, topDownCamera.Transform.Up);
    }

    void CommitAim()
    {
        if (!_isActive) return;
        // The point and callback are copied first because EndAim clears the context. Calling back
        // last means the session is already inactive, so the receiver can begin a new aim.
        Vector3 point = _targetPoint;
        Action<Vector3>? confirmed = _context.onConfirmed;
        EndAim();
        confirmed?.Invoke(point);
    }

    public void CancelAim()
    {
        if (!_isActive) return;
        Action? canceled = _context.onCanceled;
        EndAim();
        canceled?.Invoke();
    }

    void EndAim()
    {
        _isActive = false;
        _hasPointerPosition = false;
        if (_aimingSmoke is not null && _aimingSmoke.IsAlive) _aimingSmoke.SetOverheadView(false, Vector3.Zero);
        _aimingSmoke = null;
        if (EngineObject.Exists(_spawnedCrosshair)) Destroy(_spawnedCrosshair);
        _spawnedCrosshair = null;
        WorldAimObject?.SetActive(false);
        _targetCastle = null;
        _context = default;
        // The camera comes last because a missing one returns early, and the rest must be cleaned
        // up regardless.
        if (topDownCamera is null) return;
        if (_cameraBehavior.Value is { IsAlive: true } director) director.RestoreGameplayCamera(topDownCamera);
        else topDownCamera.Enabled = false;
    }
}
