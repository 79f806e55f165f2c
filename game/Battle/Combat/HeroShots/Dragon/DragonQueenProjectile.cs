using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Ai.Tactics;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

/// <summary>
/// The dragon queen's shot: a dragon that leaves the cannon, steers onto one of the two routes beside
/// the enemy castle, flies it under its own camera and fires its element's balls where the player
/// drags the view (or where the computer planned). It owns the shot: the turn resolves when it is done.
/// </summary>
public sealed partial class DragonQueenProjectile : ProjectileImpact
{
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;
    [Needs] readonly ServiceRef<IShotHud> m_ShotHud = default;
    [Needs] readonly ServiceRef<IDragonFlightHud> m_DragonFlightHud = default;
    [Needs] readonly ServiceRef<CameraBehavior> m_CameraBehavior = default;
    [Needs] readonly ServiceRef<InputHandler> m_InputHandler = default;

    public enum FlightPhase { Approach, Orbit, FinalAim, Slowdown, Exit, Finished }

    public const string SetupError = "Dragon Queen needs a target castle, shooter, all three elemental ball prefabs and impact effect.";
    public const string NoLengthError = "Dragon Queen: flight spline has no length.";
    public const string CameraName = "Dragon Queen Flight Camera";
    public const int PathSamples = 128;

    public MeshFilter? meshRenderer;
    public float approachSpeed = 35f;
    public float approachBlendSeconds = 1f;
    public float orbitSpeed = 14f;
    public float exitSeconds = 1f;
    public float endOfPathAimSeconds = 3f;
    public float maximumFlightSeconds = 30f;
    public Transform? dragonVisual;
    public Vector3 visualRotationOffset;
    public SceneObject? fireballPrefab, frostballPrefab, lightningballPrefab;
    public Transform? mouth;
    public float fireInterval = 0.4f;
    public float aiMinShotInterval = 1f;
    public float fireballSpeed = 55f;
    public float fireballResolveTimeout = 6f;
    public float fieldOfView = 60f;
    public float cameraHeight = 1.2f;
    public float cameraInwardOffset = 1.5f;
    public float cameraInputDelay = 0.4f;
    public float horizontalAimMultiplier = 2f, verticalAimMultiplier = 2f;
    public float maxAimYaw = 35f, maxAimPitch = 25f;
    public float aimRange = 180f;

    [NoClone] DragonQueenFireballProjectile? activeBallPrefab;
    [NoClone] CastleContainerObject? targetCastle;
    [NoClone] HeroContainer? shooter;
    [NoClone] DragonApproachFlight? approach;
    [NoClone] DragonFlightPath? orbit;
    [NoClone] VirtualCamera? flightCamera;
    [NoClone] readonly HashSet<DragonQueenFireballProjectile> fireballs = new();
    [NoClone] readonly RaycastHit[] aimHits = new RaycastHit[64];
    [NoClone] IDragonFlightHud? flightHud;
    [NoClone] TurnManager? attackTurns;
    [NoClone] Vector3 castleCenter, aimDirection = Vector3.UnitZ;
    [NoClone] Vector2 previousPointer;
    [NoClone] float yaw, pitch, aimStartYaw, aimStartPitch, dragTravelX, distance;
    [NoClone] float elapsed, orbitElapsed, exitElapsed, finalAimElapsed, slowdownElapsed, slowdownStartSpeed, nextFireTime;
    [NoClone] DragonQueenTactic.AimPlan[] aiAimPlans = [];
    [NoClone] float[] aiShotTimes = [];
    [NoClone] int aiShotIndex;
    [NoClone] Vector3 aiAimPoint, aiAimFrom;
    [NoClone] float aiAimStartedAt;
    [NoClone] int turnIndex = -1, shotsRemaining;
    [NoClone] bool pointerHeld, initialized, completed, smokeHidden, flightViewEnded, isAI, quitting, begun;
    [NoClone] DragonQueenElement element;

    public FlightPhase CurrentFlightPhase { get; private set; }
    public DragonQueenElement Element => element;
    public int ShotsRemaining => shotsRemaining;
    public float Distance => distance;
    public float RouteLength => orbit?.Length ?? 0f;
    public bool IsCompleted => completed;
    public VirtualCamera? FlightCamera => flightCamera;
    public int LiveFireballs => fireballs.Count;
    public float Yaw => yaw;
    public float Pitch => pitch;

    public override bool OwnsShotLifecycle => true;

    public override void InitProjectile()
    {
        aimDirection = Transform.Forward;
        attackTurns = m_TurnManager.Value;
        turnIndex = attackTurns?.CurrentTurnIndex ?? -1;
        if (attackTurns is not null) attackTurns.OnTurnChanged += HandleTurnChanged;
        initialized = true;
    }

