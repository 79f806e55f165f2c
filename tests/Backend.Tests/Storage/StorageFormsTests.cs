/*
 * Checks the storage layer's building blocks without a server: the local and remote JSON forms,
 * the merge of server data into local text, the ancestor hash, the reading of enums and numbers,
 * and the compressed files on disk. The JSON tests go through SyncedStorageSerializer or
 * StorageAncestorHash with TestSave as the type, and the file test works in a scratch folder. Each
 * test builds its own input, so none depends on another's order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Storage.Files;
using Bastionfray.Backend.Storage.Serialization;

namespace Bastionfray.Backend.Tests.Storage;

public sealed class StorageFormsTests
{
    [Fact]
    public void Forms_KeepTheSequenceAndStampsLocally_AndNeverInTheRemoteForm()
    {
        // The object is marked deleted first, so the search for "Deleted" below would find the
        // flag if it were written.
        var save = new TestSave { Gold = 3 };
        ((IStorageObject)save).SetAsDeleted();

        string local = SyncedStorageSerializer.SerializeForLocal(save);
        var remote = SyncedStorageSerializer.SerializeForRemote(save);

        // The prefix pins the order too: the bookkeeping members come first, and unset stamps are
        // written as null, not left out.
        Assert.StartsWith("{\"sequence\":0,\"_installationId\":null,\"_ancestorHash\":null,", local);
        Assert.DoesNotContain(" ", local);
        Assert.DoesNotContain("Deleted", local);
        Assert.Contains("\"Rank\":\"Bronze\"", local);
        Assert.False(remote.ContainsKey("sequence") || remote.ContainsKey("_installationId") || remote.ContainsKey("_ancestorHash"));
        Assert.Equal(3, (int)remote["Gold"]!);
    }

    [Fact]
    public void Merge_TakesServerMembersWhole_ButAlwaysTheLocalSequenceAndStamps()
    {
        string local = "{\"sequence\":3,\"_installationId\":\"me\",\"_ancestorHash\":\"AB\",\"Gold\":1,\"Order\":[\"x\"],\"Tags\":[\"keep\"]}";
        // The server's stamps differ in letter case from the local ones, and must still be
        // ignored.
        var server = JsonNode.Parse("{\"Sequence\":7,\"_ANCESTORHASH\":\"zz\",\"Gold\":9,\"Order\":[\"y\",\"z\"]}")!.AsObject();

        var merged = (TestSave)SyncedStorageSerializer.DeserializeAndMerge(typeof(TestSave), local, server)!;
        var fromNothing = (TestSave)SyncedStorageSerializer.DeserializeAndMerge(typeof(TestSave), "", server)!;

        Assert.Equal((3L, "AB", 9), (merged.Sequence, merged.AncestorHash, merged.Gold));
        // The list is replaced, not joined: x gives way to y and z. Tags, which the server did not
        // send, keeps its local content.
        Assert.Equal(["y", "z"], merged.Order);
        Assert.Equal(["keep"], merged.Tags);
        Assert.Equal((0L, (string?)null), (fromNothing.Sequence, fromNothing.AncestorHash));
    }

    [Fact]
    public void AncestorHash_IgnoresMemberAndSetOrder_ButNotListOrder()
    {
        // In JSON a set and a list are both arrays; the type argument is what can tell Tags from
        // Order.
        string? Hash(string json) => StorageAncestorHash.Compute(JsonNode.Parse(json)!.AsObject(), typeof(TestSave));

        string? reference = Hash("{\"Gold\":1,\"Tags\":[\"a\",\"b\"],\"Order\":[\"a\",\"b\"]}");
        Assert.Equal(reference, Hash("{\"Order\":[\"a\",\"b\"],\"Tags\":[\"b\",\"a\"],\"Gold\":1}"));
        Assert.NotEqual(reference, Hash("{\"Gold\":1,\"Tags\":[\"a\",\"b\"],\"Order\":[\"b\",\"a\"]}"));
        Assert.Matches("^[0-9A-F]{40}$", reference);
    }

    /// <summary>
    /// A new TestSave writes Bronze, as the first test shows, so Silver for an unknown name comes
    /// from a separately declared default.
    /// </summary>
    [Theory]
    [InlineData("\"Rank\":\"GOLD\"", Rank.Gold)]
    [InlineData("\"Rank\":\"Platinum\"", Rank.Silver)]
    [InlineData("\"Rank\":2", Rank.Gold)]
    public void Converter_ReadsEnumsByNameOrNumber_AndUnknownNamesAsTheDeclaredDefault(string member, Rank expected) =>
        Assert.Equal(expected, SyncedStorageSerializer.Deserialize<TestSave>("{" + member + "}")!.Rank);

    [Fact]
    public void Converter_RefusesABooleanForANumber_WithItsMessage()
    {
        var error = Assert.Throws<JsonException>(() => SyncedStorageSerializer.Deserialize<TestSave>("{\"Gold\":true}"));
        Assert.Equal("Unexpected token type 'True' when parsing number.", error.Message);
    }

    [Theory]
    [InlineData(CompressionAlgo.GZip, true)]
    [InlineData(CompressionAlgo.GZip, false)]
    [InlineData(CompressionAlgo.None, true)]
    public async Task CompressedFiles_ReadBackWhatWasWritten_AndATamperedEncryptedFileFailsAsCorrupt(CompressionAlgo compression, bool encrypted)
    {
        using var folder = new ScratchFolder();
        var files = new CompressedFileSystem(new FixedKey());
        string path = Path.Combine(folder.Path, "a.dat");
        string text = "{\"secret\":\"" + new string('x', 500) + "\"}";

        await files.WriteTextAsync(path, text, compression, encrypted);
        // The reader is not told the compression or the encryption, so it has to learn them from
        // the file.
        Assert.Equal(text, await files.ReadTextAsync(path));
        Assert.False(File.Exists(path + ".tmp"));
        if (!encrypted) return;

        // With CompressionAlgo.None only the encryption can hide the word.
        Assert.DoesNotContain("secret", File.ReadAllText(path));
        var bytes = await File.ReadAllBytesAsync(path);
        // XOR with a non-zero value is certain to change the last byte.
        bytes[^1] ^= 0x5A;
        await File.WriteAllBytesAsync(path, bytes);
        await Assert.ThrowsAsync<InvalidDataException>(() => files.ReadTextAsync(path));
    }
}
