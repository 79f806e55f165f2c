/*
 * Holds the values that cameras are blended with: a pose plus lens settings, as plain structs
 * copied by value. CameraBrain takes a CameraState from the chosen virtual camera, mixes it with
 * the blend's start through Lerp, then writes the pose to its transform and the lens to its Camera
 * through ApplyTo.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Cameras;

/// <summary>What a camera shows besides its pose: field of view, clip planes, roll, projection.</summary>
public struct LensSettings
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    /// <summary>Roll about the view direction, degrees.</summary>
    public float Dutch;
    public bool Orthographic;
    public float OrthographicSize = 5f;

    /// <summary>
    /// Needed for the field initialisers to run on new(); default(LensSettings) skips them and
    /// leaves every field zero.
    /// </summary>
    public LensSettings() { }

    public static LensSettings Default => new();

    /// <summary>
    /// Dutch keeps its 0, because Camera has no roll setting to read.
    /// </summary>
    public static LensSettings FromCamera(Camera c) => new()
    {
        FieldOfView = c.FieldOfView, NearClipPlane = c.NearClipPlane, FarClipPlane = c.FarClipPlane,
        Orthographic = c.Orthographic, OrthographicSize = c.OrthographicSize,
    };

    /// <summary>
    /// The projection kind cannot be mixed, so it switches halfway: t = 0.49 still gives a's, t =
    /// 0.5 gives b's.
    /// </summary>
    public static LensSettings Lerp(in LensSettings a, in LensSettings b, float t) => new()
    {
        FieldOfView = Mathx.Lerp(a.FieldOfView, b.FieldOfView, t),
        NearClipPlane = Mathx.Lerp(a.NearClipPlane, b.NearClipPlane, t),
        FarClipPlane = Mathx.Lerp(a.FarClipPlane, b.FarClipPlane, t),
        Dutch = Mathx.Lerp(a.Dutch, b.Dutch, t),
        Orthographic = t < 0.5f ? a.Orthographic : b.Orthographic,
        OrthographicSize = Mathx.Lerp(a.OrthographicSize, b.OrthographicSize, t),
    };

    internal readonly void ApplyTo(Camera c)
    {
        c.FieldOfView = FieldOfView;
        c.NearClipPlane = NearClipPlane;
        c.FarClipPlane = FarClipPlane;
        c.Orthographic = Orthographic;
        c.OrthographicSize = OrthographicSize;
    }
}

/// <summary>A camera's pose and lens at one moment.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public LensSettings Lens;

    public CameraState(Vector3 position, Quaternion rotation, LensSettings lens)
    {
        Position = position;
        Rotation = rotation;
        Lens = lens;
    }

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// During a blend b is the live camera's current state, so the result follows a moving target.
    /// </summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quat.Slerp(a.Rotation, b.Rotation, t), LensSettings.Lerp(a.Lens, b.Lens, t));
}
