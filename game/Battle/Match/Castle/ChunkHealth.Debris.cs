using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Match.Castle;

// The life of a broken block: its tint, the freeze once it rests, pushes by later damage, the
// clatter when it hits things and its removal after a few turns.
public sealed partial class ChunkHealth
{
    Renderer? FirstRenderer => renderers.Length > 0 && renderers[0] is { } r && r.IsAlive ? r : null;

    /// <summary>The tint bucket of a health fraction: 0 while undamaged, then 1 (at the damage
    /// threshold) to 7 (no health left).</summary>
    public static int TintBucketFor(bool damaged, float health01, float damagedThreshold01)
    {
        if (!damaged) return 0;
        float t = Math.Clamp(health01 / MathF.Max(damagedThreshold01, 0.0001f), 0f, 1f);
        int bucket = 1 + (int)MathF.Round((1f - t) * 6f, MidpointRounding.ToEven);
        return Math.Clamp(bucket, 1, TintBuckets - 1);
    }

    public void ApplyDamagedTint()
    {
        Renderer? first = FirstRenderer;
        if (first is null || _baseMaterial is null) return;
        int bucket = TintBucketFor(_damagedApplied, Health01, damagedThreshold01);
        bool defended = _defenseBuffCount >= 1 && !_brokenOff && _hp > 0f;
        if (bucket == _lastTintBucket && defended == _lastTintDefended) return;
        _lastTintBucket = bucket;
        _lastTintDefended = defended;
        first.SharedMaterial = bucket == 0 && !defended ? _baseMaterial : TintMaterial(_baseMaterial, bucket, defended);
    }

    /// <summary>The shared tint of a base material; bounded by base materials × 8 buckets × 2.</summary>
    Material TintMaterial(Material baseMaterial, int bucket, bool defended)
    {
        var key = (baseMaterial, bucket, defended);
        if (_debris.Value.Tints.TryGetValue(key, out Material? cached)) return cached;
        var tint = new Material(baseMaterial) { Name = $"{baseMaterial.Name} tint {bucket}{(defended ? " defended" : "")}" };
        float damaged = bucket / (float)(TintBuckets - 1);
        tint.SetFloat(DamagedProperty, damaged);
        // The lit shader has no damage term of its own, so the bucket also shades the colour toward soot.
        Color c = baseMaterial.Color;
        float k = 1f - 0.62f * damaged;
        tint.Color = new Color(c.R * k + 0.03f * damaged, c.G * k + 0.025f * damaged, c.B * k + 0.02f * damaged, c.A);
        if (defended)
        {
            if (tint.HasProperty(MetallicProperty)) tint.SetFloat(MetallicProperty, 0.8f);
            foreach (string property in ColorProperties)
            {
                if (!tint.HasProperty(property)) continue;
                Color from = tint.GetColor(property);
                tint.SetColor(property, new Color(
                    from.R + (DefenseBuffColor.R - from.R) * 0.65f,
                    from.G + (DefenseBuffColor.G - from.G) * 0.65f,
                    from.B + (DefenseBuffColor.B - from.B) * 0.65f,
                    from.A));
                break;
            }
        }
        _debris.Value.Tints[key] = tint;
        return tint;
    }

    // ---- freezing ------------------------------------------------------------------------------

    void TryFreeze()
    {
        if (!_brokenOff || rb is null || !rb.IsAlive) return;
        if (!HasLeftRestPose && _unstickAttempts < maxUnstickAttempts)
        {
            _unstickAttempts++;
            Unstick();
            Invoke(Freeze, unstickRetryDelay);
            return;
        }
        if (!rb.IsKinematic && !rb.IsSleeping && _freezeDeferrals < maxFreezeDeferrals)
        {
            _freezeDeferrals++;
            Invoke(Freeze, freezeRetryDelay);
            return;
        }
        _isFrozenDebris = true;
        if (!rb.IsKinematic)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.Sleep();
    }

    void Unstick()
    {
        rb!.IsKinematic = false;
        rb.UseGravity = true;
        rb.DetectCollisions = true;
        Vector3 direction = NormalizeOrZero(_breakDirection + Vector3.UnitY * (breakUpwardBias * _unstickAttempts));
        rb.AddForce(direction * (unstickImpulseMultiplier * breakImpulse * MathF.Max(_breakForceMultiplier, 1f) * _unstickAttempts), ForceMode.Impulse);
        rb.AddTorque(EngineRandom.InsideUnitSphere * breakTorque, ForceMode.Impulse);
    }

