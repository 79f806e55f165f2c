using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Match.Ports;

/// <summary>The presentation services the castle calls: sounds, slow motion and pooled effects.</summary>
public interface IMatchEffects
{
    void PlayOneShot(AudioManager.SoundType sound) { }

    void PlaySFXLoop(AudioManager.SoundType sound) { }

    void StopSFXLoop() { }

    void PlayMusicSoundLoop(AudioManager.SoundType sound) { }

    void PlayAmbienceSoundLoop(AudioManager.SoundType sound) { }

    void StopAmbienceSoundLoop() { }

    /// <summary>The slow motion of a falling cell, when the slow-motion manager asks for it.</summary>
    void PlayCollapseSlomo() { }

    /// <summary>Gives the children named <paramref name="childName"/> of the pooled effects keyed
    /// <paramref name="poolKey"/> the material.</summary>
    void SetPooledEffectMaterial(string poolKey, Material material, string childName) { }

    /// <summary>Shows the next pooled effect of <paramref name="tag"/> at a place.</summary>
    void SpawnFromPool(string tag, Vector3 position) { }

    /// <summary>Shows a pooled effect at a place, with <paramref name="onlyFree"/> only from a hidden copy;
    /// false when none was placed.</summary>
    bool TrySpawnFromPool(string tag, Vector3 position, bool onlyFree) => false;

    /// <summary>Shows a copy of an effect template at a place, from the kept copies when there are some.</summary>
    void SpawnEffect(SceneObject template, Vector3 position) => SceneObject.Instantiate(template, position, Quaternion.Identity);

    /// <summary>Keeps copies of an effect template ready before play needs them.</summary>
    void WarmEffect(SceneObject template, int count) { }

    /// <summary>The slow motion of a hero's death.</summary>
    void PlayHeroSlomo() { }

    /// <summary>Switches the full-screen x-ray view.</summary>
    void SetXRayView(bool on) { }

    /// <summary>The scenery near a shot's impact reacts to it (grazing sheep panic).</summary>
    void ReactToImpact(System.Numerics.Vector3 point) { }
}
