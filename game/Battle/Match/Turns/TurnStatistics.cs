using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What one hero achieved in a match.</summary>
public sealed class HeroStatistics
{
    public float DamageDone;
    public int HeroKills;
    public int BuildingsDestroyed;
}

/// <summary>How far one castle has collapsed.</summary>
public sealed class CastleStatistics
{
    public int MaxCollapseGroups;
    public int CollapsedGroups;
}

/// <summary>
/// Counts, for one match, each hero's damage to heroes, kills and felled cells, and how far each
/// castle has collapsed. The end-of-match screen picks the most valuable hero from it.
/// </summary>
public sealed class TurnStatistics : Behaviour
{
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;

    public int lastShootingTeamIndex = -1;
    [NoClone] public readonly Dictionary<int, int> lastHeroIndexByTeam = new();
    [NoClone] public readonly Dictionary<int, CastleStatistics> castleStats = new();
    [NoClone] public readonly Dictionary<int, Dictionary<int, HeroStatistics>> statsByTeamAndHero = new();
    // Creation order of hero records, for ties in the MVP choice.
    [NoClone] readonly List<(int Team, int Hero)> _creationOrder = new();

    protected override void Start() => ResetStatistics();

    /// <summary>A new match: nothing counted, and each castle's groups as the most that can fall.</summary>
    public void ResetForMatch(CastleSpawnManager? spawner)
    {
        ResetStatistics();
        if (spawner is null) return;
        GetOrCreateCastleStats(0).MaxCollapseGroups = spawner.PlayerCastleContainer?.CollapseGroups.Count ?? 0;
        GetOrCreateCastleStats(1).MaxCollapseGroups = spawner.EnemeyCastleContainer?.CollapseGroups.Count ?? 0;
    }

    public void ResetStatistics()
    {
        lastShootingTeamIndex = -1;
        lastHeroIndexByTeam.Clear();
        castleStats.Clear();
        statsByTeamAndHero.Clear();
        _creationOrder.Clear();
    }

    public CastleStatistics GetOrCreateCastleStats(int team)
    {
        if (!castleStats.TryGetValue(team, out CastleStatistics? stats)) castleStats[team] = stats = new CastleStatistics();
        return stats;
    }

    public void AddCastle(int team, int maxCollapseGroups) => GetOrCreateCastleStats(team).MaxCollapseGroups = maxCollapseGroups;

    public HeroStatistics GetOrCreateHeroStats(int team, int hero)
    {
        if (!statsByTeamAndHero.TryGetValue(team, out Dictionary<int, HeroStatistics>? heroes)) statsByTeamAndHero[team] = heroes = new();
        if (!heroes.TryGetValue(hero, out HeroStatistics? stats))
        {
            heroes[hero] = stats = new HeroStatistics();
            _creationOrder.Add((team, hero));
        }
        return stats;
    }

    public void TrackLastShootingHero(int team, int hero)
    {
        lastShootingTeamIndex = team;
        lastHeroIndexByTeam[team] = hero;
        int turn = _turnManager.Value?.CurrentTurnNumber ?? 0;
        if (MatchProgress.Of(World)?.LevelTracking?.GetTrackedHero(team, hero) is { } tracked && tracked.LastShotTurn != turn)
        {
            tracked.LastShotTurn = turn;
            tracked.TurnsUsed++;
        }
    }

    public void TrackHeroDamage(int killerTeam, int killerHero, float damage)
    {
        if (killerTeam == -1 || killerHero == -1) return;
        GetOrCreateHeroStats(killerTeam, killerHero).DamageDone += damage;
    }

    /// <summary>Counts a kill; without a valid killer it goes to the last shooter. A hero felled with its cell while it
    /// still had <paramref name="healthLeft"/> counts that as the killer's damage too, so a kill never reads as done with none.</summary>
    public void TrackHeroDeath(bool valid, int killerTeam, int killerHero, float healthLeft = 0f)
    {
        if (!valid || killerTeam < 0 || killerHero < 0)
        {
            killerTeam = lastShootingTeamIndex;
            if (!lastHeroIndexByTeam.TryGetValue(killerTeam, out killerHero))
            {
                Log.Warning($"No last shooting hero recorded for team {killerTeam}");
                return;
            }
        }
        HeroStatistics stats = GetOrCreateHeroStats(killerTeam, killerHero);
        stats.HeroKills++;
        if (healthLeft > 0f) stats.DamageDone += healthLeft;
    }

    public void TrackCollapsedBuilding(int team)
    {
        GetOrCreateCastleStats(team).CollapsedGroups++;
        if (lastShootingTeamIndex >= 0 && lastShootingTeamIndex != team && lastHeroIndexByTeam.TryGetValue(lastShootingTeamIndex, out int hero))
            GetOrCreateHeroStats(lastShootingTeamIndex, hero).BuildingsDestroyed++;
    }

    /// <summary>The hero with the best damage (against the enemies' average health) plus kills.</summary>
    public (int HeroIndex, HeroStatistics Stats) GetMVPStats(int team)
    {
        if (!statsByTeamAndHero.TryGetValue(team, out Dictionary<int, HeroStatistics>? heroes) || heroes.Count == 0) return (-1, new HeroStatistics());
        (float total, int count) = GetTotalTeamMaxHp(team == 1 ? 0 : 1);
        float reference = MathF.Max(1f, count == 0 ? 1f : total / count);
        int bestHero = -1;
        HeroStatistics? best = null;
        float bestScore = float.NegativeInfinity;
        foreach ((int t, int h) in _creationOrder)
        {
            if (t != team) continue;
            HeroStatistics stats = heroes[h];
            float score = stats.DamageDone / reference + stats.HeroKills;
            if (best is not null && !(score > bestScore)) continue;
            (bestHero, best, bestScore) = (h, stats, score);
        }
        return (bestHero, best!);
    }

    public (float TotalMaxHp, int HeroCount) GetTotalTeamMaxHp(int team)
    {
        if (_castleSpawnManager.Value is not { } spawner || spawner.GetCastleContainerObject(team) is null) return (-1f, 0);
        float total = 0f;
        int count = 0;
        foreach (HeroContainer? hero in spawner.GetHeroList(team))
        {
            if (hero is not { IsAlive: true }) continue;
            total += hero.maxHp;
            count++;
        }
        return (total, count);
    }

    public int GetHeroKills(int team) => statsByTeamAndHero.TryGetValue(team, out var heroes) ? heroes.Values.Sum(h => h.HeroKills) : 0;

    public int GetBuildingsDestroyedByHero(int team, int hero) =>
        statsByTeamAndHero.TryGetValue(team, out var heroes) && heroes.TryGetValue(hero, out HeroStatistics? stats) ? stats.BuildingsDestroyed : 0;

    public (int Collapsed, int Max) GetCastleState(int team)
    {
        CastleStatistics stats = GetOrCreateCastleStats(team);
        return (stats.CollapsedGroups, stats.MaxCollapseGroups);
    }
}
