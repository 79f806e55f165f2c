/*
 * Fires one beam shot in stages. DoCustomShoot raises shoot and starts a routine that fixes
 * origin, direction and end, then waits while Update counts delayTimer up to DelayTime and widens
 * the line. Sweep then walks the hits, reporting shields, ordinary colliders and perks to the
 * shot; a Multiply perk hands the rest of the length to CastMultipliedRay through OnPerkHit. The
 * routine closes with dalyedRespawn, which takes the end point and camera times that the sweep
 * left in the private fields.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>
/// A beam instead of a flying projectile: it aims at what the camera looks at, charges, sweeps a
/// sphere along a straight line and reports each thing it passes as an impact of its own
/// projectile impact; a Multiply perk splits it into two forks. It ends the turn itself a fixed
/// time after firing, whatever it met, and removes itself.
/// </summary>
public sealed class GoblinRayCustom : RayShoot
{
    public const string MissingEffectWarning = "GoblinRayCustom: the shot's ProjectileImpact carries no LaserRayEffect; the beam keeps its own length.";

    public LineRenderer? lineRenderer;
    public LineRenderer? lineMultiRenderer;
    public float DelayTime = 0.3f;
    public AnimationCurve? widthCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool EnableExplosionImpact;
    public HighExplosiveEffect? ExplosionImpactEffect;
    public bool shoot;
    public float delayTimer;

    /// <summary>
    /// _end starts at the full RayLength and moves back to the fork point on a split, so code that
    /// runs after Sweep must read it again rather than keep a copy.
    /// </summary>
    [NoClone] Vector3 _origin, _dir, _end, _hitPoint, _firstForkEnd;
    [NoClone] ProjectileImpact? _impact;
    [NoClone] float _delayedCameraSwitch, _customObserverCameraTime;
    [NoClone] bool _didSplit;
    [NoClone] readonly HashSet<PerkObject> _perks = new();

    protected override void Update()
    {
        // This count is what releases the waiting routine. With DelayTime at zero or below nothing
        // is counted, the routine does not wait, and the widths stay as they were.
        if (!shoot || !(DelayTime > 0f) || delayTimer >= DelayTime) return;
        delayTimer += Time.DeltaTime;
        UpdateLineRendererVisuals();
    }

    void UpdateLineRendererVisuals()
    {
        // The last frame can overshoot, so 0.34 s of a 0.3 s delay is held to 1. A missing curve
        // gives full width.
        float t = MathF.Min(delayTimer / DelayTime, 1f);
        float w = widthCurve?.Evaluate(t) ?? 1f;
        if (lineRenderer is not null) lineRenderer.WidthMultiplier = w;
        if (lineMultiRenderer is not null) lineMultiRenderer.WidthMultiplier = w;
    }

    public override void DoCustomShoot(Vector3 origin, Vector3 baseDir, Vector3 dirToAim, HeroStats heroStats, ProjectileDefinition definition)
    {
        // Must be set for the charge to end: Update adds no time while shoot is false, and the
        // routine would wait on delayTimer for good.
        shoot = true;
        StartRoutine(DoCustomShootDelayed(origin, baseDir, dirToAim, heroStats, definition));
    }

    IEnumerator DoCustomShootDelayed(Vector3 from, Vector3 baseDir, Vector3 dirToAim, HeroStats heroStats, ProjectileDefinition? definition)
    {
        _origin = from;
        _impact = GetComponent<ProjectileImpact>();
        // RayLength has to be settled before _end is worked out from it below.
        if (_impact?.effect is LaserRayEffect laser) RayLength = laser.RayLength;
        else Log.Warning(MissingEffectWarning);
        Radius = heroStats.explosionRadius;
        // The tuple is evaluated left to right, so the call has filled h before h is returned
        // beside its result.
        _dir = Aim(_origin, baseDir, dirToAim, (from, along) => (TryGetFirstValidRayHit(from, along, float.MaxValue, _impact, out RaycastHit h), h), out _hitPoint);

        if (lineMultiRenderer is not null) lineMultiRenderer.Enabled = false;
        _end = _origin + _dir * RayLength;
        DrawLine(_origin, _end, lineRenderer);
        while (delayTimer < DelayTime) yield return null;

        if (_impact is not null)
        {
            // An exception is logged here so that the routine still reaches dalyedRespawn and the
            // turn can end.
            try { Sweep(); }
            catch (Exception e) { Log.Error("GoblinRayCustom: the sweep failed: " + e.Message); }
        }
        // A _hitPoint at practically zero length counts as "nothing aimed at", and _end stands in
        // for it.
        yield return dalyedRespawn(_origin, _hitPoint.LengthSquared() >= 1e-10f ? _hitPoint : _end, _delayedCameraSwitch, _customObserverCameraTime, definition);
    }

    void Sweep()
    {
        ProjectileImpact shot = _impact!;
        RaycastHit[] hits = SweepHits(_origin, _dir, Radius, RayLength);
        _delayedCameraSwitch = _customObserverCameraTime = 0f;
        _perks.Clear();
        _didSplit = false;
        _firstForkEnd = Vector3.Zero;
        bool first = true, explosionPending = false, visualEndFound = false;
        Vector3 visualEnd = Vector3.Zero, explosionPoint = Vector3.Zero, explosionNormal = Vector3.Zero;
        Collider? explosionCollider = null;
        foreach (RaycastHit hit in hits)
        {
            if (hit.Distance <= ignoredHitDistance || hit.Collider is not { } collider || IsOwnCastleCollider(collider, shot)) continue;
            PerkObject? perk = collider.GetComponentInParent<PerkObject>();
            // Add returns false for a perk already met, so a perk with several colliders is
            // triggered once per sweep.
            bool newPerk = perk is not null && _perks.Add(perk);
            // Marks only where the impact visual goes; the loop carries on and later colliders are
            // still reported.
            if (!visualEndFound && StopsBeam(hit, shot.sourceTeamIndex))
            {
                visualEnd = hit.Point;
                visualEndFound = true;
            }
            // An absorbing shield ends the sweep; otherwise the beam passes on. Either way the
            // shield does not use up first, so the next ordinary collider still counts as the
            // first hit.
            if (collider.GetComponentInParent<ShieldBehavior>() is { } shield)
            {
                bool absorbed = shield.OnCollisionEnterProj(shot, false);
                shot.ResetHit();
                if (absorbed) break;
                continue;
            }
            if (perk is null)
            {
                shot.shootDirection = _dir;
                shot.firstHit = first;
                // A normal shorter than 0.01 is replaced by one facing back along the beam.
                Vector3 normal = hit.Normal.LengthSquared() > 1e-4f ? hit.Normal : -_dir;
                shot.OnCollisionEnterCustomAtPoint(collider, hit.Point, normal, false);
                shot.ResetHit();
                // The explosion waits until the loop is over because a later split cancels it: a
                // wall followed by a Multiply perk gets its impact but no explosion from the main
                // beam.
                if (first)
                {
                    explosionCollider = collider;
                    explosionPoint = hit.Point;
                    explosionNormal = normal;
                    explosionPending = true;
                }
                // Overwritten at each ordinary hit, so the last one decides the camera times.
                _delayedCameraSwitch = shot.CustomShootCameraDelay;
                _customObserverCameraTime = shot.CustomObserverCameraTime;
                first = false;
            }
            // OnPerkHit has to run inside this call, since _didSplit is tested straight after it
            // to leave the remaining hits to the forks.
            if (newPerk) perk!.HitNonPhysics(type => OnPerkHit(type, perk, hit.Point));
            if (_didSplit) break;
        }
        if (explosionPending && !_didSplit) ApplyExplosionImpact(shot, explosionCollider, explosionPoint, explosionNormal);
        if (visualEndFound) SpawnRayImpact(GetClosestPointOnVisualRay(_origin, _dir, visualEnd, float.MaxValue));
        DrawLine(_origin, _end, lineRenderer);
        // The main line draws the trunk and the first fork as three points. This must follow
        // DrawLine, which sets the count back to two.
        if (_didSplit && lineRenderer is not null)
        {
            lineRenderer.PositionCount = 3;
            lineRenderer.SetPosition(2, _firstForkEnd);
        }
    }

    void OnPerkHit(PerkType type, PerkObject perk, Vector3 perkHitPoint)
    {
        if (type != PerkType.Multiply || _impact is null) return;
        // The hit point is projected onto the beam so the fork starts on the drawn line. With a
        // RayLength of 50 and a perk at 20, each fork gets 30.
        _end = GetClosestPointOnVisualRay(_origin, _dir, perkHitPoint, RayLength);
        float remaining = MathF.Max(0f, RayLength - Vector3.Distance(_end, _origin));
        Vector3 dirA = Vector3.Transform(_dir, Quat.AngleAxis(perk.maxConeAngle, Vector3.UnitY));
        Vector3 dirB = Vector3.Transform(_dir, Quat.AngleAxis(-perk.maxConeAngle, Vector3.UnitY));
        _firstForkEnd = CastMultipliedRay(_impact, ref _delayedCameraSwitch, ref _customObserverCameraTime, _end, dirA, remaining);
        Vector3 second = CastMultipliedRay(_impact, ref _delayedCameraSwitch, ref _customObserverCameraTime, _end, dirB, remaining);
        if (lineMultiRenderer is not null) lineMultiRenderer.Enabled = true;
        DrawLine(_end, second, lineMultiRenderer);
        _didSplit = true;
    }

    /// <summary>
    /// Sweeps one fork and returns its end at full length, whatever it met. Perks are skipped, so a
    /// fork cannot split again. The two ref times change only on an ordinary hit, so a second fork
    /// that hits something overrides the first.
    /// </summary>
    public Vector3 CastMultipliedRay(ProjectileImpact shot, ref float cameraSwitch, ref float observerTime, Vector3 from, Vector3 direction, float length)
    {
        if (length <= 0f) return from + direction * length;
        RaycastHit[] hits = Physics.SphereCastAll(from, Radius, direction, length, hitMask, QueryTriggerInteraction.Collide);
        // Nearest first, because first, shown and an absorbing shield all depend on the order
        // along the fork.
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        HeroStats kept = shot.heroStats;
        shot.shootDirection = direction;
        bool shown = false, first = true;
        foreach (RaycastHit hit in hits)
        {
            if (hit.Collider is not { } collider || hit.Distance <= 0f || IsOwnCastleCollider(collider, shot) || collider.GetComponentInParent<PerkObject>() is not null) continue;
            if (!shown) SpawnRayImpact(GetClosestPointOnVisualRay(from, direction, hit.Point, float.MaxValue));
            if (collider.GetComponentInParent<ShieldBehavior>() is { } shield)
            {
                bool absorbed = shield.OnCollisionEnterProj(shot, false);
                shot.ResetHit();
                if (absorbed) break;
                shown = true;
                continue;
            }
            shot.shootDirection = direction;
            shot.firstHit = first;
            Vector3 normal = hit.Normal.LengthSquared() > 1e-4f ? hit.Normal : -direction;
            shot.OnCollisionEnterCustomAtPoint(collider, hit.Point, normal, false);
            shot.ResetHit();
            if (first) ApplyExplosionImpact(shot, collider, hit.Point, normal);
            cameraSwitch = shot.CustomShootCameraDelay;
            observerTime = shot.CustomObserverCameraTime;
            shown = true;
            first = false;
        }
        // Put back so that the second fork starts with the same heroStats as the first.
        shot.heroStats = kept;
        return from + direction * length;
    }

    void ApplyExplosionImpact(ProjectileImpact shot, Collider? collider, Vector3 point, Vector3 normal)
    {
        // Written as a negated comparison, so a CustomValue of zero, below zero or NaN gives no
        // explosion.
        if (!EnableExplosionImpact || ExplosionImpactEffect is null || !(shot.heroStats.CustomValue > 0f)) return;
        var ctx = new ImpactContext
        {
            point = point,
            normal = normal,
            shootDirection = shot.shootDirection,
            hitCollider = collider,
            instigator = EngineObject.Exists(shot.instigator) ? shot.instigator : SceneObject,
            sourceTeamIndex = shot.sourceTeamIndex,
            sourceHeroIndex = shot.sourceHeroIndex,
        };
        ExplosionImpactEffect.OnImpact(shot, ctx, shot.heroStats.CustomValue);
    }

    /// <summary>
    /// Finds what the aim line meets with a thin ray, passing over triggers, the shooter's own
    /// castle and perks. On false, hit is the default value and must not be used as a point.
    /// </summary>
    bool TryGetFirstValidRayHit(Vector3 from, Vector3 direction, float maxDistance, ProjectileImpact? shot, out RaycastHit hit)
    {
        RaycastHit[] hits = Physics.RaycastAll(from, direction, maxDistance, hitMask, QueryTriggerInteraction.Ignore);
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (RaycastHit h in hits)
        {
            if (h.Collider is not { } c || IsOwnCastleCollider(c, shot) || c.GetComponentInParent<PerkObject>() is not null) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }

    static void DrawLine(Vector3 start, Vector3 stop, LineRenderer? line)
    {
        if (line is null) return;
        line.PositionCount = 2;
        line.SetPosition(0, start);
        line.SetPosition(1, stop);
    }
}
