using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>Grounding, the bottom-up fall, heroes on falling cells and the castle's health.</summary>
public sealed class CastleCollapseTests : IDisposable
{
    readonly MatchFixture _match = new();
    readonly RecordingFlow _flow = new();

    public CastleCollapseTests() => _match.Game.Services.Set<IMatchFlow>(_flow);

    public void Dispose() => _match.Dispose();

    static void Destroy(CollapseGroup group)
    {
        foreach (ChunkHealth chunk in group.Chunks.ToArray())
            if (chunk.IsAlive && !chunk.IsBrokenOff) chunk.ApplyDamage(chunk.CurrentHp, chunk.Transform.Position, 1, -1);
    }

    [Fact]
    public void Destroying_a_ground_cell_drops_the_cells_above_bottom_up_and_kills_the_hero_on_them()
    {
        _match.BuildCastles("1 1 1 / 1 3 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1", (0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 2));
        CastleContainerObject castle = _match.Player;
        CollapseGroup[] column = Enumerable.Range(0, 3).Select(l => castle.GetGroup(CastleSlotPosition.MiddleMiddle, l)!).ToArray();
        HeroContainer hero = _match.Spawner.GetHeroContainer(CastleSlotPosition.MiddleMiddle, 2, 0)!;
        float heroHp = hero.hp;
        var fallen = new List<int>();
        foreach (CollapseGroup g in column) g.OnGroupCollapsed += f => fallen.Add(f.Layer);
        bool heroDiedWithItsCell = false;
        hero.OnDied += _ => heroDiedWithItsCell = column[2].IsCollapsed;
        float upperHp = column[2].CurrentHp;

        Destroy(column[0]);
        Assert.Equal([0], fallen);
        Assert.True(hero.m_isAlive);
        Assert.Equal(upperHp, column[2].CurrentHp);
        Assert.Equal(heroHp, hero.hp);

        Assert.True(_match.RunUntil(() => fallen.Count == 3, 120), "did not happen: fallen.Count == 3");
        Assert.Equal([0, 1, 2], fallen);
        Assert.False(hero.m_isAlive);
        Assert.True(heroDiedWithItsCell);
        Assert.True(_match.RunUntil(() => column.SelectMany(g => g.Chunks).All(c => c.IsBrokenOff), 120), "did not happen: column.SelectMany(g => g.Chunks).All(c => c.IsBrokenOff)");
        Assert.All(castle.CollapseGroups.Except(column), g => Assert.False(g.IsCollapsed));
        Assert.False(castle.CanReviveHeroAt(CastleSlotPosition.MiddleMiddle, 2));
        Assert.True(castle.CanReviveHeroAt(CastleSlotPosition.MiddleFront, 0));
    }

    [Fact]
    public void A_seeded_collapse_ends_the_same_when_the_castles_are_built_again_after_other_frames()
    {
        string Collapse(int framesBefore)
        {
            _match.Spawner.ClearCastle();
            _match.Frame(framesBefore);
            _match.BuildCastles("1 1 1 / 1 3 2 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1");
            EngineRandom.InitState(45);
            Destroy(_match.Player.GetGroup(CastleSlotPosition.MiddleMiddle, 0)!);
            _match.Frame(150);
            return string.Join(";", _match.Player.CollapseGroups.SelectMany(g => g.Bodies).Select(b => b.Transform.Position.ToString()));
        }

        string first = Collapse(1);
        Assert.Equal(first, Collapse(4));
        Assert.Equal(first, Collapse(5));
    }

