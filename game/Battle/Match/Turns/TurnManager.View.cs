using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Battle.Match.Turns;

// The picture of each phase: cameras, hero poses, the hidden castle and the light.
public sealed partial class TurnManager
{
    public bool watchEnemyThroughObserver = true;
    public bool useObserverPhase = true;
    public Transform? lightSource;
    public float lightYRotationTeam0;
    public float lightYRotationTeam1 = 180f;

    public void ApplyViewForTurn(bool switchedHero, bool allowObserverInResolving)
    {
        ShowCellStatus();
        if (Cameras is not { } cameras) return;
        int team = _currentTeamIndex;
        bool localAim = _currentPhase == Phase.Aiming && team == localTeamIndex && GetControllerType(team) == TeamControllerType.LocalHuman;
        switch (_currentPhase)
        {
            case Phase.NotStarted or Phase.Finished:
                cameras.SetObserver(team);
                break;
            case Phase.Aiming:
                SetHeroState(team, _currentHeroIndex, true);
                if (localAim || !watchEnemyThroughObserver) cameras.SetHeroTurn(team, _currentHeroIndex, switchedHero);
                else cameras.SetObserver(team);
                break;
            case Phase.Resolving:
                if (allowObserverInResolving) cameras.SetObserver(team);
                break;
        }
    }

    /// <summary>The aiming hero's cell state as a full-screen overlay; none while a shot flies.</summary>
    void ShowCellStatus()
    {
        if (m_Screen.Value is not { } screen) return;
        if (_currentPhase == Phase.Aiming && GetCurrentHeroContainer() is { } hero)
            screen.SetStatusEffectEnabled(true, hero.IsHeroAlive, GetHeroSlotState(hero.HeroType, _currentTeamIndex));
        else if (_currentPhase == Phase.ShotInFlight)
            screen.SetStatusEffectEnabled(false, false, SlotEffect.None);
    }

    public void rotateLight(bool gameOver, int teamOverride)
    {
        if (lightSource is not { IsAlive: true } light) return;
        if (gameOver)
        {
            light.Rotation = Quaternion.Identity;
            return;
        }
        int team = teamOverride >= 0 ? teamOverride : _currentTeamIndex;
        light.Rotation = Quat.Euler(0f, team == 0 ? lightYRotationTeam0 : lightYRotationTeam1, 0f);
    }

    public void ShowCastleForTeam(int team)
    {
        if (Mode is not null && Spawner?.GetCastleContainerObject(team) is { } castle) castle.SetCastleHidden(false);
    }

    public int GetViewTeamIndexForObserver(bool localTurn) => localTurn ? localTeamIndex : _currentTeamIndex;
}
