using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Rendering;

/// <summary>
/// A render configuration: a named set of features added to the frame of every screen camera
/// that applies them. Switching <see cref="RenderPipeline.Current"/> switches all features at once.
/// </summary>
public sealed class RenderConfig(string name)
{
    public string Name { get; set; } = name;
    public List<RenderFeature> Features { get; } = new();

    public T? Find<T>(string? name = null) where T : RenderFeature =>
        Features.OfType<T>().FirstOrDefault(f => name is null || f.Name == name);

    public override string ToString() => Name;
}

/// <summary>The render configuration in use.</summary>
public static class RenderPipeline
{
    /// <summary>The configuration screen cameras use; setting another raises <see cref="Changed"/>.</summary>
    public static RenderConfig Current
    {
        get => RenderSystem.Current.Config;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            RenderSystem sys = RenderSystem.Current;
            if (ReferenceEquals(sys.Config, value)) return;
            sys.Config = value;
            sys.RaiseConfigChanged();
        }
    }

    /// <summary>Raised after <see cref="Current"/> changed.</summary>
    public static event Action? Changed
    {
        add => RenderSystem.Current.ConfigChanged += value;
        remove => RenderSystem.Current.ConfigChanged -= value;
    }
}

/// <summary>Something a render configuration adds to a camera's frame.</summary>
public abstract class RenderFeature
{
    protected RenderFeature(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Inactive features are skipped.</summary>
    public bool IsActive { get; set; } = true;

    internal abstract bool WantsDrawing { get; }

    public override string ToString() => $"{Name} ({(IsActive ? "on" : "off")})";
}

/// <summary>A full-screen pass drawn after the scene: its material's shader reads the frame so
/// far as <c>_BlitTexture</c> and writes the new one. Passes run in list order.</summary>
public sealed class FullScreenPassFeature(string name, Material? passMaterial = null) : RenderFeature(name)
{
    public Material? PassMaterial { get; set; } = passMaterial;

    internal override bool WantsDrawing => IsActive && PassMaterial is { Shader.Source.Kind: ShaderKind.FullScreen };
}

/// <summary>
/// A stencil-free selection effect: after the opaque scene, the renderers whose rendering-layer
/// mask shares a bit with <see cref="RenderingLayerMask"/> (and whose layer is in
/// <see cref="LayerMask"/>) are drawn with <see cref="MaskMaterial"/> into a mask texture holding
/// their own depth; then <see cref="CompositeMaterial"/> (a full-screen shader reading the mask as
/// <c>_BlitTexture</c> and the scene depth as <c>_CameraDepthTexture</c>) is drawn over the frame,
/// only inside the screen regions <see cref="CollectRegions"/> gives (everything when unset).
/// The built-in composites draw outlines and x-ray tints.
/// </summary>
public sealed class MaskCompositeFeature(string name, Material compositeMaterial) : RenderFeature(name)
{
    public const int MaxRegions = 16;

    public Material MaskMaterial { get; set; } = new(BuiltinShaders.MaskWrite);
    public Material CompositeMaterial { get; set; } = compositeMaterial ?? throw new ArgumentNullException(nameof(compositeMaterial));
    public uint RenderingLayerMask { get; set; } = 256;
    public int LayerMask { get; set; } = Layers.AllMask;

    /// <summary>Fills up to <see cref="MaxRegions"/> rectangles in 0..1 screen units (x min, y min,
    /// x max, y max) for a camera and returns how many; 0 skips the frame.</summary>
    public Func<Camera, Span<Vector4>, int>? CollectRegions { get; set; }

    internal override bool WantsDrawing => IsActive && CompositeMaterial.Shader.Source.Kind == ShaderKind.FullScreen;
}
