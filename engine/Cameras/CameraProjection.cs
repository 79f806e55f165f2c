using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Cameras;

/// <summary>
/// View and projection maths for the game's axes: the camera looks along its +Z with +X to the
/// right and +Y up on screen. Matrices are for row vectors (v * M). Clip space follows the GPU's:
/// x and y in −1..1 with +y up, z from −1 (near) to +1 (far), w = depth in front of the camera.
/// </summary>
public static class CameraProjection
{
    /// <summary>World to camera space (camera at the origin looking along +Z).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out Matrix4x4 view);
        return view;
    }

    /// <summary>Perspective projection; <paramref name="fieldOfView"/> is the vertical angle in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * Quat.Deg2Rad * 0.5f);
        aspect = aspect > 1e-6f ? aspect : 1f;
        float range = MathF.Max(far - near, 1e-6f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Orthographic projection showing <paramref name="size"/> units above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        size = MathF.Max(size, 1e-6f);
        aspect = aspect > 1e-6f ? aspect : 1f;
        float range = MathF.Max(far - near, 1e-6f);
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }
}