    protected override void OnEnable()
    {
        ResetHit();
        notifyTurnManagerOnImpact = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CompleteAttack(false, false);
    }

    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile) { }

    protected override void OnApplicationQuit()
    {
        quitting = true;
        CompleteAttack(false, false);
    }

    /// <summary>Still the attack it was fired in: same turn, same shooter, shot in flight.</summary>
    bool SameAttack => attackTurns is { IsAlive: true } turns && turns.CurrentTurnIndex == turnIndex && turns.CurrentTeamIndex == sourceTeamIndex
        && turns.CurrentHeroIndex == sourceHeroIndex && turns.CurrentPhase == TurnManager.Phase.ShotInFlight;

    public bool CanSpawnFollowUp => !completed && SameAttack;

    public void RegisterFireball(DragonQueenFireballProjectile fireball)
    {
        Collider? own = fireball.GetComponentInChildren<Collider>();
        if (own is not null)
            foreach (DragonQueenFireballProjectile other in fireballs)
                if (other.IsAlive && other.GetComponentInChildren<Collider>() is { } theirs) Physics.IgnoreCollision(own, theirs);
        fireballs.Add(fireball);
    }

    public void FireballFinished(DragonQueenFireballProjectile fireball) => fireballs.Remove(fireball);

    void HandleTurnChanged(int team, int hero, TurnManager.Phase phase)
    {
        if (!completed && !SameAttack) CompleteAttack(false, true);
    }

    // ---- the beginning ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (completed) return;
        if (!begun)
        {
            begun = true;
            BeginFlight();
            return;
        }
        if (approach is not null) Tick(Time.DeltaTime);
    }

    void BeginFlight()
    {
        CastleSpawnManager? spawner = m_CastleSpawnManager.Value;
        if (!initialized || attackTurns is null || spawner is null)
        {
            CompleteAttack(true, true);
            return;
        }
        if (GetComponent<Rigidbody>() is { } body && body.Velocity.LengthSquared() > 1e-4f) aimDirection = Vector3.Normalize(body.Velocity);
        shooter = attackTurns.GetHeroContainer(sourceTeamIndex, sourceHeroIndex);
        isAI = attackTurns.GetControllerType(sourceTeamIndex) != TurnManager.TeamControllerType.LocalHuman;
        targetCastle = spawner.GetCastleContainerObject(1 - sourceTeamIndex);
        if (targetCastle is null || shooter is null || fireballPrefab is null || frostballPrefab is null || lightningballPrefab is null || effect is null)
        {
            Log.Error(SetupError);
            CompleteAttack(true, true);
            return;
        }
        castleCenter = targetCastle.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false) + Vector3.UnitY * 2.5f;
        bool left = isAI
            ? DragonQueenTactic.ChooseLeftRoute(targetCastle.dragonFollowSplineLeft, targetCastle.dragonFollowSplineRight, targetCastle,
                AIHeroes.EnemyHeroes(attackTurns, sourceTeamIndex), attackTurns.Random.NextValue)
            : DragonFlightPath.UseLeftSpline(aimDirection, castleCenter - Transform.Position);
        DragonFollowSpline? route = left ? targetCastle.dragonFollowSplineLeft : targetCastle.dragonFollowSplineRight;
        if (route is not { IsAlive: true, Spline.Count: >= 2 })
        {
            Log.Error("Dragon Queen: enemy castle has no valid " + (left ? "left" : "right") + " flight spline.");
            CompleteAttack(true, true);
            return;
        }
        orbit = new DragonFlightPath(route.GetPositionOnSpline, PathSamples);
        if (orbit.Length < 0.1f)
        {
            Log.Error(NoLengthError);
            CompleteAttack(true, true);
            return;
        }
        element = shooter.GetDragonQueenElementForTurn(turnIndex);
        shooter.GetComponentInChildren<DragonQueenElementCycle>(true)?.UpdateDragonMesh(meshRenderer);
        SceneObject ball = element switch
        {
            DragonQueenElement.Frost => frostballPrefab,
            DragonQueenElement.Lightning => lightningballPrefab,
            _ => fireballPrefab,
        };
        activeBallPrefab = ball.GetComponent<DragonQueenFireballProjectile>();
        shotsRemaining = activeBallPrefab?.ShotsPerFlight ?? 1;
        if (isAI) PlanComputerShots();
        approach = new DragonApproachFlight(Transform.Position, aimDirection, orbit.Position(0f), approachSpeed, approachBlendSeconds);
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.UseGravity = false;
            rb.IsKinematic = true;
        }
        foreach (Collider c in GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        if (GetComponent<ScaledGravity>() is { } gravity) gravity.Enabled = false;
        if (dragonVisual is not null) dragonVisual.LocalRotation = Quat.Euler(visualRotationOffset.X, visualRotationOffset.Y, visualRotationOffset.Z);
        CurrentFlightPhase = FlightPhase.Approach;
    }

    void PlanComputerShots()
    {
        var context = new AIContext(attackTurns!, sourceTeamIndex, null, null, attackTurns!.Random);
        aiAimPlans = DragonQueenTactic.PlanAims(context, attackTurns.GetAIBehaviorForTeam(sourceTeamIndex), targetCastle, shotsRemaining);
        aiShotTimes = DragonQueenTactic.PlanShotTimes(shotsRemaining, MathF.Max(cameraInputDelay, 0.15f), orbit!.Length / orbitSpeed,
            MathF.Max(aiMinShotInterval, fireInterval), context.Rand01, aiAimPlans.Select(p => p.Duration).ToArray());
        aiAimFrom = aiAimPoint = castleCenter;
    }

    float FinalAimDuration => isAI && aiShotTimes.Length > 0
        ? MathF.Max(endOfPathAimSeconds, aiShotTimes[^1] - orbit!.Length / orbitSpeed + MathF.Max(1f, aiMinShotInterval))
        : endOfPathAimSeconds;
}
