using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>What a damage effect is told about one impact.</summary>
public struct ImpactContext
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 shootDirection;
    public Collider? hitCollider;
    /// <summary>The collider the effect treats as specially hit (a ray's first hit).</summary>
    public Collider? hitSpecCollider;
    /// <summary>The contact record; the base impact never fills it.</summary>
    public Collision? collision;
    public SceneObject? instigator;
    public int sourceTeamIndex;
    public int sourceHeroIndex;
}
