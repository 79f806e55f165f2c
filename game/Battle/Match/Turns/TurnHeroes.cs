using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>The sides as the roster of heroes reads them.</summary>
internal interface ITurnSides
{
    int LocalTeamIndex { get; }

    /// <summary>The heroes each side fields when its castle has none spawned yet.</summary>
    (int Player, int Enemy) HeroesPerSide { get; }
}

/// <summary>Each side's heroes as the turn sees them: the hero each side had on turn last, the flags of
/// each hero's cell, and which heroes can play (alive and not on a frozen cell).</summary>
internal sealed class TurnHeroes(ITurnSides sides, ServiceRef<CastleSpawnManager> spawner, TurnCellStates cells)
{
    int[] _indexPerTeam = new int[2];

    public void Reset(int teamCount) => _indexPerTeam = new int[teamCount];

    public int Stored(int team) => _indexPerTeam[team];

    public void Store(int team, int heroIndex) => _indexPerTeam[team] = heroIndex;

    public List<HeroContainer>? List(int team) => team < 0 ? null : spawner.Value?.GetHeroList(team);

    public int Count(int team) =>
        List(team) is { Count: > 0 } list ? list.Count : Math.Max(1, team == 0 ? sides.HeroesPerSide.Player : sides.HeroesPerSide.Enemy);

    public HeroContainer? Get(int team, int heroIndex) =>
        List(team) is { } list && heroIndex >= 0 && heroIndex < list.Count && list[heroIndex] is { IsAlive: true } hero ? hero : null;

    /// <summary>Present, alive, and not on a frozen cell.</summary>
    public bool IsPlayable(HeroContainer? hero) => hero is { m_isAlive: true } && !IsFrozen(hero);

    public bool IsFrozen(HeroContainer hero) => CellStateOf(hero.HeroType, hero.m_teamIndex).HasFlag(SlotEffect.Freezed);

    /// <summary>The flags of the cell of that side's hero of that type (-1: the local team): where the living
    /// hero stands, else where the side placed it.</summary>
    public SlotEffect CellStateOf(HeroType heroType, int team)
    {
        if (team == -1) team = sides.LocalTeamIndex;
        if (List(team)?.FirstOrDefault(h => h is { IsAlive: true } && h.HeroType == heroType) is { } hero)
            return cells.Get(team, hero.slotPosition, hero.layer);
        if (spawner.Value?.GetSlotHero(heroType, team) is { } place) return cells.Get(team, place.PlacedSlot, place.PlacedLayer);
        return SlotEffect.None;
    }

    public bool TeamHasPlayable(int team)
    {
        int count = Count(team);
        for (int i = 0; i < count; i++)
            if (IsPlayable(Get(team, i))) return true;
        return false;
    }

    public void Clamp(int team)
    {
        if (team < 0 || team >= _indexPerTeam.Length) return;
        _indexPerTeam[team] = Math.Clamp(_indexPerTeam[team], 0, Count(team) - 1);
    }

    /// <summary>The hero the side plays on its turn: the one it had last, else the next that can play,
    /// which it keeps from then on; whether that switched the hero.</summary>
    public (int Hero, bool Switched) PickOnTurn(int team)
    {
        Clamp(team);
        int hero = Stored(team), count = Count(team);
        if (IsPlayable(Get(team, hero)) || count < 1) return (hero, false);
        int start = hero;
        for (int i = 0; i < count; i++)
        {
            hero = (hero + 1) % count;
            if (!IsPlayable(Get(team, hero))) continue;
            Store(team, hero);
            return (hero, true);
        }
        return (start, false);
    }
}
