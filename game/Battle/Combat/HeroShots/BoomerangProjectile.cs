using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// A boomerang: from its first physics step it flies a kinematic out-and-back path past the enemy
/// castle, bent sideways by the wind, damaging every block and hero it touches once; the turn hears
/// of the shot only when the flight is over (back home, out of time, or stopped by a shield).
/// </summary>
public sealed class BoomerangProjectile : ProjectileImpact
{
    [Needs] readonly ServiceRef<EnvironmentManager> m_EnvironmentManager = default;
    [Needs] readonly ServiceRef<PerkManager> m_PerkManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> m_CameraBehavior = default;

    public bool useFixedDistance = true;
    public float fixedDistance = 5f;
    public float outwardDistanceMin = -7.5f;
    public float outwardDistanceMax = 7.5f;
    public float maxArcWidth = 7f;
    public Transform? visualRoot;
    public Vector3 localSpinAxis = Vector3.UnitY;
    public float spinDegreesPerSecond = 1080f;
    public float followBackPercent = 0.5f;
    public float cameraReturnDuration = 0.6f;
    public float fxTimeInterval = 0.1f;

    [NoClone, CarryOver] readonly HashSet<object> hitTargets = new();
    [NoClone, CarryOver] readonly HashSet<Collider> completedContacts = new();
    [NoClone] RaycastHit[] castHits = new RaycastHit[64];
    [NoClone] Collider[] overlapHits = new Collider[64];
    [NoClone] Rigidbody? body;
    [NoClone] SphereCollider? sphere;
    [Needs(Optional = true), NoClone] TurnManager? m_Turns = null;
    [Needs(Optional = true), NoClone] CastleSpawnManager? m_Spawner = null;
    [NoClone, CarryOver] Vector3 origin, direction, side;
    [NoClone, CarryOver] float outwardDuration, returnDuration, elapsed, distance, currentFxTimeInterval;
    [NoClone] float currentArcWidth;
    [NoClone, CarryOver] bool initialized, returning, damageAbsorbed, cameraFollowStopped;
    [NoClone] bool ending;

    public bool IsEnding => ending;
    public float Distance => distance;
    public float OutwardDuration => outwardDuration;
    public Vector3 Origin => origin;
    public Vector3 Side => side;
    public float ArcWidth => currentArcWidth;

    protected override void OnEnable()
    {
        ResetHit();
        cameraFollowStopped = initialized = returning = ending = damageAbsorbed = false;
        elapsed = distance = 0f;
        hitTargets.Clear();
        completedContacts.Clear();
        body = GetComponent<Rigidbody>();
        sphere = GetComponent<SphereCollider>();
        if (body is not null)
        {
            body.IsKinematic = false;
            body.UseGravity = false;
        }
        if (sphere is not null) sphere.Enabled = false;
        if (GetComponent<ScaledGravity>() is { } gravity) gravity.Enabled = false;
    }

    protected override void Update()
    {
        if (visualRoot is not null && localSpinAxis.LengthSquared() > 0.001f)
            visualRoot.LocalRotation *= Quat.AngleAxis(spinDegreesPerSecond * Time.DeltaTime, Vector3.Normalize(localSpinAxis));
        currentFxTimeInterval += Time.DeltaTime;
    }

    protected override void FixedUpdate()
    {
        if (ending) return;
        if (!initialized) BeginFlight();
        float t = elapsed + Time.FixedDeltaTime;
        if (!returning && t >= outwardDuration)
        {
            MoveAlongArc(outwardDuration);
            returning = true;
            if (ending) return;
        }
        MoveAlongArc(MathF.Min(t, outwardDuration + returnDuration));
        elapsed = t;
        if (ending) return;
        if (!cameraFollowStopped && t >= outwardDuration + returnDuration * followBackPercent)
        {
            cameraFollowStopped = true;
            if (m_Turns is { } turns && turns.CurrentTeamIndex == sourceTeamIndex)
                m_CameraBehavior.Value?.ReturnProjectileCameraToShotDirection(cameraReturnDuration);
        }
        if (t >= outwardDuration + returnDuration || (maxLifetimeSeconds > 0f && t >= maxLifetimeSeconds)) FinishFlight();
    }

