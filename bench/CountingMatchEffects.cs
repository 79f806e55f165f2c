using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Bench;

/// <summary>A match's effects, passed through, counting the impacts and collapses the scenery hears of.</summary>
public sealed class CountingMatchEffects : IMatchEffects
{
    /// <summary>The effects passed to; set once the match's world is there to make them in.</summary>
    public IMatchEffects Inner { get; set; } = null!;

    public int Impacts { get; private set; }
    public int Collapses { get; private set; }

    public void ReactToImpact(Vector3 point)
    {
        Impacts++;
        Inner.ReactToImpact(point);
    }

    public void PlayCollapseSlomo()
    {
        Collapses++;
        Inner.PlayCollapseSlomo();
    }

    public void PlayOneShot(AudioManager.SoundType sound) => Inner.PlayOneShot(sound);
    public void PlaySFXLoop(AudioManager.SoundType sound) => Inner.PlaySFXLoop(sound);
    public void StopSFXLoop() => Inner.StopSFXLoop();
    public void PlayMusicSoundLoop(AudioManager.SoundType sound) => Inner.PlayMusicSoundLoop(sound);
    public void PlayAmbienceSoundLoop(AudioManager.SoundType sound) => Inner.PlayAmbienceSoundLoop(sound);
    public void StopAmbienceSoundLoop() => Inner.StopAmbienceSoundLoop();
    public void PlayHeroSlomo() => Inner.PlayHeroSlomo();
    public void SpawnFromPool(string tag, Vector3 position) => Inner.SpawnFromPool(tag, position);
    public bool TrySpawnFromPool(string tag, Vector3 position, bool onlyFree) => Inner.TrySpawnFromPool(tag, position, onlyFree);
    public void SetPooledEffectMaterial(string poolKey, Material material, string childName) => Inner.SetPooledEffectMaterial(poolKey, material, childName);
    public void SpawnEffect(SceneObject template, Vector3 position) => Inner.SpawnEffect(template, position);
    public void WarmEffect(SceneObject template, int count) => Inner.WarmEffect(template, count);
    public void SetXRayView(bool on) => Inner.SetXRayView(on);
}
