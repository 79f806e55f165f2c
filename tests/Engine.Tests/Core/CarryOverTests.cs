/*
 * Checks that CarryOver.Copy moves the fields marked [CarryOver] from one object to another, with
 * a small base class and a derived one as the two ends. The first test fills the marked fields,
 * copies, then changes the copy to show that the source's collections are not shared. The second
 * copies from a derived source into a base-type object, where just the base fields exist on both
 * sides.
 */
using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.Tests.Core;

public sealed class CarryOverTests
{
    class Shot
    {
        [CarryOver] public float Damage;
        [CarryOver] public Vector3 Direction;
        [CarryOver] public List<string> Keys = new();
        [CarryOver] public int[] Levels = [];
        [CarryOver] public object? Effect;
        /// <summary>
        /// Readonly and built with a case-insensitive comparer, so the copy has to keep its own set
        /// and refill it; the test checks both the instance and the lookup of "BLOCK".
        /// </summary>
        [CarryOver] readonly HashSet<string> _hit = new(StringComparer.OrdinalIgnoreCase);
        public int Unmarked;

        public HashSet<string> Hit => _hit;
    }

    sealed class Drill : Shot
    {
        [CarryOver] public float Depth;
    }

    [Fact]
    public void Copy_GivesTheMarkedValuesAsOwnCollections_AndLeavesTheRest_WhenTheCopyHasStarted()
    {
        var effect = new object();
        var source = new Drill { Damage = 70f, Direction = Vector3.UnitX, Keys = ["fx"], Levels = [1, 2], Effect = effect, Unmarked = 5, Depth = 3f };
        source.Hit.Add("block");
        var copy = new Drill { Unmarked = 9 };
        HashSet<string> ownSet = copy.Hit;
        // Must be gone after the copy: the set's contents are replaced, not merged, which leaves
        // "block" alone.
        copy.Hit.Add("stale");

        CarryOver.Copy(source, copy);

        Assert.Equal((70f, Vector3.UnitX, 3f, 9), (copy.Damage, copy.Direction, copy.Depth, copy.Unmarked));
        Assert.Same(effect, copy.Effect);
        Assert.Equal(["fx"], copy.Keys);
        Assert.Equal([1, 2], copy.Levels);
        Assert.Same(ownSet, copy.Hit);
        Assert.Equal(["block"], copy.Hit);
        Assert.Contains("BLOCK", copy.Hit);

        copy.Keys.Add("more");
        copy.Levels[0] = 9;
        copy.Hit.Add("other");
        Assert.Equal((1, 1, 1), (source.Keys.Count, source.Levels[0], source.Hit.Count));
    }

    [Fact]
    public void Copy_TakesOnlyTheSharedChain_WhenTheCopyIsOfTheBaseType()
    {
        var source = new Drill { Damage = 10f, Depth = 3f };
        var copy = new Shot();

        CarryOver.Copy(source, copy);

        Assert.Equal(10f, copy.Damage);
    }
}
