/*
 * Passes the match's requests for sound, slow motion, effects, the X-ray view and impact reactions
 * on to the scene's managers. MatchPresentation.Create makes one when the world's services hold no
 * IMatchEffects, and Awake then registers it there for the match to find. The methods read a
 * manager through its reference's Value at the moment of the call, and a null Value drops the
 * request. Two methods answer differently: TrySpawnFromPool reports false, and SpawnEffect makes
 * an unpooled copy.
 */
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
/// effects, each skipped when its manager is not in the scene. It lives as long as its world and
/// registers itself as the world's match effects.</summary>
public sealed class MatchEffects : Behaviour, IMatchEffects
{
    [Needs] readonly ServiceRef<AudioManager> _audio = default;
    [Needs] readonly ServiceRef<SlomoManager> _slomo = default;
    [Needs] readonly ServiceRef<ObjectPooler> _pools = default;
    [Needs] readonly ServiceRef<FullScreenEffect> _screen = default;
    [Needs] readonly ServiceRef<SheepHerdController.Herds> _herds = default;

    /// <summary>Makes the effects of the current world on an object of their own that outlives scene loads.</summary>
    public static MatchEffects Create()
    {
        var so = new SceneObject("MatchEffects");
        so.DontDestroyOnLoad();
        return so.AddComponent<MatchEffects>();
    }

    /// <summary>
    /// Registers with TryAdd rather than Set, so a set of match effects that is already in the
    /// world's services stays in use.
    /// </summary>
    protected override void Awake() => World.Services.TryAdd<IMatchEffects>(this);

    public void PlayOneShot(AudioManager.SoundType sound) => _audio.Value?.PlayOneShot(sound);

    public void PlaySFXLoop(AudioManager.SoundType sound) => _audio.Value?.PlaySFXLoop(sound);

    public void StopSFXLoop() => _audio.Value?.StopSFXLoop();

    public void PlayMusicSoundLoop(AudioManager.SoundType sound) => _audio.Value?.PlayMusicSoundLoop(sound);

    public void PlayAmbienceSoundLoop(AudioManager.SoundType sound) => _audio.Value?.PlayAmbienceSoundLoop(sound);

    public void StopAmbienceSoundLoop() => _audio.Value?.StopAmbienceSoundLoop();

    public void PlayCollapseSlomo() => _slomo.Value?.PlayCollapseSlomo();

    public void PlayHeroSlomo() => _slomo.Value?.PlayHeroSlomo();

    public void SpawnFromPool(string tag, Vector3 position) => _pools.Value?.SpawnFromPool(tag, position);

    /// <summary>
    /// True only when an object really came out of the pool. HasPool is asked first, so a tag
    /// without a pool gives false before any spawn is tried; a null from SpawnFromPool gives false
    /// too.
    /// </summary>
    public bool TrySpawnFromPool(string tag, Vector3 position, bool onlyFree) =>
        _pools.Value is { } pools && pools.HasPool(tag) && pools.SpawnFromPool(tag, position, -1f, false, onlyFree) is not null;

    public void SpawnEffect(SceneObject template, Vector3 position)
    {
        // Without a pooler the effect still appears, as a fresh instance that belongs to no pool.
        // That makes WarmEffect optional for callers: it prepares copies when a pooler exists and
        // otherwise does nothing.
        if (_pools.Value is { } pools) pools.SpawnCopy(template, position, Quaternion.Identity);
        else SceneObject.Instantiate(template, position, Quaternion.Identity);
    }

    public void WarmEffect(SceneObject template, int count) => _pools.Value?.WarmCopies(template, count);

    public void SetPooledEffectMaterial(string poolKey, Material material, string childName) =>
        _pools.Value?.SetParticleMaterialsByChildGONames(poolKey, material, childName);

    public void SetXRayView(bool on) => _screen.Value?.SetXRayEnabled(on);

    public void ReactToImpact(Vector3 point) => _herds.Value?.ImpactAt(point);
}
