using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Hosting;

// Inside the namespace, so that the Devices class wins over the namespace of the same name.
using Bastionfray.Engine.Devices;

/// <summary>The drawable area in pixels. On the desktop the safe area is the whole window.</summary>
public static class Screen
{
    static ApplicationState S => World.Ambient.App;

    public static int Width => S.ScreenWidth;
    public static int Height => S.ScreenHeight;

    /// <summary>Pixels per inch the layout code may assume for physical sizes.</summary>
    public static float Dpi => S.Dpi;

    public static (float X, float Y, float Width, float Height) SafeArea => (0f, 0f, Width, Height);

    public static bool IsPortrait => Height >= Width;

    /// <summary>Seconds before the display may dim: <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => Devices.ScreenSaver.KeepAwake ? NeverSleep : SystemSetting;
        set => Devices.ScreenSaver.SetKeepAwake(value == NeverSleep);
    }

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Raised when the window changes size (new width, height).</summary>
    public static event Action<int, int>? Resized { add => S.Resized += value; remove => S.Resized -= value; }

    internal static void Set(int width, int height)
    {
        ApplicationState s = S;
        if (width == s.ScreenWidth && height == s.ScreenHeight) return;
        s.ScreenWidth = width;
        s.ScreenHeight = height;
        s.Resized?.Invoke(width, height);
    }
}