    public void BeginFlight()
    {
        HeroContainer? hero = m_Turns?.GetCurrentHeroContainer();
        int team = hero?.m_teamIndex ?? sourceTeamIndex;
        CastleContainerObject? enemy = m_Spawner?.GetCastleContainerObject(team == 0 ? 1 : 0);
        float hold = hero?.cannonRig?.GetComponent<ShootingHold>()?.NormalizedValue ?? 0f;
        float overshoot = useFixedDistance ? fixedDistance : outwardDistanceMin + Mathx.Clamp01(hold) * (outwardDistanceMax - outwardDistanceMin);
        Vector3 from = hero?.cannonRig?.Transform.Position ?? Transform.Position;
        float reach = enemy is not null ? Vector3.Distance(from, enemy.Transform.Position) : 0f;
        distance = MathF.Max(reach + overshoot, 1f);

        Vector3 v = body?.Velocity ?? Vector3.Zero;
        float speed = v.Length();
        direction = v.LengthSquared() > 0.001f ? Vec.Normalize(v) : Transform.Forward;
        side = Vec.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        if (side.LengthSquared() < 0.001f) side = Transform.Right;

        float factor = 0f;
        float w = 0f;
        if (m_EnvironmentManager.Value is { } environment)
        {
            w = Vector3.Dot(environment.GetWindDirection(), side);
            float m = environment.MinMaxWindPower().Max;
            factor = m <= 1e-4f ? 0f : Mathx.Clamp01(MathF.Abs(w) / m);
        }
        currentArcWidth = factor * maxArcWidth;
        if (w < 0f) side = -side;

        origin = body?.Position ?? Transform.Position;
        float s = MathF.Max(speed, 1f);
        outwardDuration = returnDuration = MathF.Max(distance / s, 0.05f);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        if (sphere is not null) sphere.Enabled = false;
        if (GetComponent<ScaledGravity>() is { } gravity) gravity.Enabled = false;
        if (GetComponent<ProjectileCurveMovement>() is { } curve) curve.Enabled = false;
        initialized = true;
    }

    float Phase(float time) => time <= outwardDuration ? time * 0.5f / outwardDuration : 0.5f + (time - outwardDuration) * 0.5f / returnDuration;

    /// <summary>The point of the path at <paramref name="time"/>.</summary>
    public Vector3 PathPoint(float time)
    {
        float p = Phase(time);
        float s = MathF.Sin(MathF.PI * p);
        return origin + direction * (s * distance) + side * (s * (MathF.Sin(-2f * MathF.PI * p) + 1f) * currentArcWidth);
    }

    void MoveAlongArc(float time)
    {
        Vector3 target = PathPoint(time);
        Vector3 position = body?.Position ?? Transform.Position;
        Vector3 delta = target - position;
        if (delta.LengthSquared() < 1e-6f) return;
        Vector3 step = Vec.Normalize(delta);
        shootDirection = step;
        float radius = MathF.Max(heroStats.explosionRadius, 0f);
        if (sphere is not null)
        {
            Vector3 scale = Transform.LossyScale;
            float largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            sphere.Radius = largest <= float.Epsilon ? 0f : radius / largest;
        }
        int count;
        while ((count = Physics.SphereCastNonAlloc(position, radius, step, castHits, delta.Length(), damageMask, QueryTriggerInteraction.Collide)) >= castHits.Length)
            castHits = new RaycastHit[castHits.Length * 2];
        Array.Sort(castHits, 0, count, HitDistanceComparer.Instance);
        for (int i = 0; i < count; i++)
        {
            ApplyContact(castHits[i].Collider, castHits[i].Point, castHits[i].Normal, false);
            if (ending) return;
        }
        while ((count = Physics.OverlapSphereNonAlloc(target, radius, overlapHits, damageMask, QueryTriggerInteraction.Collide)) >= overlapHits.Length)
            overlapHits = new Collider[overlapHits.Length * 2];
        for (int i = 0; i < count; i++)
        {
            ApplyContact(overlapHits[i], target, -step, true);
            if (ending) return;
        }
        if (body is not null) body.Position = target;
        Transform.Position = target;
    }

