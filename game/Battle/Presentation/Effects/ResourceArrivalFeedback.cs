/*
 * Gives a reward counter a short scale pulse and picks the sound for a collected item. PlayAt
 * finds or adds the component on the target and starts its pulse, while the sound is a separate
 * call that needs no component. A pulse starts from and ends at the scale stored in Awake, and
 * disabling the component restores that scale too.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>The little squash and pop of a counter when a reward icon lands on it, and the item's collect sound.</summary>
public sealed class ResourceArrivalFeedback : Behaviour
{
    public float pulseAmount = 0.08f;

    /// <summary>
    /// Later pulses scale from this value, not from the current scale, so repeated hits cannot add
    /// up.
    /// </summary>
    Vector3 _restingScale = Vector3.One;
    [NoClone] Sequence? _pulse;

    protected override void Awake() => _restingScale = Transform.LocalScale;

    /// <summary>Pulses <paramref name="target"/>, adding the feedback to it the first time; nothing when it is missing or hidden.</summary>
    public static void PlayAt(Transform? target)
    {
        if (target is null || !target.SceneObject.ActiveInHierarchy) return;
        ResourceArrivalFeedback feedback = target.SceneObject.GetComponent<ResourceArrivalFeedback>() ?? target.SceneObject.AddComponent<ResourceArrivalFeedback>();
        feedback.PlayPulse();
    }

    public static void PlayCollectionSound(AudioManager? audio, InventoryItemType itemType) => audio?.PlayOneShot(itemType switch
    {
        InventoryItemType.Coins => AudioManager.SoundType.Collect_Coin,
        InventoryItemType.BuildMaterials => AudioManager.SoundType.Collect_Bricks,
        InventoryItemType.Gems or InventoryItemType.WildCards => AudioManager.SoundType.Collect_Gems,
        _ => AudioManager.SoundType.Collect,
    });

    public void PlayPulse()
    {
        if (!IsActiveAndEnabled) return;
        // A reward landing mid-pulse restarts it: the old sequence must stop first, or both would
        // write the scale.
        _pulse?.Kill();
        Transform.LocalScale = _restingScale;
        // With pulseAmount 0.08 the scale goes to 0.96, then 1.08, then back to 1 times the
        // resting scale, in 0.22 s.
        _pulse = Tweens.Sequence()
            .Append(Transform.TweenScale(_restingScale * (1f - pulseAmount / 2f), 0.025f).SetEase(Ease.OutQuad))
            .Append(Transform.TweenScale(_restingScale * (1f + pulseAmount), 0.055f).SetEase(Ease.OutQuad))
            .Append(Transform.TweenScale(_restingScale, 0.14f).SetEase(Ease.OutCubic))
            .SetUpdate(true);
    }

    protected override void OnDisable()
    {
        // Hiding mid-pulse would otherwise leave the counter squashed or stretched.
        _pulse?.Kill();
        _pulse = null;
        Transform.LocalScale = _restingScale;
    }
}
