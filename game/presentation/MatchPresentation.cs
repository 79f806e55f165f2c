using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The presentation services of a match scene: sound (unless the game's root already
/// carries it), slow motion, the effect pools and the camera rig with its director.</summary>
public static class MatchPresentation
{
    /// <summary>Builds what is missing; the block impact effects for <paramref name="levels"/> cell levels.</summary>
    public static CameraBehavior Create(Camera main, int levels)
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
        main.World.Services.TryAdd<IMatchEffects>(new MatchEffects());
        return CameraBehavior.Instance ?? CameraRigs.Build(main);
    }
}
