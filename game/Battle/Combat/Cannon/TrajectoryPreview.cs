/*
 * Redraws a predicted shot path each frame by stepping a ballistic arc and casting a ray along
 * every segment. LateUpdate takes its starting direction from AimDirection, fills a reused point
 * buffer and hands the used part to Show. The path ends at the first hit, at the distance limit or
 * when the steps run out.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Projectiles;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>A plain preview line from a camera's aim: the shot leaves the fire point toward what the
/// centre of the view looks at and falls under its gravity scale (no wind, no drag).</summary>
public sealed class TrajectoryPreview : Behaviour
{
    public Camera? cam;
    public Transform? firePoint;
    public ProjectileDefinition? currentAmmo;
    public LineRenderer? line;
    public bool enableLine = true;
    public int steps = 40;
    public float timeStep = 0.05f;
    public float maxDistance = 80f;
    public int hitMask = Physics.AllLayers;
    public QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.Ignore;
    public float skin = 0.02f;
    [NoClone] Vector3[]? _trajectoryPositions;

    protected override void Awake() => line ??= GetComponent<LineRenderer>();

    protected override void OnDestroy() => _trajectoryPositions = null;

    protected override void LateUpdate()
    {
        if (!enableLine || line is null || firePoint is null || cam is null || currentAmmo is not { } ammo)
        {
            if (line is not null) line.Enabled = false;
            return;
        }
        line.Enabled = true;
        Vector3 dir = AimDirection(firePoint);
        if (MathF.Abs(ammo.upwardBias) > 0.0001f) dir = ProjectileDefinition.NormalizeOrZero(dir + Vector3.UnitY * ammo.upwardBias);
        Vector3 v = dir * ammo.muzzleVelocity, g = Physics.Gravity * MathF.Max(ammo.gravityScale, 0f);
        // One slot more than the steps, because a hit in the last segment writes its point at
        // index steps. The buffer is replaced only when too short.
        if (_trajectoryPositions is null || _trajectoryPositions.Length < steps + 1) _trajectoryPositions = new Vector3[Math.Max(steps + 1, 1)];
        Vector3[] points = _trajectoryPositions;
        if (steps < 1)
        {
            Show(points, 0);
            return;
        }
        Vector3 p = firePoint.Position;
        float travelled = 0f;
        for (int i = 0; i < steps; i++)
        {
            points[i] = p;
            // Position takes the half g t squared term and velocity is advanced afterwards, which
            // is exact under constant gravity, so the step length affects only how smooth the
            // curve looks.
            Vector3 next = p + v * timeStep + 0.5f * g * timeStep * timeStep;
            Vector3 segment = next - p;
            float length = segment.Length();
            // The ray reaches a skin's width past the segment to catch a surface right at its end.
            if (length > 0.0001f && Physics.Raycast(p, segment / length, out RaycastHit hit, length + skin, hitMask, triggerInteraction))
            {
                points[i + 1] = hit.Point;
                Show(points, i + 2);
                return;
            }
            travelled += length;
            if (travelled >= maxDistance)
            {
                // The segment that reaches the limit is not drawn. With segments of 5 and a limit
                // of 80, the sixteenth reaches it, so 16 points are shown and the line ends at 75.
                Show(points, i + 1);
                return;
            }
            v += g * timeStep;
            p = next;
        }
        Show(points, steps);
    }

    /// <summary>Toward what the centre of the view looks at; along the view without a hit.</summary>
    Vector3 AimDirection(Transform muzzle)
    {
        Ray ray = cam!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0f));
        if (!Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, 500f, hitMask, triggerInteraction)) return ProjectileDefinition.NormalizeOrZero(ray.Direction);
        // The direction is taken from the muzzle to the point the camera sees, since the two stand
        // apart and their rays would not meet there if merely parallel.
        Vector3 to = hit.Point - muzzle.Position;
        return to.LengthSquared() < 0.0001f ? muzzle.Forward : Vector3.Normalize(to);
    }

    void Show(Vector3[] points, int count)
    {
        line!.PositionCount = count;
        line.SetPositions(points.AsSpan(0, count));
    }
}
