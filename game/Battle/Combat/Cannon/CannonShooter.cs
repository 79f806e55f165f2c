/*
 * Runs one cannon through its life cycle and keeps its settings, ammunition and stats, while the
 * aim angles live in Aim and the turn state in Hookup. OnEnable subscribes to the turn machine,
 * loads the hero's stats and shot, and takes over the current turn state; Start then reads the rig
 * into Aim and poses it. Each Update either draws the preview and handles aiming, when the hero is
 * on turn and not frozen, or clears hold, drag and preview. OnDisable cancels pending launches and
 * aims and unsubscribes, so a later OnEnable starts afresh.
 */
using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>
/// A hero's cannon rig: it turns the player's drag into yaw and pitch of the barrel, shows the
/// predicted arc while its hero is on turn, and fires the hero's shot when the finger lifts. The rig
/// is a chain: the yaw root turns about its vertical axis, the pitch pivot below it tilts, and shots
/// leave the fire point along its forward axis. Angles are degrees: yaw positive to the right, pitch
/// positive downward (the lowest pitch is the highest elevation).
/// </summary>
public sealed partial class CannonShooter : Behaviour
{
    /// <summary>
    /// Counted in unscaled time from the moment a local rig becomes active after the other side. A
    /// rig that follows one of its own side gets no lock.
    /// </summary>
    public const float TURN_START_INPUT_LOCK_SECONDS = 0.8f;
    public const string ANIMATOR_SHOOT = "Shoot";
    public const string ANIMATOR_ULTIMATE_SHOOT = "UltimateShoot";
    public const string CamMissingWarning = "CannonShooter: cam is null";

    /// <summary>
    /// Compared with the turn machine's current team to decide whether the rig is on turn. Team 0
    /// also keeps a damage multiplier of 1.
    /// </summary>
    public int teamIndex;
    /// <summary>The hero's index in its side's hero list.</summary>
    public int heroIndex;
    public VirtualCamera? cam;
    public Transform? yawRoot;
    public Transform? pitchPivot;
    public Transform? firePoint;
    /// <summary>Where the rig's turn camera sits.</summary>
    public Transform? cameraPoint;
    /// <summary>
    /// The shot to predict and fire. OnEnable fills it with the hero's normal shot only when it is
    /// still null, so a value set earlier survives.
    /// </summary>
    public ProjectileDefinition? currentAmmo;
    public float shootDelay;
    public bool moveAfterShooting;
    public float minPitch = -35f, maxPitch = 10f;
    public float minYaw = -16f, maxYaw = 16f;
    public bool autoScrollEnabled = true;
    public float autoScrollStrength = 10f;
    public float autoScrollScreenPercent = 0.7f;
    public float mouseDegPerPixelX = 0.1f, mouseDegPerPixelY = 0.08f;
    public float touchDegPerPixelX = 0.2f, touchDegPerPixelY = 0.18f;
    public float MoveMultiplier = 0.2f;
    public float maxDeltaPixels = 60f;
    public float aimSmoothing = 18f;
    public bool invertY;
    public bool ignoreWhileTwoInputs = true;
    public bool fireOnRelease = true;
    public float defaultFOV = 45f, aimFOV = 40f, fovZoomSpeed = 8f;
    public float yawSway = 2f, pitchSway = 2f;
    public float swaySpeed = 3f;
    public bool SwayIsActiv;
    public float swaySmoothTime = 0.08f;
    public HeroType heroType;
    public HeroStats heroStats;

