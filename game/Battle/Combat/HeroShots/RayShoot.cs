using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;

namespace Bastionfray.Game.Battle.Combat.HeroShots;

/// <summary>What the beams share: their mask, length, radius and impact look, the tests for the
/// shooter's own castle, and the hand-on: the beam stays up for its lifetime (a tracer lets the
/// follow camera chase it), then ends the turn and removes itself.</summary>
public abstract class RayShoot : CustomShoot
{
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;

    public const string TracerName = "GoblinRayTracer";

    public int hitMask = Physics.AllLayers;
    public bool stopLineAtHit = true;
    public float RayLifeTime = 2f;
    public SceneObject? RayImpact;
    public float RayLength = 100f;
    public float Radius = 1f;
    [NoClone] Predicate<RaycastHit>? _stopsStrike;
    [NoClone] int _strikeTeam;

    /// <summary>The collider belongs to the shooter's own cells, castle or heroes.</summary>
    public static bool IsOwnCastleCollider(Collider? collider, ProjectileImpact? shot) =>
        shot is not null && IsOwnCastleCollider(collider, shot.sourceTeamIndex);

    public static bool IsOwnCastleCollider(Collider? collider, int team)
    {
        if (collider is null || team < 0) return false;
        if (collider.GetComponentInParent<CollapseGroup>() is { } group && group.TeamIndex == team) return true;
        if (collider.GetComponentInParent<CastleContainerObject>() is { } castle && castle.TeamIdx == team) return true;
        return collider.GetComponentInParent<HeroContainer>() is { } hero && hero.m_teamIndex == team;
    }

    /// <summary>The target, pulled in to no farther from the origin than the farther castle.</summary>
    public Vector3 ClampToCastleDistance(Vector3 from, Vector3 target)
    {
        if (_castleSpawnManager.Value is not { } spawner
            || spawner.GetCastleContainerObject(0) is not { } a || spawner.GetCastleContainerObject(1) is not { } b) return target;
        float da = Vector3.Distance(a.Transform.Position, from), db = Vector3.Distance(b.Transform.Position, from);
        float far = db > da ? db : da;
        float d = Vector3.Distance(target, from);
        return d >= 1e-4f && d > far ? from + (target - from) / d * far : target;
    }

    /// <summary>A hit the beam of <paramref name="team"/> stops at: past the first metres, not its own
    /// castle and not a field perk (perks are passed through).</summary>
    public bool StopsBeam(RaycastHit hit, int team) =>
        hit.Distance > ignoredHitDistance && hit.Collider is { } collider && !IsOwnCastleCollider(collider, team)
        && collider.GetComponentInParent<PerkObject>() is null;

    /// <summary>The beam's sweep: the ball of <paramref name="radius"/> along <paramref name="dir"/> from
    /// one unit ahead of <paramref name="origin"/>, nearest hit first.</summary>
    public RaycastHit[] SweepHits(Vector3 origin, Vector3 dir, float radius, float length)
    {
        RaycastHit[] hits = Physics.SphereCastAll(origin + dir, radius, dir, length, hitMask, QueryTriggerInteraction.Collide);
        Array.Sort(hits, (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }

    /// <summary>Where on its centre line a beam of <paramref name="team"/> fired from <paramref name="origin"/>
    /// along <paramref name="dir"/> strikes first, rubble and debris included.</summary>
    public bool TryGetFirstStrike(Vector3 origin, Vector3 dir, float radius, float length, int team, out Vector3 point, out RaycastHit strike)
    {
        // The aim line asks this every frame: the nearest hit that stops the beam, without sweeping what lies behind it.
        _strikeTeam = team;
        if (Physics.SphereCast(origin + dir, radius, dir, out strike, _stopsStrike ??= hit => StopsBeam(hit, _strikeTeam), length, hitMask, QueryTriggerInteraction.Collide))
        {
            point = GetClosestPointOnVisualRay(origin, dir, strike.Point, float.MaxValue);
            return true;
        }
        point = origin + dir * length;
        strike = default;
        return false;
    }

    public static Vector3 GetClosestPointOnVisualRay(Vector3 rayOrigin, Vector3 rayDirection, Vector3 point, float maxLength)
    {
        if (rayDirection.LengthSquared() <= float.Epsilon) return rayOrigin;
        Vector3 n = Vector3.Normalize(rayDirection);
        return rayOrigin + n * Math.Clamp(Vector3.Dot(point - rayOrigin, n), 0f, MathF.Max(maxLength, 0f));
    }

    protected void SpawnRayImpact(Vector3 at)
    {
        if (RayImpact is null) return;
        SceneObject fx = SceneObject.Instantiate(RayImpact, at, Quaternion.Identity);
        Destroy(fx, RayLifeTime);
    }

    /// <summary>The aim: towards what the camera sees along <paramref name="dirToAim"/> when it is farther
    /// than 4 units, else along the launch; without the camera director's camera it looks from the launch point.</summary>
    protected Vector3 Aim(Vector3 origin, Vector3 baseDir, Vector3 dirToAim, Func<Vector3, Vector3, (bool Found, RaycastHit Hit)> cast, out Vector3 hitPoint)
    {
        hitPoint = Vector3.Zero;
        Vector3 dir = Vec.Normalize(baseDir);
        Vector3 eye = _cameraBehavior.Value?.MainCamera is { } main && main.IsAlive ? main.Transform.Position : origin;
        if (dirToAim.LengthSquared() > 1e-8f)
        {
            (bool found, RaycastHit aim) = cast(eye + dirToAim * 2f, dirToAim);
            if (found)
            {
                if (aim.Distance > 4f)
                {
                    hitPoint = aim.Point;
                    dir = Vec.Normalize(hitPoint - origin);
                }
            }
            else dir = Vec.Normalize(eye + dirToAim * RayLength - origin);
        }
        return dir == Vector3.Zero ? Transform.Forward : dir;
    }

    /// <summary>Keeps the beam up for its lifetime, lets the follow camera chase a tracer, then hands the turn on.</summary>
    protected IEnumerator dalyedRespawn(Vector3 origin, Vector3 target, float cameraSwitch, float observerTime, ProjectileDefinition? definition)
    {
        if (definition is { hitscanFollowRay: true } && _cameraBehavior.Value is { } director)
        {
            Vector3 end = ClampToCastleDistance(origin, target);
            RayFollowMover tracer = new SceneObject(TracerName).AddComponent<RayFollowMover>();
            tracer.Init(origin, end, definition.raySpeed, RayLifeTime);
            director.BeginProjectileFollow(tracer.Transform, true, end, definition.followCamSettings, origin, false);
        }
        yield return new WaitForSeconds(RayLifeTime);
        ShotTurn.Of(World).DelayedSwitchRoutine(cameraSwitch, observerTime);
        Destroy(SceneObject);
    }
}
