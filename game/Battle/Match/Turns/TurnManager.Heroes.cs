using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Match.Turns;

// Hero counts, look-ups (kept by TurnHeroes), selection and the ultimate button.
public sealed partial class TurnManager
{
    [NoClone] TurnHeroes? m_Heroes;

    TurnHeroes HeroRoster => m_Heroes ??= new TurnHeroes(this, m_Spawner);

    public bool IsHeroLockedByUltimate => HeroRoster.LockedByUltimate;

    List<HeroContainer>? HeroList(int team) => HeroRoster.List(team);

    public int GetHeroCountForTeam(int team) => HeroRoster.Count(team);

    public int GetHeroCountForTeam_Public(int team) => GetHeroCountForTeam(team);

    public HeroContainer? GetHeroContainer(int team, int heroIndex) => HeroRoster.Get(team, heroIndex);

    public HeroContainer? GetCurrentHeroContainer() => GetHeroContainer(_currentTeamIndex, _currentHeroIndex);

    /// <summary>Present, alive, and not on a frozen cell.</summary>
    bool IsPlayable(HeroContainer? hero) => HeroRoster.IsPlayable(hero);

    bool IsFrozen(HeroContainer hero) => HeroRoster.IsFrozen(hero);

    bool TeamHasPlayableHero(int team) => HeroRoster.TeamHasPlayable(team);

    void ClampStoredHeroIndexFor(int team) => HeroRoster.Clamp(team);

    public void SelectHero(int heroIndex)
    {
        if (IsTurnPaused || _currentPhase != Phase.Aiming || HeroRoster.LockedByUltimate) return;
        int team = _currentTeamIndex;
        int count = GetHeroCountForTeam(team);
        if (count < 1) return;
        heroIndex = Math.Clamp(heroIndex, 0, count - 1);
        HeroContainer? hero = GetHeroContainer(team, heroIndex);
        if (hero is not { m_isAlive: true }) return;
        if (IsFrozen(hero) && GetControllerType(team) == TeamControllerType.AI) return;
        if (heroIndex == _currentHeroIndex) return;
        HeroRoster.Store(team, heroIndex);
        _currentHeroIndex = heroIndex;
        UpdateUltimateButton(hero);
        ApplyViewForTurn(true, true);
        RaiseOnTurnChanged(team, heroIndex, Phase.Aiming);
    }

    bool LocalSelectionAllowed =>
        !IsTurnPaused && !_isWaitingForIntro && !HeroRoster.LockedByUltimate && _currentPhase == Phase.Aiming
        && GetControllerType(_currentTeamIndex) == TeamControllerType.LocalHuman;

    public void SelectHeroLocal(int heroIndex)
    {
        if (LocalSelectionAllowed) SelectHero(heroIndex);
    }

    public void SetHero(int heroIndex) => SelectHeroLocal(heroIndex);

    /// <summary>The player's switch; true when the hero at <paramref name="heroIndex"/> is the current one afterwards.</summary>
    public bool TrySelectHeroLocal(int heroIndex)
    {
        if (!LocalSelectionAllowed) return false;
        SelectHero(heroIndex);
        return _currentHeroIndex == Math.Clamp(heroIndex, 0, Math.Max(0, GetHeroCountForTeam(_currentTeamIndex) - 1));
    }

    public void CycleHeroLocal(int direction)
    {
        if (LocalSelectionAllowed) CycleHero(direction);
    }

    public void CycleHero(int direction)
    {
        if (IsTurnPaused || _currentPhase != Phase.Aiming) return;
        int team = _currentTeamIndex;
        int count = GetHeroCountForTeam(team);
        if (count < 2) return;
        int candidate = _currentHeroIndex + direction;
        for (int i = 0; i < count; i++)
        {
            int index = Mod(candidate, count);
            HeroContainer? hero = GetHeroContainer(team, index);
            if (hero is not { m_isAlive: true } || (IsFrozen(hero) && GetControllerType(team) == TeamControllerType.AI))
            {
                candidate += direction;
                continue;
            }
            SelectHero(index);
            return;
        }
    }

    public bool ForceSelectHeroForTutorial(int heroIndex)
    {
        int team = _currentTeamIndex;
        int count = GetHeroCountForTeam(team);
        if (_currentPhase != Phase.Aiming || count <= 0) return false;
        heroIndex = Math.Clamp(heroIndex, 0, count - 1);
        HeroContainer? hero = GetHeroContainer(team, heroIndex);
        if (hero is not { m_isAlive: true }) return false;
        HeroRoster.Store(team, heroIndex);
        _currentHeroIndex = heroIndex;
        UpdateUltimateButton(hero);
        ApplyViewForTurn(true, true);
        RaiseOnTurnChanged(team, heroIndex, Phase.Aiming);
        return true;
    }

    public void UpdateUltimateButton(HeroContainer? hero)
    {
        if (hero is null || m_Mode.Value?.USE_ULTIMATE != true) return;
        float cost = hero.CurrentStats.Ultimate?.Cost ?? 0f;
        bool unlocked = hero.UltimateAvailable;
        bool affordable = Spawner?.GetCastleContainerObject(_currentTeamIndex)?.GetComponent<UltimateResource>() is { } meter && meter.CanSpendResource((int)cost);
        Hud?.UpdateUltimateButton(affordable && !HeroRoster.LockedByUltimate && unlocked, cost, unlocked, hero.HeroType);
    }

    public bool OnUltimateKeyPressed() => TryActivateCurrentHeroUltimate();

    /// <summary>Uses the current hero's ultimate when the turn allows it and the side's meter pays for it.</summary>
    public bool TryActivateCurrentHeroUltimate()
    {
        if (m_Mode.Value?.USE_ULTIMATE != true) return false;
        if (IsTurnPaused || _isWaitingForIntro || _currentPhase != Phase.Aiming || HeroRoster.LockedByUltimate || _shotsRemaining <= 0) return false;
        if (GetCurrentHeroContainer() is not { m_isAlive: true } hero || !hero.UltimateAvailable || IsFrozen(hero)) return false;
        if (hero.Ultimate is not { } ultimate || ultimate.UsedThisTurn || hero.CurrentStats.Ultimate is not { } stats) return false;
        if (Spawner?.GetCastleContainerObject(_currentTeamIndex)?.GetComponent<UltimateResource>() is not { } meter
            || !meter.TrySpendResource((int)stats.Cost)) return false;
        HeroRoster.LockedByUltimate = ultimate.HeroLockedOnUltimate;
        UpdateUltimateButton(hero);
        hero.UseUltimate(_currentTeamIndex);
        return true;
    }
}
