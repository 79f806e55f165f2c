using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>
/// The character's poses, played by trigger: "Hit" flinches back and recovers, "Die" topples the
/// figure over. A disabled animator plays nothing (the ragdoll has taken over).
/// </summary>
public sealed class HeroPoseAnimator : Behaviour
{
    public const string HitTrigger = "Hit";
    public const string DieTrigger = "Die";

    public float hitDuration = 0.35f;
    public float hitLean = 24f;
    public float dieDuration = 0.5f;
    /// <summary>The part that leans and falls; the object itself when not set.</summary>
    public Transform? pivot;
    [NoClone] Routine? _pose;
    [NoClone] Quaternion _rest;
    [NoClone] bool _hasRest;

    /// <summary>The last trigger played.</summary>
    public string? LastTrigger { get; private set; }

    Transform Pivot => pivot ?? Transform;

    public void SetTrigger(string trigger)
    {
        if (!IsActiveAndEnabled) return;
        if (!_hasRest)
        {
            _rest = Pivot.LocalRotation;
            _hasRest = true;
        }
        IEnumerator? pose = trigger switch
        {
            HitTrigger => Hit(),
            DieTrigger => Die(),
            _ => null,
        };
        if (pose is null) return;
        LastTrigger = trigger;
        StopRoutine(_pose);
        _pose = StartRoutine(pose);
    }

    IEnumerator Hit()
    {
        for (float t = 0f; t < hitDuration; t += Time.DeltaTime)
        {
            float k = MathF.Sin(MathF.PI * Math.Clamp(t / hitDuration, 0f, 1f));
            Pivot.LocalRotation = _rest * Quat.Euler(-hitLean * k, 0f, 0f);
            yield return null;
        }
        Pivot.LocalRotation = _rest;
    }

    IEnumerator Die()
    {
        Quaternion fallen = _rest * Quat.Euler(-90f, 0f, 0f);
        for (float t = 0f; t < dieDuration; t += Time.DeltaTime)
        {
            float k = Math.Clamp(t / dieDuration, 0f, 1f);
            Pivot.LocalRotation = Quaternion.Slerp(_rest, fallen, k * k);
            yield return null;
        }
        Pivot.LocalRotation = fallen;
    }
}
