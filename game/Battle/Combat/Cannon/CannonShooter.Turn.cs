using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.UiHelpers;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// How the cannon follows the turn machine (its hookup kept by CannonTurnHookup): when its hero may aim,
// whose it is, the hand-over of the shot, and the follow camera. Without a turn machine the cannon is
// always on turn and the local player's.
public sealed partial class CannonShooter
{
    [NoClone] CannonTurnHookup? _hookup;
    [Needs] readonly ServiceRef<RaycastHandler> _raycast = default;
    [Needs] readonly ServiceRef<CannonTurnHookup.TurnInputLock> _inputLock = default;

    CannonTurnHookup Hookup => _hookup ??= new CannonTurnHookup(this, Aim, _input, _raycast, _inputLock);

    internal TurnManager? Turns => _turns;
    internal CastleSpawnManager? Castles => _spawnerNow.Value;

    bool IsIntroPlaying => Turns is { IsWaitingForIntro: true };
    internal bool IsTurnPaused => Turns is { IsTurnPaused: true };
    bool IsHeroLockedByUltimate => Turns is { IsHeroLockedByUltimate: true };

    /// <summary>The hero above the rig stands on a frozen cell.</summary>
    bool IsHeroFrozen => EngineObject.Exists(_heroContainer) && _heroContainer.IsBlockingState;

    /// <summary>The rig belongs to the local player (always, without a turn machine).</summary>
    public bool IsLocalHuman => Turns is not { } turns || turns.GetControllerType(teamIndex) == TurnManager.TeamControllerType.LocalHuman;

    void SubscribeTurn() => Hookup.Subscribe();

    void UnsubscribeTurn() => Hookup.Unsubscribe();

    void SyncTurnState() => Hookup.Sync();

    /// <summary>A point the computer fires at, or an alternate aim confirmed, for the next shot.</summary>
    internal void ConfirmAimPoint(Vector3 point) => _confirmedAlternateAimTarget = point;

    bool TurnAllowsShot() => Turns is not { } turns || !turns.IsWaitingForIntro && !turns.IsTurnPaused && turns.CurrentPhase == TurnManager.Phase.Aiming;

    void BeginTurnShot() => Turns?.BeginShot();

    internal bool DelayedLaunchStillWanted() =>
        Turns is { CurrentPhase: TurnManager.Phase.ShotInFlight } turns && turns.CurrentTeamIndex == teamIndex && turns.CurrentHeroIndex == heroIndex;

    void TrackShootingHero() => Turns?.TurnStatistics?.TrackLastShootingHero(teamIndex, heroIndex);

    /// <summary>The opponent's line shows only once the player has played more than two matches.</summary>
    bool ShowsOpponentPreview()
    {
        if (Turns is not { } turns) return true;
        if (turns.CurrentTeamIndex != teamIndex || turns.CurrentTeamIndex == turns.localTeamIndex) return true;
        return _progress.Value is not { } progress || progress.PlayedMatches > 2;
    }

    bool FollowsProjectiles(ProjectileDefinition ammo) =>
        (_options?.DynamicCamFollow ?? true) && !ammo.OwnsShotLifecycle && !ammo.isHitscan && _cameraBehavior.Value is { HasProjectileFollowCam: true };

    internal void BeginProjectileFollow(Transform target, bool hasImpact, Vector3 impact, HeroFollowCamSettings settings, ProjectileLaunchPose pose, bool snapFromRenderedView) =>
        _cameraBehavior.Value?.BeginProjectileFollow(target, hasImpact, impact, settings, pose.CameraAnchorPosition, snapFromRenderedView);

    void ShakeOnShoot(ProjectileDefinition ammo)
    {
        if (ammo.ShakeOnShoot) _cameraBehavior.Value?.Shake(ammo.ShakeIntensity_Shoot);
    }
}
