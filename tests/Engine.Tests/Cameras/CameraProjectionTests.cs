using System.Numerics;
using Bastionfray.Engine.Tests.Maths;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Cameras;

public sealed class CameraProjectionTests : IDisposable
{
    readonly EngineFixture _engine = new();
    public void Dispose() => _engine.Dispose();

    static Camera MakeCamera(Vector3 position, Vector3 lookAt, bool orthographic = false, RectF? rect = null)
    {
        var so = new SceneObject("Camera");
        Camera cam = so.AddComponent<Camera>();
        so.Transform.Position = position;
        so.Transform.LookAt(lookAt);
        cam.FieldOfView = 50f;
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 6f;
        if (rect is { } r) cam.Rect = r;
        return cam;
    }

    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0f, 0f, 0f }, { false, 3f, 2f, -1f }, { false, -4f, 5f, 6f }, { false, 0.5f, -1f, 12f },
        { true, 0f, 0f, 0f }, { true, 3f, 2f, -1f }, { true, -4f, 5f, 6f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_to_screen_and_back_returns_the_point(bool orthographic, float x, float y, float z)
    {
        Camera cam = MakeCamera(new Vector3(2f, 6f, -14f), new Vector3(0f, 1f, 2f), orthographic, new RectF(0.1f, 0.2f, 0.8f, 0.7f));
        var world = new Vector3(x, y, z);
        Vector3 screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0f);
        Approx.Equal(world, cam.ScreenToWorldPoint(screen), 1e-3f);
        Approx.Equal(world, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(world)), 1e-3f);
    }

    [Fact]
    public void Looking_along_forward_x_shows_on_the_right_and_y_above_and_z_is_the_distance_in_front()
    {
        Camera cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Approx.Equal(new Vector3(cx, cy, 10f), centre, 1e-3f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > cx);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > cy);
        Assert.Equal(-5f, cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z, 4);
    }

    [Fact]
    public void Screen_ray_starts_on_the_near_plane_and_passes_through_the_projected_point()
    {
        Camera cam = MakeCamera(new Vector3(-3f, 4f, -9f), new Vector3(1f, 0f, 3f));
        var target = new Vector3(2f, 1.5f, 4f);
        Vector3 screen = cam.WorldToScreenPoint(target);
        Ray ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward);
        Assert.Equal(cam.NearClipPlane, along, 3);
        Vector3 toTarget = target - ray.Origin;
        Vector3 closest = ray.GetPoint(Vector3.Dot(toTarget, ray.Direction));
        Approx.Equal(target, closest, 1e-3f);
    }

    [Fact]
    public void Viewport_rect_maps_the_view_into_its_part_of_the_screen()
    {
        Camera right = MakeCamera(Vector3.Zero, Vector3.UnitZ, rect: new RectF(0.5f, 0f, 0.5f, 1f));
        Vector3 centre = right.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(Screen.Width * 0.75f, centre.X, 2);
        Assert.Equal(Screen.Width * 0.5f / Screen.Height, right.Aspect, 4);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main()
    {
        Camera other = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Null(Camera.Main);
        Camera main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        main.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Contains(other, Camera.AllCameras);
    }
}
