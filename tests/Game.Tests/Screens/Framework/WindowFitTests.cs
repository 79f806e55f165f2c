using System.Numerics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>The running menu fitted to its screen: the screens keep inside the safe area, and the lock screen and the
/// tutorial's dimming that cover them take their size, as the window or a phone's notch moves.</summary>
public sealed class WindowFitTests
{
    [Fact]
    public void TheScreensKeepInsideTheSafeArea_AndTheOverlaysTakeTheirSize_WhenTheNotchMoves()
    {
        using var f = new StartupFixture(MenuPagesScene.Name);
        f.RunUntilLoaded();
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        var screens = director.WindowContainer!.GetComponent<RectTransform>()!;
        RectTransform[] overlays = [director.DarkOverlayBG!.GetComponent<RectTransform>()!, director.DarkOverlayBG_Tutorial!.GetComponent<RectTransform>()!];
        RectF canvas = screens.ParentRect!.Rect;
        // The desktop's window is all safe area: the screens cover it.
        Assert.Equal(canvas.Size, screens.Rect.Size);

        // A phone held upright with its notch at the top, then turned with the notch to the left.
        (RectF SafeArea, int Width, int Height, bool Portrait) state = (new RectF(0f, 0f, 1080f, 1800f), 1080, 1920, true);
        f.Services.Set(new SafeAreaFitter.ScreenSource(() => new SafeAreaFitter.ScreenState(state.SafeArea, state.Width, state.Height, state.Portrait)));
        foreach ((RectF safe, int width, int height, bool portrait) in ((RectF, int, int, bool)[])
            [(new RectF(0f, 0f, 1080f, 1800f), 1080, 1920, true), (new RectF(120f, 0f, 1800f, 1080f), 1920, 1080, false)])
        {
            state = (safe, width, height, portrait);
            f.Frame(2);
            Vector2 expected = new(canvas.Width * safe.Width / width, canvas.Height * safe.Height / height);
            AssertNear(expected, screens.Rect.Size, $"the screens on {width}x{height}");
            AssertNear(new Vector2(canvas.Width * safe.X / width, canvas.Height * safe.Y / height), screens.AnchorMin * canvas.Size, "the screens' corner");
            foreach (RectTransform overlay in overlays) AssertNear(expected, overlay.Rect.Size, $"{overlay.SceneObject.Name} on {width}x{height}");
        }
    }

    static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"{what}: {actual}, not {expected}");
}
