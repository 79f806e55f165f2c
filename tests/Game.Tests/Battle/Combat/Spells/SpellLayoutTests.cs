/*
 * Tests the spell rules that need no running match: where barrage arrows are placed and aimed, how
 * a loadout sizes its slots, how percentages round and how a catalogue treats duplicates. Each
 * test calls the rule directly and compares plain values.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Combat.Spells;

/// <summary>The arrow grid, the cone of an arrow, the loadout's slots and the value rules.</summary>
public sealed class SpellLayoutTests
{
    [Theory]
    [InlineData(10, 4, 3)]
    [InlineData(25, 5, 5)]
    [InlineData(1, 1, 1)]
    public void The_arrow_grid_has_ceil_sqrt_columns_and_enough_rows(int amount, int columns, int rows)
    {
        var points = new List<Vector3>();
        // For 10 arrows the root is about 3.16, so 4 columns, and 10 / 4 rounds up to 3 rows. The
        // 7.5 is a half extent: four columns run from -7.5 to 7.5 around the centre in steps of 5.
        Assert.Equal((columns, rows), SpellEffectArrowBarrage.BuildGrid(new Vector3(1f, 0f, 2f), amount, 7.5f, 20f, points));
        Assert.Equal(amount, points.Count);
        Assert.All(points, p => Assert.Equal(20f, p.Y));
        // A single arrow has no spacing to work out and sits on the centre.
        if (amount == 1) Assert.Equal(new Vector3(1f, 20f, 2f), points[0]);
        if (amount == 10)
        {
            // The last row holds two arrows, in the first two columns.
            Assert.Equal(new Vector3(1f - 7.5f, 20f, 2f + 7.5f), points[8]);
            Assert.Equal(new Vector3(1f - 2.5f, 20f, 2f + 7.5f), points[9]);
        }
    }

    [Fact]
    public void Arrow_directions_stay_inside_their_cone()
    {
        for (int i = 0; i < 200; i++)
        {
            Vector3 d = SpellEffectArrowBarrage.RandomInCone(-Vector3.UnitY, 5f);
            // Unit length is checked first, because the dot product below equals the cosine of the
            // angle only for unit vectors.
            Assert.InRange(d.Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(d, -Vector3.UnitY) >= MathF.Cos(5f * MathF.PI / 180f) - 1e-4f);
        }
    }

    [Fact]
    public void Loadout_slots_resize_fill_and_refuse_bad_indices()
    {
        var loadout = new SpellLoadout();
        loadout.SetSpellIds([SpellId.Heal, SpellId.Freeze], 3);
        Assert.Equal([SpellId.Heal, SpellId.Freeze, SpellId.None], loadout.GetSpellIds());
        // Slot 2 exists but holds None, and slot 3 is out of range; both report false.
        Assert.False(loadout.TryGetSpellId(2, out _));
        Assert.False(loadout.TryGetSpellId(3, out SpellId none));
        Assert.Equal(SpellId.None, none);
        Assert.False(loadout.Contains(SpellId.None));
        // A requested size of 0 still leaves one slot, so Heal stays and Freeze is dropped.
        loadout.SetSpellIds([SpellId.Heal, SpellId.Freeze], 0);
        Assert.Equal([SpellId.Heal], loadout.GetSpellIds());
        Assert.Throws<ArgumentOutOfRangeException>("index", () => loadout.SetSpellId(1, SpellId.XRay));
    }

    [Theory]
    [InlineData(12.5f, 0.125f)]
    [InlineData(7.777f, 0.0778f)]
    public void Spell_percentages_become_multipliers_rounded_to_four_places(float percent, float multiplier) =>
        Assert.Equal(multiplier, SpellEffect.PercentToMultiplier(percent), 5);

    [Fact]
    public void A_catalogue_keeps_the_first_of_two_definitions_of_an_id()
    {
        var first = new SpellDefinition { id = SpellId.Heal };
        // The null entry checks that Initialize passes over gaps in the list.
        var catalog = new SpellCatalog { spells = [first, null, new SpellDefinition { id = SpellId.Heal }] };
        catalog.Initialize();
        Assert.True(catalog.TryGet(SpellId.Heal, out SpellDefinition found));
        Assert.Same(first, found);
        Assert.False(catalog.TryGet(SpellId.Freeze, out _));
    }
}
