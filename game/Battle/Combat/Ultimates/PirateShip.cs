/*
 * Runs a ship that fires for its owner at turn ends and removes itself when its volleys are used
 * up. PirateUltimate sets the stats and duration, then calls Setup, which resets the volley count
 * and starts the entry. While enabled, the ship is registered in TurnEffectRegistry, whose pass
 * calls OnTurnEnded and waits for the returned routine. That routine fires, counts the volley and,
 * on the last one, sails out and destroys the object.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Ultimates;

/// <summary>
/// A ship beside the enemy castle: it sails in while the turn waits, fires one broadside at each end
/// of its owner's turns, and after its last volley sails out and is gone. Its splines are in the
/// ship's own space.
/// </summary>
public sealed class PirateShip : Behaviour, ITurnEndEffect
{
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;
    [Needs(Optional = true), NoClone] TurnManager? _turn = null;
    [Needs] readonly WorldState<Volleys> _volleys = default;

    public SceneObject? shipObject;
    public Animator? shipAnimator;
    public Spline? enterSplineRight, exitSplineRight, enterSplineLeft, exitSplineLeft;
    public float moveInDuration = 3f;
    public float moveOutDuration = 3f;
    public float moveOutDelay;
    public float waitDurationBeforeShoot = 1f;
    public float waitDurationAfterShoot = 0.5f;
    public ProjectileDefinition? projectile;
    public Transform?[] leftCannons = [];
    public Transform?[] rightCannons = [];
    public HeroStats heroStats;
    public int turnsFired;
    public int duration;
    public int priority = 1;
    public int ownerTeamIndex = -1;
    public bool disableDuringOtherPlayersTurn = true;
    public bool enterRight;

    public HeroStats HeroStats { get => heroStats; set => heroStats = value; }
    public int TurnsFired { get => turnsFired; set => turnsFired = value; }
    public int Duration { get => duration; set => duration = value; }
    public int Priority => priority;
    public int OwnerTeamIndex => ownerTeamIndex;
    public bool DisableDuringOtherPlayersTurn => disableDuringOtherPlayersTurn;
    /// <summary>
    /// Still true when the counts are equal: with duration 2 and two volleys fired, 2 &gt;= 2
    /// holds, so the ship counts as alive while it sails out. It then leaves the registry through
    /// the destruction of its object, not through this flag.
    /// </summary>
    bool ITurnEndEffect.IsAlive => duration >= turnsFired;

    /// <summary>
    /// The registry ignores an effect it already holds, so enabling again cannot make the ship fire
    /// twice in a pass.
    /// </summary>
    protected override void OnEnable() => _turnEffects.Value.Register(this);

    protected override void OnDisable() => _turnEffects.Value.Unregister(this);

    /// <summary>
    /// Does not touch heroStats or duration, so the caller sets those itself. The side chosen here
    /// decides the entry spline, the exit spline and which cannons fire.
    /// </summary>
    public void Setup(int teamIndex, int heroIndex, bool enterRight)
    {
        projectile?.SetContext(teamIndex, heroIndex, SceneObject);
        ownerTeamIndex = teamIndex;
        this.enterRight = enterRight;
        turnsFired = 0;
        StartRoutine(MoveIn());
    }

    IEnumerator MoveIn()
    {
        _turn?.SetTurnStopped(true);
        shipAnimator?.SetTrigger("MoveIn");
        yield return FollowSpline(enterRight ? enterSplineRight : enterSplineLeft, moveInDuration);
        _turn?.SetTurnStopped(false);
    }

    /// <summary>
    /// The turn is stopped before the delay, so it waits for moveOutDelay plus moveOutDuration.
    /// </summary>
    IEnumerator MoveOut()
    {
        _turn?.SetTurnStopped(true);
        if (moveOutDelay > 0f) yield return new WaitForSeconds(moveOutDelay);
        shipAnimator?.SetTrigger("MoveOut");
        yield return FollowSpline(enterRight ? exitSplineRight : exitSplineLeft, moveOutDuration);
        _turn?.SetTurnStopped(false);
    }

    /// <summary>
    /// Time advances before the first placement and t is clamped, so the last step lands on the
    /// spline's end: with 3 seconds and steps of 0.5, t runs from about 0.17 to 1. A missing spline
    /// or ship object still takes the full time, and zero seconds skips the loop, so the division
    /// never sees zero.
    /// </summary>
    IEnumerator FollowSpline(Spline? spline, float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / seconds, 0f, 1f);
            if (spline is not null && shipObject is not null && spline.Count > 0)
            {
                shipObject.Transform.Position = Transform.TransformPoint(spline.Evaluate(t));
                // A tangent is a direction, so only the rotation is applied; the position above
                // needs the full transform.
                Vector3 tangent = Vector3.TransformNormal(spline.EvaluateTangent(t), Matrix4x4.CreateFromQuaternion(Transform.Rotation));
                // A near-zero tangent gives no heading, so the ship keeps its last rotation.
                if (tangent.LengthSquared() > 0.001f) shipObject.Transform.Rotation = Quat.LookRotation(tangent, Vector3.UnitY);
            }
            yield return null;
        }
    }

    /// <summary>
    /// The registry starts this routine on the TurnEffectManager and holds back later priority
    /// groups until it finishes, sail-out included.
    /// </summary>
    public IEnumerator? OnTurnEnded() => TurnEnded();

    IEnumerator TurnEnded()
    {
        if (waitDurationBeforeShoot > 0f) yield return new WaitForSeconds(waitDurationBeforeShoot);
        shipAnimator?.SetTrigger("Shoot");
        // The cannons opposite the entry side fire: a ship that entered right uses leftCannons.
        Shoot(!enterRight);
        turnsFired++;
        if (waitDurationAfterShoot > 0f) yield return new WaitForSeconds(waitDurationAfterShoot);
        // With duration 2, the first turn end leaves 1 < 2 and the ship stays; the second reaches
        // 2 and it departs. Using the ultimate again sets TurnsFired to 0, which restarts this
        // count on the same ship.
        if (turnsFired < duration) yield break;
        yield return MoveOut();
        Destroy(SceneObject);
    }

    /// <summary>A broadside from the cannons of one side, in order, skipping empty points.</summary>
    public void Shoot(bool shootRight)
    {
        // Without a projectile nothing is fired, but TurnEnded still counts the volley.
        if (projectile is null) return;
        foreach (Transform? point in shootRight ? rightCannons : leftCannons)
        {
            if (!EngineObject.Exists(point)) continue;
            Vector3 forward = point.Forward;
            // The heroStats from PirateUltimate already include the ultimate's damage and radius
            // multipliers, and applyUltBuffs is passed as false.
            projectile.Fire(_volleys.Value, point, forward, forward, Layers.AllMask, heroStats, applyUltBuffs: false, canInteractWithPerks: true);
        }
    }
}
