using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Events;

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

    [NoClone] CannonLaunchDelays? m_LaunchDelays;

    CannonLaunchDelays LaunchDelays => m_LaunchDelays ??= new CannonLaunchDelays(this);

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
        var context = new ProjectileLaunchContext(position, forward, position, aimPoint, teamIndex, m_Spawner);
        if (!provider.TryResolve(context, out ProjectileLaunchPose resolved)) return pose;
        usedLaunchProvider = true;
        return resolved;
    }

    internal void LaunchShot(Vector3? aimPoint)
    {
        if (currentAmmo is not { } ammo || !EngineObject.Exists(firePoint)) return;
        m_MatchFlow.Value?.LevelTracking?.UseHero(heroType, teamIndex);
        TrackShootingHero();
        Vector3 aimDir = firePoint.Forward;
        ProjectileLaunchPose pose = ResolveProjectileLaunchPose(aimPoint, out _);
        m_Haptics.Value.TriggerVibration(m_GameOptions, 1);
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
        ProjectileFollow? collector = dynamic && centre is null ? ProjectileFollow.Start(m_Spawns.Value) : null;
        ammo.Fire(m_Volleys.Value, firePoint, aimDir, dirToAim, trajectoryHitMask, heroStats, true, true, rotation, pose);
        collector?.Stop();
        if ((centre is not null ? centre.Transform : collector?.Target) is { } target)
        {
            bool hasImpact = false;
            Vector3 impact = Vector3.Zero;
            if (m_Options?.FrameAfterImpact != true)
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
        readonly List<SceneObject> m_Spawned = new();
        ProjectileSpawns? m_Spawns;
        bool m_Listening;

        public static ProjectileFollow Start(ProjectileSpawns spawns)
        {
            var follow = new ProjectileFollow { m_Listening = true, m_Spawns = spawns };
            spawns.OnProjectileSpawned += follow.Add;
            return follow;
        }

        void Add(SceneObject spawned) => m_Spawned.Add(spawned);

        public void Stop()
        {
            if (!m_Listening) return;
            m_Listening = false;
            m_Spawns!.OnProjectileSpawned -= Add;
        }

        public Transform? Target => m_Spawned.Count > 0 && m_Spawned[0].IsAlive ? m_Spawned[0].Transform : null;
    }

    // ---- crosshair -------------------------------------------------------------------------------

    /// <summary>The hero's crosshair (its ultimate one while an ultimate holds the hero).</summary>
    public Sprite? GetSelectedCrossHairPrefab()
    {
        if (m_ItemFactory.Value?.GetHeroSet(heroType) is not { } set) return null;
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
        m_spawnedCrossHair = cross;
    }

    public void clearCrossHair()
    {
        if (EngineObject.Exists(m_spawnedCrossHair)) Destroy(m_spawnedCrossHair);
        m_spawnedCrossHair = null;
    }

    public void SetCrossHairVisible(bool visible)
    {
        if (visible)
        {
            if (!EngineObject.Exists(m_spawnedCrossHair)) spawnCrossHair();
            if (m_spawnedCrossHair is { ActiveSelf: false } c) c.SetActive(true);
        }
        else if (EngineObject.Exists(m_spawnedCrossHair) && m_spawnedCrossHair.ActiveSelf) m_spawnedCrossHair.SetActive(false);
    }

    /// <summary>The product of the rotations of the active adjustable aims under the crosshair, in the order found.</summary>
    public Quaternion GetAdjustableAimProjectileRotation()
    {
        Quaternion product = Quaternion.Identity;
        if (!EngineObject.Exists(m_spawnedCrossHair)) return product;
        foreach (AdjustableAim aim in m_spawnedCrossHair.GetComponentsInChildren<AdjustableAim>(true))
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
