using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.UI.Core;

/// <summary>Clips everything drawn below it to its rectangle (as the screen sees it); clipped parts are not hit either.</summary>
public sealed class RectMask : UiBehaviour
{
    /// <summary>The rectangle's bounds on screen through <paramref name="camera"/>.</summary>
    internal RectF ScreenRect(IUiCamera? camera) => RectTransform.ScreenRect(camera);
}
