/*
 * Checks the geometry a LineRenderer produces, without drawing it. The tests set points on a line,
 * then either call Emit with an ImmediateGeometry and a camera's view and inspect the resulting
 * vertices, or read the line's Bounds. A segment between two points gives a quad of four vertices,
 * so vertex indices below are read in groups of four. The engine fixture exists for as long as a
 * test does, because scene objects are created in it.
 */
using System.Numerics;
using Bastionfray.Engine.Tests.Maths;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Rendering;

public sealed class LineRendererTests : IDisposable
{
    readonly EngineFixture _engine = new();
    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_strip_is_as_wide_as_asked_across_the_line_and_faces_the_camera()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(8, 0, 0)]);
        line.StartWidth = 1f;
        line.EndWidth = 3f;
        line.WidthMultiplier = 0.5f;
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(4, 0, -10);
        var geometry = new ImmediateGeometry();
        line.Emit(geometry, CameraView.Of(cam.AddComponent<Camera>()));
        ReadOnlySpan<ImmediateVertex> v = geometry.Vertices;
        // Three points make two segments. The width runs from 1 to 3 along the line and is halved
        // by the multiplier: 0.5 at the start, (1 + 3) / 2 * 0.5 = 1 in the middle and 1.5 at the
        // end.
        Assert.Equal(2, geometry.QuadCount);
        // Quad corners: low and high edge at a point, then at the next point.
        Assert.Equal(0.5f, Vector3.Distance(v[0].Position, v[1].Position), 4);
        Assert.Equal(1.0f, Vector3.Distance(v[3].Position, v[2].Position), 4);
        Assert.Equal(1.5f, Vector3.Distance(v[7].Position, v[6].Position), 4);
        // The line runs along x and the camera sits in the plane y = 0, so a strip facing it can
        // only widen along y.
        Assert.Equal(0f, Vector3.Dot(v[1].Position - v[0].Position, Vector3.UnitX), 4);
        Assert.Equal(0f, Vector3.Dot(v[1].Position - v[0].Position, Vector3.UnitZ), 4);
    }

    [Theory]
    [InlineData(LineTextureMode.Stretch, 0.25f)]
    [InlineData(LineTextureMode.Tile, 1f)]
    [InlineData(LineTextureMode.RepeatPerSegment, 1f)]
    [InlineData(LineTextureMode.DistributePerSegment, 0.2f)]
    public void Texture_coordinates_run_along_the_line(LineTextureMode mode, float uAtSecondPoint)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // Six points give five segments over a length of 4, the last segment having no length.
        // Stretch therefore puts the second point at 1/4, DistributePerSegment at 1/5, and Tile at
        // its distance of 1.
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 0)]);
        line.SetPosition(5, new Vector3(4, 0, 0));
        line.TextureMode = mode;
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(2, 0, -10);
        var geometry = new ImmediateGeometry();
        line.Emit(geometry, CameraView.Of(cam.AddComponent<Camera>()));
        // Vertices 0 and 1 are the low and high edge at the first point, 3 and 2 those at the
        // second.
        Assert.Equal(uAtSecondPoint, geometry.Vertices[3].Uv.X, 4);
        Assert.Equal(1f, geometry.Vertices[1].Uv.Y);
    }

    [Fact]
    public void World_space_lines_are_bounded_by_their_points_and_width()
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // The points are already in world space, so this offset must not show in the bounds. They
        // grow by half the width, 0.2, on all sides: -1 becomes -1.2 and 2 becomes 2.2.
        line.Transform.Position = new Vector3(100, 0, 0);
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(2, 3, 1)]);
        line.StartWidth = line.EndWidth = 0.4f;
        Bounds b = line.Bounds;
        Approx.Equal(new Vector3(-1.2f, -0.2f, -0.2f), b.Min);
        Approx.Equal(new Vector3(2.2f, 3.2f, 1.2f), b.Max);
    }
}
