/*
 * Tests how canvases get their size, find their parent and root, and decide drawing order and
 * alpha. UiScene sets up the UI and builds canvases and boxes; the tests then change scene objects
 * and read the results from canvas properties or from the items that UiSystem collects for
 * drawing. Parents and alpha are read right after a change, with no frame between, so a kept
 * result must not outlive the change; a screen resize is followed by a frame.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.Tests.Maths;

namespace Bastionfray.Engine.Tests.UI;

public sealed class CanvasTests : IDisposable
{
    readonly UiScene _ui = new();
    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(720, 1280, 1f, 0.6666667f)]
    [InlineData(1080, 1080, 0f, 1f)]       // matching the width
    [InlineData(1080, 1080, 1f, 0.5625f)]  // matching the height
    [InlineData(1080, 1080, 0.5f, 0.75f)]  // the geometric blend
    public void Scaler_MatchesTheReferenceResolution(int w, int h, float match, float expected)
    {
        var scaler = new SceneObject("s").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        // Each axis has its own ratio to the 1080 by 1920 reference, and match blends them as
        // powers: for 1080 by 1080 at 0.5 that is 1^0.5 · 0.5625^0.5 = 0.75, where a plain average
        // would give 0.78.
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 5);
    }

    [Fact]
    public void RootOverlay_CoversTheScreenInReferenceUnits_AndFollowsResizes()
    {
        // Set before the canvas is made, which takes its scale at once: 540 / 1080 = 0.5, so its
        // rect is 540 / 0.5 by 960 / 0.5 units while the world corners stay in pixels.
        Screen.Set(540, 960);
        Canvas canvas = UiScene.Canvas("c");
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.RectTransform.Rect.Size);
        Vector3[] corners = canvas.RectTransform.GetWorldCorners();
        Approx.Equal(Vector3.Zero, corners[0], 1e-3f);
        Approx.Equal(new Vector3(540f, 960f, 0f), corners[2], 1e-3f);

        RectTransform topRight = RectTransform.Create("tr", canvas.Transform);
        // Both anchors on the parent's upper right corner tie the rect to it, so its position
        // shows whether the canvas has taken the new size.
        topRight.AnchorMin = topRight.AnchorMax = Vector2.One;
        Screen.Set(720, 1280);
        _ui.Frame();
        Approx.Equal(new Vector3(720f, 1280f, 0f), topRight.Transform.Position, 1e-3f);
    }

    [Fact]
    public void CameraCanvas_SitsOnItsPlane_AndItsCornersProjectOntoTheScreenCorners()
    {
        var camera = new TestCamera(new Vector3(0f, 0f, -5f));
        var so = new SceneObject("camera canvas");
        Canvas canvas = so.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 20f;
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        Vector3[] c = canvas.RectTransform.GetWorldCorners();
        // The camera stands at z = -5 and the plane lies 20 in front of it: -5 + 20 = 15.
        Assert.Equal(15f, c[0].Z, 3);
        Approx.Equal(Vector2.Zero, RectTransform.WorldToScreenPoint(camera, c[0]), 1e-2f);
        Approx.Equal(new Vector2(1080f, 1920f), RectTransform.WorldToScreenPoint(camera, c[2]), 1e-2f);
        Assert.Same(camera, canvas.EventCamera);
    }

    [Fact]
    public void NestedCanvas_SortsWithItsRoot_UnlessItOverridesSorting()
    {
        Canvas root = UiScene.Canvas("root", 4);
        var nested = RectTransform.Create("nested", root.Transform).SceneObject.AddComponent<Canvas>();
        nested.SortingOrder = 9;
        Assert.False(nested.IsRootCanvas);
        Assert.Same(root, nested.RootCanvas);
        // Without OverrideSorting the nested canvas's own 9 is ignored and the root's 4 counts.
        Assert.Equal(4, nested.EffectiveSortingOrder);
        nested.OverrideSorting = true;
        Assert.Equal(9, nested.EffectiveSortingOrder);
        Assert.Equal(root.ScaleFactor, nested.ScaleFactor);
    }

    [Fact]
    public void A_canvas_finds_its_parent_canvas_again_after_every_change_above_it()
    {
        Canvas outer = UiScene.Canvas("outer");
        Canvas inner = RectTransform.Create("inner", outer.Transform).SceneObject.AddComponent<Canvas>();
        RectTransform between = RectTransform.Create("between", inner.Transform);
        Canvas leaf = RectTransform.Create("leaf", between.Transform).SceneObject.AddComponent<Canvas>();
        // The chain is outer, inner, between, leaf. Reading the parent before each change means
        // that a result kept from an earlier read would be caught.
        Assert.Same(inner, leaf.ParentCanvas);

        // A disabled canvas is passed over, so the search goes on up to outer.
        inner.Enabled = false;
        Assert.Same(outer, leaf.ParentCanvas);
        inner.Enabled = true;
        Assert.Same(inner, leaf.ParentCanvas);

        Canvas added = between.SceneObject.AddComponent<Canvas>();
        Assert.Same(added, leaf.ParentCanvas);
        EngineObject.Destroy(added);
        Assert.Same(inner, leaf.ParentCanvas);

        leaf.Transform.SetParent(outer.Transform, false);
        Assert.Same(outer, leaf.ParentCanvas);
        leaf.Transform.SetParent(null, false);
        Assert.Null(leaf.ParentCanvas);
        Assert.Same(leaf, leaf.RootCanvas);
    }

    [Fact]
    public void Canvases_DrawCameraOnesBeforeOverlays_EachByOrderThenAge_NestedOnesWithTheirRoot()
    {
        var camera = new TestCamera(new Vector3(0f, 0f, -5f));
        Canvas Camera(string name, int order)
        {
            var so = new SceneObject(name);
            so.AddComponent<RectTransform>();
            Canvas c = so.AddComponent<Canvas>();
            c.WorldCamera = camera;
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.SortingOrder = order;
            return c;
        }
        Canvas Nested(Canvas parent, string name, int order, bool overrides)
        {
            Canvas c = RectTransform.Create(name, parent.Transform).SceneObject.AddComponent<Canvas>();
            c.SortingOrder = order;
            c.OverrideSorting = overrides;
            return c;
        }
        Canvas overlayLow = UiScene.Canvas("overlay low", -3);
        Canvas cameraHigh = Camera("camera high", 50);
        Canvas overlayHigh = UiScene.Canvas("overlay high", 7);
        Canvas overlayTie = UiScene.Canvas("overlay tie", 7);
        Canvas cameraLow = Camera("camera low", 1);
        // Lifted out of the camera group's order, still drawn in the camera group.
        Canvas liftedInCamera = Nested(cameraLow, "lifted in camera", 60, overrides: true);
        // Drawn within its root's walk: its own order counts for nothing.
        Canvas plainInOverlay = Nested(overlayLow, "plain in overlay", 100, overrides: false);
        // Under a disabled canvas it is a root of its own.
        Canvas disabled = UiScene.Canvas("disabled", 90);
        Canvas orphan = Nested(disabled, "orphan", 5, overrides: false);
        // Disabled only after orphan was placed below it; orphan then sorts among the overlays by
        // its own order 5, between -3 and 7.
        disabled.Enabled = false;
        // Each box takes its canvas's name, so the drawn names reveal the canvas order. The canvas
        // "plain in overlay" was added to "overlay low" before that canvas's own box, and so is
        // drawn first.
        foreach (Canvas c in new[] { overlayLow, cameraHigh, overlayHigh, overlayTie, cameraLow, liftedInCamera, plainInOverlay, orphan })
            UiScene.Box(c, c.SceneObject.Name + " box", 0f, 0f, 10f, 10f);

        string[] drawn = UiSystem.Current!.CollectItems().Select(i => i.Graphic.SceneObject.Name).ToArray();
        // Camera canvases come first by order 1, 50, 60, then overlays by -3, 5, 7, 7; the tie
        // goes to the one made earlier.
        Assert.Equal(
        [
            "camera low box", "camera high box", "lifted in camera box",
            "plain in overlay box", "overlay low box", "orphan box", "overlay high box", "overlay tie box",
        ], drawn);
    }

    [Fact]
    public void CanvasGroups_MultiplyAlphaDownTheTree_UnlessOneIgnoresItsParents()
    {
        Canvas canvas = UiScene.Canvas("c");
        RectTransform a = RectTransform.Create("a", canvas.Transform);
        a.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform b = RectTransform.Create("b", a.Transform);
        CanvasGroup gb = b.SceneObject.AddComponent<CanvasGroup>();
        gb.Alpha = 0.4f;
        RectTransform leaf = RectTransform.Create("leaf", b.Transform);
        leaf.SceneObject.AddComponent<UiImage>();
        Assert.Equal(0.2f, CanvasGroup.InheritedAlpha(leaf.SceneObject), 5);
        Assert.Equal(0.2f, Alpha(leaf), 5);
        // gb now starts afresh at its own 0.4 instead of 0.5 · 0.4 = 0.2.
        gb.IgnoreParentGroups = true;
        Assert.Equal(0.4f, Alpha(leaf), 5);
        // A disabled group drops out together with its ignore setting, so the 0.5 of a counts
        // again.
        gb.Enabled = false;
        Assert.Equal(0.5f, Alpha(leaf), 5);
    }

    /// <summary>
    /// Reads the alpha from the collected draw items. Single throws unless the rect's graphic is
    /// collected exactly once.
    /// </summary>
    static float Alpha(RectTransform rt) => UiSystem.Get().CollectItems().Single(i => i.Graphic.RectTransform == rt).Alpha;
}
