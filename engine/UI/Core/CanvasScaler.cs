using System.Numerics;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.UI.Core;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets the scale factor of the root canvas on its object. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the canvas behaves as if the screen had the <see cref="ReferenceResolution"/>, matching its width
/// (<see cref="MatchWidthOrHeight"/> 0), its height (1) or a blend in between.
/// </summary>
public sealed class CanvasScaler : UiBehaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the reference width, 1 the reference height; values between blend them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    public float ComputeScaleFactor() => ComputeScaleFactor(new Vector2(Screen.SafeArea.Width, Screen.SafeArea.Height));

    public float ComputeScaleFactor(Vector2 screen) => ScaleMode == CanvasScaleMode.ConstantPixelSize
        ? MathF.Max(ConstantScaleFactor, 1e-4f)
        : ComputeScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>Screen pixels per canvas unit of a canvas that scales <paramref name="reference"/> to <paramref name="screen"/>.</summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }

    protected override void OnEnable() => GetComponent<Canvas>()?.UpdateRootRect();
    protected override void OnDisable() => GetComponent<Canvas>()?.UpdateRootRect();
}
