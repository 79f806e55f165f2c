/*
 * Takes a camera's pose, matrices and lens values once, so that culling works from fixed numbers
 * even if the camera moves later. Of reads the camera, the constructor derives the axes and six
 * clip planes, and Intersects tests boxes against them. Only CullingMask can be changed
 * afterwards.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.Rendering;

/// <summary>A camera's pose and matrices for one frame, with its frustum for culling.</summary>
internal struct CameraView
{
    public readonly Vector3 Position, Forward, Right, Up;
    public readonly Matrix4x4 View, Projection, ViewProjection;
    public readonly float Near, Far, FieldOfView, Aspect;
    public readonly bool Orthographic;
    /// <summary>Layers drawn (bit per layer).</summary>
    public int CullingMask;
    readonly Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    public CameraView(Vector3 position, Quaternion rotation, Matrix4x4 projection, float near, float far, float fieldOfView, float aspect, bool orthographic, int cullingMask)
    {
        Position = position;
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        View = CameraProjection.View(position, rotation);
        Projection = projection;
        // System.Numerics multiplies row vectors from the left, so the view must come first.
        ViewProjection = View * projection;
        Near = near;
        Far = far;
        FieldOfView = fieldOfView;
        Aspect = aspect;
        Orthographic = orthographic;
        CullingMask = cullingMask;
        Matrix4x4 m = ViewProjection;
        // With row vectors, each clip coordinate is the dot product of the point with one column.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Each plane restates a clip limit as a sum that is not negative: x >= -w becomes w + x >=
        // 0. Depth is taken to run from -w to w. The planes are not normalised, as only the sign
        // is used.
        _p0 = c3 + c0; _p1 = c3 - c0; _p2 = c3 + c1; _p3 = c3 - c1; _p4 = c3 + c2; _p5 = c3 - c2;
    }

    public static CameraView Of(Camera camera) => new(camera.Transform.Position, camera.Transform.Rotation, camera.ProjectionMatrix,
        camera.NearClipPlane, camera.FarClipPlane, camera.FieldOfView, camera.Aspect, camera.Orthographic, camera.CullingMask);

    /// <summary>False when the box lies wholly outside one of the six frustum planes.</summary>
    public bool Intersects(in Bounds b)
    {
        Vector3 mn = b.Min, mx = b.Max;
        return Inside(_p0, mn, mx) && Inside(_p1, mn, mx) && Inside(_p2, mn, mx)
            && Inside(_p3, mn, mx) && Inside(_p4, mn, mx) && Inside(_p5, mn, mx);
    }

    /// <summary>
    /// Tests only the corner farthest along the plane's normal; if that is outside, the whole box
    /// is. For the plane (1, 0, 0, 5), a box with x from -7 to -4 gives 1 and passes.
    /// </summary>
    static bool Inside(Vector4 p, Vector3 mn, Vector3 mx)
    {
        float x = p.X >= 0 ? mx.X : mn.X, y = p.Y >= 0 ? mx.Y : mn.Y, z = p.Z >= 0 ? mx.Z : mn.Z;
        return p.X * x + p.Y * y + p.Z * z + p.W >= 0f;
    }
}
