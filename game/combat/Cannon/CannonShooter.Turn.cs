using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

// How the cannon follows the turn. Without a turn machine it is always on turn and the local
// player's.
public sealed partial class CannonShooter
{
    bool IsIntroPlaying => false;
    bool IsTurnPaused => false;
    bool IsHeroLockedByUltimate => false;

    /// <summary>The hero above the rig stands on a frozen cell.</summary>
    bool IsHeroFrozen => false;

    /// <summary>The rig belongs to the local player.</summary>
    public bool IsLocalHuman => true;

    void SubscribeTurn() { }

    void UnsubscribeTurn() { }

    void SyncTurnState()
    {
        if (_isMyActiveTurn) return;
        _isMyActiveTurn = true;
        OnBecameActive();
    }

    bool TurnAllowsShot() => true;

    void BeginTurnShot() { }

    bool DelayedLaunchStillWanted() => true;

    void TrackShootingHero() { }

    bool ShowsOpponentPreview() => true;

    ProjectileFollow BeginFollowCapture(ProjectileDefinition ammo) => ProjectileFollow.Start();

    void BeginProjectileFollow(Transform target, bool hasImpact, Vector3 impact, ProjectileLaunchPose pose) { }

    void ShakeOnShoot(ProjectileDefinition ammo) { }
}
