using System.Numerics;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>Where a shot starts and where it heads; hits nearer than the minimum along the predicted
/// path are ignored by the preview and the launch prediction.</summary>
public readonly struct ProjectileLaunchPose
{
    public readonly Vector3 Position;
    public readonly Vector3 Direction;
    public readonly Vector3 CameraAnchorPosition;
    public readonly float MinimumPredictionHitDistance;

    public ProjectileLaunchPose(Vector3 position, Vector3 direction, Vector3 cameraAnchorPosition, float minimumPredictionHitDistance)
    {
        Position = position;
        Direction = direction.LengthSquared() > 0.0001f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        CameraAnchorPosition = cameraAnchorPosition;
        MinimumPredictionHitDistance = MathF.Max(minimumPredictionHitDistance, 0f);
    }
}

/// <summary>What a launch provider is told: the cannon's own pose, the aim point and the side.</summary>
public readonly record struct ProjectileLaunchContext(
    Vector3 DefaultPosition,
    Vector3 DefaultDirection,
    Vector3 CameraAnchorPosition,
    Vector3? TargetPoint,
    int SourceTeamIndex,
    CastleSpawnManager? CastleSpawnManager);

/// <summary>Gives a shot its own launch pose instead of the cannon's muzzle.</summary>
public abstract class ProjectileLaunchProvider
{
    /// <summary>The computer predicts from this pose instead of searching yaw and pitch.</summary>
    public bool bypassCannonBallisticSolver = true;

    public abstract bool TryResolve(ProjectileLaunchContext context, out ProjectileLaunchPose pose);
}

/// <summary>The shot falls straight down onto the aimed point from above the enemy castle.</summary>
public sealed class AboveTargetLaunchProvider : ProjectileLaunchProvider
{
    public float spawnHeight = 15f;

    public override bool TryResolve(ProjectileLaunchContext context, out ProjectileLaunchPose pose)
    {
        pose = default;
        if (context.TargetPoint is not { } t) return false;
        float baseHeight = context.CastleSpawnManager?.GetCastleContainerObject(1 - context.SourceTeamIndex) is { IsAlive: true } enemy
            ? enemy.Transform.Position.Y
            : t.Y;
        var position = new Vector3(t.X, baseHeight + MathF.Max(spawnHeight, 0.01f), t.Z);
        pose = new ProjectileLaunchPose(position, t - position, context.CameraAnchorPosition, 0f);
        return true;
    }
}
