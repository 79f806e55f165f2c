using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Screens.Editor;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Screens.Editor;

/// <summary>Drags on the castle view: a quick one is the menu's page swipe, a held one orbits the camera and never swipes.</summary>
public sealed class CastleViewSwipeTests : IDisposable
{
    readonly ProgressionFixture f = new();
    readonly ScriptedInput input = new();
    readonly PageRecorder page;
    readonly CastleEditor editor;
    static readonly Vector2 Centre = new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    public CastleViewSwipeTests()
    {
        Input.SetBackend(input);
        editor = new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        new SceneObject("CastlePanel").AddComponent<CastleEditorUI>().InitUI();
        Canvas canvas = Canvas.CreateRoot("Page");
        page = canvas.SceneObject.AddComponent<PageRecorder>();
        UiImage view = UiBuild.Image(canvas.Transform, "CastleView", Color.White with { A = 0f });
        view.RectTransform.Stretch();
        view.SceneObject.AddComponent<CastleViewOrbitSurface>().PageSwipe = () => page.SceneObject;
        f.Frame();
    }

    public void Dispose() => f.Dispose();

    void Drag(int holdFrames, params float[] dxs)
    {
        input.Press(Centre);
        f.Frame();
        f.Frame(holdFrames);
        foreach (float dx in dxs)
        {
            input.MoveTo(Centre + new Vector2(dx, 0f));
            f.Frame();
        }
    }

    [Fact]
    public void QuickDrag_SwipesThePage_AndNeverOrbits()
    {
        Drag(1, 40f, 120f, 200f);
        Assert.False(editor.Orbit.m_isOrbitingCastleCamera);
        input.Release(Centre + new Vector2(200f, 0f));
        f.Frame();
        Assert.Equal(["begin", "drag", "drag", "drag", "end"], page.Calls);
    }

    [Fact]
    public void HeldDrag_Orbits_AndNeverSwipes()
    {
        Drag(30, 40f, 120f, 200f);
        Assert.True(editor.Orbit.m_isOrbitingCastleCamera);
        input.Release(Centre + new Vector2(200f, 0f));
        f.Frame();
        Assert.Empty(page.Calls);
        Assert.False(editor.Orbit.m_isOrbitingCastleCamera);
    }

    sealed class PageRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];
        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");
        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }
}
