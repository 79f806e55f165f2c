/*
 * Checks how anchors, pivot, offsets and size combine into a rect, and how that rect maps to world
 * and screen space. Most tests place a parent with its lower-left corner at (100, 300), hang a
 * child under it and compare with sums done by hand. The others cover hit tests with and without a
 * camera, reparenting, cloning and the visibility check. Values are read straight after being set,
 * with no frame run in between.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.Tests.Maths;

namespace Bastionfray.Engine.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    readonly UiScene _ui = new();
    readonly Canvas _canvas = UiScene.Canvas("canvas");
    public void Dispose() => _ui.Dispose();

    RectTransform Parent(float w = 400f, float h = 200f) => UiScene.Rect(_canvas, "parent", 100f, 300f, w, h);

    [Fact]
    public void AnchorsPivotAndAnchoredPosition_GiveTheRectAndTheWorldCornersInOrder()
    {
        RectTransform parent = Parent();
        RectTransform child = RectTransform.Create("child", parent.Transform);
        // The anchors span half of the parent's 400 width and none of its height, and SizeDelta is
        // added to that span: 200 + 0 by 0 + 40. With the pivot at the lower left, that corner
        // lies at 100 + 0.25 * 400 + 10 = 210 and 300 + 0.5 * 200 + 5 = 405.
        child.AnchorMin = new Vector2(0.25f, 0.5f);
        child.AnchorMax = new Vector2(0.75f, 0.5f);
        child.SizeDelta = new Vector2(0f, 40f);
        child.Pivot = new Vector2(0f, 0f);
        child.AnchoredPosition = new Vector2(10f, 5f);

        Assert.Equal(new RectF(0f, 0f, 200f, 40f), child.Rect);
        Vector3[] c = child.GetWorldCorners();
        // Parent lower-left (100, 300); anchor span starts a quarter in and half way up.
        Approx.Equal(new Vector3(210f, 405f, 0f), c[0]);   // bottom-left
        Approx.Equal(new Vector3(210f, 445f, 0f), c[1]);   // top-left
        Approx.Equal(new Vector3(410f, 445f, 0f), c[2]);   // top-right
        Approx.Equal(new Vector3(410f, 405f, 0f), c[3]);   // bottom-right
        Approx.Equal(new Vector3(310f, 425f, 0f), child.WorldCenter);
        child.Pivot = new Vector2(1f, 1f);                 // the rect moves; its centre is still the middle of its corners
        Vector3[] moved = child.GetWorldCorners();
        Approx.Equal((moved[0] + moved[2]) / 2f, child.WorldCenter);
    }

    [Fact]
    public void Offsets_MoveOneEdge_AndSizingAlongOneAxisKeepsTheAnchors()
    {
        RectTransform parent = Parent();
        RectTransform child = RectTransform.Create("child", parent.Transform);
        child.Stretch();
        // Offsets are measured from the anchor corners, so negative maximum values pull inwards:
        // 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140 high.
        child.OffsetMin = new Vector2(10f, 20f);
        child.OffsetMax = new Vector2(-30f, -40f);
        Assert.Equal(new Vector2(360f, 140f), child.Rect.Size);
        Vector3[] c = child.GetWorldCorners();
        Approx.Equal(new Vector3(110f, 320f, 0f), c[0]);
        Approx.Equal(new Vector3(470f, 460f, 0f), c[2]);

        // The anchors still span the parent's 400, so a width of 100 has to come from a
        // SizeDelta.X of 100 - 400 = -300.
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100f);
        Assert.Equal((Vector2.Zero, Vector2.One), (child.AnchorMin, child.AnchorMax));
        Assert.Equal(100f, child.Rect.Width);
        Assert.Equal(140f, child.Rect.Height);
    }

    [Fact]
    public void ParentResize_StretchesAnchoredChildren_KeepsTheirAnchoredPosition_AndTellsThem()
    {
        RectTransform parent = Parent();
        RectTransform child = RectTransform.Create("child", parent.Transform);
        child.Stretch();
        child.OffsetMin = new Vector2(10f, 10f);
        child.OffsetMax = new Vector2(-10f, -10f);
        RectTransform corner = RectTransform.Create("corner", parent.Transform);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-20f, -20f);
        int changes = 0;
        child.SizeChanged += _ => changes++;

        // Both axes change in one assignment, yet the child may raise SizeChanged only once. The
        // parent's lower-left corner stays put, so its top-right moves to (700, 600) and the
        // corner object to 20 inside that.
        parent.SizeDelta = new Vector2(600f, 300f);
        Assert.Equal(new Vector2(580f, 280f), child.Rect.Size);
        Assert.Equal(1, changes);
        Assert.Equal(new Vector2(-20f, -20f), corner.AnchoredPosition);
        Approx.Equal(new Vector3(680f, 580f, 0f), corner.Transform.Position);  // follows the top-right corner
    }

    [Fact]
    public void ScreenToLocal_OnARotatedRect_AndFalseWhenTheRectIsEdgeOn()
    {
        RectTransform rt = UiScene.Rect(_canvas, "r", 0f, 0f, 100f, 100f);
        rt.Pivot = new Vector2(0.5f);
        rt.AnchoredPosition = new Vector2(500f, 500f);
        rt.Transform.LocalRotation = Quat.Euler(0f, 0f, 45f);
        // Turned by 45 degrees, the square reaches 50 * sqrt(2), about 70.7, from its centre along
        // each screen axis, so 65 up is inside. The point 45 across and 45 up is outside, as 45 +
        // 45 = 90 exceeds 70.7. The diamond's top tip is the local corner (50, 50).
        Assert.True(rt.ContainsScreenPoint(new Vector2(500f, 565f), null));    // inside the diamond's top
        Assert.False(rt.ContainsScreenPoint(new Vector2(545f, 545f), null));   // a corner of the unrotated square
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(500f, 500f + 50f * MathF.Sqrt(2f)), null, out Vector2 local));
        Approx.Equal(new Vector2(50f, 50f), local, 1e-3f);

        // A quarter turn about Y leaves the plane parallel to the viewing direction, so there is
        // no single hit point to return.
        rt.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f);
        Assert.False(rt.ScreenPointToLocalPoint(new Vector2(500f, 500f), null, out _));
        Assert.False(rt.ContainsScreenPoint(new Vector2(500f, 500f), null));
    }

    [Fact]
    public void ScreenToWorld_ThroughACamera_HitsTheRectsPlane()
    {
        var camera = new TestCamera(new Vector3(0f, 0f, -10f));
        var worldCanvas = new SceneObject("world");
        Canvas c = worldCanvas.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.WorldSpace;
        c.WorldCamera = camera;
        RectTransform rt = c.RectTransform;
        rt.SizeDelta = new Vector2(4f, 2f);
        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.Position = new Vector3(1f, 0f, 10f);

        // Projecting a known world point and casting it back must return the same point. Relative
        // to the rect's position at (1, 0, 10), with scale one, it is (0.5, 0.5) in local space.
        Vector2 screen = RectTransform.WorldToScreenPoint(camera, new Vector3(1.5f, 0.5f, 10f));
        Assert.True(rt.ScreenPointToWorldPoint(screen, camera, out Vector3 world));
        Approx.Equal(new Vector3(1.5f, 0.5f, 10f), world, 1e-3f);
        Assert.True(rt.ScreenPointToLocalPoint(screen, camera, out Vector2 local));
        Approx.Equal(new Vector2(0.5f, 0.5f), local, 1e-3f);
        // This point is 2.5 to the right of the rect's position, past half of its width of 4.
        Assert.False(rt.ContainsScreenPoint(RectTransform.WorldToScreenPoint(camera, new Vector3(3.5f, 0f, 10f)), camera));
    }

    [Fact]
    public void Reparenting_KeepsTheAnchoredPosition_OrTheWorldPosition_AsAsked()
    {
        RectTransform a = Parent(400f, 200f);
        RectTransform b = UiScene.Rect(_canvas, "b", 600f, 900f, 300f, 300f);
        RectTransform child = RectTransform.Create("child", a.Transform);
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.AnchoredPosition = new Vector2(30f, 40f);

        // The anchored values stay and the world position follows the new parent: 600 + 30 and 900
        // + 40.
        child.Transform.SetParent(b.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(30f, 40f), child.AnchoredPosition);
        Approx.Equal(new Vector3(630f, 940f, 0f), child.Transform.Position);

        // Now the world position stays and the anchored one is worked out again from a's
        // lower-left corner: 630 - 100 = 530 and 940 - 300 = 640.
        child.Transform.SetParent(a.Transform, worldPositionStays: true);
        Approx.Equal(new Vector3(630f, 940f, 0f), child.Transform.Position);
        Assert.Equal(new Vector2(530f, 640f), child.AnchoredPosition);
    }

    [Fact]
    public void ClonesUnderAnotherParent_KeepTheTemplatesAnchoredPositionAndSize()
    {
        // The template has no parent while its values are set, so the copy must take over the
        // anchored values themselves and resolve them against the new parent: 400 - 20 = 380 wide,
        // centred at 100 + 200 = 300 across and 300 + 200 - 50 = 450 up.
        RectTransform template = RectTransform.Create("row");
        template.AnchorMin = new Vector2(0f, 1f);
        template.AnchorMax = new Vector2(1f, 1f);
        template.SizeDelta = new Vector2(-20f, 80f);
        template.AnchoredPosition = new Vector2(0f, -50f);
        RectTransform parent = Parent(400f, 200f);

        RectTransform copy = SceneObject.Instantiate(template.SceneObject, parent.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0f, -50f), copy.AnchoredPosition);
        Assert.Equal(new Vector2(380f, 80f), copy.Rect.Size);
        Approx.Equal(new Vector3(300f, 450f, 0f), copy.Transform.Position);   // centre of the top band, 50 down
    }

    /// <summary>
    /// Has to be public, since a public test method takes it as a parameter.
    /// </summary>
    public enum Hidden { Not, OffScreen, MaskedOut, Faded, Inactive, NoSize }

    [Theory]
    [InlineData(Hidden.Not, true)]
    [InlineData(Hidden.OffScreen, false)]
    [InlineData(Hidden.MaskedOut, false)]
    [InlineData(Hidden.Faded, false)]
    [InlineData(Hidden.Inactive, false)]
    [InlineData(Hidden.NoSize, false)]
    public void IsVisibleOnScreen_NeedsSizeScreenMasksAlphaAndActivity(Hidden how, bool visible)
    {
        RectTransform viewport = UiScene.Rect(_canvas, "viewport", 0f, 0f, 1080f, 600f);
        viewport.SceneObject.AddComponent<RectMask>();
        RectTransform card = UiScene.Rect(viewport, "card", 100f, 100f, 300f, 200f);
        switch (how)
        {
            // An X of 1200 is also past the mask's right edge at 1080, so the mask alone would
            // hide the card here too.
            case Hidden.OffScreen: card.AnchoredPosition = new Vector2(1200f, 100f); break;
            case Hidden.MaskedOut: card.AnchoredPosition = new Vector2(100f, 700f); break;   // on screen, outside the scrolled view
            // Alpha and activity are changed on the viewport, not the card, so the check has to
            // look at ancestors. Alpha is slightly above zero, so nearly transparent must count as
            // hidden.
            case Hidden.Faded: viewport.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.005f; break;
            case Hidden.Inactive: viewport.SceneObject.SetActive(false); break;
            // One side of zero is enough, although the width stays 300.
            case Hidden.NoSize: card.SizeDelta = new Vector2(300f, 0f); break;
        }
        Assert.Equal(visible, card.IsVisibleOnScreen());
    }
}
