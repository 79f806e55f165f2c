/*
 * Feeds TurnStatistics with damage, deaths, collapses and shooters directly, without a turn
 * machine, and reads the totals back. The constructor registers the fake progress before it adds
 * the component, then lets one frame pass. Castles are built only where real hero health is
 * needed; the other tests work on bare team and hero indices.
 */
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
    readonly MatchFixture _match = new();
    readonly TurnStatistics _stats;
    readonly TurnFixture.FakeProgress _progress = new() { PlayerLevel = 5, PlayedMatches = 10 };

    public TurnStatisticsTests()
    {
        _match.Game.Services.Set<IMatchProgress>(_progress);
        _stats = new SceneObject("Statistics").AddComponent<TurnStatistics>();
        _match.Frame();
    }

    public void Dispose() => _match.Dispose();

    [Fact]
    public void The_most_valuable_hero_scores_damage_against_the_enemies_average_health_plus_kills()
    {
        _match.BuildCastles(TurnFixture.SmallKeep, TurnFixture.SmallKeep,
            (0, HeroType.Cannoneer, CastleSlotPosition.LeftFront, 0), (0, HeroType.Cannoneer, CastleSlotPosition.RightFront, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Cannoneer, CastleSlotPosition.MiddleBack, 0));
        (float total, int count) = _stats.GetTotalTeamMaxHp(1);
        Assert.Equal(2, count);
        // The count is asserted first, so the division is sound, and the floor of 1 keeps the
        // average usable as a divisor.
        float average = MathF.Max(1f, total / count);

        // Hero 0 has half an average health in damage and one kill, 0.5 + 1 = 1.5; hero 1 has two
        // kills, 2, and leads.
        _stats.TrackHeroDamage(0, 0, average / 2f);
        _stats.TrackHeroDeath(true, 0, 0);
        _stats.TrackHeroDeath(true, 0, 1);
        _stats.TrackHeroDeath(true, 0, 1);
        (int mvp, HeroStatistics stats) = _stats.GetMVPStats(0);
        Assert.Equal(1, mvp);
        Assert.Equal(2, stats.HeroKills);

        // Hero 0 now reaches 1 + 1 = 2, level with hero 1, and the tie is expected to go to hero
        // 0.
        _stats.TrackHeroDamage(0, 0, average / 2f);
        Assert.Equal(0, _stats.GetMVPStats(0).HeroIndex);
        // A team with nothing tracked has no best hero, shown by index -1.
        Assert.Equal(-1, _stats.GetMVPStats(1).HeroIndex);
    }

    [Fact]
    public void A_death_without_a_known_killer_falls_to_the_last_shooter_or_warns_once()
    {
        _stats.TrackHeroDeath(false, -1, -1);
        Assert.Single(_match.Game.Warnings, w => w == "No last shooting hero recorded for team -1");
        Assert.Equal(0, _stats.GetHeroKills(0));

        _stats.TrackLastShootingHero(1, 2);
        // Killer team -1 is unknown, so the kill goes to the last shooter, hero 2 of team 1.
        _stats.TrackHeroDeath(true, -1, 0);
        Assert.Equal(1, _stats.GetHeroKills(1));

        // A hero felled with its cell: the health it still had is the shooter's damage, so a kill never reads as done with none.
        _stats.TrackHeroDeath(false, -1, -1, healthLeft: 420f);
        HeroStatistics shooter = _stats.GetOrCreateHeroStats(1, 2);
        // Two kills: the one above and this one; the 420 comes only from the health left.
        Assert.Equal((2, 420f), (shooter.HeroKills, shooter.DamageDone));
    }

    [Fact]
    public void A_collapse_counts_for_the_enemy_shooter_only_and_two_shots_in_a_turn_use_one_turn()
    {
        // Turns used are kept on the tracked hero, so it has to be registered before the shots.
        _progress.LevelTracking!.RegisterHero(HeroType.Cannoneer, 1, 0, HeroRarity.Common, World.Current.Services.Get<IMatchForProgression>());
        _stats.TrackLastShootingHero(0, 0);
        _stats.TrackLastShootingHero(0, 0);
        Assert.Equal(1, _progress.LevelTracking.GetTrackedHero(0, 0)!.TurnsUsed);

        // The argument is the team whose building fell: 1 credits team 0's shooter, while 0 is the
        // shooter's own castle and adds nothing to the hero's count.
        _stats.TrackCollapsedBuilding(1);
        _stats.TrackCollapsedBuilding(0);
        Assert.Equal(1, _stats.GetBuildingsDestroyedByHero(0, 0));
        Assert.Equal((1, 0), _stats.GetCastleState(0));
        // An index without a castle gives zeros instead of throwing.
        Assert.Equal((0, 0), _stats.GetCastleState(5));
    }
}
