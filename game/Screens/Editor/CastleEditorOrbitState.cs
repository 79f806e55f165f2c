using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>A camera's pose when it was first orbited, and the point it was orbited about.</summary>
public readonly record struct TransformSnapshot(Vector3 Position, Quaternion Rotation, Vector3 Pivot);

/// <summary>
/// The castle editor camera's orbit as plain state: the settings, the yaw within its limits (none in
/// free spectate), the hold-then-drag gesture, the free-spectate tap, and where an orbited camera goes.
/// </summary>
public sealed class CastleEditorOrbitState
{
    public bool enableCastleCameraOrbit = true;
    public float minCastleCameraOrbitAngle = -10f;
    public float maxCastleCameraOrbitAngle = 10f;
    public float rotateHoldSeconds = 0.18f;
    public float rotatePixelsPerDegree = 7.5f;
    public float freeSpectateTapMaxMovementPixels = 20f;
    public float layerCameraMoveDuration = 0.25f;
    public Ease layerCameraMoveEase = Ease.OutCubic;
    public bool freeCameraRotationEnabled;

    public bool m_waitingForEmptyAreaOrbit;
    public bool m_isOrbitingCastleCamera;
    public float m_emptyAreaPressTime;
    public Vector2 m_lastOrbitScreenPos;
    public float m_castleCameraOrbitYaw;
    public bool m_freeSpectateTapCandidate;
    public Vector2 m_freeSpectatePressScreenPos;

    public bool IsCastleCameraOrbitEnabled => enableCastleCameraOrbit || freeCameraRotationEnabled;

    public bool IsCastleCameraRotationEnabled => freeCameraRotationEnabled;

    public void CancelEmptyAreaCameraOrbit()
    {
        m_waitingForEmptyAreaOrbit = false;
        m_isOrbitingCastleCamera = false;
        m_emptyAreaPressTime = 0f;
    }

    /// <summary>A press begins on the castle view; one over a control or a hero badge never orbits.</summary>
    public void BeginEmptyAreaPress(Vector2 screen, bool blocked)
    {
        CancelEmptyAreaCameraOrbit();
        if (blocked) return;
        m_waitingForEmptyAreaOrbit = true;
        m_lastOrbitScreenPos = screen;
    }

    /// <summary>One frame of a held press; the degrees to orbit by (0 before the hold time has passed).</summary>
    public float HoldEmptyAreaPress(Vector2 screen, float deltaTime)
    {
        if (!m_waitingForEmptyAreaOrbit && !m_isOrbitingCastleCamera) return 0f;
        m_emptyAreaPressTime += deltaTime;
        if (!m_isOrbitingCastleCamera)
        {
            if (m_emptyAreaPressTime < rotateHoldSeconds) return 0f;
            m_isOrbitingCastleCamera = true;
            m_lastOrbitScreenPos = screen;
        }
        float dx = screen.X - m_lastOrbitScreenPos.X;
        m_lastOrbitScreenPos = screen;
        if (MathF.Abs(dx) <= float.Epsilon) return 0f;
        if (freeCameraRotationEnabled) m_freeSpectateTapCandidate = false;
        return dx / MathF.Max(rotatePixelsPerDegree, 0.01f);
    }

    /// <summary>Adds to the yaw, within the limits unless free spectate is on; false when it did not change.</summary>
    public bool TryRotate(float degrees)
    {
        float yaw = m_castleCameraOrbitYaw + degrees;
        if (!freeCameraRotationEnabled)
        {
            float low = MathF.Min(minCastleCameraOrbitAngle, maxCastleCameraOrbitAngle);
            float high = MathF.Max(minCastleCameraOrbitAngle, maxCastleCameraOrbitAngle);
            yaw = Math.Clamp(yaw, low, high);
        }
        float old = m_castleCameraOrbitYaw;
        if (MathF.Abs(yaw - old) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(yaw), MathF.Abs(old)), 8f * float.Epsilon)) return false;
        m_castleCameraOrbitYaw = yaw;
        return true;
    }

    public void BeginTap(Vector2 screen, bool overInterface)
    {
        m_freeSpectatePressScreenPos = screen;
        m_freeSpectateTapCandidate = !overInterface;
    }

    public void MoveTap(Vector2 screen)
    {
        float limit = MathF.Max(freeSpectateTapMaxMovementPixels, 0f);
        if (m_freeSpectateTapCandidate && Vector2.DistanceSquared(screen, m_freeSpectatePressScreenPos) > limit * limit) m_freeSpectateTapCandidate = false;
    }

    /// <summary>The release of a press: true when it was a tap.</summary>
    public bool EndTap(Vector2 screen)
    {
        MoveTap(screen);
        bool tap = m_freeSpectateTapCandidate;
        m_freeSpectateTapCandidate = false;
        return tap;
    }

    /// <summary>The pose of a camera orbited by <paramref name="yawDegrees"/> about <paramref name="pivot"/>: its remembered
    /// offset from its remembered pivot swung about the vertical; looking at the pivot when asked.</summary>
    public static (Vector3 Position, Quaternion Rotation) OrbitTarget(TransformSnapshot snapshot, Vector3 pivot, float yawDegrees, bool lookAtPivot)
    {
        Quaternion yaw = Quat.AngleAxis(yawDegrees, Vector3.UnitY);
        Vector3 position = pivot + Vector3.Transform(snapshot.Position - snapshot.Pivot, yaw);
        Quaternion rotation = lookAtPivot
            ? (pivot - position).LengthSquared() > 1e-8f ? Quat.LookRotation(pivot - position, Vector3.UnitY) : snapshot.Rotation
            : Quaternion.Normalize(yaw * snapshot.Rotation);
        return (position, rotation);
    }

    /// <summary>The mean x and z of the cells' points at the given height; <paramref name="fallback"/> without any.</summary>
    public static Vector3 RowCenter(IReadOnlyCollection<Vector3> cells, float height, Vector3 fallback)
    {
        if (cells.Count == 0) return fallback;
        return new Vector3(cells.Average(c => c.X), height, cells.Average(c => c.Z));
    }

    /// <summary>The centre of the box around the cells' points; <paramref name="fallback"/> without any.</summary>
    public static Vector3 OverviewCenter(IReadOnlyCollection<Vector3> cells, Vector3 fallback)
    {
        if (cells.Count == 0) return fallback;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in cells)
        {
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        return (min + max) * 0.5f;
    }
}
