using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.HeroShots;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// Firing: the checks before a shot, the hand-over to the turn, the optional delayed launch, the
// launch from the launch pose, and the crosshair shown while aiming. The two delays are kept by
// CannonLaunchDelays.
public sealed partial class CannonShooter
{
    /// <summary>The crosshair's size in world units.</summary>
    public float crossHairSize = 1.6f;
    /// <summary>How far in front of the muzzle the crosshair floats.</summary>
    public float crossHairDistance = 12f;

    [NoClone] CannonLaunchDelays? _launchDelays;

    CannonLaunchDelays LaunchDelays => _launchDelays ??= new CannonLaunchDelays(this);

    public bool HasDelayedLaunch => LaunchDelays.HasDelayedLaunch;

    /// <summary>Fires the hero's shot when it may: on turn, aiming, not frozen, with a shot and a muzzle.</summary>
    public void TryFire()
    {
        Vector3? aimPoint = _confirmedAlternateAimTarget;
        _confirmedAlternateAimTarget = null;
        if (LaunchDelays.HasDelayedLaunch) return;
        if (!TurnAllowsShot()) return;
        if (!IsMyTurnActive || IsHeroFrozen || currentAmmo is null || !EngineObject.Exists(firePoint)) return;
        CancelDelayedFollow();
        SetHolding(false);
        BeginTurnShot();
        if (shootDelay <= 0f)
        {
            LaunchShot(aimPoint);
            return;
        }
        clearCrossHair();
        LaunchDelays.StartLaunch(aimPoint, currentAmmo);
    }

    internal void CancelDelayedLaunch() => LaunchDelays.CancelLaunch();

    /// <summary>Where the shot starts: the muzzle, or the shot's launch provider's pose for the aim point.</summary>
    public ProjectileLaunchPose ResolveProjectileLaunchPose(Vector3? aimPoint, out bool usedLaunchProvider)
    {
        Transform origin = firePoint ?? Transform;
        Vector3 position = origin.Position, forward = origin.Forward;
        var pose = new ProjectileLaunchPose(position, forward, position, minTrajectoryHitDistance);
        usedLaunchProvider = false;
        if (currentAmmo?.launchPositionProvider is not { } provider) return pose;
        var context = new ProjectileLaunchContext(position, forward, position, aimPoint, teamIndex, _spawner);
        if (!provider.TryResolve(context, out ProjectileLaunchPose resolved)) return pose;
        usedLaunchProvider = true;
        return resolved;
    }

    internal void LaunchShot(Vector3? aimPoint)
    {
        if (currentAmmo is not { } ammo || !EngineObject.Exists(firePoint)) return;
        _matchFlow.Value?.LevelTracking?.UseHero(heroType, teamIndex);
        TrackShootingHero();
        Vector3 aimDir = firePoint.Forward;
        ProjectileLaunchPose pose = ResolveProjectileLaunchPose(aimPoint, out _);
        _haptics.Value.TriggerVibration(_gameOptions, 1);
        ammo.SetContext(teamIndex, heroIndex, SceneObject);
        Vector3 dirToAim = Vector3.Zero;
        if (cam is not null && CrosshairTransform is { } cross)
        {
            Vector3 d = cross.Position - cam.Transform.Position;
            if (d.Length() > 0.00001f) dirToAim = Vector3.Normalize(d);
        }
        Quaternion rotation = GetAdjustableAimProjectileRotation();
        clearCrossHair();
        hasShotThisTurn = true;
        HeroFollowCamSettings settings = ammo.followCamSettings;
        bool dynamic = FollowsProjectiles(ammo);
        int expected = ammo.GetInitialProjectileCount(heroStats);
        ProjectileCenter? centre = dynamic && expected > 1
            ? ProjectileCenter.CreateCapturing(expected, pose.Position, MathF.Max(settings.burstCaptureWindow, settings.startDelay + 0.25f),
                settings.burstMaxDistanceFromTarget, settings.startDelay + 0.1f)
            : null;
        ProjectileFollow? collector = dynamic && centre is null ? ProjectileFollow.Start(_spawns.Value) : null;
        HeroStats stats = Tutorial?.AdjustShot(teamIndex, heroStats) ?? heroStats;
        ammo.Fire(_volleys.Value, firePoint, aimDir, dirToAim, trajectoryHitMask, stats, true, true, rotation, pose);
        collector?.Stop();
        if ((centre is not null ? centre.Transform : collector?.Target) is { } target)
        {
            bool hasImpact = false;
            Vector3 impact = Vector3.Zero;
            if (_options?.FrameAfterImpact != true)
                hasImpact = TryPredictImpactFrom(pose.Position, GetPredictedDirFromBase(pose.Direction), GetPredictionSetup(), out impact, out _, pose.MinimumPredictionHitDistance);
            if (settings.startDelay > 0f) LaunchDelays.StartFollow(target, hasImpact, impact, settings, pose);
            else BeginProjectileFollow(target, hasImpact, impact, settings, pose, false);
        }
        ShakeOnShoot(ammo);
        OWKEventManager.TriggerEvent(EventName.ShotFired);
    }

