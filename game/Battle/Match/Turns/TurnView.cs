/*
 * Translates the turn's current state into what the player sees: cameras, hero poses, the cell
 * overlay, castle visibility and light. The view keeps no turn state of its own; each call reads
 * team, hero and phase afresh from its owner interface, so the owner must have moved to the new
 * phase before Apply is called. Apply refreshes the overlay first, then picks a camera by phase,
 * posing the heroes on the way when the phase is aiming. Scene objects are looked up on each use,
 * and a missing one skips only its own part of the picture.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the picture of each phase reads of the turn.</summary>
internal interface ITurnViewOwner : ITurnPosition
{
    /// <summary>The computer's aim is watched from the observer camera rather than over its hero's shoulder.</summary>
    bool WatchEnemyThroughObserver { get; }

    /// <summary>The scene's light and its turn towards each side's castle.</summary>
    (Transform? Source, float Team0, float Team1) Light { get; }

    (SceneObject? Player, SceneObject? Enemy) VictoryCameras { get; }

    /// <summary>
    /// Null while aiming leaves the overlay as it was, since neither branch of ShowCellStatus then
    /// runs.
    /// </summary>
    HeroContainer? GetCurrentHeroContainer();

    SlotEffect GetHeroSlotState(HeroType heroType, int team);

    bool IsShipActive(int team);
}

/// <summary>The picture of each phase as the turn machine stands: cameras, the aiming hero's cell overlay,
/// hero poses, the hidden castle, the light and the victory cameras; the cameras follow the turn through it.</summary>
internal sealed class TurnView(
    ITurnViewOwner turn,
    TurnHeroes roster,
    ServiceRef<ModeManager> mode,
    ServiceRef<CastleSpawnManager> spawner,
    ServiceRef<IMatchCameras> cameras,
    ServiceRef<FullScreenEffect> screen) : ITurnCameraView
{
    public int CurrentTeamIndex => turn.CurrentTeamIndex;
    public int CurrentHeroIndex => turn.CurrentHeroIndex;
    /// <summary>
    /// The cast carries the number over, not the name, so both phase enums must keep matching
    /// values.
    /// </summary>
    public TurnPhase CurrentPhase => (TurnPhase)turn.CurrentPhase;
    public bool IsShipActive(int team) => turn.IsShipActive(team);

    public event Action<int, int, TurnPhase>? OnTurnChanged;

    /// <summary>
    /// Passes on the caller's values instead of reading the turn, so listeners get exactly the
    /// team, hero and phase announced.
    /// </summary>
    public void RaiseTurnChanged(int team, int hero, TurnManager.Phase phase) => OnTurnChanged?.Invoke(team, hero, (TurnPhase)phase);

    /// <summary>
    /// A shot in flight matches no case, so the cameras stay where they were. Resolving moves to
    /// the observer only on request: HitFlow passes false after its first hold, while
    /// EndTurnSystems passes true so that end-of-turn effects are watched.
    /// </summary>
    public void Apply(bool switchedHero, bool allowObserverInResolving)
    {
        // Comes before the camera check so the overlay is updated even without cameras.
        ShowCellStatus();
        if (cameras.Value is not { } view) return;
        int team = turn.CurrentTeamIndex;
        TurnManager.Phase phase = turn.CurrentPhase;
        bool localAim = phase == TurnManager.Phase.Aiming && turn.LocalPlayerOnTurn;
        switch (phase)
        {
            case TurnManager.Phase.NotStarted or TurnManager.Phase.Finished:
                view.SetObserver(team);
                break;
            case TurnManager.Phase.Aiming:
                SetHeroState(team, turn.CurrentHeroIndex, true);
                if (localAim || !turn.WatchEnemyThroughObserver) view.SetHeroTurn(team, turn.CurrentHeroIndex, switchedHero);
                else view.SetObserver(team);
                break;
            case TurnManager.Phase.Resolving:
                if (allowObserverInResolving) view.SetObserver(team);
                break;
        }
    }

    /// <summary>The aiming hero's cell state as a full-screen overlay; none while a shot flies.</summary>
    void ShowCellStatus()
    {
        if (screen.Value is not { } overlay) return;
        if (turn.CurrentPhase == TurnManager.Phase.Aiming && turn.GetCurrentHeroContainer() is { } hero)
            overlay.SetStatusEffectEnabled(true, hero.IsHeroAlive, turn.GetHeroSlotState(hero.HeroType, turn.CurrentTeamIndex));
        else if (turn.CurrentPhase == TurnManager.Phase.ShotInFlight)
            overlay.SetStatusEffectEnabled(false, false, SlotEffect.None);
    }

    /// <summary>
    /// A negative override means the side on turn; 0 is a real team, so RotateLight(false, 0) uses
    /// the team 0 yaw whoever is acting. Game over ignores both.
    /// </summary>
    public void RotateLight(bool gameOver, int teamOverride)
    {
        (Transform? source, float team0, float team1) = turn.Light;
        if (source is not { IsAlive: true } light) return;
        if (gameOver)
        {
            light.Rotation = Quaternion.Identity;
            return;
        }
        int team = teamOverride >= 0 ? teamOverride : turn.CurrentTeamIndex;
        light.Rotation = Quat.Euler(0f, team == 0 ? team0 : team1, 0f);
    }

    public void ShowCastleForTeam(int team)
    {
        if (mode.Value is not null && spawner.Value?.GetCastleContainerObject(team) is { } castle) castle.SetCastleHidden(false);
    }

    /// <summary>The acting team shows only <paramref name="hero"/> (at its cannon when on turn), the other team stands idle.</summary>
    public void SetHeroState(int team, int hero, bool isTurn)
    {
        // Any team other than 0 gets 0 as its opponent.
        int other = team == 0 ? 1 : 0;
        if (roster.List(team) is { } own)
            foreach (HeroContainer? unit in own)
                if (unit is { IsAlive: true }) unit.SetHeroInvisible();
        if (roster.List(other) is { } opponents)
            foreach (HeroContainer? unit in opponents)
                if (unit is { IsAlive: true }) unit.SetHeroToIdle();
        // Must follow the loops, which have just hidden this hero with its whole side. With no
        // such hero, that side stays hidden.
        if (roster.Get(team, hero) is not { } current) return;
        if (isTurn) current.SetHeroToTurn();
        else current.SetHeroToIdle();
    }

    public void ResetVictoryCameras()
    {
        foreach (SceneObject? cam in new[] { turn.VictoryCameras.Player, turn.VictoryCameras.Enemy })
        {
            if (cam is not { IsAlive: true }) continue;
            // Stopped before the reset to identity; SetVictoryRotators(true) sets it turning
            // again.
            if (cam.GetComponent<SimpleRotate>() is { } rotator) rotator.Enabled = false;
            cam.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void SetVictoryRotators(bool on)
    {
        foreach (SceneObject? cam in new[] { turn.VictoryCameras.Player, turn.VictoryCameras.Enemy })
            if (cam is { IsAlive: true } && cam.GetComponent<SimpleRotate>() is { } rotator) rotator.Enabled = on;
    }
}
