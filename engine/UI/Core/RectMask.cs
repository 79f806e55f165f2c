namespace Bastionfray.Engine;

/// <summary>Clips everything drawn below it to its rectangle (as the screen sees it); clipped parts are not hit either.</summary>
public sealed class RectMask : UiBehaviour
{
    /// <summary>The rectangle's bounds on screen through <paramref name="camera"/>.</summary>
    internal RectF ScreenRect(IUiCamera? camera)
    {
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        RectTransform.GetWorldCorners(corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (System.Numerics.Vector3 c in corners)
        {
            System.Numerics.Vector2 s = RectTransform.WorldToScreenPoint(camera, c);
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
