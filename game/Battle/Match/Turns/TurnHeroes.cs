using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>Each side's heroes as the turn sees them: the hero each side had on turn last and which heroes
/// can play (alive and not on a frozen cell).</summary>
internal sealed class TurnHeroes(TurnManager owner, ServiceRef<CastleSpawnManager> spawner)
{
    int[] m_IndexPerTeam = new int[2];

    public void Reset(int teamCount) => m_IndexPerTeam = new int[teamCount];

    public int Stored(int team) => m_IndexPerTeam[team];

    public void Store(int team, int heroIndex) => m_IndexPerTeam[team] = heroIndex;

    public List<HeroContainer>? List(int team) => team < 0 ? null : spawner.Value?.GetHeroList(team);

    public int Count(int team) =>
        List(team) is { Count: > 0 } list ? list.Count : Math.Max(1, team == 0 ? owner.heroesPerPlayer : owner.heroesPerEnemey);

    public HeroContainer? Get(int team, int heroIndex) =>
        List(team) is { } list && heroIndex >= 0 && heroIndex < list.Count && list[heroIndex] is { IsAlive: true } hero ? hero : null;

    /// <summary>Present, alive, and not on a frozen cell.</summary>
    public bool IsPlayable(HeroContainer? hero) => hero is { m_isAlive: true } && !IsFrozen(hero);

    public bool IsFrozen(HeroContainer hero) => owner.GetHeroSlotState(hero.HeroType, hero.m_teamIndex).HasFlag(SlotEffect.Freezed);

    public bool TeamHasPlayable(int team)
    {
        int count = Count(team);
        for (int i = 0; i < count; i++)
            if (IsPlayable(Get(team, i))) return true;
        return false;
    }

    public void Clamp(int team)
    {
        if (team < 0 || team >= m_IndexPerTeam.Length) return;
        m_IndexPerTeam[team] = Math.Clamp(m_IndexPerTeam[team], 0, Count(team) - 1);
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
