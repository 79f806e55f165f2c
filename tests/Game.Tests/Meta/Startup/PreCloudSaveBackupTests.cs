/*
 * Checks how the pre-cloud backup is created, listed and loaded, using real files in a temporary
 * folder. xUnit builds a new instance for each test case, so the constructor and Dispose bracket
 * every case and no file carries over to the next. Tests lay out older file names by hand, call
 * PreCloudSaveBackup on the folder, and judge it by the directory's content, the loaded model or
 * the exception.
 */
using Bastionfray.Game.Meta.Startup.Saving;


namespace Bastionfray.Game.Tests.Meta.Startup;

public sealed class PreCloudSaveBackupTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));

    public PreCloudSaveBackupTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Puts the text under PSK as the only string item, which is why the tests can read it back
    /// with Single().
    /// </summary>
    static FileBasedPrefsSaveFileModel Save(string progress)
    {
        var m = new FileBasedPrefsSaveFileModel();
        m.UpdateOrAddData("PSK", progress);
        return m;
    }

    [Fact]
    public void Create_KeepsOnlyTheLatestCopy_AndClearsOlderNames()
    {
        File.WriteAllText(Path.Combine(_dir, "saveData_precloud.save"), "old");
        Directory.CreateDirectory(Path.Combine(_dir, "precloud_backups"));
        File.WriteAllText(Path.Combine(_dir, "precloud_backups", "saveData_precloud_1.save"), "old");
        // With one copy in the folder itself and one in precloud_backups, the list names only the
        // first.
        Assert.Equal(["saveData_precloud.save"], PreCloudSaveBackup.List(_dir));

        PreCloudSaveBackup.Create(_dir, Save("{\"n\":1}"));
        PreCloudSaveBackup.Create(_dir, Save("{\"n\":2}"));

        // GetFileSystemEntries returns folders as well as files, so this also proves that
        // precloud_backups is gone, not just the copy in it.
        Assert.Equal(["saveData_precloud_latest.save"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
        Assert.Equal(["saveData_precloud_latest.save"], PreCloudSaveBackup.List(_dir));
        // A null name loads the latest copy; n is 2 because the second Create replaced what the
        // first had written.
        Assert.Equal("{\"n\":2}", PreCloudSaveBackup.Load(_dir, null).StringData.Single().Value);
        Assert.Throws<InvalidOperationException>(() => PreCloudSaveBackup.Create(_dir, null));
    }

    /// <summary>
    /// The cases cover a name without the backup prefix, relative and absolute paths, a name with
    /// doubled dots, and the empty name. Even the real subfolder is refused as part of a name.
    /// </summary>
    [Theory]
    [InlineData("saveData.save")]
    [InlineData("../saveData_precloud_x.save")]
    [InlineData("precloud_backups/saveData_precloud_x.save")]
    [InlineData("/tmp/saveData_precloud_x.save")]
    [InlineData("saveData_precloud_..save")]
    [InlineData("")]
    public void Load_RefusesNamesOutsideTheKnownOnes(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => PreCloudSaveBackup.Load(_dir, name));
        Assert.StartsWith("Invalid backup filename.", e.Message);
        Assert.Equal("fileName", e.ParamName);
    }

    [Fact]
    public void Load_ReadsOlderLayoutByName_AndRejectsOtherContent()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "precloud_backups"));
        PreCloudSaveBackup.Write(Path.Combine(_dir, "precloud_backups", "saveData_precloud_7.save"), Save("{}"));
        // The bare file name is enough: the copy is found in precloud_backups although the caller
        // gives no folder.
        Assert.Equal("PSK", PreCloudSaveBackup.Load(_dir, "saveData_precloud_7.save").StringData.Single().Key);

        // The readable copy 7 is still there, so the exception shows that a broken latest copy is
        // reported and not replaced by an older one.
        File.WriteAllText(Path.Combine(_dir, "saveData_precloud_latest.save"), "garbage");
        Assert.Equal("Pre-cloud backup is invalid.", Assert.Throws<InvalidDataException>(() => PreCloudSaveBackup.Load(_dir, null)).Message);
    }
}
