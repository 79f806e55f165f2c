/*
 * Covers preferences, atomic file writes, content lookup and the parsing of host options. Each
 * test object gets a new folder with a random name under the system's temp folder and deletes it
 * at the end, so tests that write files do not meet. Prefs and Content are static, so what a test
 * sets there outlives it unless put back. The host option tests use no files of their own.
 */
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.Core;

public sealed class StorageTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still in use must not fail a test that has passed. A folder left behind
        // does no harm to later tests, since their names differ.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Prefs_HeldInMemoryUntilSave_ThenSurviveAReopen()
    {
        Prefs.Open(_dir);
        Prefs.SetInt("volume", 7);
        Prefs.SetFloat("speed", 1.5f);
        Prefs.SetString("name", "Ann");
        Assert.Equal(7, Prefs.GetInt("volume"));
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));

        Prefs.Save();
        // Opening again reads the file, so the values below come from disk and not from the
        // earlier memory.
        Prefs.Open(_dir);
        Assert.Equal(7, Prefs.GetInt("volume"));
        Assert.Equal(1.5f, Prefs.GetFloat("speed"));
        Assert.Equal("Ann", Prefs.GetString("name"));
        Assert.Equal(3, Prefs.GetInt("missing", 3));
        Assert.Equal("x", Prefs.GetString("volume", "x"));   // wrong type gives the default

        Prefs.DeleteKey("volume");
        Assert.False(Prefs.HasKey("volume"));
    }

    [Fact]
    public void Prefs_UnreadableFile_IsSetAsideNotLost()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{not json");
        Log.EchoToConsole = false;
        Prefs.Open(_dir);
        Assert.False(Prefs.HasKey("anything"));
        // Exactly one file with the corrupt suffix: the unreadable text is kept under another name
        // while the preferences start empty.
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void AtomicWrite_ReplacesKeepingBackup_AndLeavesNoTemp()
    {
        string path = Path.Combine(_dir, "save.txt");
        string backup = Path.Combine(_dir, "save.bak");
        AtomicFile.WriteAllText(path, "one");
        // The first write had nothing to replace. This one does, and moves the old "one" to the
        // backup path.
        AtomicFile.WriteAllText(path, "two", backup);
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(backup));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal((byte)'t', File.ReadAllBytes(path)[0]);   // no byte-order mark
    }

    /// <summary>
    /// Accepts relative names with forward slashes and refuses the rest: rooted paths, drive
    /// letters, backslashes, the empty name and names that climb out. In "a/../../b" the first ".."
    /// only undoes "a", but the second goes above the content folder.
    /// </summary>
    [Theory]
    [InlineData("BalancingData_VersionA", true)]
    [InlineData("sub/file.json", true)]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a/../../b", false)]
    [InlineData("C:evil", false)]
    [InlineData("a\\b", false)]
    [InlineData("", false)]
    public void ContentNames_MustStayInsideTheContentFolder(string name, bool safe) =>
        Assert.Equal(safe, Content.IsSafeName(name));

    /// <summary>
    /// The names asked for contain nothing suspicious, so checking the name is not enough: the
    /// lookup must see where the link leads, whether the file itself or a folder on the way is the
    /// link.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void ContentLookUps_ThroughALinkLeadingOutOfTheContentFolder_FindNothing(string linked)
    {
        string root = Path.Combine(_dir, "content"), outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.json"), "{}");
        File.WriteAllText(Path.Combine(root, "inside.json"), "{}");
        if (linked == "file") File.CreateSymbolicLink(Path.Combine(root, "secret.json"), Path.Combine(outside, "secret.json"));
        else Directory.CreateSymbolicLink(Path.Combine(root, "sub"), outside);
        // The counterexample: a link whose target is within the root, which shows that links as
        // such are not refused.
        File.CreateSymbolicLink(Path.Combine(root, "alias.json"), Path.Combine(root, "inside.json"));
        // Root is static, so it is put back in the finally block even if an assert fails.
        string previous = Content.Root;
        try
        {
            Content.Root = root;
            // Names are given without an extension; the lookup finds the .json file.
            Assert.Null(Content.Resolve(linked == "file" ? "secret" : "sub/secret"));
            Assert.Equal("{}", Content.LoadText("alias"));   // a link that stays inside is followed
        }
        finally
        {
            Content.Root = previous;
        }
    }

    /// <summary>
    /// The empty command line pins the defaults: a window, a frame count of 0 and no data folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "600", "--data-dir", "/tmp/x" }, true, 600, "/tmp/x")]
    [InlineData(new string[0], false, 0, null)]
    public void HostOptions_ParseTheCommandLine(string[] args, bool headless, int frames, string? dataDir)
    {
        HostOptions o = HostOptions.Parse(args);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(dataDir, o.DataDir);
    }

    /// <summary>
    /// Among the cases are a missing value, a negative number, a word in place of a number, an
    /// unknown option and a size that stops after the x. Each must throw an ArgumentException with
    /// some text in it.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--bogus")]
    [InlineData("--size", "12x")]
    [InlineData("--profile")]
    public void HostOptions_RejectBadInputWithAMessage(params string[] args) =>
        Assert.False(string.IsNullOrWhiteSpace(Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message));

    [Fact]
    public void HostOptions_KeepTheProductsNames_AndTheUsageNamesTheProduct()
    {
        var product = new HostOptions { ProductName = "Tower", DataFolderName = "tower-data", EnvironmentPrefix = "TOWER_" };
        // Parse writes into the object it is given and returns that same object, so names set
        // beforehand survive beside the parsed switches.
        HostOptions o = HostOptions.Parse(["--headless"], product);
        Assert.Same(product, o);
        Assert.True(o.Headless);
        Assert.Equal("tower-data", o.DataFolderName);
        Assert.StartsWith("usage: Tower ", o.Help);
        Assert.Contains("usage: Tower ", Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--bogus"], new HostOptions { ProductName = "Tower" })).Message);
    }

    [Fact]
    public void HostOptions_Help_ListsTheProductsOptionsInTheUsageLineAndAmongTheOthers()
    {
        var o = new HostOptions { ProductName = "Tower", ProductUsage = "[--realm NAME]", ProductOptionsHelp = "  --realm NAME       play in NAME\n", ProductNotes = "Realms:\n  north              the cold one\n" };
        string[] lines = o.Help.Split('\n');
        Assert.EndsWith(" [--realm NAME]", lines[0]);
        Assert.EndsWith(" [--realm NAME]", o.Usage);
        int realm = Array.FindIndex(lines, l => l.StartsWith("  --realm NAME", StringComparison.Ordinal));
        int size = Array.FindIndex(lines, l => l.StartsWith("  --size", StringComparison.Ordinal));
        int help = Array.FindIndex(lines, l => l.StartsWith("  --help", StringComparison.Ordinal));
        // The product's options belong after the host's own --size and before --help.
        Assert.True(size < realm && realm < help, o.Help);
        Assert.StartsWith("Close the window", lines[^1]);
        // Looks from the line before the product's option through the --help line, as the end of a
        // range is exclusive. The line break that ends ProductOptionsHelp must not leave an empty
        // line in the list.
        Assert.DoesNotContain("", lines[(realm - 1)..(help + 1)]);
        // The product's notes follow the option list, set off by a blank line on each side, before the last line.
        int notes = Array.IndexOf(lines, "Realms:");
        // Counted from --help: a blank line at +1, "Realms:" at +2, its one entry at +3, a blank
        // line at +4 and the closing line at +5, which is the last.
        Assert.True(help + 2 == notes && lines[notes + 2] == "" && notes + 3 == lines.Length - 1, o.Help);
    }

    /// <summary>A write given held room takes a held file whole for each of its temporary files and writes over it in
    /// place, to the exact bytes, with the old content as the backup; a file of holes holds no room and is never taken.</summary>
    [Fact]
    public void AtomicWrite_WithHeldRoom_WritesOverTheHeldFilesInPlace_AndAFileOfHolesHoldsNone()
    {
        string target = Path.Combine(_dir, "save"), backup = Path.Combine(_dir, "save.bak");
        string held1 = Path.Combine(_dir, "held-1"), held2 = Path.Combine(_dir, "held-2"), holes = Path.Combine(_dir, "holes");
        AtomicFile.WriteAllText(target, "old");
        // Each held file has 64 KiB of disk space really set aside, far more than the few bytes
        // written below.
        PreallocatedFiles.Create(held1, 64 << 10, AtomicFile.OwnerOnly);
        PreallocatedFiles.Create(held2, 64 << 10, AtomicFile.OwnerOnly);
        // One MiB long but with no data written, so its length is large while its allocated size
        // is 0.
        using (var sparse = new FileStream(holes, FileMode.CreateNew)) sparse.SetLength(1 << 20);
        Assert.True(RegularFile.AllocatedBytes(held1) >= 64 << 10, $"a made file holds {RegularFile.AllocatedBytes(held1)} bytes");
        Assert.Equal(0, RegularFile.AllocatedBytes(holes));

        // Two files are needed, one for the new content and one for the backup. The file of holes
        // is listed first, so going by length alone would pick it.
        AtomicFile.WriteAllText(target, "new", backup, AtomicFile.OwnerOnly, new PreallocatedFiles(holes, held1, held2));

        // The held files were 64 KiB, so they must be cut to the three bytes written, or the text
        // read back would have a tail.
        Assert.Equal(("new", "old"), (File.ReadAllText(target), File.ReadAllText(backup)));
        // They are gone from their old names because they were taken for the write.
        Assert.False(File.Exists(held1) || File.Exists(held2), "the held files were not the ones written");
        Assert.True(File.Exists(holes));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        // With no held file large enough, the write makes its files afresh.
        AtomicFile.WriteAllText(target, "newer", room: new PreallocatedFiles(holes));
        Assert.Equal("newer", File.ReadAllText(target));
    }
}
