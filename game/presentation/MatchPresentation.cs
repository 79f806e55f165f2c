using Bastionfray.Engine;

namespace Bastionfray.Game;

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
        World.Current.Services.TryAdd<IMatchEffects>(new MatchEffects());
        if (main is null) return CameraBehavior.Instance;
        return CameraBehavior.Instance ?? CameraRigs.Build(main);
    }
}
