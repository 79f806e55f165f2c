/*
 * Replays finger drags against GuidedAim and compares the aim after each turn with a written list.
 * Each row starts from an aim the game placed or from one an earlier drag left there, because
 * Press treats the two differently. Press may move the aim onto an allowed one; after that each
 * Move takes the aim the last one returned, while GuidedAim itself remembers the hold between
 * calls.
 */
using System.Numerics;
using Bastionfray.Game.Battle.Combat.Cannon;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>A guided shot's allowed aims as a drag meets them, with a tolerance of 4 degrees (a catch
/// within 1).</summary>
public sealed class GuidedAimTests
{
    static readonly Vector2[] s_slots = [new(0f, 0f), new(8f, 0f), new(0f, 6f)];
    const float Tolerance = 4f;

    // (case, where the game placed the aim, whether a drag moved it there since, the turns of one
    // press, the aim after each)
    public static readonly TheoryData<string, Vector2, bool, Vector2[], Vector2[]> Drags = new()
    {
        {
            "held for the tolerance, then followed from where it stands", new(0.5f, 0.5f), false,
            [new(-1f, 0f), new(-1f, 0f), new(-1f, 0f), new(-1f, 0f), new(-1f, 0f), new(-1f, 0f)],
            [new(0f, 0f), new(0f, 0f), new(0f, 0f), new(0f, 0f), new(-1f, 0f), new(-2f, 0f)]
        },
        {
            "a placed aim starts on an allowed one within the whole tolerance", new(3f, 0f), false,
            [new(0f, 1f)], [new(0f, 0f)]
        },
        {
            "a dragged aim starts on one only within the catch", new(3f, 0f), true,
            [new(0f, 1f)], [new(3f, 1f)]
        },
        {
            "passing within the catch holds on it until pulled off", new(4.5f, 0.8f), true,
            [new(2f, 0f), new(2f, 0f), new(0f, 3f), new(-3f, 0f), new(-2f, 0f)],
            [new(6.5f, 0.8f), new(8f, 0f), new(8f, 0f), new(8f, 0f), new(7.5f, 0f)]
        },
        {
            "passing wider goes by", new(4.5f, 1.5f), true,
            [new(5f, 0f)], [new(9.5f, 1.5f)]
        },
        {
            "a quick move across one is held back by the tolerance", new(2f, 0f), true,
            [new(12f, 0f)], [new(10f, 0f)]
        },
        {
            "the one pulled off catches again only once the aim has been away", new(0f, 0f), false,
            [new(-5f, 0f), new(0.5f, 0f), new(-1.5f, 0f), new(1.5f, 0f)],
            [new(-1f, 0f), new(-0.5f, 0f), new(-2f, 0f), new(0f, 0f)]
        },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_holds_on_the_allowed_aims_it_reaches_and_otherwise_follows_the_finger(string drag, Vector2 start, bool dragged, Vector2[] turns, Vector2[] expected)
    {
        var guided = new GuidedAim();
        Vector2 aim = start;
        if (dragged)
        {
            // A drag that left the aim here, off every allowed aim.
            guided.Press(new Vector2(30f, 30f), s_slots, Tolerance);
            // The way in from (30, 30) must stay more than 1 from each slot, or the aim would
            // catch before the case begins.
            guided.Move(new Vector2(30f, 30f), start - new Vector2(30f, 30f), s_slots, Tolerance);
            guided.Release();
        }
        // Press returns null when no allowed aim is near enough, and the aim then stays where it
        // was.
        aim = guided.Press(aim, s_slots, Tolerance) ?? aim;
        var seen = new List<Vector2>();
        foreach (Vector2 turn in turns) seen.Add(aim = guided.Move(aim, turn, s_slots, Tolerance));
        // Zip stops at the shorter list, so a row needs as many expected aims as turns.
        Assert.True(expected.Zip(seen).All(p => Vector2.Distance(p.First, p.Second) < 1e-4f), $"{drag}: {string.Join(" ", seen)}, not {string.Join(" ", expected)}");
    }
}
