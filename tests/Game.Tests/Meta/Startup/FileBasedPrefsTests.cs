/*
 * Exercises the static save store through its start-up order: BeginStartup, BeginLocalLoad,
 * changes in memory, then CommitStartupSave, after which ManualSave may write. Store creates a
 * fixture with an empty scene and can seed the data folder with save and backup files;
 * StartAndLoad makes the two opening calls. The tests then compare the files on disk with what the
 * store returns, covering recovery from the backup or the cloud, refused calls and switched-off
 * saving.
 */
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Startup.Saving;


namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>The save store on its own, in a run without the root object.</summary>
public sealed class FileBasedPrefsTests
{
    /// <summary>
    /// The seed receives the data folder's path, so a test can place good or damaged files there
    /// for the load to find.
    /// </summary>
    static StartupFixture Store(Action<string>? seed = null) => new(StartupFixture.EmptyScene, seed);

    /// <summary>
    /// Both calls are needed, in this order: a read made between them throws, as the first-start
    /// test shows.
    /// </summary>
    static void StartAndLoad()
    {
        FileBasedPrefs.BeginStartup();
        FileBasedPrefs.BeginLocalLoad();
    }

    [Fact]
    public void FirstStart_CreatesTheModelInMemory_AndTheCommitWritesSaveAndBackup()
    {
        using var f = Store();
        // BeginStartup alone does not open the store for reading; the exception keeps a caller
        // from taking an unread save for an empty one.
        Assert.Equal("Save reading must wait for startup services.",
            Assert.Throws<InvalidOperationException>(() => { FileBasedPrefs.BeginStartup(); FileBasedPrefs.GetString("OS"); }).Message);
        FileBasedPrefs.BeginLocalLoad();
        FileBasedPrefs.SetString("OS", "{}", true);
        // Before the commit, changes live only in memory, so a start-up that breaks off here
        // leaves no half-made save.
        Assert.False(File.Exists(f.SavePath));
        Assert.True(FileBasedPrefs.NewSave);

        FileBasedPrefs.CommitStartupSave();
        Assert.True(FileBasedPrefs.CanSave);
        // The first commit writes the same bytes to both files, so a backup exists from the start.
        Assert.Equal(File.ReadAllBytes(f.SavePath), File.ReadAllBytes(f.BackupPath));

        FileBasedPrefs.SetString("OS", "{\"MV\":false}");
        FileBasedPrefs.ManualySave(true);
        // A later save moves the backup one step behind: it keeps the committed value while the
        // save takes the new one.
        Assert.Equal("{}", StartupFixture.ReadModel(f.BackupPath).StringData.Single().Value);
        Assert.Equal("{\"MV\":false}", StartupFixture.ReadModel(f.SavePath).StringData.Single().Value);
    }

    [Fact]
    public void ItemOperations_KeepKindsApart()
    {
        using var f = Store();
        StartAndLoad();
        // A missing string key reads as null here, not as the default passed in.
        Assert.Null(FileBasedPrefs.GetString("missing", ""));
        FileBasedPrefs.SetString("X", "text");
        FileBasedPrefs.SetInt("X", 1);
        // The long is not stored under any kind: HasKey finds no Y afterwards.
        FileBasedPrefs.AddDataToSaveFile("Y", 5L);
        Assert.True(FileBasedPrefs.HasKeyForInt("X"));
        Assert.Equal("text", FileBasedPrefs.GetString("X"));
        Assert.Equal(1, FileBasedPrefs.GetInt("X"));
        Assert.False(FileBasedPrefs.HasKey("Y"));
        FileBasedPrefs.DeleteInt("X");
        // The string entry under the same name survives DeleteInt, so HasKey still finds X.
        Assert.True(FileBasedPrefs.HasKey("X"));
        Assert.False(FileBasedPrefs.HasKeyForInt("X"));
    }

    [Fact]
    public void SaveDeletedWhileRunning_IsWrittenAgainFromMemory_NotFromTheOlderBackup()
    {
        using var f = Store();
        StartAndLoad();
        FileBasedPrefs.SetString("PSK", "{\"v\":1}");
        FileBasedPrefs.CommitStartupSave();
        FileBasedPrefs.SetString("PSK", "{\"v\":2}");
        FileBasedPrefs.ManualySave(true);
        // Three versions now exist: 1 in the backup, 2 in the save and 3 only in memory. The value
        // read after the deletion therefore tells which source was used.
        FileBasedPrefs.SetString("PSK", "{\"v\":3}");

        File.Delete(f.SavePath);
        // The read itself notices the missing file and writes it again, with no explicit save
        // call.
        Assert.Equal("{\"v\":3}", FileBasedPrefs.GetString("PSK"));
        Assert.Equal("{\"v\":3}", StartupFixture.ReadModel(f.SavePath).StringData.Single().Value);
        Assert.Empty(f.CorruptFiles(FileBasedPrefs.SaveFileName));
    }

