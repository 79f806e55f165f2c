namespace Bastionfray.Game.Tests.Architecture;

/// <summary>Whether a meta method writes is read from its body to any depth, whatever order its helpers are
/// declared in: a read named like one that writes ten calls down is a write.</summary>
public sealed class SaveWritersTests
{
    static readonly Lazy<SaveWriters> s_writers = new(() => new SaveWriters([typeof(SaveWritersTests).Assembly.Location],
        type => type == typeof(Chain.Record).FullName, (_, _) => false));

    [Theory]
    [InlineData(nameof(Chain.StoreFirstLast))]
    [InlineData(nameof(Chain.StoreLastFirst))]
    [InlineData(nameof(Chain.ChangeHandedOver))]
    [InlineData(nameof(Chain.Coroutine))]
    public void A_write_far_down_is_found(string method) =>
        Assert.NotNull(s_writers.Value.Write(typeof(Chain).FullName!, method));

    [Fact]
    public void A_read_that_makes_its_own_record_writes_nothing() =>
        Assert.Null(s_writers.Value.Write(typeof(Chain).FullName!, nameof(Chain.Made)));

    /// <summary>Never run: read as compiled.</summary>
    static class Chain
    {
        internal sealed class Record
        {
            public int Value;
            public List<int> Items = [];
        }

        // Declared first to last: each calls the next.
        internal static void StoreFirstLast(Record r) => A1(r);
        static void A1(Record r) => A2(r);
        static void A2(Record r) => A3(r);
        static void A3(Record r) => A4(r);
        static void A4(Record r) => A5(r);
        static void A5(Record r) => A6(r);
        static void A6(Record r) => A7(r);
        static void A7(Record r) => A8(r);
        static void A8(Record r) => A9(r);
        static void A9(Record r) => A10(r);
        static void A10(Record r) => r.Value = 1;

        // Declared last to first.
        static void B10(Record r) => r.Value = 1;
        static void B9(Record r) => B10(r);
        static void B8(Record r) => B9(r);
        static void B7(Record r) => B8(r);
        static void B6(Record r) => B7(r);
        static void B5(Record r) => B6(r);
        static void B4(Record r) => B5(r);
        static void B3(Record r) => B4(r);
        static void B2(Record r) => B3(r);
        static void B1(Record r) => B2(r);
        internal static void StoreLastFirst(Record r) => B1(r);

        // A saved list handed down ten helpers, changed by the last.
        static void C10(List<int> items) => items.Add(1);
        static void C9(List<int> items) => C10(items);
        static void C8(List<int> items) => C9(items);
        static void C7(List<int> items) => C8(items);
        static void C6(List<int> items) => C7(items);
        static void C5(List<int> items) => C6(items);
        static void C4(List<int> items) => C5(items);
        static void C3(List<int> items) => C4(items);
        static void C2(List<int> items) => C3(items);
        static void C1(List<int> items) => C2(items);
        internal static void ChangeHandedOver(Record r) => C1(r.Items);

        internal static IEnumerator<int> Coroutine(Record r)
        {
            yield return 0;
            r.Value = 2;
        }

        internal static Record Made() => new() { Value = 3 };
    }
}