    [NoClone] bool _isHolding;
    /// <summary>
    /// Start of the current hold in game time, and the length of the last finished one.
    /// HoldDuration picks between them by _isHolding.
    /// </summary>
    [NoClone] float _holdStartedAt, _holdDuration;
    [NoClone] HeroContainer? _heroContainer;
    [NoClone] Vector3? _confirmedAlternateAimTarget;
    /// <summary>
    /// CompleteTurnMovement reads and clears this to decide whether the hero moves.
    /// </summary>
    [NoClone] public bool hasShotThisTurn;
    [NoClone] SceneObject? _spawnedCrossHair;
    /// <summary>
    /// May be null: the hit mask then covers all layers, and trajectories and the follow camera
    /// count as switched on.
    /// </summary>
    [NoClone, Needs(Optional = true)] IGameOptions? _options = null;
    [NoClone, Needs(Optional = true)] TurnManager? _turns = null;
    [NoClone, Needs(Optional = true)] CastleSpawnManager? _spawner = null;
    [Needs] readonly ServiceRef<CastleSpawnManager> _spawnerNow = default;
    [Needs] readonly ServiceRef<IShotTutorial> _tutorial = default;
    [Needs] readonly ServiceRef<IShotHud> _hud = default;
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;
    [Needs] readonly ServiceRef<IMatchProgress> _progress = default;
    [Needs] readonly ServiceRef<InputHandler> _input = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<BattleCatalogue> _catalogue = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
    [Needs] readonly WorldState<HapticFeedbackManager> _haptics = default;
    [Needs] readonly ServiceRef<IGameOptions> _gameOptions = default;
    [Needs] readonly WorldState<Volleys> _volleys = default;
    [Needs] readonly WorldState<ProjectileSpawns> _spawns = default;

    public float Yaw => Aim.Yaw;
    public float Pitch => Aim.Pitch;
    public float TargetYaw => Aim.TargetYaw;
    public float TargetPitch => Aim.TargetPitch;
    public bool IsAimingThisDrag => Aim.AimingThisDrag;
    public bool IsHolding => _isHolding;
    /// <summary>
    /// Grows while the hold lasts and keeps its final length afterwards, so it can still be read
    /// once the finger has lifted.
    /// </summary>
    public float HoldDuration => _isHolding ? Time.GameTime - _holdStartedAt : _holdDuration;
    public bool IsMyTurnActive => Hookup.IsActive;
    public Transform? CrosshairTransform => EngineObject.Exists(_spawnedCrossHair) ? _spawnedCrossHair.Transform : null;
    /// <summary>
    /// Without game options the prediction can strike every layer.
    /// </summary>
    public int trajectoryHitMask => _options?.TrajectoryHitMask ?? Physics.AllLayers;
    public HeroStats HeroStats { get => heroStats; set => heroStats = value; }

    internal void SetHolding(bool holding)
    {
        // Update passes false on each frame off turn. Without this return the else branch would
        // run again each time and stretch the finished hold's duration.
        if (_isHolding == holding) return;
        _isHolding = holding;
        if (holding)
        {
            _holdStartedAt = Time.GameTime;
            _holdDuration = 0f;
        }
        else _holdDuration = Time.GameTime - _holdStartedAt;
    }

    protected override void OnEnable()
    {
        // Set directly rather than through SetHolding, which would record a duration; both times
        // start at zero here.
        _isHolding = false;
        _holdStartedAt = _holdDuration = 0f;
        SubscribeTurn();
        _heroContainer = GetComponentInParent<HeroContainer>(true);
        if (_heroContainer is not null)
        {
            heroType = _heroContainer.HeroType;
            if (_catalogue.Value?.HeroDatabase?.Get(heroType) is { } definition)
            {
                heroStats = definition.GetStatsAtLevel(_heroContainer.currentLevel);
                // Must follow the line above, which replaces the stats as a whole and would wipe
                // the multiplier. Sides other than 0 take theirs from the balancing data.
                heroStats.EnemeyDamageMultiplier = teamIndex == 0 ? 1f : _balancing.Required.GetCurrentDamageMultiplier();
            }
        }
        // Comes after the container lookup because heroType may have just been replaced by the
        // container's.
        currentAmmo ??= ShotCatalogue.Of(World).NormalShot(heroType);
        Aim.SeedSway();
        spawnCrossHair();
        // The subscription reports only later changes, so a turn already running has to be read
        // here.
        SyncTurnState();
    }

    protected override void Start()
    {
        if (cam is null) Log.Warning(CamMissingWarning);
        Aim.ReadFromRig();
        // Repeated after the aim has been read from the rig, because syncing an active rig with a
        // turn machine starts a snap-back. The transforms are applied last.
        SyncTurnState();
        Aim.ApplyTransforms();
        SetFov(defaultFOV);
    }

