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
    [Needs] readonly ServiceRef<CameraBehavior> m_CameraBehavior = default;

    public VirtualCamera? topDownCamera;
    public float raycastStartHeight = 50f;
    public float raycastDistance = 100f;
    public SceneObject? WorldAimObject;
    public float overheadSmokeHeight = 25f;
    public float crosshairSize = 2.4f;

    [NoClone] Vector3 targetPoint;
    [NoClone] bool isActive;
    [NoClone] AlternateAimContext context;
    [NoClone] CastleContainerObject? targetCastle;
    [NoClone] SceneObject? spawnedCrosshair;
    [NoClone] SmokeCloud? aimingSmoke;
    [NoClone] bool hasPointerPosition;
    [NoClone] Vector2 lastPointerPosition;
    [NoClone] Vector3 aimPointOnPlane;

    public bool IsActive => isActive;
    public Vector3 TargetPoint => targetPoint;
    public Vector3 AimPointOnPlane => aimPointOnPlane;
    public Transform? SpawnedCrosshair => EngineObject.Exists(spawnedCrosshair) ? spawnedCrosshair.Transform : null;

    /// <summary>The controller of the castle facing <paramref name="sourceTeamIndex"/>'s side among <paramref name="spawner"/>'s castles.</summary>
    public static TopDownAimController? FindForOpponent(CastleSpawnManager? spawner, int sourceTeamIndex)
    {
        CastleContainerObject? castle = spawner?.GetCastleContainerObject(sourceTeamIndex == 0 ? 1 : 0);
        return castle is { IsAlive: true } && castle.topDownAimController is { IsAlive: true } controller ? controller : null;
    }

    protected override void OnDisable()
    {
        if (isActive) CancelAim();
    }

    public bool BeginAim(AlternateAimContext aimContext)
    {
        if (isActive) return false;
        context = aimContext;
        targetCastle = GetComponentInParent<CastleContainerObject>(true);
        if (topDownCamera is null)
        {
            Log.Error(SceneObject.Name + ": no top-down camera is assigned.");
            context = default;
            return false;
        }
        if (targetCastle is null)
        {
            Log.Error(SceneObject.Name + ": the top-down aim controller must sit inside a castle.");
            context = default;
            return false;
        }
        isActive = true;
        hasPointerPosition = false;
        if (m_CameraBehavior.Value is { IsAlive: true } director) director.ActivateTemporaryGameplayCamera(topDownCamera);
        else topDownCamera.Enabled = true;
        aimPointOnPlane = GetAimCenter();
        UpdateTargetAtPosition(aimPointOnPlane);
        if (targetCastle.SmokeUltimateSpawn is { } smokeSpawn)
        {
            aimingSmoke = smokeSpawn.GetComponentInChildren<SmokeCloud>(true);
            aimingSmoke?.SetOverheadView(true, targetCastle.GetSlotPos(CastleSlotPosition.MiddleMiddle, 0, false) + new Vector3(0f, overheadSmokeHeight, 0f));
        }
        WorldAimObject?.SetActive(true);
        if (context.crosshairPrefab is { } sprite)
        {
            spawnedCrosshair = new SceneObject("TopDownCrossHair");
            spawnedCrosshair.Transform.LocalScale = Vector3.One * (crosshairSize * sprite.PixelsPerUnit / MathF.Max(sprite.Rect.Width, 1f));
            SpriteRenderer renderer = spawnedCrosshair.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.FaceCamera = true;
        }
        UpdateAimVisuals();
        return true;
    }

    Vector3 GetAimCenter() => (targetCastle?.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false) ?? Transform.Position) + Vector3.UnitY * 2.5f;

    void UpdateTargetAtPosition(Vector3 position)
    {
        targetPoint = position;
        if (Physics.Raycast(position + Vector3.UnitY * raycastStartHeight, -Vector3.UnitY, out RaycastHit hit, raycastDistance, context.targetMask, QueryTriggerInteraction.Ignore))
            targetPoint = hit.Point;
    }

    public void HandleInput(Vector2 screenPosition, bool isPressed, bool isReleased, bool canceled)
    {
        if (!isActive) return;
        if (!context.fireOnRelease)
        {
            CommitAim();
            return;
        }
        if (isPressed || !hasPointerPosition) UpdateAim(screenPosition);
        if (!isReleased) return;
        if (canceled) CancelAim();
        else CommitAim();
    }

    void UpdateAim(Vector2 screenPosition)
    {
        if (!isActive) return;
        Vector2 previous = lastPointerPosition;
        lastPointerPosition = screenPosition;
        if (!hasPointerPosition)
        {
            hasPointerPosition = true;
            return;
        }
        if ((screenPosition - previous).LengthSquared() < 1e-10f) return;
        Camera? camera = m_CameraBehavior.Value?.MainCamera ?? Camera.Main;
        if (camera is null) return;
        Vector3 centre = GetAimCenter();
        if (!IntersectPlane(camera.ScreenPointToRay(previous), centre.Y, out Vector3 from) || !IntersectPlane(camera.ScreenPointToRay(screenPosition), centre.Y, out Vector3 to)) return;
        aimPointOnPlane += to - from;
        UpdateTargetAtPosition(aimPointOnPlane);
        UpdateAimVisuals();
    }

    static bool IntersectPlane(Ray ray, float height, out Vector3 point)
    {
        point = default;
        float denominator = ray.Direction.Y;
        if (MathF.Abs(denominator) < 1e-6f) return false;
        float distance = (height - ray.Origin.Y) / denominator;
        if (distance < 0f) return false;
        point = ray.GetPoint(distance);
        return true;
    }

    void UpdateAimVisuals()
    {
        if (WorldAimObject is not null) WorldAimObject.Transform.Position = targetPoint;
        if (!EngineObject.Exists(spawnedCrosshair)) return;
        Transform cross = spawnedCrosshair.Transform;
        cross.Position = targetPoint + Vector3.UnitY * 0.1f;
        if (topDownCamera is null) return;
        Vector3 toCamera = topDownCamera.Transform.Position - cross.Position;
        if (toCamera.LengthSquared() > 0.0001f) cross.Rotation = Quat.LookRotation(toCamera, topDownCamera.Transform.Up);
    }

    void CommitAim()
    {
        if (!isActive) return;
        Vector3 point = targetPoint;
        Action<Vector3>? confirmed = context.onConfirmed;
        EndAim();
        confirmed?.Invoke(point);
    }

    public void CancelAim()
    {
        if (!isActive) return;
        Action? canceled = context.onCanceled;
        EndAim();
        canceled?.Invoke();
    }

    void EndAim()
    {
        isActive = false;
        hasPointerPosition = false;
        if (aimingSmoke is not null && aimingSmoke.IsAlive) aimingSmoke.SetOverheadView(false, Vector3.Zero);
        aimingSmoke = null;
        if (EngineObject.Exists(spawnedCrosshair)) Destroy(spawnedCrosshair);
        spawnedCrosshair = null;
        WorldAimObject?.SetActive(false);
        targetCastle = null;
        context = default;
        if (topDownCamera is null) return;
        if (m_CameraBehavior.Value is { IsAlive: true } director) director.RestoreGameplayCamera(topDownCamera);
        else topDownCamera.Enabled = false;
    }
}