    /// <summary>Damage to a broken block pushes it instead of hurting it.</summary>
    void Nudge(float damage, Vector3 hitPoint)
    {
        if (rb is null || !rb.IsAlive || !SceneObject.ActiveInHierarchy) return;
        if (damage < minNudgeDamage || Time.GameTime - _lastNudgeTime < nudgeCooldown) return;
        _lastNudgeTime = Time.GameTime;
        _freezeDeferrals = 0;
        if (_isFrozenDebris || rb.IsKinematic)
        {
            _isFrozenDebris = false;
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
        rb.AddForce(BreakDirection(hitPoint) * MathF.Min(nudgeImpulsePerDamage * damage, maxNudgeImpulse), ForceMode.Impulse);
        rb.AddTorque(EngineRandom.InsideUnitSphere * (breakTorque * 0.5f), ForceMode.Impulse);
        CancelInvoke(Freeze);
        if (nudgeSettleSeconds > 0f) Invoke(Freeze, nudgeSettleSeconds);
    }

    // ---- debris sounds -------------------------------------------------------------------------

    /// <summary>A broken block listens for contacts only while it may still clatter, and only when
    /// something can play the sound.</summary>
    void ListenForDebrisSounds()
    {
        if (_matchEffects.Value is null || maxSecondsSinceBrokenOffForSound <= 0f || GetComponent<ChunkDebrisSound>() is not null) return;
        ChunkDebrisSound listener = SceneObject.AddComponent<ChunkDebrisSound>();
        listener.chunk = this;
        Destroy(listener, maxSecondsSinceBrokenOffForSound);
    }

    internal void OnDebrisContact(Collision collision)
    {
        if (!_brokenOff || _isFrozenDebris || _matchEffects.Value is not { } effects) return;
        float now = Time.GameTime;
        float sinceBreak = now - _brokenTime;
        if (sinceBreak < debrisSoundGracePeriodAfterBreak || sinceBreak > maxSecondsSinceBrokenOffForSound) return;
        if (now - _lastDebrisCollisionSoundTime < debrisCollisionPerChunkCooldown || now - _debris.Value.LastSoundTime < debrisCollisionGlobalCooldown) return;
        if (ignoreDebrisVsDebris && collision.Collider.SceneObject.GetComponentInParent<ChunkHealth>() is { IsBrokenOff: true } other && !ReferenceEquals(other, this)) return;
        if (collision.Impulse.Length() < minDebrisCollisionImpulse || collision.RelativeVelocity.Length() < minDebrisCollisionVelocity) return;
        _lastDebrisCollisionSoundTime = now;
        _debris.Value.LastSoundTime = now;
        effects.PlayOneShot(AudioManager.SoundType.Debris_Collision);
    }

    // ---- turn-based removal --------------------------------------------------------------------

    void RegisterDebris()
    {
        if (destroyAfterTurnsBroken <= 0) return;
        int debrisLayer = Layers.NameToLayer(debrisLayerName);
        if (onlyTrackIfOnDebrisLayer && debrisLayer >= 0 && SceneObject.Layer != debrisLayer) return;
        _turnsBroken = 0;
        _registeredAsDebris = _debris.Value.Chunks.Add(this) || _registeredAsDebris;
    }

    void UnregisterDebris()
    {
        _debris.Value.Chunks.Remove(this);
        _registeredAsDebris = false;
    }

    /// <summary>
    /// The turn seam of the broken blocks: the turn manager calls it at the end of every turn and
    /// when the turns start. A broken block is removed at the turn end that brings its count to
    /// <see cref="destroyAfterTurnsBroken"/>.
    /// </summary>
    public static void NotifyTurnAdvanced(DebrisField debris)
    {
        debris.Scratch.Clear();
        debris.Scratch.AddRange(debris.Chunks);
        foreach (ChunkHealth chunk in debris.Scratch)
        {
            if (chunk is null || !chunk.IsAlive)
            {
                debris.Chunks.Remove(chunk!);
                continue;
            }
            if (!chunk._brokenOff || chunk.destroyAfterTurnsBroken <= 0)
            {
                chunk.UnregisterDebris();
                continue;
            }
            if (++chunk._turnsBroken < chunk.destroyAfterTurnsBroken) continue;
            chunk.UnregisterDebris();
            Destroy(chunk.SceneObject);
        }
        debris.Scratch.Clear();
    }
}

/// <summary>The contact listener of a freshly broken block, removed once it may no longer clatter.</summary>
public sealed class ChunkDebrisSound : Behaviour, ICollisionListener
{
    [NoClone] public ChunkHealth? chunk;

    public void OnCollisionEnter(Collision collision) => chunk?.OnDebrisContact(collision);
}
