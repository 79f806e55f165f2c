/*
 * Checks the list of save copies kept aside: its order, the kind given to each name, how a new
 * copy is named and which names may be loaded. Keep writes a copy and backdates it, and the test
 * then calls KeptSaves on the same folder.
 */
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.Tests.Meta.Startup;

public sealed class KeptSavesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own random folder, which
    /// Dispose removes with its contents.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));

    public KeptSavesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    static FileBasedPrefsSaveFileModel Save(string progress) => StartupFixture.ModelWith(("PSK", progress));

    void Keep(string name, string progress, int minutesAgo)
    {
        string path = Path.Combine(_dir, name);
        PreCloudSaveBackup.Write(path, Save(progress));
        // Must follow the write, which would reset the time; the list is ordered by it.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
    }

    [Fact]
    public void EveryKeptCopyIsListedNewestFirst_ASaveReplacedByARestoreNeverTakesAnothersName_AndOnlyListedNamesLoad()
    {
        Keep(PreCloudSaveBackup.LatestFileName, "{\"n\":1}", 30);
        Keep(KeptSaves.ReplacedCloudFileName, "{\"n\":2}", 20);
        Keep("saveData_restore_replaced.save", "{\"n\":3}", 10);
        // Not a copy a restore kept: other names of the same beginning.
        Keep("saveData_restore_replaced_1.save", "{}", 0);
        Keep("saveData_restore_replaced_x.save", "{}", 0);

        // The unnumbered name is in use, so this copy becomes number 2. Written just now, it heads
        // the list.
        string second = KeptSaves.KeepReplacedByRestore(_dir, Save("{\"n\":4}"));

        Assert.Equal("saveData_restore_replaced_2.save", second);
        Assert.Equal([second, "saveData_restore_replaced.save", KeptSaves.ReplacedCloudFileName, PreCloudSaveBackup.LatestFileName],
            KeptSaves.List(_dir).Select(k => k.FileName));
        Assert.Equal([KeptSaveKind.ReplacedByRestore, KeptSaveKind.ReplacedByRestore, KeptSaveKind.ReplacedCloudCopy, KeptSaveKind.BeforeCloud],
            KeptSaves.List(_dir).Select(k => k.Kind));
        Assert.Equal("{\"n\":3}", KeptSaves.Load(_dir, "saveData_restore_replaced.save").StringData.Single().Value);
        // Refused by name alone: the copy ending in _1 does exist in the folder, and the last name
        // would lead out of it.
        foreach (string name in (string[])["saveData.save", "saveData_restore_replaced_1.save", "../" + PreCloudSaveBackup.LatestFileName])
            Assert.Throws<ArgumentException>(() => KeptSaves.Load(_dir, name));
        // A listed name with unreadable content gives a different exception, so callers can tell
        // bad data from a bad name.
        File.WriteAllText(Path.Combine(_dir, KeptSaves.ReplacedCloudFileName), "garbage");
        Assert.Throws<InvalidDataException>(() => KeptSaves.Load(_dir, KeptSaves.ReplacedCloudFileName));
    }
}
