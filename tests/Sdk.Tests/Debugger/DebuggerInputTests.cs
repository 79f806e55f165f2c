using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using SdkDebugger = Bastionfray.Sdk.Debugger.Debugger;

namespace Bastionfray.Sdk.Tests.Debugger;

/// <summary>The open debugger owns the pointer: nothing of what lies under it sees a click, a drag or the wheel.</summary>
public sealed class DebuggerInputTests
{
    sealed class Behind : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IScrollHandler
    {
        public readonly List<string> Seen = [];
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
        public void OnBeginDrag(PointerEventData e) => Seen.Add("drag");
        public void OnDrag(PointerEventData e) { }
        public void OnScroll(PointerEventData e) => Seen.Add("scroll");
    }

    [Fact]
    public void OpenDebugger_TakesClicksDragsAndTheWheel_FromTheMenuBehindIt()
    {
        using var f = new SdkFixture();
        Canvas menu = Canvas.CreateRoot("Menu", 0);
        RectTransform page = RectTransform.Create("Page", menu.Transform);
        page.Stretch();
        UiImage full = page.SceneObject.AddComponent<UiImage>();
        full.Color = Color.White;
        Behind behind = full.SceneObject.AddComponent<Behind>();
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        debugger.ShowPage(debugger.Pages[0]);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        f.Host.RunFrames(2);

        // Everywhere on the screen: the header, the page, the margins.
        foreach (Vector2 at in new[] { new Vector2(Screen.Width / 2f, 20f), new Vector2(Screen.Width / 2f, Screen.Height / 2f), new Vector2(4f, Screen.Height - 4f) })
        {
            input.Press(at);
            f.Host.RunFrames(1);
            input.Release(at);
            f.Host.RunFrames(1);
            input.Press(at);
            f.Host.RunFrames(1);
            for (int i = 1; i <= 10; i++)
            {
                input.MoveTo(at + new Vector2(i * 30f, 0f));
                f.Host.RunFrames(1);
            }
            input.Release(at + new Vector2(300f, 0f));
            f.Host.RunFrames(1);
            input.MoveTo(at);
            input.Scroll(new Vector2(0f, -3f));
            f.Host.RunFrames(2);
        }
        Assert.Empty(behind.Seen);
    }
}
