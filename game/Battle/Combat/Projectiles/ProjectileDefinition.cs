/*
 * Launches shots from a data object. Callers set the context first, then Fire applies the team's
 * buffs and takes one of two paths: a prefab with CustomShoot is created once and flies by its own
 * logic, while other prefabs go to the Volley routine, which spawns projectiles one by one with
 * optional pauses. Both paths use Hand to pass on the source, mask, stats and effect before
 * InitProjectile runs. The context and spread fields are shared by all shots of the definition, so
 * they must hold still until a delayed volley is done.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Ports;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>
/// One kind of shot: what each projectile is made from, which damage its hits deal, how many leave
/// the cannon, in which directions and how fast, and how long the turn holds after the impact. A
/// shared data object: its context and spread hold the state of the last shot prepared with it.
/// </summary>
public sealed partial class ProjectileDefinition
{
    public string name = "";
    public SceneObject? projectilePrefab;
    public ProjectileEffect? impactEffect;
    public AudioManager.SoundType ShotSound;
    public AudioManager.SoundType ImpactSound;
    public FirePattern pattern = FirePattern.Single;
    public float muzzleVelocity = 35f;
    public float spreadAngle;
    public float speedJitter;
    public float upwardBias;
    public bool burstRecoilEnabled;
    public float burstRecoilUpVelocityPerShot = 1.25f;
    public float gravityScale = 1f;
    public float linearDrag;
    public float angularDrag = 0.05f;
    public bool evenConeDistribution;
    public bool flipRingProjectileDirections;
    public bool shootInWaves;
    public bool autoBulletWaves;
    public int[]? bulletsPerWave;
    /// <summary>
    /// Pause after each wave, drawn between X and Y seconds; a zero entry or a missing one means no
    /// pause.
    /// </summary>
    public Vector2[]? SpawnDelayPerWave;
    public float[]? waveSpreadAngles;
    public ProjectileLaunchProvider? launchPositionProvider;
    public AimSelectionProvider? aimSelectionProvider;
    /// <summary>The cannon draws the ballistic arc of this shot while aiming (not for shots that fly their own way).</summary>
    public bool showTrajectoryPreview = true;
    public bool ignoreSameShotCollisions = true;
    public float spawnSeparation = 0.05f;
    /// <summary>
    /// Pause after each projectile, drawn between X and Y seconds; zero releases the shots without
    /// this wait.
    /// </summary>
    public Vector2 SpawnDelay;
    public float CustomShootCameraDelay;
    public float CustomObserverCameraTime;
    public float impactHoldSeconds = 2.5f;
    public bool igniteHitCollapseGroups;
    public bool isHitscan;
    public bool hitscanFollowRay;
    public float raySpeed = 80f;
    public HeroFollowCamSettings followCamSettings = new();
    /// <summary>
    /// Minus one until SetContext names a shooter. These values choose the buffs and are copied
    /// into each projectile as its source.
    /// </summary>
    int _contextTeamIndex = -1;
    int _contextHeroIndex = -1;
    SceneObject? _contextInstigator;
    public float WindInfluence = 1f;
    public bool isSpecialCase_Projectiles;
    public bool ShakeOnShoot = true;
    public float ShakeIntensity_Shoot = 0.1f;
    public bool ShakeOnImpact = true;
    public float ShakeIntensity_Impact = 0.1f;
    /// <summary>
    /// The angle, in degrees, that ComputeDirection really uses: the base or wave angle plus any
    /// buff.
    /// </summary>
    float _buffedSpreadAngle;
    bool _isSpreadBuffed;

    public int ContextTeamIndex => _contextTeamIndex;
    public int ContextHeroIndex => _contextHeroIndex;
    public float BuffedSpreadAngle => _buffedSpreadAngle;

    /// <summary>The radius of the projectile's ball collider, 0 for a projectile without one: the
    /// prediction sweeps a ball of this size, so it strikes where the real ball does.</summary>
    public float CollisionRadius => projectilePrefab?.GetComponent<SphereCollider>() is { } ball
        ? ball.Radius * MathF.Max(ball.Transform.LossyScale.X, MathF.Max(ball.Transform.LossyScale.Y, ball.Transform.LossyScale.Z))
        : 0f;

    /// <summary>
    /// Read from the prefab, so the answer is known before anything is spawned. Such a shot counts
    /// as one projectile, and Volley does not start the turn's impact hold for it.
    /// </summary>
    public bool OwnsShotLifecycle => projectilePrefab?.GetComponent<ProjectileImpact>() is { OwnsShotLifecycle: true };

    /// <summary>
    /// Call before Fire, because ApplyBuffs looks up the team stored here. The spread goes back to
    /// its base value, so a shot fired without buffs does not inherit the last buffed angle.
    /// </summary>
    public void SetContext(int teamIndex, int heroIndex, SceneObject? instigator)
    {
        _contextTeamIndex = teamIndex;
        _contextHeroIndex = heroIndex;
        _contextInstigator = instigator;
        _buffedSpreadAngle = spreadAngle;
    }

    /// <summary>
    /// Stats asking for zero or fewer projectiles still give one, so a volley is never empty.
    /// </summary>
    public int GetInitialProjectileCount(HeroStats heroStats) =>
        isSpecialCase_Projectiles || OwnsShotLifecycle
            ? 1
            : Math.Max(heroStats.projectiles, 1);

    /// <summary>Gravity times the shot's scale plus the wind's push: what the prediction integrates.</summary>
    public Vector3 GetPredictedAcceleration(World world) =>
        Physics.Gravity * gravityScale + ShotTurn.Of(world).CurrentWind * WindInfluence;

    /// <summary>Fires the shot from <paramref name="firePoint"/> (or the launch pose) along the aim.</summary>
    public void Fire(Volleys volleys, Transform? firePoint, Vector3 aimDir, Vector3 dirToAim, int damageMask, HeroStats heroStats,
        bool applyUltBuffs = true, bool canInteractWithPerks = true, Quaternion? projectileLocalRotation = null, ProjectileLaunchPose? launchPose = null)
    {
        if (projectilePrefab is null || !EngineObject.Exists(firePoint)) return;
        VolleyHost host = volleys.Host;
        // Done before the volley counts its shots, so that extra projectiles from a buff are
        // included.
        if (applyUltBuffs) ApplyBuffs(host, ref heroStats);
        Vector3 spawn = launchPose?.Position ?? firePoint.Position;
        // A launch pose's direction is taken as it is; an aim too short to have a direction falls
        // back to world forward.
        Vector3 baseDir = launchPose is { } pose ? pose.Direction
            : aimDir.LengthSquared() > 0.0001f ? NormalizeOrZero(aimDir) : Vector3.UnitZ;

        if (projectilePrefab.GetComponent<CustomShoot>() is not null)
        {
            // Passing a total of 1 skips the spread and leaves the aim with its upward bias. It
            // only turns the spawned object; DoCustomShoot receives the direction without the
            // bias.
            Vector3 d = ComputeDirection(baseDir, 0, 1);
            Quaternion rotation = Quat.LookRotation(d, Vector3.UnitY) * (projectileLocalRotation ?? Quaternion.Identity);
            SceneObject shot = SceneObject.Instantiate(projectilePrefab, spawn, rotation);
            host.Spawned(shot);
            host.PlayOneShot(ShotSound);
            if (shot.GetComponent<ProjectileImpact>() is { } impact)
            {
                // The projectile gets its data, then its cached damage, then its start call, and
                // only afterwards does DoCustomShoot launch it.
                Hand(impact, damageMask, heroStats, canInteractWithPerks);
                impact.CustomShootCameraDelay = CustomShootCameraDelay;
                impact.CustomObserverCameraTime = CustomObserverCameraTime;
                impact.initCachedDamage(heroStats.damage, heroStats.ShieldDamagePerProjectile);
                impact.InitProjectile();
            }
            shot.GetComponent<CustomShoot>()!.DoCustomShoot(spawn, baseDir, dirToAim, heroStats, this);
            return;
        }
        // The host runs the routine, since this data object is no behaviour and cannot run one
        // itself.
        host.StartRoutine(Volley(host, firePoint, spawn, baseDir, damageMask, heroStats, canInteractWithPerks, projectileLocalRotation));
    }

    /// <summary>
    /// Reads the context at the moment of the call, once for each projectile, so later shots of a
    /// delayed volley take whatever context is set by then.
    /// </summary>
    void Hand(ProjectileImpact impact, int damageMask, HeroStats heroStats, bool canInteractWithPerks)
    {
        impact.effect = impactEffect;
        impact.damageMask = damageMask;
        impact.sourceTeamIndex = _contextTeamIndex;
        impact.sourceHeroIndex = _contextHeroIndex;
        impact.instigator = _contextInstigator;
        impact.heroStats = heroStats;
        impact.canInteractWithPerks = canInteractWithPerks;
        impact.WindInfluence = WindInfluence;
        impact.igniteHitCollapseGroups = igniteHitCollapseGroups;
    }

    IEnumerator Volley(VolleyHost host, Transform firePoint, Vector3 spawn, Vector3 baseDirection, int damageMask, HeroStats stats, bool canInteractWithPerks, Quaternion? localRotation)
    {
        if (projectilePrefab is null || !EngineObject.Exists(firePoint)) yield break;
        SceneObject template = projectilePrefab;
        int shots = GetInitialProjectileCount(stats);
        Vector3 baseDir = NormalizeOrZero(baseDirection);
        // One slot per projectile; a slot stays null when that projectile has no collider.
        Collider?[]? colliders = ignoreSameShotCollisions ? new Collider?[shots] : null;
        // Starts the hold once for the whole volley and before the first spawn. A prefab that owns
        // its shot lifecycle is left out.
        if (!OwnsShotLifecycle) ShotTurn.Of(host.World).DelayedSwitchRoutineImpact(impactHoldSeconds);

        int positionInWave = 0, wave = 0;
        if (autoBulletWaves) ComputeBulletWaves(shots);
        // Sets the angle of the first wave before any direction is computed; later waves get
        // theirs when the wave before them is full.
        UpdateWaveSpread(host, 0);
        for (int i = 0; i < shots; i++)
        {
            (int index, int count) = shootInWaves && bulletsPerWave is { } waves && wave < waves.Length ? (positionInWave, waves[wave]) : (i, shots);
            // In a wave shot the pattern is laid out anew for each wave: with waves of 3, 3, 2, 2,
            // projectile 4 is index 1 of 3. Once the table runs out, the index within the whole
            // volley is used.
            Vector3 d = ComputeDirection(baseDir, index, count);
            // A muzzle velocity of 35 with a jitter of 2 gives speeds between 33 and 37.
            float speed = muzzleVelocity + EngineRandom.Range(-speedJitter, speedJitter);
            // Uses the place in the whole volley, not in the wave, so the start points form one
            // ring across all waves.
            Vector3 p = SpawnPosition(spawn, d, i, shots);
            Quaternion rotation = Quat.LookRotation(d, Vector3.UnitY) * (localRotation ?? Quaternion.Identity);
            SceneObject projectile = SceneObject.Instantiate(template, p, rotation);
            host.Spawned(projectile);
            // Receives the aim without spread, so spread projectiles bend around the same line and
            // their curves close on it.
            projectile.GetComponent<ProjectileCurveMovement>()?.InitMovement(baseDir);
            host.PlayOneShot(ShotSound);
            if (projectile.GetComponent<ProjectileImpact>() is { } impact)
            {
                impact.ImpactSound = ImpactSound;
                Hand(impact, damageMask, stats, canInteractWithPerks);
                impact.hasImpactShake = ShakeOnImpact;
                impact.SpawnedElement = i;
                // Marks just the final projectile; with a single shot, that is the first one too.
                impact.IsLastProjectileInVolley = i == shots - 1;
                impact.impactShakeIntesity = ShakeIntensity_Impact;
                impact.InitProjectile();
            }
            if (projectile.GetComponent<Rigidbody>() is { } body)
            {
                body.LinearDamping = linearDrag;
                body.AngularDamping = angularDrag;
                if (projectile.GetComponent<ScaledGravity>() is { } gravity) gravity.gravityScale = gravityScale;
                Vector3 v = d * speed;
                // The first shot gets no recoil. At 1.25 per shot, the fourth (i = 3) gets 3.75 of
                // extra upward speed, the same rule that GetPredictedVelocity applies.
                if (burstRecoilEnabled && shots >= 2 && i >= 1) v += Vector3.UnitY * (burstRecoilUpVelocityPerShot * i);
                body.Velocity = v;
            }
            if (colliders is not null && projectile.GetComponentInChildren<Collider>() is { } own)
            {
                colliders[i] = own;
                // Pairing each newcomer with the earlier ones covers every pair once: four
                // projectiles make 0 + 1 + 2 + 3 = 6 pairs. Those already destroyed during a pause
                // are skipped.
                for (int j = 0; j < i; j++)
                    if (colliders[j] is { } earlier && earlier.IsAlive) Physics.IgnoreCollision(own, earlier);
            }
            if (SpawnDelay != Vector2.Zero) yield return new WaitForSeconds(EngineRandom.Range(SpawnDelay.X, SpawnDelay.Y));
            if (shootInWaves && bulletsPerWave is { } table)
            {
                positionInWave++;
                // Closes a full wave. The pause is looked up under the finished wave's number, so
                // wave must be raised after it, and the new number then selects the next spread.
                if (wave < table.Length && positionInWave >= table[wave])
                {
                    positionInWave = 0;
                    if (SpawnDelayPerWave is { } delays && wave < delays.Length && delays[wave] != Vector2.Zero)
                        yield return new WaitForSeconds(EngineRandom.Range(delays[wave].X, delays[wave].Y));
                    wave++;
                    UpdateWaveSpread(host, wave);
                }
            }
        }
    }

    /// <summary>The shooting side's combined buffs on the shot's stats and spread.</summary>
    void ApplyBuffs(VolleyHost host, ref HeroStats stats)
    {
        BuffStat? buff = host.CombinedBuffs(_contextTeamIndex);
        if (buff is not null)
        {
            // The cast drops the fraction: 25 with a buff of 0.5 gives 37.5 and ends as 37.
            stats.DirectHeroDamage = (int)(stats.DirectHeroDamage * (1f + buff.DirectHeroDamage));
            stats.damage *= 1f + buff.DamageMultiplier;
            stats.explosionRadius *= 1f + buff.ExplosionRadiusMultiplier;
            // Added as a plain count, unlike the factors above: 3 projectiles with 2 extra make 5.
            stats.projectiles += buff.ExtraProjectiles;
        }
        // The buff adds degrees rather than scaling: a base of 10 with a buff of 5 gives 15.
        // Without buffs the base angle is restored.
        _buffedSpreadAngle = spreadAngle + (buff?.Spread ?? 0f);
        // Lets ComputeDirection treat a single pattern as a cone as soon as a buff has changed the
        // angle.
        _isSpreadBuffed = _buffedSpreadAngle != spreadAngle;
    }

    /// <summary>
    /// UpdateWaveSpread adds this to the wave's own angle, since that angle replaces the sum made
    /// in ApplyBuffs. A team without buffs adds nothing.
    /// </summary>
    static float SpreadBuff(VolleyHost host, int team) => host.CombinedBuffs(team)?.Spread ?? 0f;
}
