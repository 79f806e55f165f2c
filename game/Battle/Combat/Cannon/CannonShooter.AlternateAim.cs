using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// Shots aimed without the barrel drag: the hookup of an alternate aim session, and the shot that
// flies no projectile of the cannon's own.
public sealed partial class CannonShooter
{
    /// <summary>The rig's own alternate aim, used when the shot names none.</summary>
    public AimSelectionProvider? aimSelectionProvider;

    [NoClone] IAlternateAimSession? _alternateAimSession;

    public AimSelectionProvider? CurrentAimSelectionProvider => currentAmmo?.aimSelectionProvider ?? aimSelectionProvider;

    public bool IsAlternateAimActive => _alternateAimSession is { IsActive: true };

    bool AlternateAimKeepsViewStatic => IsAlternateAimActive && CurrentAimSelectionProvider is { KeepFirstPersonViewStatic: true };

    void HandleAlternateAimAndFire(InputHandler input)
    {
        if (input.isDown)
        {
            Hud?.HideAllBuffInfos();
            StopSnapBack();
            Hud?.SetShootState(true);
            _aimingThisDrag = true;
            SetHolding(true);
            BeginAlternateAim();
        }
        if (_alternateAimSession is not { IsActive: true } session) return;
        bool canceled = input.isUp && (Hud?.CheckCanceled() ?? false);
        Vector3 position = input.InputScreenPos;
        session.HandleInput(new Vector2(position.X, position.Y), input.isPressed, input.isUp, canceled);
    }

    public void BeginAlternateAim()
    {
        if (IsAlternateAimActive) return;
        if (CurrentAimSelectionProvider is not { } provider)
        {
            FinishAlternateAimCanceled();
            return;
        }
        var context = new AlternateAimContext
        {
            crosshairPrefab = GetSelectedCrossHairPrefab(),
            targetMask = trajectoryHitMask,
            fireOnRelease = fireOnRelease,
            onConfirmed = HandleAlternateAimConfirmed,
            onCanceled = HandleAlternateAimCanceled,
        };
        IAlternateAimSession? session = provider.BeginAim(this, context);
        if (session is not { IsActive: true })
        {
            _alternateAimSession = null;
            FinishAlternateAimCanceled();
            return;
        }
        _alternateAimSession = session;
        SetCrossHairVisible(provider.KeepCrosshairVisible);
        SetAimLineEnabled(false);
        HideTrajectoryImpactPreview();
    }

    public void CancelAlternateAim()
    {
        if (_alternateAimSession is not { } session) return;
        _alternateAimSession = null;
        if (session.IsActive) session.CancelAim();
        else FinishAlternateAimCanceled();
    }

    void FinishAlternateAimInteraction()
    {
        SetHolding(false);
        Hud?.SetShootState(false);
        _aimingThisDrag = false;
    }

    void FinishAlternateAimCanceled()
    {
        FinishAlternateAimInteraction();
        if (!_isMyActiveTurn) return;
        SetCrossHairVisible(true);
        SetAimLineEnabled(true);
    }

    void HandleAlternateAimCanceled()
    {
        _alternateAimSession = null;
        FinishAlternateAimCanceled();
    }

    void HandleAlternateAimConfirmed(Vector3 point)
    {
        IAlternateAimSession? session = _alternateAimSession;
        _alternateAimSession = null;
        FinishAlternateAimInteraction();
        if (session is IAlternateAimFireSession fires)
        {
            if (!fires.TryFire()) FinishAlternateAimCanceled();
            return;
        }
        _confirmedAlternateAimTarget = point;
        SetDefaultAimAtWorldPoint(point);
        TryFire();
    }

    /// <summary>Books a shot that flies no projectile of the cannon's (the caller ends the turn itself).</summary>
    public bool TryBeginNonProjectileShot(string attackName)
    {
        if (Turns is not { } turns || turns.IsWaitingForIntro || turns.IsTurnPaused || turns.CurrentPhase != TurnManager.Phase.Aiming) return false;
        if (!_isMyActiveTurn || IsHeroFrozen) return false;
        CancelDelayedFollow();
        SetHolding(false);
        turns.BeginShot();
        if (turns.CurrentPhase != TurnManager.Phase.ShotInFlight) return false;
        m_MatchFlow.Value?.LevelTracking?.UseHero(heroType, teamIndex);
        TrackShootingHero();
        clearCrossHair();
        HapticFeedbackManager.TriggerVibration(1);
        hasShotThisTurn = true;
        OWKEventManager.TriggerEvent(EventName.ShotFired);
        return true;
    }
}
