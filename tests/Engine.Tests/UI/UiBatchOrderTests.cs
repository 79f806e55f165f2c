/*
 * Checks how runs are reordered to save draws, where a run has a texture key and a bounding box.
 * Both tests send their arrays through the Order helper and count texture changes in the result
 * with Draws. The first pins exact orders for small layouts, and the second checks general rules
 * on random ones.
 */
using Bastionfray.Engine.UI.Drawing;

namespace Bastionfray.Engine.Tests.UI;

public sealed class UiBatchOrderTests
{
    /// <summary>
    /// Returns run indices in drawing order: element k names the run drawn k-th. The other new
    /// array is passed in at the same length and not read afterwards.
    /// </summary>
    static int[] Order(int[] keys, (float, float, float, float)[] boxes)
    {
        var order = new int[keys.Length];
        UiBatchOrder.Order(keys, boxes, new int[keys.Length], order);
        return order;
    }

    /// <summary>
    /// A draw begins at the first run and wherever the key differs from the run before it. Keys [0,
    /// 1, 0, 1, 1] taken in order [0, 2, 4, 1, 3] read 0, 0, 1, 1, 1, which is two draws.
    /// </summary>
    static int Draws(int[] keys, int[] order) => order.Where((run, i) => i == 0 || keys[run] != keys[order[i - 1]]).Count();

    [Fact]
    public void Runs_of_a_texture_go_together_where_nothing_lies_between_them()
    {
        // Two panels (texture 0) each with a label over it (texture 1), side by side; a third label lies across both panels' gap.
        int[] keys = [0, 1, 0, 1, 1];
        (float, float, float, float)[] boxes = [(0, 0, 10, 10), (2, 2, 8, 8), (20, 0, 30, 10), (22, 2, 28, 8), (11, 0, 19, 10)];
        int[] order = Order(keys, boxes);
        Assert.Equal([0, 2, 4, 1, 3], order);
        Assert.Equal(2, Draws(keys, order));

        // A panel over the first label keeps the label under it, so that panel cannot join the first draw.
        int[] covered = Order([0, 1, 0], [(0, 0, 10, 10), (2, 2, 8, 8), (1, 1, 9, 9)]);
        Assert.Equal([0, 1, 2], covered);
    }

    [Fact]
    public void Runs_whose_boxes_meet_keep_their_order_whatever_is_regrouped()
    {
        // The fixed seed repeats the same layouts, so a failing trial number can be found again.
        var random = new Random(7);
        for (int trial = 0; trial < 300; trial++)
        {
            int n = random.Next(1, 40);
            var keys = new int[n];
            var boxes = new (float, float, float, float)[n];
            for (int i = 0; i < n; i++)
            {
                keys[i] = random.Next(4);
                float x = random.Next(100), y = random.Next(100);
                boxes[i] = (x, y, x + random.Next(1, 30), y + random.Next(1, 30));
            }
            int[] order = Order(keys, boxes);
            // Sorting the result must give 0 to n - 1, so no run is lost or drawn twice. This
            // Order() is the LINQ sort, not the helper above.
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var at = new int[n];
            // Inverts the order: at[run] is the position at which that run is drawn.
            for (int k = 0; k < n; k++) at[order[k]] = k;
            for (int i = 0; i < n; i++)
                for (int j = 0; j < i; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Strict comparisons mean boxes that only share an edge do not meet: with x
                    // ranges 0 to 10 and 10 to 20, 10 < 10 is false.
                    bool meet = a.Item1 < b.Item3 && b.Item1 < a.Item3 && a.Item2 < b.Item4 && b.Item2 < a.Item4;
                    if (meet) Assert.True(at[j] < at[i], $"trial {trial}: run {j} under run {i} was moved over it");
                }
            int listed = keys.Where((key, i) => i == 0 || key != keys[i - 1]).Count();
            Assert.True(Draws(keys, order) <= listed, $"trial {trial}: more draws than in the listed order");
        }
    }
}
