/*
 * Changes projectiles that touch a perk and counts down the perk's remaining hits. A physical
 * projectile arrives through OnTriggerEnter and TryHitProjectile, which uses up a hit only if the
 * effect could be applied; a ray arrives through HitNonPhysics and leaves the effect to its
 * callback. Both then go through CountHit, which at the last hit asks the PerkManager to remove
 * the perk. Forks are made to ignore the perk's colliders, since they start inside them.
 */
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Turns;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

public enum PerkType
{
    Multiply = 0,
    Damage = 1,
}

/// <summary>
/// A perk floating between the castles with a hit counter. A projectile that flies through it is
/// changed: a Multiply perk forks it into two spreading a few degrees apart, a Damage perk doubles its
/// damage and explosion radius. Each pass uses up one hit; at zero the perk dies.
/// </summary>
public sealed class PerkObject : Behaviour, ITriggerListener
{
    [Needs] readonly ServiceRef<PerkManager> _perkManager = default;

    public PerkType perkType;
    public Animator? animator;
    public WorldText? IndicatorText;
    public int HitCounter = 1;
    public float maxConeAngle = 2.5f;
    public float damageMultiplier = 2f;
    public float explosionRadiusMultiplier = 2f;
    public int currentCount;
    /// <summary>
    /// Lets only the first enabling load HitCounter, so a perk that is hidden and shown again keeps
    /// the hits it has left.
    /// </summary>
    bool _initialized;
    [NoClone] readonly List<Collider> _cloudColliders = new();
    [Needs(Optional = true), NoClone] TurnManager? _turns = null;

    public float MultiplyConeAngle => maxConeAngle;

    PerkManager? Manager => _perkManager.Value;

    protected override void Awake()
    {
        CollectColliders();
    }

    void CollectColliders()
    {
        _cloudColliders.Clear();
        // Passing true includes inactive children, so colliders switched on later are already
        // known.
        _cloudColliders.AddRange(SceneObject.GetComponentsInChildren<Collider>(true));
    }

    protected override void OnEnable()
    {
        if (!_initialized)
        {
            _initialized = true;
            currentCount = HitCounter;
        }
        UpdateText();
    }

    public void UpdateText()
    {
        if (IndicatorText is not null) IndicatorText.Text = currentCount < 1 ? "" : currentCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (IndicatorText is null) return;
        // The counter reads the right way round for the side on turn (team 0 looks along +Z).
        bool team0 = _turns?.CurrentTeamIndex is null or 0;
        IndicatorText.Transform.Rotation = Quat.LookRotation(team0 ? Vector3.UnitZ : -Vector3.UnitZ, Vector3.UnitY);
    }

    public void OnTriggerEnter(Collider other) => TryHitProjectile(other.GetComponentInParent<ProjectileImpact>());

    public bool TryHitProjectile(ProjectileImpact? projectileImpact)
    {
        // A perk at zero still exists while its death animation plays, and this check keeps it
        // from changing more projectiles.
        if (currentCount <= 0 || projectileImpact is null || !projectileImpact.canInteractWithPerks) return false;
        bool applied = perkType == PerkType.Damage ? TryApplyDamage(projectileImpact) : TryApplyMultiply(projectileImpact);
        if (!applied) return false;
        projectileImpact.OnPerkApplied((int)perkType);
        CountHit();
        UpdateText();
        return true;
    }

    /// <summary>A ray passes through the perk.</summary>
    public void HitNonPhysics(Action<PerkType>? hitAction)
    {
        if (currentCount <= 0) return;
        CountHit();
        hitAction?.Invoke(perkType);
        UpdateText();
    }

    /// <summary>
    /// Tests for 1 before lowering the count, so Die plays on the last hit. A counter of 3 plays
    /// Trigger, Trigger, Die and ends at 0. The half second passed to ClearPerk leaves time before
    /// the object is destroyed.
    /// </summary>
    void CountHit()
    {
        if (currentCount == 1)
        {
            animator?.SetTrigger("Die");
            Manager?.ClearPerk(0.5f);
        }
        else animator?.SetTrigger("Trigger");
        currentCount--;
    }

    public bool TryApplyDamage(ProjectileImpact? projectileImpact)
    {
        if (projectileImpact is null) return false;
        // Changes the stats carried by the projectile, so passing through two damage perks at the
        // default factor of 2 gives four times the damage and radius.
        projectileImpact.heroStats.damage *= damageMultiplier;
        projectileImpact.heroStats.explosionRadius *= explosionRadiusMultiplier;
        return true;
    }

    /// <summary>
    /// Replaces the projectile with two forks. A projectile without a Rigidbody cannot be forked,
    /// so the method returns false and the perk keeps its hit.
    /// </summary>
    public bool TryApplyMultiply(ProjectileImpact? projectileImpact)
    {
        if (projectileImpact?.GetComponent<Rigidbody>() is not { } body) return false;
        Vector3 v = body.Velocity;
        float speed = v.Length();
        if (speed > 0.001f)
        {
            Vector3 d = v / speed;
            Vector3 axis = projectileImpact.GetMultiplySplitAxis(d);
            // An axis too short to normalize is replaced by world up, which fans the forks out
            // sideways for a level flight.
            axis = axis.LengthSquared() < 0.001f ? Vector3.UnitY : Vector3.Normalize(axis);
            Vector3 at = projectileImpact.Transform.Position;
            Quaternion rotation = projectileImpact.Transform.Rotation;
            SpawnForkedProjectile(projectileImpact, 0, at, rotation, d, axis, maxConeAngle, speed);
            // Same axis with the opposite angle: at the default 2.5, the forks get +2.5 and -2.5
            // and end up 5 apart.
            SpawnForkedProjectile(projectileImpact, 1, at, rotation, d, axis, -maxConeAngle, speed);
        }
        Destroy(projectileImpact.SceneObject);
        return true;
    }

    public void SpawnForkedProjectile(ProjectileImpact original, int forkIndex, Vector3 position, Quaternion rotation, Vector3 direction, Vector3 axis, float angle, float speed)
    {
        if (original.DuplicateProjectile(position, rotation, null) is not { } copy) return;
        // A fork never counts as the volley's last projectile.
        copy.IsLastProjectileInVolley = false;
        // Comes before the fork gets its velocity; otherwise the fork, born inside the perk, could
        // trigger it again and split once more.
        IgnoreCollisionWithThisCloud(copy);
        if (copy.GetComponent<Rigidbody>() is not { } body) return;
        Vector3 forked = copy.GetMultiplyForkDirection(direction, axis, angle, forkIndex);
        // Each fork keeps the full speed of the projectile it replaces, and only the direction
        // differs.
        body.Velocity = forked * speed;
        body.AngularVelocity = Vector3.Zero;
        copy.OnMultiplyForked(direction, forked, forkIndex);
    }

    public void IgnoreCollisionWithThisCloud(ProjectileImpact? projectile)
    {
        if (projectile is null) return;
        // Collects again if the list is still empty, so the method also works when Awake has not
        // run or found no colliders.
        if (_cloudColliders.Count == 0) CollectColliders();
        foreach (Collider own in projectile.SceneObject.GetComponentsInChildren<Collider>(true))
            foreach (Collider cloud in _cloudColliders)
                if (cloud.IsAlive) Physics.IgnoreCollision(own, cloud);
    }
}
