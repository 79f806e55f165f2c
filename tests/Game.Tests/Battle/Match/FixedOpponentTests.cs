/*
 * Checks the opponents that are not built from a live player: the tutorial's fixed castles and the
 * arena presets with random levels. The first test loads the shipped tutorial data and tests both
 * the choice by match number and the consistency of each opponent's castle and heroes. The second
 * fills the spawner with a mix of usable and unusable presets and asks for castles by arena.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;

namespace Bastionfray.Game.Tests.Battle.Match;

/// <summary>The scripted opponents of the first matches and the preset castles the debug panels hand out.</summary>
public sealed class FixedOpponentTests : IDisposable
{
    readonly MatchFixture _match = new();

    public void Dispose() => _match.Dispose();

    [Fact]
    public void ShippedTutorialOpponents_StandOnTheirOwnCastles_MatchByMatch()
    {
        TutorialOpponents shipped = TutorialOpponents.Load(Content.LoadText);
        // The dummy replaces only the opponent of match 0; match 2 gets its own set even with the
        // flag on, and an index past the end gives null.
        Assert.Same(shipped.TargetDummySet, shipped.GetTutorialCastle(0, useTargetDummy: true));
        Assert.Same(shipped.FixEnemeySets[0], shipped.GetTutorialCastle(0, useTargetDummy: false));
        Assert.Same(shipped.FixEnemeySets[2], shipped.GetTutorialCastle(2, useTargetDummy: true));
        Assert.Null(shipped.GetTutorialCastle(shipped.FixEnemeySets.Count, useTargetDummy: true));

        PlayerData[] all = [shipped.TargetDummySet!, .. shipped.FixEnemeySets!];
        Assert.Contains(all, o => o.CastleData.castleSlotDatas!.SelectMany(c => c.CastleSlotDataLayer!).Any(l => l.SpecialType == CastleSpecialType.TutorialGate));
        foreach (PlayerData opponent in all)
        {
            CastleSlotData[] columns = opponent.CastleData.castleSlotDatas!;
            // Columns must be stored in slot order 1 to 9, because the layer check below finds a
            // hero's column at index slot minus 1.
            Assert.Equal(Enumerable.Range(1, 9), columns.Select(c => (int)c.SlotPosition));
            Assert.NotEmpty(opponent.HeroSlotData);
            Assert.Equal(opponent.HeroSlotData.Select(h => h.HeroType), opponent.HeroSaves.Select(h => h.HeroType));
            // A hero's layer must exist in its column: a column of 3 layers allows 0 to 2.
            foreach (HeroSlotData place in opponent.HeroSlotData)
                Assert.InRange(place.PlacedLayer, 0, columns[(int)place.PlacedSlot - 1].CastleSlotDataLayer!.Length - 1);
            Assert.False(string.IsNullOrEmpty(opponent.playerInfo.PlayerName));
        }
        // A loader that returns null gives an empty list of opponents, not an exception.
        Assert.Empty(TutorialOpponents.Load(_ => null).FixEnemeySets);
    }

    [Fact]
    public void RandomArenaPreset_KeepsItsShapeAndSpecialPieces_AndRollsLevels()
    {
        CastleData usable = OpponentPresets.Parse("1 0 0 / 0 2 0 / 0 0 3");
        // Index 4 is the middle column, which has 2 layers, so layer index 1 is its top.
        usable.castleSlotDatas![4].CastleSlotDataLayer![1].SpecialType = CastleSpecialType.TutorialFlying;
        usable.castleSlotDatas[4].CastleSlotDataLayer![1].Level = 99;
        // Arena 1 reads the first entry. The null entries and castles without slots are there to
        // be skipped, leaving one usable preset.
        _match.Spawner.enemeyCastleAreaSets =
        [
            new EnemeyCastleAreaSet { enemyDatas = [null, new EnemyData { CastleData = new CastleData { castleSlotDatas = [] } }, new EnemyData { CastleData = usable }] },
            new EnemeyCastleAreaSet { enemyDatas = [null, new EnemyData { CastleData = new CastleData() }] },
            null,
        ];

        // Levels are random, so the roll is repeated to make a stray value likelier to show.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(_match.Spawner.TryGetRandomEnemyCastleForArena(1, 1800, out CastleData castle));
            // The result must be another object than the preset, so its level of 99 has to be
            // replaced by a rolled one within range.
            Assert.NotSame(usable, castle);
            Assert.Equal([1, 0, 0, 0, 2, 0, 0, 0, 3], castle.castleSlotDatas!.Select(c => c.CastleSlotDataLayer!.Length));
            Assert.Equal(CastleSpecialType.TutorialFlying, castle.castleSlotDatas![4].CastleSlotDataLayer![1].SpecialType);
            Assert.All(castle.castleSlotDatas!.SelectMany(c => c.CastleSlotDataLayer!), l => Assert.InRange(l.Level, 0, MatchFixture.Balancing.GetSlotMaxLevel() - 1));
        }
        // Arena 2 has only unusable entries, arena 3 is null, 4 is past the end, and 0 and -1 lie
        // before the first.
        foreach (int arena in (int[])[0, 2, 3, 4, -1])
            Assert.False(_match.Spawner.TryGetRandomEnemyCastleForArena(arena, 1800, out _), $"arena {arena}");
    }
}
