using System.Numerics;
using System.Text.Json.Serialization;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Ports.Ai;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>A per-hero tactic a behaviour consults: bound to one hero type, it may weigh that hero as a
/// shooter, propose a follow-up shooter or an aim point. The base proposes nothing. Aim points are
/// raised points of units plus the shooter's cannon offset.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "tactic")]
[JsonDerivedType(typeof(BirdBomberTactic), "BirdBomber")]
[JsonDerivedType(typeof(VampireHunterTactic), "VampireHunter")]
[JsonDerivedType(typeof(SkeletonTactic), "Skeleton")]
[JsonDerivedType(typeof(ShroomTactic), "Shroom")]
[JsonDerivedType(typeof(TemplarTactic), "Templar")]
[JsonDerivedType(typeof(GoblinEngineerTactic), "GoblinEngineer")]
[JsonDerivedType(typeof(TsukiTactic), "Tsuki")]
[JsonDerivedType(typeof(PlagueDoctorTactic), "PlagueDoctor")]
[JsonDerivedType(typeof(AthenaTactic), "Athena")]
public abstract class HeroTactic
{
    public HeroType heroType;
    public bool debugLog;

    // Scratch of the thread's world: each world runs on its own thread.
    [ThreadStatic] static RaycastHit[]? s_impactHits;
    static RaycastHit[] s_ImpactHits => s_impactHits ??= new RaycastHit[16];

    protected void Say(string message)
    {
        if (debugLog && AIDebug.Enabled) Log.Info(message);
    }

    protected static string Fmt(string format, params object?[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    public virtual float GetShooterMultiplier(AIContext ctx, HeroContainer hero) => 1f;

    public virtual bool TryGetFollowUpShooter(AIContext ctx, out int heroIndex)
    {
        heroIndex = -1;
        return false;
    }

    public virtual bool TryGetFollowUpAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        return false;
    }

    public virtual bool TryGetAimPoint(AIContext ctx, HeroContainer shooter, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        return false;
    }

    public static int EnemyTeam(AIContext ctx) => ctx.TeamIndex == 0 ? 1 : 0;

    protected static IAIPlacedEffects? PlacedEffects(AIContext ctx) => ctx.TM.AIPlacedEffects;

    /// <summary>The enemy castle's cells: the player's castle for team 1, the opponent's for team 0.</summary>
    protected static List<CollapseGroup>? EnemyGroups(AIContext ctx) => AIHeroes.TargetCastle(ctx.TM, ctx.TeamIndex)?.CollapseGroups;

    protected static Vector3 Raised(Vector3 position, float height) => position + Vector3.UnitY * height;

    /// <summary>Whether the cannon's search lands within the tolerance of the point; every point without a cannon.</summary>
    protected static bool Reaches(HeroContainer shooter, Vector3 aim, float tolerance) =>
        AIHeroes.CannonOf(shooter) is not { } cannon || cannon.SolveReachError(aim) <= tolerance;

    /// <summary>Whether a point at <paramref name="offset"/> from a beam's origin lies ahead along <paramref name="dir"/>
    /// (a unit direction), no farther along it than <paramref name="maxLength"/> and within <paramref name="radius"/> of its line.</summary>
    protected static bool OnBeam(Vector3 offset, Vector3 dir, float maxLength, float radius)
    {
        float t = Vector3.Dot(offset, dir);
        return !(t < 0f || t > maxLength || Vector3.Distance(offset, t * dir) > radius);
    }

    /// <summary>Where a straight shot from <paramref name="from"/> towards <paramref name="aim"/> first touches something not of its own side.</summary>
    public static Vector3 EstimateImpactPoint(Vector3 from, Vector3 aim, int ownTeam)
    {
        float distance = Vector3.Distance(from, aim);
        if (distance < 0.1f) return aim;
        int n = Physics.RaycastNonAlloc(from, (aim - from) / distance, s_ImpactHits, distance, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        float best = float.PositiveInfinity;
        Vector3 point = aim;
        for (int i = 0; i < n; i++)
        {
            RaycastHit hit = s_ImpactHits[i];
            if (hit.Collider is not { } c) continue;
            if (c.GetComponentInParent<HeroContainer>(true) is { } hero && hero.TeamIndex == ownTeam) continue;
            if (c.GetComponentInParent<CollapseGroup>(true) is { } group && group.TeamIndex == ownTeam) continue;
            if (hit.Distance < best)
            {
                best = hit.Distance;
                point = hit.Point;
            }
        }
        return point;
    }
}
