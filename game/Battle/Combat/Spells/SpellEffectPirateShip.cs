/*
 * Puts a ship beside the opponent's castle and keeps one reference per team, so a second cast
 * renews the ship already there instead of adding another. OnCastStarted separately swings the
 * shooter camera during the input pause, as a routine run by the turn manager. Execute then adds
 * the ship buff and either resets the existing ship or creates and sets up a new one.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Ultimates;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>A ship beside the opponent's castle that fires a broadside at the end of the caster's turns.</summary>
public sealed class SpellEffectPirateShip : SpellEffect
{
    public const int ShipTurns = 3;

    public SceneObject? pirateShipPrefab;
    public bool enterRight;
    public int shieldDamage = 10;
    public float structureDamageMultiplier = 1f;
    public float explosionRadius = 3f;
    /// <summary>The shooter camera's yaw in degrees over the cast's input pause (normalised time).</summary>
    public AnimationCurve cameraYawCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    [NoClone] public PirateShip? currentShipPlayer;
    [NoClone] public PirateShip? currentShipOpponent;

    public override void OnCastStarted(SpellCastContext context)
    {
        // Only the caster's own turn gets the camera move. The delay must be positive because
        // CameraFlourish divides by it.
        if (Turn is not { } turn || turn.CurrentTeamIndex != context.TeamIndex || spellInputDelay <= 0f || cameraYawCurve.Length == 0) return;
        if (turn.GetCurrentHeroContainer()?.CannonRig is not { cam: { IsActiveAndEnabled: true } camera } rig) return;
        // Team 1 gets the yaw curve mirrored.
        turn.StartRoutine(CameraFlourish(turn, rig, camera, context.TeamIndex == 0 ? 1f : -1f));
    }

    IEnumerator CameraFlourish(TurnManager turn, CannonShooter rig, VirtualCamera camera, float direction)
    {
        // Every frame adds the curve's yaw to this saved rotation, so the offsets don't pile up.
        System.Numerics.Vector3 saved = camera.Transform.LocalEulerAngles;
        float start = Time.GameTime;
        try
        {
            while (Time.GameTime - start < spellInputDelay)
            {
                // The checks are repeated each frame because the camera, rig, phase or current
                // hero can change while the routine waits.
                if (!EngineObject.Exists(camera) || !camera.IsActiveAndEnabled || !EngineObject.Exists(rig) || !rig.IsActiveAndEnabled) yield break;
                if (turn.CurrentPhase != TurnManager.Phase.Aiming || !turn.IsTurnPaused || !ReferenceEquals(turn.GetCurrentHeroContainer()?.CannonRig, rig)) yield break;
                // Elapsed time as a share of the pause: 0.5 seconds into a 2 second delay gives
                // 0.25.
                float t = Math.Clamp((Time.GameTime - start) / spellInputDelay, 0f, 1f);
                camera.Transform.LocalEulerAngles = saved + new System.Numerics.Vector3(0f, cameraYawCurve.Evaluate(t) * direction, 0f);
                yield return null;
            }
        }
        finally
        {
            // Runs on the early exits as well as at the normal end, so the camera gets its
            // rotation back.
            if (EngineObject.Exists(camera)) camera.Transform.LocalEulerAngles = saved;
        }
    }

    protected override IEnumerator Execute(SpellCastContext context)
    {
        int team = context.TeamIndex;
        Buffs?.AddBuff(team, new Buff(new BuffStat { IsShipActive = true }, ShipTurns, CurrentHeroIndex, SpellId.PirateShip, false));
        PirateShip? existing = team == 0 ? currentShipPlayer : currentShipOpponent;
        if (EngineObject.Exists(existing))
        {
            // Setting the count of fired turns back to 0 restarts the existing ship's run; it
            // keeps the stats it was created with.
            existing.TurnsFired = 0;
            yield break;
        }
        if (pirateShipPrefab is null) yield break;
        float value = SpellValue(context);
        Vector3 at = Spawner?.GetCastleContainerObject(1 - team)?.Transform.Position ?? Vector3.Zero;
        Quaternion facing = team == 1 ? Quat.Euler(0f, 180f, 0f) : Quaternion.Identity;
        PirateShip? ship = SceneObject.Instantiate(pirateShipPrefab, at, facing).GetComponent<PirateShip>();
        if (ship is null) yield break;
        ship.HeroStats = SpellShotStats.Build(value, explosionRadius, 1, structureDamageMultiplier, 1f, shieldDamage, team);
        ship.Duration = ShipTurns;
        // The side is inverted for team 1, whose ship is turned by 180 degrees, which swaps its
        // own left and right in the world.
        ship.Setup(team, CurrentHeroIndex, team == 0 ? enterRight : !enterRight);
        if (team == 0) currentShipPlayer = ship;
        else currentShipOpponent = ship;
    }
}
