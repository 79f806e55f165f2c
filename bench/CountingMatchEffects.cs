using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Bench;

/// <summary>A match's effects, passed through, counting the impacts and collapses the scenery hears of.</summary>
public sealed class CountingMatchEffects(IMatchEffects inner) : IMatchEffects
{
    public int Impacts { get; private set; }
    public int Collapses { get; private set; }

    public void ReactToImpact(Vector3 point)
    {
        Impacts++;
        inner.ReactToImpact(point);
    }

    public void PlayCollapseSlomo()
    {
        Collapses++;
        inner.PlayCollapseSlomo();
    }

    public void PlayOneShot(AudioManager.SoundType sound) => inner.PlayOneShot(sound);
    public void PlaySFXLoop(AudioManager.SoundType sound) => inner.PlaySFXLoop(sound);
    public void StopSFXLoop() => inner.StopSFXLoop();
    public void PlayMusicSoundLoop(AudioManager.SoundType sound) => inner.PlayMusicSoundLoop(sound);
    public void PlayAmbienceSoundLoop(AudioManager.SoundType sound) => inner.PlayAmbienceSoundLoop(sound);
    public void StopAmbienceSoundLoop() => inner.StopAmbienceSoundLoop();
    public void PlayHeroSlomo() => inner.PlayHeroSlomo();
    public void SpawnFromPool(string tag, Vector3 position) => inner.SpawnFromPool(tag, position);
    public bool TrySpawnFromPool(string tag, Vector3 position, bool onlyFree) => inner.TrySpawnFromPool(tag, position, onlyFree);
    public void SetPooledEffectMaterial(string poolKey, Material material, string childName) => inner.SetPooledEffectMaterial(poolKey, material, childName);
    public void SpawnEffect(SceneObject template, Vector3 position) => inner.SpawnEffect(template, position);
    public void WarmEffect(SceneObject template, int count) => inner.WarmEffect(template, count);
    public void SetXRayView(bool on) => inner.SetXRayView(on);
}
