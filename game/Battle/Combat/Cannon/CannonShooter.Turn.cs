using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.UiHelpers;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// How the cannon follows the turn machine: when its hero may aim, whose it is, the hand-over of the
// shot, and the follow camera. Without a turn machine the cannon is always on turn and the local
// player's.
public sealed partial class CannonShooter
{
    [NoClone] TurnManager? _subscribedTurn;
    [NoClone] bool _triggerPlayerInputOnEnemyTurn;
    [NoClone] bool _enemyTurnPressStartedOverUI;
    [Needs] readonly ServiceRef<RaycastHandler> m_Raycast = default;

    internal TurnManager? Turns => m_Turns;

    bool IsIntroPlaying => Turns is { IsWaitingForIntro: true };
    internal bool IsTurnPaused => Turns is { IsTurnPaused: true };
    bool IsHeroLockedByUltimate => Turns is { IsHeroLockedByUltimate: true };

    /// <summary>The hero above the rig stands on a frozen cell.</summary>
    bool IsHeroFrozen => EngineObject.Exists(_heroContainer) && _heroContainer.IsBlockingState;

    /// <summary>The rig belongs to the local player (always, without a turn machine).</summary>
    public bool IsLocalHuman => Turns is not { } turns || turns.GetControllerType(teamIndex) == TurnManager.TeamControllerType.LocalHuman;

    void SubscribeTurn()
    {
        if (Turns is not { } turns || ReferenceEquals(turns, _subscribedTurn)) return;
        UnsubscribeTurn();
        _subscribedTurn = turns;
        turns.OnTurnChanged += HandleTurnChanged;
        turns.OnAutoFireRequested += HandleAutoFireRequested;
        turns.OnAIFireAtPointRequested += HandleAIFireAtPointRequested;
        turns.OnAIAimPointRequested += HandleAIAimPointRequested;
        turns.OnAIHoldRequested += HandleAIHoldRequested;
    }

    void UnsubscribeTurn()
    {
        if (_subscribedTurn is not { } turns) return;
        _subscribedTurn = null;
        turns.OnTurnChanged -= HandleTurnChanged;
        turns.OnAutoFireRequested -= HandleAutoFireRequested;
        turns.OnAIFireAtPointRequested -= HandleAIFireAtPointRequested;
        turns.OnAIAimPointRequested -= HandleAIAimPointRequested;
        turns.OnAIHoldRequested -= HandleAIHoldRequested;
    }

    void SyncTurnState()
    {
        if (Turns is not { } turns)
        {
            if (!_isMyActiveTurn) OnBecameActive();
            _isMyActiveTurn = true;
            return;
        }
        if (turns.CurrentPhase == TurnManager.Phase.Aiming && turns.CurrentTeamIndex == teamIndex)
        {
            _isMyActiveTurn = turns.CurrentHeroIndex == heroIndex;
            if (_isMyActiveTurn)
            {
                OnBecameActive();
                StartSnapBack(true);
                return;
            }
        }
        _isMyActiveTurn = false;
        SetAimLineEnabled(false);
        HideTrajectoryImpactPreview();
    }

    void HandleTurnChanged(int team, int hero, TurnManager.Phase phase)
    {
        bool mine = team == teamIndex && hero == heroIndex;
        bool active;
        if (phase == TurnManager.Phase.ShotInFlight)
        {
            if (!mine) CancelDelayedLaunch();
            active = false;
        }
        else
        {
            CancelDelayedLaunch();
            active = phase == TurnManager.Phase.Aiming && mine;
        }
        _triggerPlayerInputOnEnemyTurn = mine;
        if (active == _isMyActiveTurn) return;
        _isMyActiveTurn = active;
        if (active)
        {
            Aim.MarkTurnAim();
            OnBecameActive();
            if (IsLocalHuman)
            {
                SetAimLineEnabled(true);
                m_Input.Value?.ConsumeHeldInputSequence();
            }
            SetCrossHairVisible(true);
            return;
        }
        CancelAlternateAim();
        SetHolding(false);
        Aim.AimingThisDrag = false;
        SetAimLineEnabled(false);
        StopSnapBack();
        StopAIAim();
        HideTrajectoryImpactPreview();
    }

    /// <summary>A tap on the battlefield during the opponent's turn says so where it was tapped.</summary>
    void HandlePlayerInputOnEnemyTurn()
    {
        if (m_Input.Value is not { } input) return;
        if (input.isDown) _enemyTurnPressStartedOverUI = PointerOverInterface();
        if (!input.isUp) return;
        bool overUI = _enemyTurnPressStartedOverUI;
        _enemyTurnPressStartedOverUI = false;
        if (overUI || PointerOverInterface()) return;
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUITextAtPosition,
            [new EventArgSpec<Vector3>(input.InputScreenPos) { valueString = LocaHelper.GetPhrase("OpponentsTurn") }]);
    }

    bool PointerOverInterface() => EventSystem.Current.IsPointerOverUI() || m_Raycast.Value is { IsAlive: true } ui && ui.HasUIHit(true);

    bool ForThisRig(int team, int hero) => team == teamIndex && hero == heroIndex && _isMyActiveTurn;

    void HandleAutoFireRequested(int team, int hero)
    {
        if (ForThisRig(team, hero)) TryFire();
    }

    void HandleAIFireAtPointRequested(int team, int hero, Vector3 point)
    {
        if (!ForThisRig(team, hero) || IsLocalHuman) return;
        StopAIAim();
        _confirmedAlternateAimTarget = point;
        TryFire();
    }

    void HandleAIAimPointRequested(int team, int hero, Vector3 point)
    {
        if (ForThisRig(team, hero) && !IsLocalHuman) RequestAIAimAtPoint(point);
    }

    void HandleAIHoldRequested(int team, int hero, bool holding)
    {
        if (ForThisRig(team, hero) && !IsLocalHuman) SetHolding(holding);
    }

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
        return m_Progress.Value is not { } progress || progress.PlayedMatches > 2;
    }

    bool FollowsProjectiles(ProjectileDefinition ammo) =>
        (m_Options?.DynamicCamFollow ?? true) && !ammo.OwnsShotLifecycle && !ammo.isHitscan && m_CameraBehavior.Value is { HasProjectileFollowCam: true };

    internal void BeginProjectileFollow(Transform target, bool hasImpact, Vector3 impact, HeroFollowCamSettings settings, ProjectileLaunchPose pose, bool snapFromRenderedView) =>
        m_CameraBehavior.Value?.BeginProjectileFollow(target, hasImpact, impact, settings, pose.CameraAnchorPosition, snapFromRenderedView);

    void ShakeOnShoot(ProjectileDefinition ammo)
    {
        if (ammo.ShakeOnShoot) m_CameraBehavior.Value?.Shake(ammo.ShakeIntensity_Shoot);
    }
}
