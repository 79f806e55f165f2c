/*
 * Sets up the dragon queen's shot and ends it when its turn no longer holds. InitProjectile ties
 * the shot to the current turn and listens for turn changes; the first Update then runs
 * BeginFlight, which picks route, element, ball prefab and ball count and plans the computer's
 * shots. Later Updates hand the frame time to Tick once an approach exists. Failed setup, a
 * changed turn, disabling and quitting all lead to CompleteAttack, and Update does nothing once
 * _completed is set. InitProjectile has to run before the first Update, or the flight is given up.
 */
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
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<IShotHud> _shotHud = default;
    [Needs] readonly ServiceRef<IDragonFlightHud> _dragonFlightHud = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<InputHandler> _inputHandler = default;

    public enum FlightPhase { Approach, Orbit, FinalAim, Slowdown, Exit, Finished }

    public const string SetupError = "Dragon Queen needs a target castle, shooter, all three elemental ball prefabs and impact effect.";
    public const string NoLengthError = "Dragon Queen: flight spline has no length.";
    public const string CameraName = "Dragon Queen Flight Camera";
    /// <summary>
    /// Number of segments the route is cut into, so the distance table holds 129 points.
    /// </summary>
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
    /// <summary>
    /// Lower bound between computer shots; PlanComputerShots raises it to fireInterval when that is
    /// larger.
    /// </summary>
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

    [NoClone] DragonQueenFireballProjectile? _activeBallPrefab;
    [NoClone] CastleContainerObject? _targetCastle;
    [NoClone] HeroContainer? _shooter;
    [NoClone] DragonApproachFlight? _approach;
    [NoClone] DragonFlightPath? _orbit;
    [NoClone] VirtualCamera? _flightCamera;
    /// <summary>
    /// Balls registered and not yet reported finished. An entry may already be destroyed, so check
    /// IsAlive before touching one.
    /// </summary>
    [NoClone] readonly HashSet<DragonQueenFireballProjectile> _fireballs = new();
    [NoClone] readonly RaycastHit[] _aimHits = new RaycastHit[64];
    [NoClone] IDragonFlightHud? _flightHud;
    [NoClone] TurnManager? _attackTurns;
    [NoClone] Vector3 _castleCenter, _aimDirection = Vector3.UnitZ;
    [NoClone] Vector2 _previousPointer;
    [NoClone] float _yaw, _pitch, _aimStartYaw, _aimStartPitch, _dragTravelX, _distance;
    [NoClone] float _elapsed, _orbitElapsed, _exitElapsed, _finalAimElapsed, _slowdownElapsed, _slowdownStartSpeed, _nextFireTime;
    [NoClone] DragonQueenTactic.AimPlan[] _aiAimPlans = [];
    /// <summary>
    /// Seconds on the same clock as the route's flying time, which FinalAimDuration subtracts from
    /// the last entry.
    /// </summary>
    [NoClone] float[] _aiShotTimes = [];
    [NoClone] int _aiShotIndex;
    [NoClone] Vector3 _aiAimPoint, _aiAimFrom;
    [NoClone] float _aiAimStartedAt;
    /// <summary>
    /// A turn index of -1 means that no turn manager was there when the shot was initialised.
    /// </summary>
    [NoClone] int _turnIndex = -1, _shotsRemaining;
    [NoClone] bool _pointerHeld, _initialized, _completed, _smokeHidden, _flightViewEnded, _isAI, _quitting, _begun;
    [NoClone] DragonQueenElement _element;

    public FlightPhase CurrentFlightPhase { get; private set; }
    public DragonQueenElement Element => _element;
    public int ShotsRemaining => _shotsRemaining;
    public float Distance => _distance;
    /// <summary>
    /// Reads 0 until BeginFlight has sampled a route.
    /// </summary>
    public float RouteLength => _orbit?.Length ?? 0f;
    public bool IsCompleted => _completed;
    public VirtualCamera? FlightCamera => _flightCamera;
    public int LiveFireballs => _fireballs.Count;
    public float Yaw => _yaw;
    public float Pitch => _pitch;

    public override bool OwnsShotLifecycle => true;

    public override void InitProjectile()
    {
        // A fallback heading: BeginFlight replaces it with the body's velocity if the body is
        // moving by then.
        _aimDirection = Transform.Forward;
        _attackTurns = _turnManager.Value;
        // Remembered so that SameAttack can later tell this turn from the ones after it.
        _turnIndex = _attackTurns?.CurrentTurnIndex ?? -1;
        // Each call adds another handler, so initialise a shot only once.
        if (_attackTurns is not null) _attackTurns.OnTurnChanged += HandleTurnChanged;
        _initialized = true;
    }

    protected override void OnEnable()
    {
        ResetHit();
        // Cleared on every enable, so a value set on the prefab does not last.
        notifyTurnManagerOnImpact = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CompleteAttack(false, false);
    }

    /// <summary>
    /// Deliberately empty: an impact reported through this method neither does damage nor ends the
    /// turn, because the flight decides when the shot is over.
    /// </summary>
    public override void TriggerImpactAndEndTurn(Collider? hitCol, Vector3 point, Vector3 normal, bool destoryProjecttile) { }

    protected override void OnApplicationQuit()
    {
        // Set before the call so that CompleteAttack already sees it.
        _quitting = true;
        CompleteAttack(false, false);
    }

    /// <summary>Still the attack it was fired in: same turn, same shooter, shot in flight.</summary>
    bool SameAttack => _attackTurns is { IsAlive: true } turns && turns.CurrentTurnIndex == _turnIndex && turns.CurrentTeamIndex == sourceTeamIndex
        && turns.CurrentHeroIndex == sourceHeroIndex && turns.CurrentPhase == TurnManager.Phase.ShotInFlight;

    /// <summary>
    /// Ask this before launching another ball; it turns false as soon as the shot completes or the
    /// turn, shooter or phase changes.
    /// </summary>
    public bool CanSpawnFollowUp => !_completed && SameAttack;

    public void RegisterFireball(DragonQueenFireballProjectile fireball)
    {
        // Switches off collisions between the new ball and each living one, so balls fired close
        // together do not hit each other. The third ball, for example, is paired with the first
        // two. Only the first collider found in each ball takes part.
        Collider? own = fireball.GetComponentInChildren<Collider>();
        if (own is not null)
            foreach (DragonQueenFireballProjectile other in _fireballs)
                if (other.IsAlive && other.GetComponentInChildren<Collider>() is { } theirs) Physics.IgnoreCollision(own, theirs);
        // Added after the loop, so the ball is not paired with itself.
        _fireballs.Add(fireball);
    }

    public void FireballFinished(DragonQueenFireballProjectile fireball) => _fireballs.Remove(fireball);

    void HandleTurnChanged(int team, int hero, TurnManager.Phase phase)
    {
        // The arguments are ignored because SameAttack reads the manager's own state. Phase
        // changes within the same attack pass through without effect.
        if (!_completed && !SameAttack) CompleteAttack(false, true);
    }

    // ---- the beginning ----------------------------------------------------------------------------

    protected override void Update()
    {
        if (_completed) return;
        // Setup waits for the first Update, when the launch velocity can already be read from the
        // body. The flag goes up before the call, so a BeginFlight that returns early is not tried
        // again.
        if (!_begun)
        {
            _begun = true;
            BeginFlight();
            return;
        }
        // BeginFlight assigns the approach only after its checks have passed, so a failed setup
        // never ticks.
        if (_approach is not null) Tick(Time.DeltaTime);
    }

    void BeginFlight()
    {
        CastleSpawnManager? spawner = _castleSpawnManager.Value;
        if (!_initialized || _attackTurns is null || spawner is null)
        {
            CompleteAttack(true, true);
            return;
        }
        // The limit is a squared length, so the body must move faster than 0.01 units per second;
        // below that, normalising would give an unreliable heading.
        if (GetComponent<Rigidbody>() is { } body && body.Velocity.LengthSquared() > 1e-4f) _aimDirection = Vector3.Normalize(body.Velocity);
        _shooter = _attackTurns.GetHeroContainer(sourceTeamIndex, sourceHeroIndex);
        _isAI = _attackTurns.GetControllerType(sourceTeamIndex) != TurnManager.TeamControllerType.LocalHuman;
        // Works for teams 0 and 1 only: 1 - 0 gives 1 and 1 - 1 gives 0.
        _targetCastle = spawner.GetCastleContainerObject(1 - sourceTeamIndex);
        if (_targetCastle is null || _shooter is null || fireballPrefab is null || frostballPrefab is null || lightningballPrefab is null || effect is null)
        {
            Log.Error(SetupError);
            CompleteAttack(true, true);
            return;
        }
        // Aims 2.5 units above the middle slot. The side test and the computer's starting aim both
        // use this point.
        _castleCenter = _targetCastle.GetSlotPos(CastleSlotPosition.MiddleMiddle, 1, false) + Vector3.UnitY * 2.5f;
        // The computer weighs both routes against the enemy heroes, while a human chooses by the
        // side of the castle line the launch went to.
        bool left = _isAI
            ? DragonQueenTactic.ChooseLeftRoute(_targetCastle.dragonFollowSplineLeft, _targetCastle.dragonFollowSplineRight, _targetCastle,
                AIHeroes.EnemyHeroes(_attackTurns, sourceTeamIndex), _attackTurns.Random.NextValue)
            : DragonFlightPath.UseLeftSpline(_aimDirection, _castleCenter - Transform.Position);
        DragonFollowSpline? route = left ? _targetCastle.dragonFollowSplineLeft : _targetCastle.dragonFollowSplineRight;
        // A destroyed route, a missing spline or fewer than two knots all end the shot here.
        if (route is not { IsAlive: true, Spline.Count: >= 2 })
        {
            Log.Error("Dragon Queen: enemy castle has no valid " + (left ? "left" : "right") + " flight spline.");
            CompleteAttack(true, true);
            return;
        }
        _orbit = new DragonFlightPath(route.GetPositionOnSpline, PathSamples);
        // Catches knots that lie on top of each other, which pass the count check but leave
        // nothing to fly along.
        if (_orbit.Length < 0.1f)
        {
            Log.Error(NoLengthError);
            CompleteAttack(true, true);
            return;
        }
        // Looked up with the turn index stored at launch, so the element belongs to the turn the
        // shot was fired in.
        _element = _shooter.GetDragonQueenElementForTurn(_turnIndex);
        _shooter.GetComponentInChildren<DragonQueenElementCycle>(true)?.UpdateDragonMesh(meshRenderer);
        SceneObject ball = _element switch
        {
            DragonQueenElement.Frost => frostballPrefab,
            DragonQueenElement.Lightning => lightningballPrefab,
            _ => fireballPrefab,
        };
        _activeBallPrefab = ball.GetComponent<DragonQueenFireballProjectile>();
        // A prefab without the ball component still counts as one shot.
        _shotsRemaining = _activeBallPrefab?.ShotsPerFlight ?? 1;
        // Has to come after the castle, the orbit and the shot count are set, since the planning
        // reads all three.
        if (_isAI) PlanComputerShots();
        _approach = new DragonApproachFlight(Transform.Position, _aimDirection, _orbit.Position(0f), approachSpeed, approachBlendSeconds);
        if (GetComponent<Rigidbody>() is { } rb)
        {
            // From here the flight is scripted: the velocity is cleared before the body turns
            // kinematic, and gravity and colliders go off so that physics neither pulls the dragon
            // down nor stops it.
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
        var context = new AIContext(_attackTurns!, sourceTeamIndex, null, null, _attackTurns!.Random);
        _aiAimPlans = DragonQueenTactic.PlanAims(context, _attackTurns.GetAIBehaviorForTeam(sourceTeamIndex), _targetCastle, _shotsRemaining);
        // With the default fields the arguments are a 0.4 second input delay and a 1 second
        // interval, and a route of 28 units at 14 units per second gives 2 seconds of flying time.
        // The aims are planned first because their durations go in as well.
        _aiShotTimes = DragonQueenTactic.PlanShotTimes(_shotsRemaining, MathF.Max(cameraInputDelay, 0.15f), _orbit!.Length / orbitSpeed,
            MathF.Max(aiMinShotInterval, fireInterval), context.Rand01, _aiAimPlans.Select(p => p.Duration).ToArray());
        // Both ends of the aim start at the castle's centre, so there is no movement until a plan
        // supplies a new point.
        _aiAimFrom = _aiAimPoint = _castleCenter;
    }

    /// <summary>
    /// Stretches the computer's hold at the end of the route so that its last planned shot still
    /// fits. With a 2 second route and a last shot at 4.5 seconds, 4.5 - 2 + 1 gives 3.5, which
    /// beats the default 3. A human gets endOfPathAimSeconds unchanged.
    /// </summary>
    float FinalAimDuration => _isAI && _aiShotTimes.Length > 0
        ? MathF.Max(endOfPathAimSeconds, _aiShotTimes[^1] - _orbit!.Length / orbitSpeed + MathF.Max(1f, aiMinShotInterval))
        : endOfPathAimSeconds;
}
