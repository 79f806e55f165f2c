using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Match.Turns;

// Hero counts, look-ups, selection and the ultimate button.
public sealed partial class TurnManager
{
    bool _isHeroLockedByUltimate;

    public bool IsHeroLockedByUltimate => _isHeroLockedByUltimate;

    List<HeroContainer>? HeroList(int team) => team < 0 ? null : Spawner?.GetHeroList(team);

    public int GetHeroCountForTeam(int team) =>
        HeroList(team) is { Count: > 0 } list ? list.Count : Math.Max(1, team == 0 ? heroesPerPlayer : heroesPerEnemey);

    public int GetHeroCountForTeam_Public(int team) => GetHeroCountForTeam(team);

    public HeroContainer? GetHeroContainer(int team, int heroIndex) =>
        HeroList(team) is { } list && heroIndex >= 0 && heroIndex < list.Count && list[heroIndex] is { IsAlive: true } hero ? hero : null;

    public HeroContainer? GetCurrentHeroContainer() => GetHeroContainer(_currentTeamIndex, _currentHeroIndex);

    /// <summary>Present, alive, and not on a frozen cell.</summary>
    bool IsPlayable(HeroContainer? hero) => hero is { m_isAlive: true } && !IsFrozen(hero);

    bool IsFrozen(HeroContainer hero) => GetHeroSlotState(hero.HeroType, hero.m_teamIndex).HasFlag(SlotEffect.Freezed);

    bool TeamHasPlayableHero(int team)
    {
        int count = GetHeroCountForTeam(team);
        for (int i = 0; i < count; i++)
            if (IsPlayable(GetHeroContainer(team, i))) return true;
        return false;
    }

    void ClampStoredHeroIndexFor(int team)
    {
        if (team < 0 || team >= _heroIndexPerTeam.Length) return;
        _heroIndexPerTeam[team] = Math.Clamp(_heroIndexPerTeam[team], 0, GetHeroCountForTeam(team) - 1);
    }

    public void SelectHero(int heroIndex)
    {
        if (IsTurnPaused || _currentPhase != Phase.Aiming || _isHeroLockedByUltimate) return;
        int team = _currentTeamIndex;
        int count = GetHeroCountForTeam(team);
        if (count < 1) return;
        heroIndex = Math.Clamp(heroIndex, 0, count - 1);
        HeroContainer? hero = GetHeroContainer(team, heroIndex);
        if (hero is not { m_isAlive: true }) return;
        if (IsFrozen(hero) && GetControllerType(team) == TeamControllerType.AI) return;
        if (heroIndex == _currentHeroIndex) return;
        _heroIndexPerTeam[team] = heroIndex;
        _currentHeroIndex = heroIndex;
        UpdateUltimateButton(hero);
        ApplyViewForTurn(true, true);
        RaiseOnTurnChanged(team, heroIndex, Phase.Aiming);
    }

    bool LocalSelectionAllowed =>
        !IsTurnPaused && !_isWaitingForIntro && !_isHeroLockedByUltimate && _currentPhase == Phase.Aiming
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
        _heroIndexPerTeam[team] = heroIndex;
        _currentHeroIndex = heroIndex;
        UpdateUltimateButton(hero);
        ApplyViewForTurn(true, true);
        RaiseOnTurnChanged(team, heroIndex, Phase.Aiming);
        return true;
    }

    public void UpdateUltimateButton(HeroContainer? hero)
    {
        if (hero is null || !ModeManager.USE_ULTIMATE) return;
        float cost = hero.CurrentStats.Ultimate?.Cost ?? 0f;
        bool unlocked = hero.UltimateAvailable;
        bool affordable = Spawner?.GetCastleContainerObject(_currentTeamIndex)?.GetComponent<UltimateResource>() is { } meter && meter.CanSpendResource((int)cost);
        Hud?.UpdateUltimateButton(affordable && !_isHeroLockedByUltimate && unlocked, cost, unlocked, hero.HeroType);
    }

    public bool OnUltimateKeyPressed() => TryActivateCurrentHeroUltimate();

    /// <summary>Uses the current hero's ultimate when the turn allows it and the side's meter pays for it.</summary>
    public bool TryActivateCurrentHeroUltimate()
    {
        if (!ModeManager.USE_ULTIMATE) return false;
        if (IsTurnPaused || _isWaitingForIntro || _currentPhase != Phase.Aiming || _isHeroLockedByUltimate || _shotsRemaining <= 0) return false;
        if (GetCurrentHeroContainer() is not { m_isAlive: true } hero || !hero.UltimateAvailable || IsFrozen(hero)) return false;
        if (hero.Ultimate is not { } ultimate || ultimate.UsedThisTurn || hero.CurrentStats.Ultimate is not { } stats) return false;
        if (Spawner?.GetCastleContainerObject(_currentTeamIndex)?.GetComponent<UltimateResource>() is not { } meter
            || !meter.TrySpendResource((int)stats.Cost)) return false;
        _isHeroLockedByUltimate = ultimate.HeroLockedOnUltimate;
        UpdateUltimateButton(hero);
        hero.UseUltimate(_currentTeamIndex);
        return true;
    }
}
