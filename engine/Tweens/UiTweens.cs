/*
 * Builds value tweens for UI components by handing Tweens.To a getter and a setter that close over
 * the component. The getter is read once, when the delay ends, and the setter runs on each
 * rendered step. Setting the component as target lets Tweens.Kill find the tween and stops it once
 * the component is destroyed. Starting a tween does not stop an earlier one on the same property;
 * both keep writing, and the later created one has the last word each frame.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.Tweens;

/// <summary>Tweens of user-interface components: anchored positions, colours and alphas, fills, layout sizes, padding and scrolling.</summary>
public static class UiTweens
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration).SetTarget(rt);

    /// <summary>
    /// The setter rereads the position and replaces only X, so an X and a Y tween can run side by
    /// side. From (10, 5) to 100, eased progress 0.5 writes (55, 5).
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = rt.AnchoredPosition with { X = v }, to, duration).SetTarget(rt);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = rt.AnchoredPosition with { Y = v }, to, duration).SetTarget(rt);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, to, duration).SetTarget(rt);

    /// <summary>Tweens the graphic's colour (alpha included).</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, to, duration).SetTarget(g);

    /// <summary>
    /// Keeps whatever red, green and blue the graphic has at that moment, whereas TweenColor writes
    /// all four channels and would compete for the alpha.
    /// </summary>
    public static Tweener<float> TweenAlpha(this Graphic g, float to, float duration) =>
        Tweens.To(() => g.Color.A, v => g.Color = g.Color with { A = v }, to, duration).SetTarget(g);

    public static Tweener<float> TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, to, duration).SetTarget(group);

    /// <summary>
    /// An overshooting ease hands the setter amounts beyond the end value for part of the run.
    /// </summary>
    public static Tweener<float> TweenFill(this UiImage image, float to, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, to, duration).SetTarget(image);

    /// <summary>
    /// Both axes are written on each step; to hold one still, pass its current value in the target
    /// size.
    /// </summary>
    public static Tweener<Vector2> TweenPreferredSize(this LayoutElement e, Vector2 to, float duration) =>
        Tweens.To(() => e.PreferredSize, v => e.PreferredSize = v, to, duration).SetTarget(e);

    public static Tweener<Vector2> TweenMinSize(this LayoutElement e, Vector2 to, float duration) =>
        Tweens.To(() => e.MinSize, v => e.MinSize = v, to, duration).SetTarget(e);

    public static Tweener<Vector2> TweenFlexibleSize(this LayoutElement e, Vector2 to, float duration) =>
        Tweens.To(() => e.FlexibleSize, v => e.FlexibleSize = v, to, duration).SetTarget(e);

    /// <summary>Tweens the four paddings (whole units, rounded half to even on the way).</summary>
    public static Tweener<Vector4> TweenPadding(this LayoutGroup group, Padding to, float duration) =>
        Tweens.To(() => ToVector(group.Padding), v => group.Padding = FromVector(v), ToVector(to), duration).SetTarget(group);

    /// <summary>
    /// A position set by other code during the run is overwritten on the next step.
    /// </summary>
    public static Tweener<Vector2> TweenNormalizedPos(this ScrollRect sr, Vector2 to, float duration) =>
        Tweens.To(() => sr.NormalizedPosition, v => sr.NormalizedPosition = v, to, duration).SetTarget(sr);

    public static Tweener<float> TweenVerticalNormalizedPos(this ScrollRect sr, float to, float duration) =>
        Tweens.To(() => sr.VerticalNormalizedPosition, v => sr.VerticalNormalizedPosition = v, to, duration).SetTarget(sr);

    public static Tweener<float> TweenHorizontalNormalizedPos(this ScrollRect sr, float to, float duration) =>
        Tweens.To(() => sr.HorizontalNormalizedPosition, v => sr.HorizontalNormalizedPosition = v, to, duration).SetTarget(sr);

    /// <summary>
    /// The component order must mirror FromVector, or paddings would swap sides.
    /// </summary>
    static Vector4 ToVector(Padding p) => new(p.Left, p.Right, p.Top, p.Bottom);

    /// <summary>
    /// Only the written value is rounded; the tween keeps its unrounded endpoints, so errors do not
    /// build up. Going from 0 to 5, halfway is 2.5 and writes 2, while 3.5 writes 4.
    /// </summary>
    static Padding FromVector(Vector4 v) =>
        new(Mathx.RoundToInt(v.X), Mathx.RoundToInt(v.Y), Mathx.RoundToInt(v.Z), Mathx.RoundToInt(v.W));
}
