using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Core.Performance;

namespace Bastionfray.Game.Battle.Combat.Render;

/// <summary>Puts the character outline and x-ray passes into the render configuration in use and
/// into every pipeline the render settings can switch to. The x-ray starts switched off; the
/// full-screen effects switch it with the x-ray buff.</summary>
public sealed class CharacterRenderPasses(CharacterOutlineRegistrations registrations)
{
    public CharacterOutlineRendererFeature Outline { get; } = new(registrations);
    public CharacterXRayRendererFeature XRay { get; } = new(registrations);

    public static CharacterRenderPasses? Instance => World.Current.Services.Get<CharacterRenderPasses>();

    public static CharacterRenderPasses Install()
    {
        ServiceRegistry services = World.Current.Services;
        if (services.Get<CharacterRenderPasses>() is not { } passes)
        {
            CharacterOutlineRegistrations registrations = services.GetOrAdd<CharacterOutlineRegistrations>();
            passes = new CharacterRenderPasses(registrations);
            registrations.Passes = passes;
            passes.Outline.Create();
            passes.XRay.Create();
            services.Set(passes);
        }
        var configs = new List<RenderConfig> { RenderPipeline.Current };
        if (services.Get<IRenderSettings>() is { } settings)
            foreach (RenderPipelineAsset asset in settings.LoadedPipelines)
                if (asset.Config is { } config && !configs.Contains(config)) configs.Add(config);
        foreach (RenderConfig config in configs)
        {
            bool xRayNew = passes.XRay.pass is { } x && !config.Features.Contains(x);
            passes.Outline.AddTo(config);
            passes.XRay.AddTo(config);
            if (xRayNew) passes.XRay.pass!.IsActive = false;
        }
        passes.RefreshOutline();
        return passes;
    }

    /// <summary>The outline pass is on only while some renderer is marked, so a frame without
    /// characters takes no extra pass.</summary>
    public void RefreshOutline()
    {
        if (Outline.pass is { } pass) pass.IsActive = registrations.HasOutlinedRenderers;
    }
}
