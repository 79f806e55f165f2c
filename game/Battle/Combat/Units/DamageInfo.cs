using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Castle;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>One hit: how much, from which side and hero, where, and what caused it. Passed by copy.</summary>
public readonly struct DamageInfo
{
    public readonly float amount;
    public readonly int sourceTeamIndex;
    /// <summary>-1 when no hero is credited.</summary>
    public readonly int sourceHeroIndex;
    public readonly Vector3 hitPoint;
    public readonly Vector3 hitNormal;
    public readonly SceneObject? instigator;
    /// <summary>A share passed on by a soul link; it is never shared again.</summary>
    public readonly bool isSoulLinkDamage;

    public DamageInfo(float amount, int sourceTeamIndex, int sourceHeroIndex, float hitX, float hitY, float hitZ,
        float normalX, float normalY, float normalZ, SceneObject? instigator, bool isSoulLinkDamage)
    {
        this.amount = amount;
        this.sourceTeamIndex = sourceTeamIndex;
        this.sourceHeroIndex = sourceHeroIndex;
        hitPoint = new Vector3(hitX, hitY, hitZ);
        hitNormal = new Vector3(normalX, normalY, normalZ);
        this.instigator = instigator;
        this.isSoulLinkDamage = isSoulLinkDamage;
    }

    public DamageInfo(float amount, int sourceTeamIndex, int sourceHeroIndex, Vector3 hitPoint, Vector3 hitNormal, SceneObject? instigator, bool isSoulLinkDamage = false)
        : this(amount, sourceTeamIndex, sourceHeroIndex, hitPoint.X, hitPoint.Y, hitPoint.Z, hitNormal.X, hitNormal.Y, hitNormal.Z, instigator, isSoulLinkDamage)
    {
    }

    /// <summary>The record of an instant kill: all zero, no instigator.</summary>
    public static DamageInfo Empty => default;

    public bool IsValid => instigator is not null;
}

/// <summary>Everything that takes damage records.</summary>
public interface IDamageable
{
    int TeamIndex { get; }
    bool IsAlive { get; }
    void TakeDamage(DamageInfo info);
}

/// <summary>Names the hero whose collider this object carries.</summary>
public sealed class HeroHitbox : Behaviour
{
    [NoClone] HeroContainer? _owner;

    public HeroContainer? Owner
    {
        get => _owner;
        set => _owner = value;
    }

    public void Bind(HeroContainer owner) => _owner = owner;

    public int TeamIndex => EngineObject.Exists(_owner) ? _owner.TeamIndex : -1;
}

/// <summary>
/// Routes damage that reaches a collider: to a block's health, a cell group, or a damageable unit;
/// it may also stop explosions behind it. A castle block shields what lies behind it at 0.2.
/// </summary>
public sealed class DamageProxy : Behaviour
{
    public ChunkHealth? chunk;
    public CollapseGroup? redirectGroup;
    public IDamageable? damageable;
    public bool blocksExplosion = true;
    public float explosionMultiplier = 0.2f;

    public ChunkHealth? Chunk { get => chunk; set => chunk = value; }
    public CollapseGroup? RedirectGroup { get => redirectGroup; set => redirectGroup = value; }
    public IDamageable? Damageable { get => damageable; set => damageable = value; }
    public bool BlocksExplosion => blocksExplosion;
    public float ExplosionMultiplier => explosionMultiplier;

    public void SetExplosionSettings(bool blockEnabled, float explosionMulti)
    {
        blocksExplosion = blockEnabled;
        explosionMultiplier = explosionMulti;
    }
}
