/*
 * Gives one vine piece its own growth value by replacing vineMaterial with a private copy in its
 * child renderers during Awake. Animate then changes that copy over time, so it does nothing if
 * Awake had no material to copy.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>One vine piece: its renderers share a copy of the vine material of its own, whose
/// "_Grow" value (0 not grown, 1 fully grown) the spreading vine drives.</summary>
public sealed class Vine : Behaviour
{
    public const string MAT_GROW = "_Grow";

    public Material? vineMaterial;
    [NoClone] public Material? vineMaterialInstance;

    protected override void Awake()
    {
        if (vineMaterial is null) return;
        vineMaterialInstance = new Material(vineMaterial) { Name = vineMaterial.Name + " (" + SceneObject.Name + ")" };
        foreach (Renderer renderer in SceneObject.GetComponentsInChildren<Renderer>(true))
        {
            Material?[] slots = renderer.SharedMaterials;
            bool changed = false;
            for (int i = 0; i < slots.Length; i++)
            {
                // Compared by reference, so slots holding other materials stay shared.
                if (!ReferenceEquals(slots[i], vineMaterial)) continue;
                slots[i] = vineMaterialInstance;
                changed = true;
            }
            if (changed) renderer.SharedMaterials = slots;
        }
    }

    public IEnumerator Animate(float duration, float start, float end)
    {
        if (vineMaterialInstance is not { } material) yield break;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            // From 0 to 1 over 2 seconds, 0.5 seconds in gives 0.25; the clamp stops a long last
            // frame from overshooting.
            material.SetFloat(MAT_GROW, start + (end - start) * Mathx.Clamp01(elapsed / duration));
            yield return null;
        }
        // Also covers a duration of zero or less, where the loop never runs and the end value
        // applies at once.
        material.SetFloat(MAT_GROW, end);
    }
}