    /// <summary>A contact only damages; the flight goes on.</summary>
    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile)
    {
        if (hitCol is not null) ApplyContact(hitCol, point, normal, false);
    }

    public void ApplyContact(Collider? collider, Vector3 point, Vector3 normal, bool findClosestPoint)
    {
        if (collider is null || !collider.IsAlive || ending || damageAbsorbed || completedContacts.Contains(collider)) return;
        int layer = SceneObject.Layer;
        if (collider.Transform.IsChildOf(Transform) || (collider.ExcludeLayers & (1 << layer)) != 0
            || Physics.GetIgnoreLayerCollision(collider.SceneObject.Layer, layer)
            || (instigator is not null && collider.Transform.IsChildOf(instigator.Transform))) return;

        if (collider.GetComponentInParent<PerkObject>() is { } perk)
        {
            completedContacts.Add(collider);
            if (!hitTargets.Add(perk)) return;
            if (perk.perkType == PerkType.Multiply && body is not null)
            {
                body.IsKinematic = false;
                body.Velocity = shootDirection * distance / MathF.Max(outwardDuration, 0.05f);
            }
            if (perk.TryHitProjectile(this) && perk.perkType == PerkType.Multiply) ending = true;
            else if (!ending && body is not null)
            {
                body.Velocity = Vector3.Zero;
                body.IsKinematic = true;
            }
            return;
        }
        if (collider.GetComponentInParent<HeroContainer>() is { } own && own.m_teamIndex == sourceTeamIndex) return;
        if (collider.GetComponentInParent<ShieldBehavior>() is { } shield)
        {
            completedContacts.Add(collider);
            if (!hitTargets.Add(shield)) return;
            damageAbsorbed = shield.OnCollisionEnterProj(this, false);
            if (damageAbsorbed) FinishFlight();
            return;
        }
        if (collider.IsTrigger && ignoreTriggers) return;
        if (ExplosionOcclusionUtility.GetDamageProxy(collider) is not { } proxy) return;
        if (!HasUnhitTarget(proxy))
        {
            completedContacts.Add(collider);
            return;
        }
        if (findClosestPoint) point = collider.ClosestPoint(point);
        bool dealt = false;
        if (proxy.chunk is { } chunk && hitTargets.Add(chunk))
        {
            chunk.ApplyDamage(heroStats.GetStructureDamage(), point, sourceTeamIndex, sourceHeroIndex);
            dealt = true;
        }
        if (proxy.damageable is { IsAlive: true } target && hitTargets.Add(target))
        {
            target.TakeDamage(new DamageInfo(heroStats.GetHeroDirectDamage(), sourceTeamIndex, sourceHeroIndex, point, normal, instigator));
            dealt = true;
        }
        if (!HasUnhitTarget(proxy)) completedContacts.Add(collider);
        if (!dealt) return;
        Effects?.PlayOneShot(ImpactSound);
        if (currentFxTimeInterval <= fxTimeInterval) return;
        ShowImpactVfx(point);
        ShowDepriFX(collider, point);
        ShowAdditionalFX(point);
        if (hasImpactShake) m_CameraBehavior.Value?.ShakeHit(impactShakeIntesity);
        currentFxTimeInterval = 0f;
    }

    bool HasUnhitTarget(DamageProxy proxy) =>
        (proxy.chunk is { } chunk && !hitTargets.Contains(chunk)) || (proxy.damageable is { } target && !hitTargets.Contains(target));

    void FinishFlight()
    {
        if (ending && HasHit) return;
        ending = true;
        MarkHit();
        if (IsLastProjectileInVolley) m_PerkManager.Value?.SetPerkActive(false);
        if (notifyTurnManagerOnImpact) Turn.OnProjectileHit();
        Destroy(SceneObject);
    }

    public override void CopyRuntimeStateTo(ProjectileImpact? target)
    {
        base.CopyRuntimeStateTo(target);
        if (target is not BoomerangProjectile copy) return;
        // A copy flies the rest of its path without the sideways arc.
        copy.ending = false;
        copy.currentArcWidth = 0f;
        if (initialized && copy.GetComponent<Rigidbody>() is { } copyBody)
        {
            copyBody.UseGravity = false;
            copyBody.IsKinematic = true;
        }
        if (copy.GetComponent<SphereCollider>() is { } copySphere) copySphere.Enabled = false;
    }

    public override void OnProjectileForked(Vector3 originalDirection, Vector3 forkedDirection)
    {
        if (!initialized || originalDirection.LengthSquared() < 1e-4f || forkedDirection.LengthSquared() < 1e-4f) return;
        Quaternion r = Quat.FromToRotation(Vector3.Normalize(originalDirection), Vector3.Normalize(forkedDirection));
        direction = Vec.Normalize(Vector3.Transform(direction, r));
        side = Vec.Normalize(Vector3.Transform(side, r));
        float p = Phase(elapsed);
        float s = MathF.Sin(MathF.PI * p);
        Vector3 position = body?.Position ?? Transform.Position;
        origin = position - direction * (s * distance) - side * (s * (MathF.Sin(-2f * MathF.PI * p) + 1f) * currentArcWidth);
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
        }
    }

    sealed class HitDistanceComparer : IComparer<RaycastHit>
    {
        public static readonly HitDistanceComparer Instance = new();

        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}