    [Fact]
    public void A_cell_hangs_on_a_grounded_side_neighbour_until_that_drops_below_half_its_health()
    {
        _match.BuildCastles("1 1 1 / 2 2 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1");
        CastleContainerObject castle = _match.Player;
        CollapseGroup hanging = castle.GetGroup(CastleSlotPosition.LeftMiddle, 1)!;
        CollapseGroup holder = castle.GetGroup(CastleSlotPosition.MiddleMiddle, 1)!;

        Destroy(castle.GetGroup(CastleSlotPosition.LeftMiddle, 0)!);
        _match.Frame(30);
        Assert.False(hanging.IsCollapsed);

        foreach (ChunkHealth chunk in holder.Chunks.Where(c => !c.isSupportChunk).OrderByDescending(c => c.maxHp))
        {
            if (holder.Health01 < 0.5f) break;
            chunk.ApplyDamage(chunk.CurrentHp, chunk.Transform.Position, 1, -1);
        }
        Assert.InRange(holder.Health01, 0.35f, 0.5f);
        Assert.True(_match.RunUntil(() => hanging.IsCollapsed, 60), "did not happen: hanging.IsCollapsed");
        Assert.False(holder.IsCollapsed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Castle_health_reaches_zero_once_and_raises_the_destruction_once(bool matchAlreadyOver)
    {
        _match.BuildCastles("1 1 1 / 1 1 1 / 1 1 1", "0 1 0 / 0 2 0 / 0 0 0");
        CastleHealth health = _match.Enemy.GetComponent<CastleHealth>()!;
        health.Init(1);
        _flow.GameOver = matchAlreadyOver;
        int destroyed = 0, changes = 0;
        var castleDestroyedEvents = new List<int>();
        health.OnCastleDestroyed += () => destroyed++;
        health.OnCastleHealthChanged += (_, _) => changes++;
        OWKEventManager.StartIDListening(EventName.CastleDestroyed, castleDestroyedEvents.Add);
        Assert.Equal(1f, health.Health01);

        foreach (CollapseGroup group in _match.Enemy.CollapseGroups.ToArray()) Destroy(group);
        Assert.True(_match.RunUntil(() => _match.Enemy.CollapseGroups.All(g => g.IsCollapsed), 120), "did not happen: _match.Enemy.CollapseGroups.All(g => g.IsCollapsed)");
        int changesAtDestruction = changes;

        Assert.Equal(0f, health.CurrentHp);
        Assert.Equal(1, destroyed);
        Assert.Equal(matchAlreadyOver ? 0 : 1, _flow.Ended.Count);
        Assert.Equal(matchAlreadyOver ? [] : [1], castleDestroyedEvents);
        Assert.True(_flow.GameOver);

        health.CheckAndTriggerDestroyed();
        foreach (ChunkHealth chunk in _match.Enemy.CollapseGroups.SelectMany(g => g.Chunks)) chunk.ApplyDamage(5f, Vector3.Zero, 0, -1);
        Assert.Equal(1, destroyed);
        Assert.Equal(changesAtDestruction, changes);
    }

    [Fact]
    public void A_castle_without_hit_points_is_destroyed_by_init_and_ends_the_match_once()
    {
        var castle = CastleSceneObjects.CreateCastle("Empty", 1, new Vector3(60f, 0f, 0f), Quaternion.Identity);
        CastleHealth health = castle.GetComponent<CastleHealth>()!;
        int destroyed = 0;
        health.OnCastleDestroyed += () => destroyed++;
        health.Init(1);
        health.Init(1);
        Assert.Equal(2, destroyed);
        Assert.Equal([1], _flow.Ended);
    }

    [Theory]
    [InlineData("1 1 1 / 1 1 1 / 1 1 1", new CastleSlotPosition[0], CastleSlotPosition.RightFront)]
    [InlineData("1 1 1 / 1 1 1 / 1 1 1", new[] { CastleSlotPosition.RightFront }, CastleSlotPosition.RightMiddle)]
    [InlineData("1 1 0 / 1 1 1 / 1 1 1", new CastleSlotPosition[0], CastleSlotPosition.RightMiddle)]
    [InlineData("1 1 1 / 1 1 1 / 1 1 1", new[] { CastleSlotPosition.RightFront, CastleSlotPosition.RightMiddle }, CastleSlotPosition.RightBack)]
    [InlineData("1 1 0 / 1 1 0 / 1 1 1", new CastleSlotPosition[0], CastleSlotPosition.RightBack)]
    public void A_back_row_hero_shoots_from_the_nearest_standing_cell_in_front(string shape, CastleSlotPosition[] fallen, CastleSlotPosition expected)
    {
        _match.BuildCastles(shape, "1 1 1 / 1 1 1 / 1 1 1");
        _match.Player.bottomUpCollapseEnabled = false;
        foreach (CastleSlotPosition p in fallen) _match.Player.GetGroup(p, 0)!.DebugKillInstantly(true);
        Assert.Equal(expected, _match.Spawner.GetHeroShootSlot(0, CastleSlotPosition.RightBack, 0));
    }

    [Fact]
    public void A_point_in_the_overlap_of_two_cells_belongs_to_the_first_cell_and_the_lower_layer()
    {
        _match.BuildCastles("1 1 1 / 1 2 1 / 1 1 1", "1 1 1 / 1 1 1 / 1 1 1");
        CastleContainerObject castle = _match.Player;
        Vector3 middle = castle.GetSlotPos(CastleSlotPosition.MiddleMiddle, 0, false);
        Assert.Equal((CastleSlotPosition.MiddleMiddle, 1), Cell(castle, middle + new Vector3(0.3f, 7f, -0.4f)));
        Assert.Equal((CastleSlotPosition.MiddleMiddle, 0), Cell(castle, middle + new Vector3(0f, 5f, 0f)));
        Vector3 between = (castle.GetSlotPos(CastleSlotPosition.LeftFront, 0, false) + castle.GetSlotPos(CastleSlotPosition.MiddleFront, 0, false)) / 2f;
        Assert.Equal((CastleSlotPosition.LeftFront, 0), Cell(castle, between + new Vector3(0f, 1f, 0f)));
        Assert.False(castle.CheckPointInCastle(middle + new Vector3(0f, 30f, 0f), 0, out CastleSlotPosition none, out int noLayer));
        Assert.Equal((CastleSlotPosition.None, -1), (none, noLayer));
    }

    static (CastleSlotPosition, int) Cell(CastleContainerObject castle, Vector3 point)
    {
        Assert.True(castle.CheckPointInCastle(point, 0, out CastleSlotPosition position, out int layer));
        return (position, layer);
    }

    sealed class RecordingFlow : IMatchFlow
    {
        public readonly List<int> Ended = new();
        public bool GameOver { get; set; }

        public void EndMatchByCastleDestroyed(int losingTeam, Action onEnded)
        {
            Ended.Add(losingTeam);
            onEnded();
        }
    }
}
