using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;

namespace Bastionfray.Game.Battle.Match.Turns;

// Hero counts and look-ups (kept by TurnHeroes), selection and the ultimate button (TurnHeroSelection).
public sealed partial class TurnManager : ITurnSides, ITurnSelectionOwner
{
    [NoClone] TurnHeroes? _heroes;
    [NoClone] TurnHeroSelection? _selection;

    TurnHeroes HeroRoster => _heroes ??= new TurnHeroes(this, _spawner, CellStates);
    int ITurnSides.LocalTeamIndex => localTeamIndex;
    (int Player, int Enemy) ITurnSides.HeroesPerSide => (heroesPerPlayer, heroesPerEnemey);
    TurnHeroSelection Selection => _selection ??= new TurnHeroSelection(this, HeroRoster, _spawner, _hud, _mode);
    public bool IsHeroLockedByUltimate => Selection.LockedByUltimate;
    List<HeroContainer>? HeroList(int team) => HeroRoster.List(team);
    public int GetHeroCountForTeam(int team) => HeroRoster.Count(team);
    public int GetHeroCountForTeam_Public(int team) => GetHeroCountForTeam(team);
    public HeroContainer? GetHeroContainer(int team, int heroIndex) => HeroRoster.Get(team, heroIndex);
    public HeroContainer? GetCurrentHeroContainer() => GetHeroContainer(_currentTeamIndex, _currentHeroIndex);

    /// <summary>Present, alive, and not on a frozen cell.</summary>
    bool IsPlayable(HeroContainer? hero) => HeroRoster.IsPlayable(hero);

    bool TeamHasPlayableHero(int team) => HeroRoster.TeamHasPlayable(team);
    void ClampStoredHeroIndexFor(int team) => HeroRoster.Clamp(team);
    public void SelectHero(int heroIndex) => Selection.Select(heroIndex);
    public void SelectHeroLocal(int heroIndex) => Selection.SelectLocal(heroIndex);
    public void SetHero(int heroIndex) => SelectHeroLocal(heroIndex);

    /// <summary>The player's switch; true when the hero at <paramref name="heroIndex"/> is the current one afterwards.</summary>
    public bool TrySelectHeroLocal(int heroIndex) => Selection.TrySelectLocal(heroIndex);

    public void CycleHeroLocal(int direction) => Selection.CycleLocal(direction);
    public void CycleHero(int direction) => Selection.Cycle(direction);
    public bool ForceSelectHeroForTutorial(int heroIndex) => Selection.ForceForTutorial(heroIndex);
    public void UpdateUltimateButton(HeroContainer? hero) => Selection.UpdateUltimateButton(hero);
    public bool OnUltimateKeyPressed() => TryActivateCurrentHeroUltimate();

    /// <summary>Uses the current hero's ultimate when the turn allows it and the side's meter pays for it.</summary>
    public bool TryActivateCurrentHeroUltimate() => Selection.TryActivateUltimate();

    void ITurnSelectionOwner.MoveCurrentHero(int heroIndex) => _currentHeroIndex = heroIndex;

    void ITurnSelectionOwner.ShowSwitchedHero(int team, int heroIndex)
    {
        ApplyViewForTurn(true, true);
        RaiseOnTurnChanged(team, heroIndex, Phase.Aiming);
    }
}
