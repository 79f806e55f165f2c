/*
 * Decides which hero of the acting side is on turn and whether that hero's ultimate can fire.
 * Local input passes the LocalAllowed gate and then joins the computer's path in Select, which
 * validates the index and hands over to MoveTo; Cycle searches for a candidate and also ends in
 * Select. The tutorial's pick goes to MoveTo with fewer checks. The turn owner holds the current
 * hero index, the roster remembers one per team, and LockedByUltimate is the state that ties
 * activation to selection.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the choice of the hero on turn reads of the turn and asks of it.</summary>
internal interface ITurnSelectionOwner : ITurnPosition
{
    TurnManager.TeamControllerType GetControllerType(int team);

    HeroContainer? GetCurrentHeroContainer();

    /// <summary>
    /// MoveTo calls this after validation. CurrentHeroIndex must show the new value at once,
    /// because TrySelectLocal compares it right after Select.
    /// </summary>
    void MoveCurrentHero(int heroIndex);

    /// <summary>The view and the turn's listeners follow the switch to that hero.</summary>
    void ShowSwitchedHero(int team, int heroIndex);
}

/// <summary>Which hero of the acting side is on turn: the player's and the computer's switches, the
/// tutorial's forced pick, the ultimate button, and the ultimate that may hold the hero for the rest of
/// the turn.</summary>
internal sealed class TurnHeroSelection(
    ITurnSelectionOwner turn,
    TurnHeroes roster,
    ServiceRef<CastleSpawnManager> spawner,
    ServiceRef<IMatchHud> hud,
    ServiceRef<ModeManager> mode)
{
    /// <summary>
    /// While true, Select refuses a switch and the ultimate button is shown as not usable. Once set
    /// it stays set within this class, so a caller has to reset it before the next hero choice.
    /// </summary>
    public bool LockedByUltimate { get; set; }

    bool LocalAllowed =>
        !turn.IsTurnPaused && !turn.IsWaitingForIntro && !LockedByUltimate && turn.CurrentPhase == TurnManager.Phase.Aiming
        && turn.GetControllerType(turn.CurrentTeamIndex) == TurnManager.TeamControllerType.LocalHuman;

    /// <summary>
    /// An index out of range is clamped, not refused: 7 with three heroes means hero 2. A dead or
    /// missing hero, or the one already on turn, leaves everything unchanged.
    /// </summary>
    public void Select(int heroIndex)
    {
        if (turn.IsTurnPaused || turn.CurrentPhase != TurnManager.Phase.Aiming || LockedByUltimate) return;
        int team = turn.CurrentTeamIndex;
        int count = roster.Count(team);
        if (count < 1) return;
        heroIndex = Math.Clamp(heroIndex, 0, count - 1);
        HeroContainer? hero = roster.Get(team, heroIndex);
        if (hero is not { m_isAlive: true }) return;
        // Only a computer side is kept off a frozen hero; a human may still select one.
        if (roster.IsFrozen(hero) && turn.GetControllerType(team) == TurnManager.TeamControllerType.AI) return;
        if (heroIndex == turn.CurrentHeroIndex) return;
        MoveTo(team, heroIndex, hero);
    }

    public void SelectLocal(int heroIndex)
    {
        if (LocalAllowed) Select(heroIndex);
    }

    /// <summary>
    /// True means the requested hero is on turn afterwards, even if it already was. The index is
    /// clamped as in Select, so asking for 9 with three heroes compares against 2.
    /// </summary>
    public bool TrySelectLocal(int heroIndex)
    {
        if (!LocalAllowed) return false;
        Select(heroIndex);
        return turn.CurrentHeroIndex == Math.Clamp(heroIndex, 0, Math.Max(0, roster.Count(turn.CurrentTeamIndex) - 1));
    }

    public void CycleLocal(int direction)
    {
        if (LocalAllowed) Cycle(direction);
    }

    public void Cycle(int direction)
    {
        if (turn.IsTurnPaused || turn.CurrentPhase != TurnManager.Phase.Aiming) return;
        int team = turn.CurrentTeamIndex;
        int count = roster.Count(team);
        if (count < 2) return;
        // With three heroes, hero 2 on turn and direction 1, the candidate 3 wraps to 0; if hero 0
        // is dead, 4 wraps to 1. At most count steps are tried, so the search ends even when no
        // hero qualifies.
        int candidate = turn.CurrentHeroIndex + direction;
        for (int i = 0; i < count; i++)
        {
            int index = TurnManager.Mod(candidate, count);
            HeroContainer? hero = roster.Get(team, index);
            if (hero is not { m_isAlive: true } || (roster.IsFrozen(hero) && turn.GetControllerType(team) == TurnManager.TeamControllerType.AI))
            {
                candidate += direction;
                continue;
            }
            Select(index);
            return;
        }
    }

    /// <summary>
    /// Unlike Select, this ignores a pause, the ultimate lock and a frozen cell, and repeats the
    /// move for a hero already on turn. Phase and life still count.
    /// </summary>
    public bool ForceForTutorial(int heroIndex)
    {
        int team = turn.CurrentTeamIndex;
        int count = roster.Count(team);
        if (turn.CurrentPhase != TurnManager.Phase.Aiming || count <= 0) return false;
        heroIndex = Math.Clamp(heroIndex, 0, count - 1);
        HeroContainer? hero = roster.Get(team, heroIndex);
        if (hero is not { m_isAlive: true }) return false;
        MoveTo(team, heroIndex, hero);
        return true;
    }

    void MoveTo(int team, int heroIndex, HeroContainer hero)
    {
        // The stored index is what TurnHeroes.PickOnTurn starts from on this side's next turn.
        roster.Store(team, heroIndex);
        turn.MoveCurrentHero(heroIndex);
        UpdateUltimateButton(hero);
        turn.ShowSwitchedHero(team, heroIndex);
    }

    public void UpdateUltimateButton(HeroContainer? hero)
    {
        if (hero is null || mode.Value?.USE_ULTIMATE != true) return;
        float cost = hero.CurrentStats.Ultimate?.Cost ?? 0f;
        bool unlocked = hero.UltimateAvailable;
        // The cost is cut to a whole number, with the same cast as the spend in
        // TryActivateUltimate, so button and activation agree. A missing meter counts as not
        // affordable.
        bool affordable = Meter(turn.CurrentTeamIndex) is { } meter && meter.CanSpendResource((int)cost);
        hud.Value?.UpdateUltimateButton(affordable && !LockedByUltimate && unlocked, cost, unlocked, hero.HeroType);
    }

    public bool TryActivateUltimate()
    {
        if (mode.Value?.USE_ULTIMATE != true) return false;
        if (turn.IsTurnPaused || turn.IsWaitingForIntro || turn.CurrentPhase != TurnManager.Phase.Aiming || LockedByUltimate || turn.ShotsRemaining <= 0) return false;
        if (turn.GetCurrentHeroContainer() is not { m_isAlive: true } hero || !hero.UltimateAvailable || roster.IsFrozen(hero)) return false;
        if (hero.Ultimate is not { } ultimate || ultimate.UsedThisTurn || hero.CurrentStats.Ultimate is not { } stats) return false;
        // Spending comes last among the checks because it takes the resource; a refusal further up
        // costs nothing.
        if (Meter(turn.CurrentTeamIndex) is not { } meter || !meter.TrySpendResource((int)stats.Cost)) return false;
        // The lock is set before the button refresh, which reads it.
        LockedByUltimate = ultimate.HeroLockedOnUltimate;
        UpdateUltimateButton(hero);
        hero.UseUltimate(turn.CurrentTeamIndex);
        return true;
    }

    UltimateResource? Meter(int team) => spawner.Value?.GetCastleContainerObject(team)?.GetComponent<UltimateResource>();
}
