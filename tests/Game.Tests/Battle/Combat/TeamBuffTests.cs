/*
 * Drives a BuffManager by hand, without a turn manager: tests add buffs, call TickBuffs for a side
 * as its turn begins, and read the combined stats. The constructor subscribes to the manager's
 * events and writes them as short strings into one list, so order and remaining turns can be
 * compared at once. The smoke test also steps frames, since the clouds react to the buffs as the
 * game runs.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Particles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Tests.Core.Balancing;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Adding, refreshing, ticking and combining team buffs.</summary>
public sealed class TeamBuffTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the manager is already in the scene
    /// when the constructor looks for it.
    /// </summary>
    readonly GameFixture _game = new("Buffs", () =>
    {
        new SceneObject("Buffs").AddComponent<BuffManager>();
        CastleSceneObjects.CreateSpawnManager();
    });
    readonly BuffManager _buffs;
    readonly List<string> _events = new();

    public TeamBuffTests()
    {
        _buffs = SceneObject.FindFirstObjectByType<BuffManager>()!;
        _buffs.OnBuffAdded += (t, b) => _events.Add($"added {t} {b.TurnsRemaining}");
        _buffs.OnBuffTicked += (t, b) => _events.Add($"ticked {t} {b.TurnsRemaining}");
        _buffs.OnBuffRemoved += (t, b) => _events.Add($"removed {t}");
    }

    public void Dispose() => _game.Dispose();

    static BuffStat Damage(float bonus) => new() { DamageMultiplier = bonus };

    [Fact]
    public void The_same_spell_or_the_same_heros_ultimate_refreshes_its_buff_and_different_ones_add_up()
    {
        _buffs.AddBuff(0, new Buff(Damage(0.5f), 2, heroIndex: 0));
        _buffs.AddBuff(0, new Buff(Damage(0.25f), 2, heroIndex: 1));
        // Same hero as the first buff, so it refreshes that one: the turns rise to 4 but the bonus
        // stays 0.5, and the event is a tick, not an add.
        _buffs.AddBuff(0, new Buff(Damage(0.9f), 4, heroIndex: 0));
        _buffs.AddBuff(0, new Buff(Damage(0.1f), 1, 0, SpellId.Heal, false));
        // For spells the id decides, not the hero: index 2 refreshes the buff that index 0 added.
        _buffs.AddBuff(0, new Buff(Damage(0.1f), 3, 2, SpellId.Heal, false));

        Assert.Equal(["added 0 2", "added 0 2", "ticked 0 4", "added 0 1", "ticked 0 3"], _events);
        // 0.5 + 0.25 + 0.1 = 0.85; had the refresh taken over the 0.9, the sum would be 1.25.
        Assert.Equal(0.85f, _buffs.GetCombinedBuffStats(0).DamageMultiplier, 5);
        Assert.Equal(0f, _buffs.GetCombinedBuffStats(1).DamageMultiplier);
    }

    [Fact]
    public void A_sides_own_smoke_and_the_hidden_smoke_mark_of_the_other_sides_spell_both_stay()
    {
        const SpellId smoke = SpellId.SmokeCloud;
        _buffs.AddBuff(1, new Buff(new BuffStat { IsSmokeActive = true }, 2, 0, smoke, hidden: false));
        // Same spell and same hero as the line before; the hidden flag alone keeps this from being
        // a refresh.
        _buffs.AddBuff(1, new Buff(new BuffStat { Spread = 4f }, 1, 0, smoke, hidden: true));

        Assert.Equal(2, _buffs.Buffs[1].Count);
        BuffStat combined = _buffs.GetCombinedBuffStats(1);
        Assert.True(combined.IsSmokeActive);
        Assert.Equal(4f, combined.Spread);
    }

    static SmokeCloud SmokeOver(int team)
    {
        var cloud = new SceneObject("Smoke", CastleSpawnManager.Instance!.GetCastleContainerObject(team)!.SmokeUltimateSpawn);
        // Play on awake is off so that emission, when seen, was started by the cloud and not by
        // the particle system itself. The child is made before SmokeCloud is added, so it is there
        // to be found.
        new SceneObject("Particles", cloud.Transform).AddComponent<ParticleSystem>().Main.PlayOnAwake = false;
        return cloud.AddComponent<SmokeCloud>();
    }

    [Fact]
    public void A_sides_smoke_veils_its_castle_during_the_other_sides_turn_and_lifts_for_the_last_shots_impact()
    {
        SmokeCloud own = SmokeOver(0), enemy = SmokeOver(1);
        var turn = new CombatRecorder();
        turn.Install();
        _buffs.AddBuff(1, new Buff(new BuffStat { IsSmokeActive = true }, 3, 0));

        // Side 0's turn begins: side 1 holds the smoke buff, so its castle is veiled, while side 0
        // has none.
        _buffs.TickBuffs(0);
        _game.Frame(3);
        Assert.True(enemy.particles!.IsEmitting);
        Assert.False(own.particles!.IsEmitting);

        // Still side 0's turn and the buff still runs, yet the veil drops within one frame.
        _buffs.HandleShotsChanged(0, 1);
        _game.Frame();
        Assert.False(enemy.particles.IsEmitting);

        _buffs.TickBuffs(0);
        _game.Frame(3);
        Assert.True(enemy.particles.IsEmitting);
        // Side 1's own turn takes its buff from 3 turns to 2, so the smoke stops because its owner
        // is on turn, not because the buff ended.
        _buffs.TickBuffs(1);
        _game.Frame(3);
        Assert.False(enemy.particles.IsEmitting);
    }

    [Fact]
    public void A_buff_of_two_turns_ticks_at_its_sides_next_turn_and_ends_at_the_one_after()
    {
        _buffs.AddBuff(0, new Buff(new BuffStat { IsXRayAcive = true }, 2, 0));
        _events.Clear();
        // A tick for side 1 must leave side 0's buff at 2; the two ticks for side 0 then take it
        // to 1 and to 0, where it is removed without a tick event.
        _buffs.TickBuffs(1);
        _buffs.TickBuffs(0);
        Assert.True(_buffs.GetCombinedBuffStats(0).IsXRayAcive);
        _buffs.TickBuffs(0);
        Assert.Equal(["ticked 0 1", "removed 0"], _events);
        Assert.False(_buffs.GetCombinedBuffStats(0).IsXRayAcive);
    }

    /// <summary>
    /// The values just outside the valid sides 0 and 1: neither call throws, and no buff event is
    /// raised.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void An_invalid_side_is_logged_and_combines_to_nothing(int team)
    {
        using var log = new LogCapture();
        _buffs.AddBuff(team, new Buff(Damage(1f), 2, 0));
        BuffStat combined = _buffs.GetCombinedBuffStats(team);
        Assert.Equal(0f, combined.DamageMultiplier);
        Assert.Empty(_events);
        Assert.Contains($"Invalid team index: {team}", log.Errors);
    }

    [Fact]
    public void A_colour_without_a_row_is_white()
    {
        // Heal gets a row while Shield gets none, so the two lookups show a match and the white
        // fallback.
        _buffs.ultimateColors.Add(new UltimateColorEntry { Type = UltimateType.Heal, Color = Color.FromBytes(0, 255, 0) });
        Assert.Equal(Color.FromBytes(0, 255, 0), _buffs.GetBuffColorByType(UltimateType.Heal));
        Assert.Equal(Color.White, _buffs.GetBuffColorByType(UltimateType.Shield));
        Assert.Equal(Color.White, _buffs.GetBuffColorByType(SpellStatType.Damage));
    }
}
