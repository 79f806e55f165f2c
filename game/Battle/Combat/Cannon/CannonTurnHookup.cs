using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.UiHelpers;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>How one cannon follows the turn machine: the machine it listens to, whether its hero is on
/// turn, the turn-start input lock the cannons of a world share, the turn's requests to fire, aim and
/// hold, and the player's tap during the other side's turn. Without a turn machine the cannon is always
/// on turn.</summary>
internal sealed class CannonTurnHookup(
    CannonShooter owner,
    CannonAim aim,
    ServiceRef<InputHandler> input,
    ServiceRef<RaycastHandler> raycast,
    ServiceRef<CannonTurnHookup.TurnInputLock> inputLock)
{
    /// <summary>The turn-start input lock the cannons of one run's world share.</summary>
    internal sealed class TurnInputLock
    {
        internal float LockedUntil;
        internal int LastActiveTeam = -1;
    }

    TurnManager? _subscribed;
    bool _watchesEnemyTurnTaps;
    bool _enemyTurnPressStartedOverUI;

    public bool IsActive { get; private set; }

    /// <summary>The rig's hero was the one on turn when the turn last changed: a tap in the other side's
    /// turn is answered.</summary>
    public bool WatchesEnemyTurnTaps => _watchesEnemyTurnTaps;

    TurnInputLock Lock
    {
        get
        {
            if (inputLock.Value is { } shared) return shared;
            var made = new TurnInputLock();
            owner.World.Services.Set(made);
            return made;
        }
    }

    /// <summary>A touch now falls in the first moments after the other side's turn.</summary>
    public bool InputLocked => Time.UnscaledTime < Lock.LockedUntil;

    public void Subscribe()
    {
        if (owner.Turns is not { } turns || ReferenceEquals(turns, _subscribed)) return;
        Unsubscribe();
        _subscribed = turns;
        turns.OnTurnChanged += HandleTurnChanged;
        turns.OnAutoFireRequested += HandleAutoFireRequested;
        turns.OnAIFireAtPointRequested += HandleAIFireAtPointRequested;
        turns.OnAIAimPointRequested += HandleAIAimPointRequested;
        turns.OnAIHoldRequested += HandleAIHoldRequested;
    }

    public void Unsubscribe()
    {
        if (_subscribed is not { } turns) return;
        _subscribed = null;
        turns.OnTurnChanged -= HandleTurnChanged;
        turns.OnAutoFireRequested -= HandleAutoFireRequested;
        turns.OnAIFireAtPointRequested -= HandleAIFireAtPointRequested;
        turns.OnAIAimPointRequested -= HandleAIAimPointRequested;
        turns.OnAIHoldRequested -= HandleAIHoldRequested;
    }

    public void Sync()
    {
        if (owner.Turns is not { } turns)
        {
            if (!IsActive) BecameActive();
            IsActive = true;
            return;
        }
        if (turns.CurrentPhase == TurnManager.Phase.Aiming && turns.CurrentTeamIndex == owner.teamIndex)
        {
            IsActive = turns.CurrentHeroIndex == owner.heroIndex;
            if (IsActive)
            {
                BecameActive();
                aim.StartSnapBack(true);
                owner.SetCrossHairOnTop(true);
                return;
            }
        }
        IsActive = false;
        owner.SetAimLineEnabled(false);
        owner.HideTrajectoryImpactPreview();
        owner.SetCrossHairOnTop(false);
    }

    /// <summary>Marks the rig active for its turn: a touch in the first moments after the other side's
    /// turn is ignored.</summary>
    void BecameActive()
    {
        int previous = Lock.LastActiveTeam;
        Lock.LastActiveTeam = owner.teamIndex;
        if (previous != owner.teamIndex && owner.IsLocalHuman) Lock.LockedUntil = Time.UnscaledTime + CannonShooter.TURN_START_INPUT_LOCK_SECONDS;
    }

    void HandleTurnChanged(int team, int hero, TurnManager.Phase phase)
    {
        bool mine = team == owner.teamIndex && hero == owner.heroIndex;
        bool active;
        if (phase == TurnManager.Phase.ShotInFlight)
        {
            if (!mine) owner.CancelDelayedLaunch();
            active = false;
        }
        else
        {
            owner.CancelDelayedLaunch();
            active = phase == TurnManager.Phase.Aiming && mine;
        }
        _watchesEnemyTurnTaps = mine;
        if (active == IsActive) return;
        IsActive = active;
        if (active)
        {
            aim.MarkTurnAim();
            BecameActive();
            if (owner.IsLocalHuman)
            {
                owner.SetAimLineEnabled(true);
                input.Value?.ConsumeHeldInputSequence();
            }
            owner.SetCrossHairVisible(true);
            owner.SetCrossHairOnTop(true);
            return;
        }
        owner.SetCrossHairOnTop(false);
        owner.CancelAlternateAim();
        owner.SetHolding(false);
        aim.AimingThisDrag = false;
        owner.SetAimLineEnabled(false);
        aim.StopSnapBack();
        owner.StopAIAim();
        owner.HideTrajectoryImpactPreview();
    }

    /// <summary>A tap on the battlefield during the opponent's turn says so where it was tapped.</summary>
    public void HandlePlayerInputOnEnemyTurn()
    {
        if (input.Value is not { } pointer) return;
        if (pointer.isDown) _enemyTurnPressStartedOverUI = PointerOverInterface();
        if (!pointer.isUp) return;
        bool overUI = _enemyTurnPressStartedOverUI;
        _enemyTurnPressStartedOverUI = false;
        if (overUI || PointerOverInterface()) return;
        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUITextAtPosition,
            [new EventArgSpec<Vector3>(pointer.InputScreenPos) { valueString = LocaHelper.GetPhrase("OpponentsTurn") }]);
    }

    bool PointerOverInterface() => EventSystem.Current.IsPointerOverUI() || raycast.Value is { IsAlive: true } ui && ui.HasUIHit(true);

    bool ForThisRig(int team, int hero) => team == owner.teamIndex && hero == owner.heroIndex && IsActive;

    void HandleAutoFireRequested(int team, int hero)
    {
        if (ForThisRig(team, hero)) owner.TryFire();
    }

    void HandleAIFireAtPointRequested(int team, int hero, Vector3 point)
    {
        if (!ForThisRig(team, hero) || owner.IsLocalHuman) return;
        owner.StopAIAim();
        owner.ConfirmAimPoint(point);
        owner.TryFire();
    }

    void HandleAIAimPointRequested(int team, int hero, Vector3 point)
    {
        if (ForThisRig(team, hero) && !owner.IsLocalHuman) owner.RequestAIAimAtPoint(point);
    }

    void HandleAIHoldRequested(int team, int hero, bool holding)
    {
        if (ForThisRig(team, hero) && !owner.IsLocalHuman) owner.SetHolding(holding);
    }
}
