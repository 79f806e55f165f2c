/*
 * Checks the binary save format from both sides. Bytes from Serialize are decoded by .NET's
 * NrbfDecoder, a reader independent of the game's, and payloads assembled record by record with
 * NrbfBuilder are given to Deserialize. The reader has three outcomes that callers must tell
 * apart: a model for the expected layout, null for a well-formed payload of another class, and an
 * exception for the rest. Claimed sizes must be refused before memory is set aside for them.
 */
using System.Formats.Nrbf;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.Meta.Startup;

public sealed class SaveFileFormatTests
{
    /// <summary>
    /// The root class name as it stands in the file; item classes are nested in it, so their names
    /// are joined to it with a plus sign.
    /// </summary>
    const string Model = "FileBasedPrefsSaveFileModel";

    /// <summary>
    /// Fills all four arrays. The three values under X do not replace each other, because the type
    /// of the value decides which array takes it. The PSK text has characters of two, three and
    /// four UTF-8 bytes, so a reader or writer that confuses characters with bytes would fail on
    /// it.
    /// </summary>
    static FileBasedPrefsSaveFileModel Sample()
    {
        var m = new FileBasedPrefsSaveFileModel();
        m.UpdateOrAddData("OS", "{\"MV\":true}");
        m.UpdateOrAddData("PSK", "{\"SGUID\":\"ü€😀\"}");
        m.UpdateOrAddData("same", "OS"); // equal texts are written once and referenced
        m.UpdateOrAddData("X", 42);
        m.UpdateOrAddData("X", -7.25f);
        m.UpdateOrAddData("X", true);
        return m;
    }

