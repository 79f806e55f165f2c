using System.Numerics;
using System.Runtime.InteropServices;
using Bastionfray.Tests;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Tests.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Raylib_cs;

namespace Bastionfray.Engine.Tests.Input;

// Inside the namespace, so that the Input classes win over the namespace of the same name.
using Bastionfray.Engine.Input;

/// <summary>Clicks the display server delivers to a real window; runs only where a display is available.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WindowClickTests
{
    [DllImport("libXtst.so.6")]
    static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);

    [DllImport("libX11.so.6")]
    static extern int XSync(IntPtr display, bool discard);

    /// <summary>Once the window has drawn a few frames, presses and releases the left button over its
    /// middle at once, so that both reach the window in the same poll of its events.</summary>
    sealed class InstantClicker : Behaviour
    {
        public Func<int>? Clicks;
        int _frames, _quitAt = -1;

        protected override void Update()
        {
            // Ten frames after the click, the run ends: time enough for a second click to show.
            if (_quitAt < 0 && Clicks!() > 0) _quitAt = _frames + 10;
            if (_frames == _quitAt) Application.Quit();
            if (++_frames != 5) return;
            System.Numerics.Vector2 at = Raylib.GetWindowPosition();
            IntPtr display = TestDisplay.Connection;
            XTestFakeMotionEvent(display, -1, (int)at.X + Raylib.GetScreenWidth() / 2, (int)at.Y + Raylib.GetScreenHeight() / 2, 0);
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XSync(display, false);
        }
    }

    [SkippableFact]
    public void A_click_pressed_and_released_within_one_poll_of_the_window_presses_a_button_once()
    {
        Skip.If(TestDisplay.Problem is not null, TestDisplay.Problem + " (install Xvfb, or run under a desktop session, to include this one)");
        Skip.If(!NativeLibrary.TryLoad("libXtst.so.6", out _), "libXtst.so.6 is not installed (the X test extension's library, in Debian's libxtst6)");
        int clicks = 0;
        Scenes.Register("instant-click-test", () =>
        {
            Canvas canvas = Canvas.CreateRoot("Canvas");
            RectTransform rect = RectTransform.Create("Button", canvas.Transform);
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SceneObject.AddComponent<UiImage>();
            rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            new SceneObject("Clicker").AddComponent<InstantClicker>().Clicks = () => clicks;
        });
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        bool hooked;
        using (var host = new WindowHost(new HostOptions { DataDir = dir, Frames = 600, WindowWidth = 200, WindowHeight = 300 }))
        {
            host.Start("instant-click-test");
            hooked = WindowButtonEvents.Installed;
            host.Run();
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }

        Assert.True(hooked, "the window's button events were not followed");
        Assert.Equal(1, clicks);
    }
}
