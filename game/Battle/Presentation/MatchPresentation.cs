using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Performance;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Battle.Presentation;

/// <summary>The presentation services of a match scene: sound (unless the game's root already
/// carries it), slow motion, the effect pools and, given a main camera, the camera rig with its
/// director.</summary>
public static class MatchPresentation
{
    /// <summary>Builds what is missing; the block impact effects for <paramref name="levels"/> cell
    /// levels. Returns the camera director, or none without <paramref name="main"/>.</summary>
    public static CameraBehavior? Create(int levels, Camera? main = null)
    {
        if (AudioManager.Instance is null) new SceneObject("AudioManager").AddComponent<AudioManager>().LoadData();
        if (SlomoManager.Instance is null) new SceneObject("SlomoManager").AddComponent<SlomoManager>();
        if (ObjectPooler.Instance is null)
        {
            var so = new SceneObject("ObjectPooler");
            so.SetActive(false);
            so.AddComponent<ObjectPooler>().pools = EffectLooks.PoolRows(Math.Max(1, levels));
            so.SetActive(true);
        }
        if (FullScreenEffect.Instance is null) CreateFullScreenEffect();
        if (World.Current.Services.Get<IMatchEffects>() is null) MatchEffects.Create();
        if (main is null) return CameraBehavior.Instance;
        return CameraBehavior.Instance ?? CameraRigs.Build(main);
    }

    /// <summary>The full-screen passes, bound to the render configuration in use and to every
    /// pipeline the render settings can switch to; the status overlays tinted per cell state.</summary>
    static void CreateFullScreenEffect()
    {
        var so = new SceneObject("FullScreenEffect");
        so.SetActive(false);
        FullScreenEffect effect = so.AddComponent<FullScreenEffect>();
        var configs = new List<RenderConfig> { RenderPipeline.Current };
        if (World.Current.Services.Get<IRenderSettings>() is { } settings)
            foreach (RenderPipelineAsset asset in settings.LoadedPipelines)
                if (asset.Config is { } config && !configs.Contains(config)) configs.Add(config);
        foreach (RenderConfig config in configs) effect.rendererFeatureBindings.Add(FullScreenEffect.CreateBinding(config));
        effect.freezingMaterial = StatusMaterial("Status Freezing", new Color(0.55f, 0.85f, 1f, 0.9f));
        effect.burningMaterial = StatusMaterial("Status Burning", new Color(1f, 0.45f, 0.1f, 0.9f));
        effect.poisonMaterial = StatusMaterial("Status Poison", new Color(0.45f, 0.9f, 0.25f, 0.9f));
        so.SetActive(true);
    }

    static Material StatusMaterial(string name, Color colour)
    {
        var material = new Material(BuiltinShaders.ScreenTint, name) { Color = colour };
        material.SetFloat(FullScreenEffect.MATERIAL_POWER, 1.3f);
        material.SetFloat(FullScreenEffect.MATERIAL_MULTIPLY, 4f);
        return material;
    }

    /// <summary>The match intro: the intro camera's flyover, blacking out into the first view that
    /// <paramref name="prepareView"/> sets up.</summary>
    public static System.Collections.IEnumerator PlayIntro(CameraBehavior cameras, Action prepareView)
    {
        IScreenBlend screens = World.Current.Services.Get<IScreenBlend>() ?? new ScreenBlend();
        World.Current.Services.TryAdd(screens);
        if (cameras.IntroCam is { } intro)
        {
            IntroFlyover flyover = intro.GetComponent<IntroFlyover>() ?? intro.SceneObject.AddComponent<IntroFlyover>();
            flyover.duration = cameras.introDurationFallback;
            flyover.blackout = screens.BlendImage;
        }
        yield return null;   // the director picks its first view when it starts; the intro comes after that
        yield return cameras.PlayIntro(prepareView);
    }

    /// <summary>The arena's scenery for arena <paramref name="arena"/> (0 is the first): the arena
    /// manager with its fifteen arenas, the wind sway and, until the turn loop brings its own wind,
    /// a steady breeze.</summary>
    public static ArenaAssetManager CreateScenery(int arena, Light? sun)
    {
        ServiceRegistry services = World.Current.Services;
        services.TryAdd<IArenaWind>(new ArenaWind(new Vector3(3f, 0f, 1.5f)));
        if (WindswayManager.Instance is null) new SceneObject("WindswayManager").AddComponent<WindswayManager>();
        ArenaAssetManager manager = ArenaAssetManager.Instance ?? ArenaAssetManager.CreateDefault(sun);
        manager.LoadArena(arena);
        return manager;
    }
}
