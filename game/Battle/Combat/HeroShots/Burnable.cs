using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>A block that can catch fire: once ignited it loses hit points every frame until its burning
/// time runs out. Ignitions keep the higher rate and the longer time; the rate is never lowered.
/// It sleeps (disabled) between burns, so a castle of wooden parts costs nothing until it burns.</summary>
public sealed class Burnable : Behaviour
{
    [NoClone] ChunkHealth? _health;
    float _dps;
    float _timeLeft;
    Vector3 _lastHitPoint;

    public float DamagePerSecond => _dps;
    public float TimeLeft => _timeLeft;

    // The castle gives its parts their block health when it builds, after this is created.
    ChunkHealth? Health => _health is { IsAlive: true } ? _health : _health = GetComponentInParent<ChunkHealth>();

    public void Ignite(float dps, float duration, Vector3 hitPoint)
    {
        _lastHitPoint = hitPoint;
        _dps = MathF.Max(_dps, dps);
        _timeLeft = MathF.Max(_timeLeft, duration);
        if (_timeLeft > 0f) Enabled = true;
    }

    protected override void Update()
    {
        if (Health is not { } health || _timeLeft <= 0f)
        {
            Enabled = false;
            return;
        }
        float dt = Time.DeltaTime;
        _timeLeft -= dt;
        health.ApplyDamage(_dps * dt, _lastHitPoint, -1, -1);
    }
}
