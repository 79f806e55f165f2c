using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Core.UiHelpers;

/// <summary>Keeps its rectangle inside the screen's safe area, re-anchoring whenever the safe area,
/// the resolution or the orientation changes.</summary>
public sealed class SafeAreaFitter : Behaviour
{
    /// <summary>What the fitter reads of the screen: safe area (x, y, width, height in pixels), resolution, portrait or not.</summary>
    public readonly record struct ScreenState(RectF SafeArea, int Width, int Height, bool Portrait);

    public RectTransform? rectTransform;
    ScreenState? _last;

    /// <summary>A world's replacement of the screen reading (tests imitate a device with it); without one the fitter reads the screen.</summary>
    public sealed class ScreenSource(Func<ScreenState> read)
    {
        public Func<ScreenState> Read { get; } = read;
    }

    [Needs] readonly ServiceRef<ScreenSource> _screenSource = default;

    static ScreenState ReadScreen()
    {
        var (x, y, w, h) = Screen.SafeArea;
        return new ScreenState(new RectF(x, y, w, h), Screen.Width, Screen.Height, Screen.IsPortrait);
    }

    public RectF lastSafeArea => _last?.SafeArea ?? default;

    protected override void Start()
    {
        rectTransform ??= GetComponent<RectTransform>();
        ApplySafeArea();
    }

    protected override void Update() => ApplySafeArea();

    public void ApplySafeArea()
    {
        if (rectTransform is null || !rectTransform.IsAlive) return;
        ScreenState s = (_screenSource.Value?.Read ?? ReadScreen)();
        if (_last == s || s.Width <= 0 || s.Height <= 0) return;
        rectTransform.AnchorMin = new Vector2(s.SafeArea.X / s.Width, s.SafeArea.Y / s.Height);
        rectTransform.AnchorMax = new Vector2((s.SafeArea.X + s.SafeArea.Width) / s.Width, (s.SafeArea.Y + s.SafeArea.Height) / s.Height);
        _last = s;
    }
}