    [Fact]
    public void WrittenBytes_DecodeWithNrbfDecoder_AsTheModelGraph()
    {
        byte[] bytes = SaveFileFormat.Serialize(Sample());
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(Model, root.TypeName.FullName);
        // The names are compared in order, as the layout fixes the sequence of the arrays as well
        // as their names.
        Assert.Equal(["StringData", "IntData", "FloatData", "BoolData"], root.MemberNames);
        var strings = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("StringData")!).GetArray()!;
        Assert.Equal(Model + "+StringItem", strings[0]!.TypeName.FullName);
        Assert.Equal(["Key", "Value"], ((ClassRecord)strings[0]!).MemberNames);
        // This value equals the key of the first item, so it is stored as a reference, and the
        // decoder has to resolve it to the same text.
        Assert.Equal("OS", ((ClassRecord)strings[2]!).GetString("Value"));
        var ints = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("IntData")!).GetArray()!;
        Assert.Equal(42, ((ClassRecord)ints[0]!).GetInt32("Value"));

        FileBasedPrefsSaveFileModel back = SaveFileFormat.Deserialize(bytes)!;
        Assert.Equal(["OS", "PSK", "same"], back.StringData.Select(i => i.Key));
        Assert.Equal("{\"SGUID\":\"ü€😀\"}", back.StringData[1].Value);
        Assert.Equal(42, back.IntData.Single().Value);
        Assert.Equal(-7.25f, back.FloatData.Single().Value);
        Assert.True(back.BoolData.Single().Value);
    }

    [Fact]
    public void Reader_AcceptsItemsAfterTheArrays_StringReferences_AndNullRuns()
    {
        // Items as references to records written after all arrays, a key referring to a string
        // defined earlier, and a run of two nulls, as another writer might lay the graph out.
        byte[] bytes = new NrbfBuilder().Header().Library(2, "Some.Other.Library, Version=1.0.0.0").ModelRoot()
            .ClassArray(3, 4, Model + "+StringItem", 2).Ref(10).Nulls(2).Ref(11)
            .EmptyIntFloatBoolArrays()
            .ClassRecord(10, Model + "+StringItem", 2, ("Key", NrbfBuilder.String, null), ("Value", NrbfBuilder.String, null))
            .Str(20, "OS").Str(21, "{}")
            .ClassWithId(11, 10).Str(22, "TSK").Ref(21)
            .End().ToArray();

        FileBasedPrefsSaveFileModel model = SaveFileFormat.Deserialize(bytes)!;
        // The array claims four entries: a reference, a run that counts as two, and another
        // reference. Counting the run as one entry would shift the last item.
        Assert.Equal(4, model.StringData.Length);
        Assert.Equal(("OS", "{}"), (model.StringData[0].Key, model.StringData[0].Value));
        Assert.Null(model.StringData[1]);
        Assert.Null(model.StringData[2]);
        // Item 11 borrows the class description of record 10 and shares its "{}" text, so both
        // references must be resolved to get this pair.
        Assert.Equal(("TSK", "{}"), (model.StringData[3].Key, model.StringData[3].Value));
        Assert.Empty(model.IntData);
    }

    /// <summary>
    /// Apart from the first three, each payload is complete and differs from the model in one
    /// respect: a member name, an array's class, a 64-bit number where 32 bits belong, or a third
    /// member in an item.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "garbage", "not a save at all, just text"u8.ToArray() },
        { "truncated", SaveFileFormat.Serialize(Sample())[..60] },
        { "empty", [] },
        { "wrong member layout", new NrbfBuilder().Header().Library(2, "L").ModelRoot(firstMember: "Strings")
            .ClassArray(3, 0, Model + "+StringItem", 2).EmptyIntFloatBoolArrays().End().ToArray() },
        { "array of another class", new NrbfBuilder().Header().Library(2, "L").ModelRoot()
            .ClassArray(3, 0, "Evil.Payload", 2).EmptyIntFloatBoolArrays().End().ToArray() },
        { "value of another primitive type", new NrbfBuilder().Header().Library(2, "L").ModelRoot()
            .ClassArray(3, 0, Model + "+StringItem", 2)
            .ClassArray(4, 1, Model + "+IntItem", 2)
            .ClassRecord(10, Model + "+IntItem", 2, ("Key", NrbfBuilder.String, null), ("Value", NrbfBuilder.Primitive, NrbfBuilder.Int64))
            .Str(11, "X").Raw(5L)
            .ClassArray(5, 0, Model + "+FloatItem", 2).ClassArray(6, 0, Model + "+BoolItem", 2).End().ToArray() },
        { "item with an extra member", new NrbfBuilder().Header().Library(2, "L").ModelRoot()
            .ClassArray(3, 1, Model + "+StringItem", 2)
            .ClassRecord(10, Model + "+StringItem", 2, ("Key", NrbfBuilder.String, null), ("Value", NrbfBuilder.String, null), ("Run", NrbfBuilder.String, null))
            .Str(11, "OS").Str(12, "{}").Str(13, "calc")
            .EmptyIntFloatBoolArrays().End().ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void Reader_Throws_OnAnythingButTheModelLayout(string what, byte[] bytes)
    {
        Assert.NotNull(what);
        // Any exception type will do, since the cases fail at different depths of the reader; the
        // point is that no model comes back.
        Assert.ThrowsAny<Exception>(() => SaveFileFormat.Deserialize(bytes));
    }

    /// <summary>
    /// A valid file with one string item. Only the texts vary, so a refusal can be put down to them
    /// and not to the layout.
    /// </summary>
    static byte[] WithOneStringItem(string key, string value) => new NrbfBuilder().Header().Library(2, "L").ModelRoot()
        .ClassArray(3, 1, Model + "+StringItem", 2)
        .ClassRecord(10, Model + "+StringItem", 2, ("Key", NrbfBuilder.String, null), ("Value", NrbfBuilder.String, null))
        .Str(11, key).Str(12, value)
        .EmptyIntFloatBoolArrays().End().ToArray();

    /// <summary>
    /// The second case is one item over the limit, the smallest count that must fail. The null runs
    /// match the claimed lengths, so the arrays are consistent and only their size is wrong.
    /// </summary>
    public static TheoryData<string, byte[]> Oversized => new()
    {
        // A few hundred bytes that claim a third of a billion items, all in one run of nulls.
        { "an array longer than the file", new NrbfBuilder().Header().Library(2, "L").ModelRoot()
            .ClassArray(3, 300_000_000, Model + "+StringItem", 2).NullRun(300_000_000)
            .EmptyIntFloatBoolArrays().End().ToArray() },
        { "more items than a save holds", new NrbfBuilder().Header().Library(2, "L").ModelRoot()
            .ClassArray(3, SaveFileFormat.MaxItems + 1, Model + "+StringItem", 2).NullRun(SaveFileFormat.MaxItems + 1)
            .EmptyIntFloatBoolArrays().End().ToArray() },
        { "a key of 300 characters", WithOneStringItem(new string('k', 300), "{}") },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Reader_RefusesWhatTheFileCannotHold_BeforeAllocatingIt(string what, byte[] bytes)
    {
        Assert.NotNull(what);
        // Counted for this thread alone, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => SaveFileFormat.Deserialize(bytes));
        // The limit is 1 MiB. An array of 300 million references takes about 2.4 GB at 8 bytes
        // each, so allocating first and checking afterwards would be noticed.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < (1 << 20), "the reader allocated for a claim it should have refused");
        // The counter-check: the same layout with a key of 8 characters is read, so it was the
        // length of 300 that caused the refusal.
        Assert.Equal(8, SaveFileFormat.Deserialize(WithOneStringItem(new string('k', 8), "{}"))!.StringData[0].Key.Length);
    }

    /// <summary>
    /// Null is reserved for this case, so callers of Deserialize have to check for it in addition
    /// to catching exceptions.
    /// </summary>
    [Fact]
    public void Reader_AnswersNull_ForAWellFormedPayloadOfAnotherClass()
    {
        byte[] bytes = new NrbfBuilder().Header().Library(2, "System.Windows.Forms")
            .ClassRecord(1, "System.Windows.Forms.AxHost+State", 2, ("Data", NrbfBuilder.String, null)).Str(3, "x")
            .End().ToArray();
        Assert.Null(SaveFileFormat.Deserialize(bytes));
    }
}
