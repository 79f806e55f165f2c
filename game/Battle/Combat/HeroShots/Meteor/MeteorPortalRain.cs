/*
 * Runs a portal object from Init to its own destruction as a single routine. Init stores the
 * shot's data in fields, derives the portal's scale and starts PortalSequence, which steps through
 * AnimateScale, Rain and AnimateScale again, then notifies the owner and destroys the object.
 * Nothing happens until Init is called, and Rain and SpawnMeteor read the stored fields instead of
 * taking parameters. Timing follows from lifetime and count, while start, aim and speed of a
 * meteor are random.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Meteor;

/// <summary>
/// The portal in the sky: it grows in, rains its meteors evenly over its lifetime from a disc around
/// itself onto a disc around the impact point, shrinks away and removes itself. It does not hold the turn.
/// </summary>
public sealed class MeteorPortalRain : Behaviour
{
    public float radiusAtScaleOne = 6f;
    public float maxMeteorAngleFromDown = 55f;
    public float spawnStartScale = 0.5f;
    public float spawnAnimDuration = 0.35f;
    public AnimationCurve spawnScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float delayAfterSpawnAnim = 0.15f;
    /// <summary>
    /// Left at 0, the portal shrinks to nothing in X and Z.
    /// </summary>
    public float despawnEndScale;
    public float despawnAnimDuration = 0.25f;
    public AnimationCurve despawnScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    [NoClone] MeteorPortalProjectileImpact? _impactOwner;
    [NoClone] Vector3 _targetPoint;
    [NoClone] float _portalLifetimeSeconds;
    [NoClone] SceneObject? _meteorPrefab;
    [NoClone] int _meteorCount;
    [NoClone] float _horizontalSpawnRadius, _meteorSpeedMin, _meteorSpeedMax, _meteorDamage;
    [NoClone] ProjectileEffect? _effect;
    [NoClone] int _sourceTeam, _sourceHero, _shotSerial = -1;
    [NoClone] HeroStats _meteorHeroStats;
    [NoClone] SceneObject? _meteorInstigator;
    [NoClone] Vector3 _targetPortalScale = Vector3.One;

    public Vector3 TargetPortalScale => _targetPortalScale;
    /// <summary>Raised for every meteor as it is created.</summary>
    [NoClone] public Action<MeteorImpactProjectile>? OnMeteorSpawned;

    public void Init(MeteorPortalProjectileImpact? owner, SceneObject meteor, int count, int team, int hero, HeroStats stats, SceneObject? instigator,
        Vector3 target, float lifetimeSeconds, float spawnRadius, float speedMin, float speedMax, float damage, ProjectileEffect? damageEffect, int openingShotSerial = -1)
    {
        _impactOwner = owner;
        _meteorPrefab = meteor;
        _meteorCount = count;
        _sourceTeam = team;
        _sourceHero = hero;
        _meteorHeroStats = stats;
        _meteorInstigator = instigator;
        _targetPoint = target;
        _portalLifetimeSeconds = lifetimeSeconds;
        _horizontalSpawnRadius = spawnRadius;
        _meteorSpeedMin = speedMin;
        _meteorSpeedMax = speedMax;
        _meteorDamage = damage;
        _effect = damageEffect;
        _shotSerial = openingShotSerial;
        // The width follows the spawn radius: a radius of 12 with radiusAtScaleOne 6 gives scale 2
        // in X and Z, and Y stays 1. A zero or negative radiusAtScaleOne gives 1 instead of a
        // division by zero.
        float s = radiusAtScaleOne > 0f ? _horizontalSpawnRadius / radiusAtScaleOne : 1f;
        _targetPortalScale = new Vector3(s, 1f, s);
        // Started last, because the sequence reads the fields set above, beginning with the target
        // scale.
        StartRoutine(PortalSequence());
    }

    IEnumerator PortalSequence()
    {
        Vector3 t = _targetPortalScale;
        // With a target of 2 and spawnStartScale 0.5, X and Z grow from 1 to 2 while Y keeps its
        // value.
        yield return AnimateScale(t with { X = t.X * spawnStartScale, Z = t.Z * spawnStartScale }, t, spawnAnimDuration, spawnScaleCurve);
        if (delayAfterSpawnAnim > 0f) yield return new WaitForSeconds(delayAfterSpawnAnim);
        yield return Rain();
        yield return AnimateScale(t, t with { X = t.X * despawnEndScale, Z = t.Z * despawnEndScale }, despawnAnimDuration, despawnScaleCurve);
        // The owner can be gone by the time the portal has closed, so it is checked before it is
        // told.
        if (EngineObject.Exists(_impactOwner)) _impactOwner.NotifyPortalSequenceFinished();
        Destroy(SceneObject);
    }

    IEnumerator AnimateScale(Vector3 start, Vector3 end, float duration, AnimationCurve curve)
    {
        Transform.LocalScale = start;
        // Without a duration the end scale is set at once and no frame is spent; this also keeps
        // the division below from meeting zero.
        if (duration <= 0f)
        {
            Transform.LocalScale = end;
            yield break;
        }
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            // The last frame usually overshoots the duration, so the ratio is held at 1 before the
            // curve is read.
            float a = curve.Evaluate(Math.Clamp(elapsed / duration, 0f, 1f));
            Transform.LocalScale = start + (end - start) * a;
            yield return null;
        }
        // The curve is editable and need not end at exactly 1, so the end scale is set outright.
        Transform.LocalScale = end;
    }

    IEnumerator Rain()
    {
        int n = _meteorCount;
        float lifetime = _portalLifetimeSeconds;
        // A portal without meteors still stays open for its lifetime.
        if (n < 1)
        {
            if (lifetime > 0f) yield return new WaitForSeconds(lifetime);
            yield break;
        }
        // With no lifetime to spread them over, the meteors are spawned together in one frame.
        if (lifetime <= 0f)
        {
            for (int i = 0; i < n; i++) SpawnMeteor();
            yield break;
        }
        // There are n - 1 gaps between n meteors: 5 meteors over 4 seconds fall 1 second apart, at
        // 0, 1, 2, 3 and 4. A single meteor has no gap, so it falls at once and the rain ends
        // there.
        float delay = n == 1 ? 0f : lifetime / (n - 1);
        for (int i = 0; i < n; i++)
        {
            SpawnMeteor();
            if (i < n - 1 && delay > 0f) yield return new WaitForSeconds(delay);
        }
    }

    void SpawnMeteor()
    {
        if (_meteorPrefab is null) return;
        float r = _horizontalSpawnRadius;
        // Start and aim are drawn independently, so paths cross and slant instead of running
        // parallel; the circle's Y becomes world Z.
        Vector2 c1 = EngineRandom.InsideUnitCircle;
        Vector2 c2 = EngineRandom.InsideUnitCircle;
        float speed = EngineRandom.Range(_meteorSpeedMin, _meteorSpeedMax);
        Vector3 spawn = Transform.Position + new Vector3(c1.X * r, 0f, c1.Y * r);
        Vector3 aim = _targetPoint + new Vector3(c2.X * r, 0f, c2.Y * r);
        Vector3 d = aim - spawn;
        // Start and aim that coincide give a zero direction instead of a failed normalisation; the
        // rotation below then falls back to identity.
        Vector3 direction = ClampDirectionToDown(d.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(d), maxMeteorAngleFromDown);
        Quaternion rotation = direction.LengthSquared() > 0.0001f ? Quat.LookRotation(direction, Vector3.UnitY) : Quaternion.Identity;
        SceneObject created = SceneObject.Instantiate(_meteorPrefab, spawn, rotation);
        created.SetActive(true);
        if (created.GetComponent<MeteorImpactProjectile>() is not { } meteor) return;
        // The owner's mask applies while it lives; after that the meteor keeps the mask of its
        // prefab.
        meteor.damageMask = _impactOwner is { IsAlive: true } owner ? owner.damageMask : meteor.damageMask;
        meteor.InitializeMeteor(direction, speed, _sourceTeam, _sourceHero, _meteorInstigator, _meteorHeroStats, _meteorDamage, _effect, _shotSerial);
        // Raised after initialisation, so listeners receive a meteor that already has its
        // direction, speed and damage.
        OnMeteorSpawned?.Invoke(meteor);
    }

    /// <summary>The direction turned towards straight down so that it lies at most <paramref name="max"/> degrees from it.</summary>
    public static Vector3 ClampDirectionToDown(Vector3 d, float max)
    {
        // A limit of 90 or more switches the clamp off, even for directions that point upwards.
        if (max >= 90f) return d;
        Vector3 down = -Vector3.UnitY;
        float lengths = d.LengthSquared() * down.LengthSquared();
        // The dot product is clamped because rounding could push it just past 1, where Acos gives
        // NaN. A zero direction counts as angle 0.
        float angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(d, down) / MathF.Sqrt(lengths), -1f, 1f)) * 180f / MathF.PI;
        if (angle <= max) return d;
        // Turning down about this axis moves it towards d. For d = (1, 0, 0) and a limit of 55,
        // the angle is 90, and the result is about (0.82, -0.57, 0).
        Vector3 axis = Vector3.Cross(down, d);
        if (axis.LengthSquared() < 1e-8f) return d;
        return Vector3.Normalize(Vector3.Transform(down, Quat.AngleAxis(max, Vector3.Normalize(axis))));
    }
}
