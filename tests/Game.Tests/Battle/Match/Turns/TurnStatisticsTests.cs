using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>Each hero's damage, kills and felled cells, the castles' collapse and the most valuable hero.</summary>
public sealed class TurnStatisticsTests : IDisposable
{
    readonly MatchFixture m_Match = new();
    readonly TurnStatistics m_Stats;
    readonly TurnFixture.FakeProgress m_Progress = new() { PlayerLevel = 5, PlayedMatches = 10 };

    public TurnStatisticsTests()
    {
        m_Match.Game.Services.Set<IMatchProgress>(m_Progress);
        m_Stats = new SceneObject("Statistics").AddComponent<TurnStatistics>();
        m_Match.Frame();
    }

    public void Dispose() => m_Match.Dispose();

    [Fact]
    public void The_most_valuable_hero_scores_damage_against_the_enemies_average_health_plus_kills()
    {
        m_Match.BuildCastles(TurnFixture.SmallKeep, TurnFixture.SmallKeep,
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0), (0, HeroType.Cannoneer, CastleSlotPosition.RightFront, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleBack, 0));
        (float total, int count) = m_Stats.GetTotalTeamMaxHp(1);
        Assert.Equal(2, count);
        float average = MathF.Max(1f, total / count);

        m_Stats.TrackHeroDamage(0, 0, average / 2f);
        m_Stats.TrackHeroDeath(true, 0, 0);
        m_Stats.TrackHeroDeath(true, 0, 1);
        m_Stats.TrackHeroDeath(true, 0, 1);
        (int mvp, HeroStatistics stats) = m_Stats.GetMVPStats(0);
        Assert.Equal(1, mvp);
        Assert.Equal(2, stats.HeroKills);

        m_Stats.TrackHeroDamage(0, 0, average / 2f);
        Assert.Equal(0, m_Stats.GetMVPStats(0).HeroIndex);
        Assert.Equal(-1, m_Stats.GetMVPStats(1).HeroIndex);
    }

    [Fact]
    public void A_death_without_a_known_killer_falls_to_the_last_shooter_or_warns_once()
    {
        m_Stats.TrackHeroDeath(false, -1, -1);
        Assert.Single(m_Match.Game.Warnings, w => w == "No last shooting hero recorded for team -1");
        Assert.Equal(0, m_Stats.GetHeroKills(0));

        m_Stats.TrackLastShootingHero(1, 2);
        m_Stats.TrackHeroDeath(true, -1, 0);
        Assert.Equal(1, m_Stats.GetHeroKills(1));
    }

    [Fact]
    public void A_collapse_counts_for_the_enemy_shooter_only_and_two_shots_in_a_turn_use_one_turn()
    {
        m_Progress.LevelTracking!.RegisterHero(HeroType.Cannoneer, 1, 0, HeroRarity.Common, World.Current.Services.Get<IMatchForProgression>());
        m_Stats.TrackLastShootingHero(0, 0);
        m_Stats.TrackLastShootingHero(0, 0);
        Assert.Equal(1, m_Progress.LevelTracking.GetTrackedHero(0, 0)!.TurnsUsed);

        m_Stats.TrackCollapsedBuilding(1);
        m_Stats.TrackCollapsedBuilding(0);
        Assert.Equal(1, m_Stats.GetBuildingsDestroyedByHero(0, 0));
        Assert.Equal((1, 0), m_Stats.GetCastleState(0));
        Assert.Equal((0, 0), m_Stats.GetCastleState(5));
    }
}