    void CancelDelayedFollow() => LaunchDelays.CancelFollow();

    /// <summary>Collects the projectiles a shot creates before it returns, for the follow camera.</summary>
    sealed class ProjectileFollow
    {
        readonly List<SceneObject> _spawned = new();
        ProjectileSpawns? _spawns;
        bool _listening;

        public static ProjectileFollow Start(ProjectileSpawns spawns)
        {
            var follow = new ProjectileFollow { _listening = true, _spawns = spawns };
            spawns.OnProjectileSpawned += follow.Add;
            return follow;
        }

        void Add(SceneObject spawned) => _spawned.Add(spawned);

        public void Stop()
        {
            if (!_listening) return;
            _listening = false;
            _spawns!.OnProjectileSpawned -= Add;
        }

        public Transform? Target => _spawned.Count > 0 && _spawned[0].IsAlive ? _spawned[0].Transform : null;
    }

    // ---- crosshair -------------------------------------------------------------------------------

    /// <summary>The hero's crosshair (its ultimate one while an ultimate holds the hero).</summary>
    public Sprite? GetSelectedCrossHairPrefab()
    {
        if (_itemFactory.Value?.GetHeroSet(heroType) is not { } set) return null;
        return IsHeroLockedByUltimate && set.UltimateCrossHair is not null ? set.UltimateCrossHair : set.CrossHairWS;
    }

    public void spawnCrossHair()
    {
        clearCrossHair();
        if (GetSelectedCrossHairPrefab() is not { } sprite || !EngineObject.Exists(firePoint)) return;
        var cross = new SceneObject("CrossHair", firePoint);
        cross.Transform.LocalPosition = new Vector3(0f, 0f, crossHairDistance);
        float pixels = MathF.Max(sprite.Rect.Width, 1f);
        cross.Transform.LocalScale = Vector3.One * (crossHairSize * sprite.PixelsPerUnit / pixels);
        SpriteRenderer renderer = cross.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.FaceCamera = true;
        if (!IsHeroLockedByUltimate) HeroShotDefinitions.AddToCrossHair(heroType, cross, crossHairSize);
        _spawnedCrossHair = cross;
        SetCrossHairOnTop(IsMyTurnActive);
    }

    /// <summary>The crosshair of the cannon on turn is drawn over the scene (the overlay camera's
    /// layer), so no wall hides where it aims; the others stay in the scene.</summary>
    internal void SetCrossHairOnTop(bool onTop)
    {
        if (EngineObject.Exists(_spawnedCrossHair)) _spawnedCrossHair.SetLayerRecursively(onTop ? MatchLayers.Overlay : Layers.Default);
    }

    public void clearCrossHair()
    {
        if (EngineObject.Exists(_spawnedCrossHair)) Destroy(_spawnedCrossHair);
        _spawnedCrossHair = null;
    }

    public void SetCrossHairVisible(bool visible)
    {
        if (visible)
        {
            if (!EngineObject.Exists(_spawnedCrossHair)) spawnCrossHair();
            if (_spawnedCrossHair is { ActiveSelf: false } c) c.SetActive(true);
        }
        else if (EngineObject.Exists(_spawnedCrossHair) && _spawnedCrossHair.ActiveSelf) _spawnedCrossHair.SetActive(false);
    }

    /// <summary>The product of the rotations of the active adjustable aims under the crosshair, in the order found.</summary>
    public Quaternion GetAdjustableAimProjectileRotation()
    {
        Quaternion product = Quaternion.Identity;
        if (!EngineObject.Exists(_spawnedCrossHair)) return product;
        foreach (AdjustableAim aim in _spawnedCrossHair.GetComponentsInChildren<AdjustableAim>(true))
            if (aim.IsActiveAndEnabled) product *= aim.ProjectileLocalRotation;
        return product;
    }

    /// <summary>The ray from the view camera through the crosshair, when both are there and apart.</summary>
    public bool TryGetCrosshairAimRay(Transform? viewCamera, out Ray ray)
    {
        ray = default;
        if (viewCamera is null || CrosshairTransform is not { } cross || !cross.SceneObject.ActiveInHierarchy) return false;
        Vector3 d = cross.Position - viewCamera.Position;
        if (d.LengthSquared() <= 0.0001f) return false;
        ray = new Ray(viewCamera.Position, Vector3.Normalize(d));
        return true;
    }
}
