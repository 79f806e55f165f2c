/*
 * Keeps the scene settings for how a turn is shown and builds one TurnView on first use, which
 * then carries out the view, light and castle calls.
 */
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Match.Turns;

// The picture of each phase (drawn by TurnView): its settings.
public sealed partial class TurnManager
{
    public bool watchEnemyThroughObserver = true;
    public bool useObserverPhase = true;
    public Transform? lightSource;
    public float lightYRotationTeam0;
    public float lightYRotationTeam1 = 180f;

    [NoClone] TurnView? m_View;

    TurnView View => m_View ??= new TurnView(this, HeroRoster, m_Mode, m_Spawner, m_Cameras, m_Screen);
    public void ApplyViewForTurn(bool switchedHero, bool allowObserverInResolving) => View.Apply(switchedHero, allowObserverInResolving);
    public void rotateLight(bool gameOver, int teamOverride) => View.RotateLight(gameOver, teamOverride);
    public void ShowCastleForTeam(int team) => View.ShowCastleForTeam(team);
    /// <summary>
    /// On a local turn the view is that of localTeamIndex, whichever team is current; otherwise it
    /// follows the team on turn.
    /// </summary>
    public int GetViewTeamIndexForObserver(bool localTurn) => localTurn ? localTeamIndex : _currentTeamIndex;
}
