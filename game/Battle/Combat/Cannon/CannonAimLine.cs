using System.Numerics;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The dotted line of the shot on turn: the point buffer it reuses, the arc or beam drawn into
/// it, and the impact marker put where the line strikes.</summary>
internal sealed class CannonAimLine(CannonTrajectory trajectory, CannonImpactMarker marker)
{
    public Vector3[]? Points { get; private set; }

    /// <summary>The predicted flight from the launch, step by step, up to what it strikes first or
    /// <paramref name="maxDistance"/>.</summary>
    public void DrawArc(LineRenderer line, ProjectileLaunchPose pose, Vector3 velocity, CannonShooter.PredictionSetup setup, float radius, float maxDistance)
    {
        Vector3 p = pose.Position, v = velocity;
        Vector3[] points = Buffer(setup.Steps + 1);
        if (setup.Steps < 1)
        {
            Show(line, points, 0);
            marker.Hide();
            return;
        }
        float travelled = 0f;
        for (int i = 0; i < setup.Steps; i++)
        {
            points[i] = p;
            trajectory.Step(p, v, setup.Accel, setup.Damping, out Vector3 next, out Vector3 nextV);
            if (trajectory.TryHitSegment(p, next, travelled, pose.MinimumPredictionHitDistance, radius, out RaycastHit hit, out float length))
            {
                points[i + 1] = hit.Point;
                Show(line, points, i + 2);
                marker.Show(hit.Point, hit.Normal, next - p);
                return;
            }
            travelled += length;
            if (travelled >= maxDistance)
            {
                Show(line, points, i + 1);
                marker.Hide();
                return;
            }
            p = next;
            v = nextV;
        }
        Show(line, points, setup.Steps);
        marker.Hide();
    }

    /// <summary>A beam's line runs straight from the launch to where its sweep strikes first.</summary>
    public void DrawBeam(LineRenderer line, Vector3 origin, Vector3 end, Vector3 dir, RaycastHit? strike)
    {
        Vector3[] points = Buffer(2);
        points[0] = origin;
        points[1] = end;
        Show(line, points, 2);
        if (strike is { } hit) marker.Show(end, hit.Normal, dir);
        else marker.Hide();
    }

    public void Release() => Points = null;

    Vector3[] Buffer(int required)
    {
        if (Points is null || Points.Length < required) Points = new Vector3[Math.Max(required, 1)];
        return Points;
    }

    static void Show(LineRenderer line, Vector3[] points, int count)
    {
        line.PositionCount = count;
        line.SetPositions(points.AsSpan(0, count));
    }
}