    [Fact]
    public void UnreadableSave_WithGoodBackup_IsSetAsideAndReplacedByTheBackup()
    {
        byte[] garbage = "\0\u0001garbage"u8.ToArray();
        using var f = Store(dir =>
        {
            File.WriteAllBytes(Path.Combine(dir, FileBasedPrefs.SaveFileName), garbage);
            StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileNameBackup), StartupFixture.ModelWith(("PSK", "{\"v\":1}")));
        });
        StartAndLoad();
        Assert.Equal("{\"v\":1}", FileBasedPrefs.GetString("PSK"));
        Assert.Contains(f.Warnings, w => w.StartsWith("Local save could not be read; attempting backup recovery. Error: ", StringComparison.Ordinal));
        // The damaged file is kept under a name ending in 32 hex digits, byte for byte, so the
        // recovery destroys nothing that might still be salvaged.
        string corrupt = Assert.Single(f.CorruptFiles(FileBasedPrefs.SaveFileName));
        Assert.Matches("^saveData\\.save\\.corrupt-[0-9a-f]{32}$", corrupt);
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(f.DataDir, corrupt)));
        Assert.Equal("{\"v\":1}", StartupFixture.ReadModel(f.SavePath).StringData.Single().Value);
    }

    [Fact]
    public void UnreadableSave_WithoutBackup_FailsAndBlocks_UntilACloudCopyIsStagedAndCommitted()
    {
        byte[] garbage = "garbage"u8.ToArray();
        // The file format is valid but the section's text is not JSON, so the backup passes the
        // reading of the file and fails at the check of its section.
        byte[] oldBackup = SaveFileFormat.Serialize(StartupFixture.ModelWith(("PSK", "not json")));
        using var f = Store(dir =>
        {
            File.WriteAllBytes(Path.Combine(dir, FileBasedPrefs.SaveFileName), garbage);
            File.WriteAllBytes(Path.Combine(dir, FileBasedPrefs.SaveFileNameBackup), oldBackup);
        });
        StartAndLoad();
        // The backup holds a section that does not validate: it is not restored either.
        Assert.Equal("The save section 'PSK' is invalid.", Assert.Throws<InvalidDataException>(() => FileBasedPrefs.GetString("OS")).Message);
        // The backup is examined again on each read until the store is blocked: taking it away
        // changes the error. It is put back so that the recovery below has two files to set aside.
        File.Delete(f.BackupPath);
        Assert.Equal("The save is unreadable and no backup is available.", Assert.Throws<InvalidDataException>(() => FileBasedPrefs.GetString("OS")).Message);
        File.WriteAllBytes(f.BackupPath, oldBackup);

        // From here reads report the block instead of the cause, and even ManualSave(true) leaves
        // the unreadable file untouched.
        FileBasedPrefs.BlockAfterLoadFailure();
        Assert.Equal("Local save loading failed. Restart is required before saving can resume.",
            Assert.Throws<InvalidDataException>(() => FileBasedPrefs.GetString("OS")).Message);
        FileBasedPrefs.ManualySave(true);
        Assert.Equal(garbage, File.ReadAllBytes(f.SavePath));

        // The account id passed in equals the SGUID inside the staged model. Staging opens the way
        // for the commit, which replaces both files.
        FileBasedPrefs.StageCloudRecovery(StartupFixture.ModelWith(("PSK", "{\"SGUID\":\"acc\"}")), "acc");
        FileBasedPrefs.CommitStartupSave();
        Assert.Equal("{\"SGUID\":\"acc\"}", StartupFixture.ReadModel(f.SavePath).StringData.Single().Value);
        Assert.Equal(File.ReadAllBytes(f.SavePath), File.ReadAllBytes(f.BackupPath));
        string save = Assert.Single(f.CorruptFiles(FileBasedPrefs.SaveFileName));
        string backup = Assert.Single(f.CorruptFiles(FileBasedPrefs.SaveFileNameBackup));
        // The last 32 characters are the id. Both files set aside by one recovery share it, so
        // they can be matched up later.
        Assert.Equal(save[^32..], backup[^32..]);
        Assert.Equal(garbage, File.ReadAllBytes(Path.Combine(f.DataDir, save)));
        Assert.Equal(oldBackup, File.ReadAllBytes(Path.Combine(f.DataDir, backup)));
    }

    [Fact]
    public void StartupGate_RefusesMisuse()
    {
        using var f = Store();
        StartAndLoad();
        // The local load succeeded, so a cloud copy may not displace it; staging is accepted only
        // after a failure.
        Assert.Equal("Cloud recovery requires a failed local startup load.",
            Assert.Throws<InvalidOperationException>(() => FileBasedPrefs.StageCloudRecovery(new(), "acc")).Message);
        FileBasedPrefs.BlockAfterLoadFailure();
        Assert.Equal("There is no verified startup save to commit.", Assert.Throws<InvalidOperationException>(FileBasedPrefs.CommitStartupSave).Message);
        // The block now permits staging, yet an empty model is still turned down because it holds
        // no progress for the account.
        Assert.Equal("No usable cloud progress exists for this account.",
            Assert.Throws<InvalidDataException>(() => FileBasedPrefs.StageCloudRecovery(new(), "acc")).Message);
        Assert.False(File.Exists(f.SavePath));
    }

    [Fact]
    public void WithSavingSwitchedOff_NothingIsWritten_AndTheCloudIsNotTold()
    {
        using var f = Store();
        var cloud = new FakeCloudSave();
        f.Services.Set<ICloudSaveController>(cloud);
        StartAndLoad();
        FileBasedPrefs.GetSaveFile();
        FileBasedPrefs.CommitStartupSave();
        FileBasedPrefs.ManualySave(false);
        // The commit and the save together told the cloud once; this is the baseline for the check
        // below.
        Assert.Equal(1, cloud.UpdateSaveCalls);
        int writes = f.SaveWrites.Count;

        FileBasedPrefs.CanSave = false;
        FileBasedPrefs.SetString("OS", "{}");
        // With CanSave off, even this call writes nothing and leaves the cloud untold, while the
        // value set in memory can still be read.
        FileBasedPrefs.ManualySave(true);
        Assert.Equal(writes, f.SaveWrites.Count);
        Assert.Equal(1, cloud.UpdateSaveCalls);
        Assert.Equal("{}", FileBasedPrefs.GetString("OS"));
    }
}
