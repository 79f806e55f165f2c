using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The picture of each phase as the turn machine stands: cameras, the aiming hero's cell overlay,
/// hero poses, the hidden castle, the light and the victory cameras. It keeps nothing of its own.</summary>
internal sealed class TurnView(
    TurnManager owner,
    TurnHeroes roster,
    ServiceRef<ModeManager> mode,
    ServiceRef<CastleSpawnManager> spawner,
    ServiceRef<IMatchCameras> cameras,
    ServiceRef<FullScreenEffect> screen)
{
    public void Apply(bool switchedHero, bool allowObserverInResolving)
    {
        ShowCellStatus();
        if (cameras.Value is not { } view) return;
        int team = owner.CurrentTeamIndex;
        TurnManager.Phase phase = owner.CurrentPhase;
        bool localAim = phase == TurnManager.Phase.Aiming && team == owner.localTeamIndex
            && owner.GetControllerType(team) == TurnManager.TeamControllerType.LocalHuman;
        switch (phase)
        {
            case TurnManager.Phase.NotStarted or TurnManager.Phase.Finished:
                view.SetObserver(team);
                break;
            case TurnManager.Phase.Aiming:
                SetHeroState(team, owner.CurrentHeroIndex, true);
                if (localAim || !owner.watchEnemyThroughObserver) view.SetHeroTurn(team, owner.CurrentHeroIndex, switchedHero);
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
        if (owner.CurrentPhase == TurnManager.Phase.Aiming && owner.GetCurrentHeroContainer() is { } hero)
            overlay.SetStatusEffectEnabled(true, hero.IsHeroAlive, owner.GetHeroSlotState(hero.HeroType, owner.CurrentTeamIndex));
        else if (owner.CurrentPhase == TurnManager.Phase.ShotInFlight)
            overlay.SetStatusEffectEnabled(false, false, SlotEffect.None);
    }

    public void RotateLight(bool gameOver, int teamOverride)
    {
        if (owner.lightSource is not { IsAlive: true } light) return;
        if (gameOver)
        {
            light.Rotation = Quaternion.Identity;
            return;
        }
        int team = teamOverride >= 0 ? teamOverride : owner.CurrentTeamIndex;
        light.Rotation = Quat.Euler(0f, team == 0 ? owner.lightYRotationTeam0 : owner.lightYRotationTeam1, 0f);
    }

    public void ShowCastleForTeam(int team)
    {
        if (mode.Value is not null && spawner.Value?.GetCastleContainerObject(team) is { } castle) castle.SetCastleHidden(false);
    }

    /// <summary>The acting team shows only <paramref name="hero"/> (at its cannon when on turn), the other team stands idle.</summary>
    public void SetHeroState(int team, int hero, bool isTurn)
    {
        int other = team == 0 ? 1 : 0;
        if (roster.List(team) is { } own)
            foreach (HeroContainer? unit in own)
                if (unit is { IsAlive: true }) unit.SetHeroInvisible();
        if (roster.List(other) is { } opponents)
            foreach (HeroContainer? unit in opponents)
                if (unit is { IsAlive: true }) unit.SetHeroToIdle();
        if (roster.Get(team, hero) is not { } current) return;
        if (isTurn) current.SetHeroToTurn();
        else current.SetHeroToIdle();
    }

    public void ResetVictoryCameras()
    {
        foreach (SceneObject? cam in new[] { owner.playerRotationCam, owner.enemyRotationCam })
        {
            if (cam is not { IsAlive: true }) continue;
            if (cam.GetComponent<SimpleRotate>() is { } rotator) rotator.Enabled = false;
            cam.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    public void SetVictoryRotators(bool on)
    {
        foreach (SceneObject? cam in new[] { owner.playerRotationCam, owner.enemyRotationCam })
            if (cam is { IsAlive: true } && cam.GetComponent<SimpleRotate>() is { } rotator) rotator.Enabled = on;
    }
}