    protected override void OnDisable()
    {
        CancelDelayedLaunch();
        CancelAlternateAim();
        // Goes through SetHolding so that a hold cut short still leaves its duration.
        SetHolding(false);
        CancelDelayedFollow();
        UnsubscribeTurn();
        Aim.AimingThisDrag = false;
        StopSnapBack();
        StopAIAim();
        clearCrossHair();
        HideTrajectoryImpactPreview();
        SetFov(defaultFOV);
    }

    protected override void OnDestroy()
    {
        // Uses the fields, not the ImpactMarker and AimLine properties, which would create the
        // objects just to release them.
        _impactMarker?.Destroy();
        _aimLine?.Release();
    }

    protected override void Update()
    {
        // During the intro nothing below runs, so hold, aim and preview stay as they are.
        if (IsIntroPlaying) return;
        // Placed before the turn check so the zoom is also updated while the rig is off turn.
        UpdateAimFOV();
        bool local = IsLocalHuman;
        // Only a rig whose hero was on turn at the last turn change answers, so a tap isn't
        // reported by every cannon.
        if (Hookup.WatchesEnemyTurnTaps && !local) Hookup.HandlePlayerInputOnEnemyTurn();
        if (IsMyTurnActive && !IsHeroFrozen)
        {
            // Drawn before the tutorial check, so the arc stays up to date while the tutorial
            // blocks input. That block also skips the sway.
            DrawTrajectoryPreview();
            if (Tutorial is { BlockPlayerShootInput: true }) return;
            // A computer's rig skips the input but still gets the preview and the sway.
            if (local) HandleAimAndFire();
            UpdateSwayAim();
            return;
        }
        // Reached on turn only when the hero is frozen. When the turn itself ends, the hookup
        // cancels the alternate aim.
        if (IsMyTurnActive) CancelAlternateAim();
        SetHolding(false);
        Aim.AimingThisDrag = false;
        SetAimLineEnabled(false);
        HideTrajectoryImpactPreview();
    }

    public void ResetTurnShotState() => hasShotThisTurn = false;

    /// <summary>At the end of its side's turn a hero that moves after shooting, and did shoot, goes to a random free cell.</summary>
    public void CompleteTurnMovement()
    {
        // Copied and cleared before any return, so a shot never counts towards a later turn, even
        // for a hero that doesn't move.
        bool shot = hasShotThisTurn;
        hasShotThisTurn = false;
        if (!moveAfterShooting || !shot) return;
        // A dead hero, or a rig without a container, stays put. The injected spawner is preferred,
        // and the service reference serves when it is null.
        if (GetComponentInParent<HeroContainer>(true) is { IsHeroAlive: true } hero)
            (_spawner ?? _spawnerNow.Value)?.RelocateHeroToRandomFreeSlot(hero);
    }

    /// <summary>b − a wrapped into (−180, 180].</summary>
    public static float WrappedDelta(float a, float b)
    {
        // Brings the difference into 0 to 360 first, then shifts the upper half down. From 170 to
        // -170 the difference is -340, the floor is -1, and the result is 20; from 0 to -90 it is
        // 270, which becomes -90. Exactly 180 stays 180.
        float r = Math.Clamp(b - a - 360f * MathF.Floor((b - a) / 360f), 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>
    /// Eases in and out with zero slope at both ends; input outside 0 to 1 is clamped. For example
    /// 0.25 gives 0.1875 - 0.03125 = 0.15625, and 0.5 gives 0.5.
    /// </summary>
    public static float SmoothStep01(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return 3f * t * t - 2f * t * t * t;
    }

    public void ApplyYawPitchInstant(float yaw, float pitch) => Aim.ApplyYawPitchInstant(yaw, pitch);

    void SetFov(float fov)
    {
        if (cam is null) return;
        // The lens is read, changed and written back as a whole, so its other settings are kept.
        LensSettings lens = cam.Lens;
        lens.FieldOfView = fov;
        cam.Lens = lens;
    }
}
