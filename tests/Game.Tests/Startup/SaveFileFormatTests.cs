/*
 * Checks the save format from both sides: bytes written by SaveFileFormat.Serialize are read by
 * the platform's NrbfDecoder, which verifies type and member names independently, and then by
 * SaveFileFormat.Deserialize, which must give the sample's values back. Sample supplies texts and
 * numbers that exercise the encoding.
 */
using System.Formats.Nrbf;
using Bastionfray.Game;

namespace Bastionfray.Game.Tests.Startup;

public sealed class SaveFileFormatTests
{
    static FileBasedPrefsSaveFileModel Sample()
    {
        var m = new FileBasedPrefsSaveFileModel();
        m.UpdateOrAddData("OS", "{\"MV\":true}");
        // These three characters take two, three and four bytes in UTF-8, so text length in
        // characters and in bytes differ.
        m.UpdateOrAddData("PSK", "{\"SGUID\":\"ü€😀\"}");
        m.UpdateOrAddData("same", "OS"); // equal texts are written once and referenced
        // One key used with three value types yields one entry in each typed list, not an
        // overwrite.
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
        Assert.Equal("FileBasedPrefsSaveFileModel", root.TypeName.FullName);
        Assert.Equal(["StringData", "IntData", "FloatData", "BoolData"], root.MemberNames);
        var strings = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("StringData")!).GetArray()!;
        Assert.Equal("FileBasedPrefsSaveFileModel+StringItem", strings[0]!.TypeName.FullName);
        Assert.Equal(["Key", "Value"], ((ClassRecord)strings[0]!).MemberNames);
        // This value equals the first entry's key, so it shows that a reference to an earlier text
        // resolves.
        Assert.Equal("OS", ((ClassRecord)strings[2]!).GetString("Value"));

        FileBasedPrefsSaveFileModel back = SaveFileFormat.Deserialize(bytes)!;
        Assert.Equal(["OS", "PSK", "same"], back.StringData.Select(i => i.Key));
        Assert.Equal("{\"SGUID\":\"ü€😀\"}", back.StringData[1].Value);
        Assert.Equal(42, back.IntData.Single().Value);
        Assert.Equal(-7.25f, back.FloatData.Single().Value);
        Assert.True(back.BoolData.Single().Value);
    }
}
