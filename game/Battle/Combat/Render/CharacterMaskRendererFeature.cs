using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Battle.Combat.Render;

/// <summary>
/// What the outline and the x-ray features share: shaders found by name, a mask of the marked
/// character renderers and a composite drawn only inside their merged screen regions. The engine's
/// mask-composite pass does the drawing; this decides each frame whether and where it draws.
/// </summary>
public abstract class CharacterMaskRendererFeature(CharacterOutlineRegistrations registrations) : IDisposable
{
    public Shader? maskShader;
    public Shader? compositeShader;
    public Material? maskMaterial;
    public Material? compositeMaterial;
    public MaskCompositeFeature? pass;

    readonly List<RectF> _regions = new(CharacterOutlineRegions.MaxRegions);

    protected abstract string Name { get; }
    protected abstract string MaskShaderName { get; }
    protected abstract string CompositeShaderName { get; }
    protected abstract bool LimitToCharacterBounds { get; }
    protected abstract int LayerMask { get; }

    /// <summary>Whether the pass draws at all this frame (besides some renderer being marked).</summary>
    protected abstract bool Wanted { get; }

    /// <summary>Pixels the regions are widened by.</summary>
    protected abstract float RegionMargin { get; }

    /// <summary>Writes the frame's values into the composite material.</summary>
    protected abstract void ApplyMaterialValues(Material composite);

    /// <summary>The regions of the last frame drawn, as (x min, y min, x max, y max).</summary>
    public IReadOnlyList<RectF> LastRegions => _regions;

    /// <summary>Makes the materials and the pass; without both shaders there is no pass and nothing is drawn.</summary>
    public void Create()
    {
        DestroyMaterials();
        CharacterRenderShaders.EnsureRegistered();
        maskShader ??= Shader.Find(MaskShaderName);
        compositeShader ??= Shader.Find(CompositeShaderName);
        if (maskShader is null || compositeShader is null) return;
        maskMaterial = new Material(maskShader, Name + " Mask");
        compositeMaterial = new Material(compositeShader, Name + " Composite");
        pass = new MaskCompositeFeature(Name, compositeMaterial)
        {
            MaskMaterial = maskMaterial,
            RenderingLayerMask = CharacterOutlineTargets.RenderingLayer,
            CollectRegions = CollectRegions,
        };
    }

    /// <summary>Adds the pass to a render configuration (once).</summary>
    public void AddTo(RenderConfig config)
    {
        if (pass is null) Create();
        if (pass is not null && !config.Features.Contains(pass)) config.Features.Add(pass);
    }

    public void Dispose()
    {
        DestroyMaterials();
        pass = null;
    }

    void DestroyMaterials()
    {
        maskMaterial = null;
        compositeMaterial = null;
    }

    /// <summary>The regions for a camera's frame, written for the engine's pass; 0 draws nothing.</summary>
    public int CollectRegions(Camera camera, Span<Vector4> output)
    {
        _regions.Clear();
        if (pass is null || compositeMaterial is null || !Wanted || !registrations.HasOutlinedRenderers) return 0;
        pass.LayerMask = LayerMask;
        ApplyMaterialValues(compositeMaterial);
        if (!LimitToCharacterBounds) _regions.Add(new RectF(0f, 0f, 1f, 1f));
        else
            registrations.CollectScreenRegions(_regions, LayerMask & camera.CullingMask, camera.WorldToCameraMatrix, camera.ProjectionMatrix,
                camera.NearClipPlane, camera.FarClipPlane, camera.PixelWidth, camera.PixelHeight, RegionMargin);
        int count = Math.Min(Math.Min(_regions.Count, output.Length), CharacterOutlineRegions.MaxRegions);
        for (int i = 0; i < count; i++) output[i] = new Vector4(_regions[i].XMin, _regions[i].YMin, _regions[i].XMax, _regions[i].YMax);
        return count;
    }
}

/// <summary>Draws a coloured outline round the visible silhouettes of the marked characters.</summary>
public sealed class CharacterOutlineRendererFeature(CharacterOutlineRegistrations registrations) : CharacterMaskRendererFeature(registrations)
{
    public sealed class Settings
    {
        public Color color = new(0f, 0f, 0f, 1f);
        /// <summary>Pixels; drawn clamped to 0..4.</summary>
        public float width = 2f;
        public bool showInSceneView = true;
        public bool limitToCharacterBounds = true;
        public int layerMask = Layers.AllMask;
    }

    /// <summary>The name of the outline's pass in a render configuration.</summary>
    public const string PassName = "CharacterOutline";

    public Settings settings = new();

    protected override string Name => PassName;
    protected override string MaskShaderName => CharacterRenderShaders.OutlineMask;
    protected override string CompositeShaderName => CharacterRenderShaders.OutlineComposite;
    protected override bool LimitToCharacterBounds => settings.limitToCharacterBounds;
    protected override int LayerMask => settings.layerMask;
    protected override bool Wanted => settings.width > 0f && settings.color.A > 0f;
    protected override float RegionMargin => MathF.Ceiling(Math.Clamp(settings.width, 0f, 4f)) + 2f;

    protected override void ApplyMaterialValues(Material composite)
    {
        composite.SetColor("_OutlineColor", settings.color);
        composite.SetFloat("_OutlineWidth", Math.Clamp(settings.width, 0f, 4f));
    }
}

/// <summary>Tints the marked characters where castle geometry hides them: the x-ray view.</summary>
public sealed class CharacterXRayRendererFeature(CharacterOutlineRegistrations registrations) : CharacterMaskRendererFeature(registrations)
{
    public sealed class Settings
    {
        public Color color = new(1f, 0f, 0f, 0.35f);
        public bool showInSceneView = true;
        public bool limitToCharacterBounds = true;
        public int layerMask = Layers.AllMask;
    }

    public Settings settings = new();

    protected override string Name => "CharacterXRay";
    protected override string MaskShaderName => CharacterRenderShaders.XRayMask;
    protected override string CompositeShaderName => CharacterRenderShaders.XRayComposite;
    protected override bool LimitToCharacterBounds => settings.limitToCharacterBounds;
    protected override int LayerMask => settings.layerMask;
    protected override bool Wanted => settings.color.A > 0f;
    protected override float RegionMargin => 1f;

    protected override void ApplyMaterialValues(Material composite) => composite.SetColor("_XRayColor", settings.color);
}

/// <summary>The character passes' shaders under the names the features look for.</summary>
public static class CharacterRenderShaders
{
    public const string OutlineMask = "Hidden/Bastionfray/CharacterOutlineMask";
    public const string OutlineComposite = "Hidden/Bastionfray/CharacterOutlineComposite";
    public const string XRayMask = "Hidden/Bastionfray/CharacterXRayMask";
    public const string XRayComposite = "Hidden/Bastionfray/CharacterXRayComposite";

    public static void EnsureRegistered()
    {
        if (Shader.Find(OutlineMask) is null) Shader.RegisterAlias(OutlineMask, BuiltinShaders.MaskWrite);
        if (Shader.Find(OutlineComposite) is null) Shader.RegisterAlias(OutlineComposite, BuiltinShaders.OutlineComposite);
        if (Shader.Find(XRayMask) is null) Shader.RegisterAlias(XRayMask, BuiltinShaders.MaskWrite);
        if (Shader.Find(XRayComposite) is null) Shader.RegisterAlias(XRayComposite, BuiltinShaders.XRayComposite);
    }
}
