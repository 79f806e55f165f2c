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
    readonly ProgressionFixture _f = new();
    readonly ScriptedInput _input = new();
    readonly PageRecorder _page;
    readonly CastleEditor _editor;
    static readonly Vector2 s_centre = new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    public CastleViewSwipeTests()
    {
        Input.SetBackend(_input);
        _editor = new SceneObject("CastleEditor").AddComponent<CastleEditor>();
        new SceneObject("CastlePanel").AddComponent<CastleEditorUI>().InitUI();
        Canvas canvas = Canvas.CreateRoot("Page");
        _page = canvas.SceneObject.AddComponent<PageRecorder>();
        UiImage view = UiBuild.Image(canvas.Transform, "CastleView", Color.White with { A = 0f });
        view.RectTransform.Stretch();
        view.SceneObject.AddComponent<CastleViewOrbitSurface>().PageSwipe = () => _page.SceneObject;
        _f.Frame();
    }

    public void Dispose() => _f.Dispose();

    void Drag(int holdFrames, params float[] dxs)
    {
        _input.Press(s_centre);
        _f.Frame();
        _f.Frame(holdFrames);
        foreach (float dx in dxs)
        {
            _input.MoveTo(s_centre + new Vector2(dx, 0f));
            _f.Frame();
        }
    }

    [Fact]
    public void QuickDrag_SwipesThePage_AndNeverOrbits()
    {
        Drag(1, 40f, 120f, 200f);
        Assert.False(_editor.Orbit.m_isOrbitingCastleCamera);
        _input.Release(s_centre + new Vector2(200f, 0f));
        _f.Frame();
        Assert.Equal(["begin", "drag", "drag", "drag", "end"], _page.Calls);
    }

    [Fact]
    public void HeldDrag_Orbits_AndNeverSwipes()
    {
        Drag(30, 40f, 120f, 200f);
        Assert.True(_editor.Orbit.m_isOrbitingCastleCamera);
        _input.Release(s_centre + new Vector2(200f, 0f));
        _f.Frame();
        Assert.Empty(_page.Calls);
        Assert.False(_editor.Orbit.m_isOrbitingCastleCamera);
    }

    sealed class PageRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = [];
        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");
        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }
}
