using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// Shots aimed without the barrel drag: the hookup of an alternate aim session, and the shot that
// flies no projectile of the cannon's own. The session itself is kept by CannonAlternateAim.
public sealed partial class CannonShooter
{
    /// <summary>The rig's own alternate aim, used when the shot names none.</summary>
    public AimSelectionProvider? aimSelectionProvider;

    [NoClone] CannonAlternateAim? _alternateAim;

    CannonAlternateAim AlternateAim => _alternateAim ??= new CannonAlternateAim(this, _hud);

    public AimSelectionProvider? CurrentAimSelectionProvider => currentAmmo?.aimSelectionProvider ?? aimSelectionProvider;

    public bool IsAlternateAimActive => AlternateAim.IsActive;

    bool AlternateAimKeepsViewStatic => IsAlternateAimActive && CurrentAimSelectionProvider is { KeepFirstPersonViewStatic: true };

    void HandleAlternateAimAndFire(InputHandler input)
    {
        if (input.isDown)
        {
            Hud?.HideAllBuffInfos();
            StopSnapBack();
            Hud?.SetShootState(true);
            Aim.AimingThisDrag = true;
            SetHolding(true);
            BeginAlternateAim();
        }
        AlternateAim.HandleInput(input);
    }

    public void BeginAlternateAim() => AlternateAim.Begin();

    public void CancelAlternateAim() => AlternateAim.Cancel();

    internal void FinishAlternateAimInteraction()
    {
        SetHolding(false);
        Hud?.SetShootState(false);
        Aim.AimingThisDrag = false;
    }

    internal void FinishAlternateAimCanceled()
    {
        FinishAlternateAimInteraction();
        if (!IsMyTurnActive) return;
        SetCrossHairVisible(true);
        SetAimLineEnabled(true);
    }

    /// <summary>A point confirmed by a session that leaves the firing to the cannon.</summary>
    internal void FireAtConfirmedAlternateAimPoint(Vector3 point)
    {
        _confirmedAlternateAimTarget = point;
        SetDefaultAimAtWorldPoint(point);
        TryFire();
    }

    /// <summary>Books a shot that flies no projectile of the cannon's (the caller ends the turn itself).</summary>
    public bool TryBeginNonProjectileShot(string attackName)
    {
        if (Turns is not { } turns || turns.IsWaitingForIntro || turns.IsTurnPaused || turns.CurrentPhase != TurnManager.Phase.Aiming) return false;
        if (!IsMyTurnActive || IsHeroFrozen) return false;
        CancelDelayedFollow();
        SetHolding(false);
        turns.BeginShot();
        if (turns.CurrentPhase != TurnManager.Phase.ShotInFlight) return false;
        _matchFlow.Value?.LevelTracking?.UseHero(heroType, teamIndex);
        TrackShootingHero();
        clearCrossHair();
        _haptics.Value.TriggerVibration(_gameOptions, 1);
        hasShotThisTurn = true;
        OWKEventManager.TriggerEvent(EventName.ShotFired);
        return true;
    }
}
