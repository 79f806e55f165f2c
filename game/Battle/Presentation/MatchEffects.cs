using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Battle.Presentation.Scenery;

namespace Bastionfray.Game.Battle.Presentation;

/// <summary>The presentation services as the match sees them: sounds, slow motion and pooled
/// effects, each skipped when its manager is not in the scene.</summary>
public sealed class MatchEffects : IMatchEffects
{
    public void PlayOneShot(AudioManager.SoundType sound) => AudioManager.Instance?.PlayOneShot(sound);

    public void PlaySFXLoop(AudioManager.SoundType sound) => AudioManager.Instance?.PlaySFXLoop(sound);

    public void StopSFXLoop() => AudioManager.Instance?.StopSFXLoop();

    public void PlayMusicSoundLoop(AudioManager.SoundType sound) => AudioManager.Instance?.PlayMusicSoundLoop(sound);

    public void PlayAmbienceSoundLoop(AudioManager.SoundType sound) => AudioManager.Instance?.PlayAmbienceSoundLoop(sound);

    public void StopAmbienceSoundLoop() => AudioManager.Instance?.StopAmbienceSoundLoop();

    public void PlayCollapseSlomo() => SlomoManager.Instance?.PlayCollapseSlomo();

    public void PlayHeroSlomo() => SlomoManager.Instance?.PlayHeroSlomo();

    public void SpawnFromPool(string tag, Vector3 position) => ObjectPooler.Instance?.SpawnFromPool(tag, position);

    public bool TrySpawnFromPool(string tag, Vector3 position, bool onlyFree) =>
        ObjectPooler.Instance is { } pools && pools.HasPool(tag) && pools.SpawnFromPool(tag, position, -1f, false, onlyFree) is not null;

    public void SpawnEffect(SceneObject template, Vector3 position)
    {
        if (ObjectPooler.Instance is { } pools) pools.SpawnCopy(template, position, Quaternion.Identity);
        else SceneObject.Instantiate(template, position, Quaternion.Identity);
    }

    public void WarmEffect(SceneObject template, int count) => ObjectPooler.Instance?.WarmCopies(template, count);

    public void SetPooledEffectMaterial(string poolKey, Material material, string childName) =>
        ObjectPooler.Instance?.SetParticleMaterialsByChildGONames(poolKey, material, childName);

    public void SetXRayView(bool on) => FullScreenEffect.Instance?.SetXRayEnabled(on);

    public void ReactToImpact(Vector3 point) => World.Current.Services.Get<SheepHerdController.Herds>()?.ImpactAt(point);
}
