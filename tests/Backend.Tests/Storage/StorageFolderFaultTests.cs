using System.Diagnostics;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Tests.Storage;

/// <summary>What the local storage folder may hold that the game did not write there, and how a start copes.</summary>
public sealed class StorageFolderFaultTests
{
    public static TheoryData<string> BadObjectFiles => ["garbage", "a pipe", "50 MB of zeros"];

    [SkippableTheory]
    [MemberData(nameof(BadObjectFiles))]
    public async Task ABadObjectFile_IsKeptAsideWithOneWarning_AndTheObjectComesFromTheServer(string kind)
    {
        using var log = new Transport.LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
        save.Gold = 5;
        Assert.Equal(FlushStatus.Success, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
        using var fresh = rig.NewService();
        await fresh.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        string path = fresh.GetLocalPath("playerSave");
        File.Delete(path);
        switch (kind)
        {
            case "garbage": await File.WriteAllBytesAsync(path, [0x42, 0x46, 0x53, 0x31, 0x80, 1, 2, 3]); break;
            case "a pipe": Skip.IfNot(await MakeFifoAsync(path), "mkfifo is not available here"); break;
            case "50 MB of zeros": await File.WriteAllBytesAsync(path, new byte[50 << 20]); break;
        }

        var result = await fresh.LoadAsyncInternalWithResult(fresh.GetDefinitionByKey("playerSave"), default, tryRemote: true).WaitAsync(StorageRig.Bound);

        Assert.Equal(LoadStatus.LocalCorruptedRecoveredFromRemote, result.Status);
        Assert.Equal(5, Assert.IsType<TestSave>(result.Object).Gold);
        var warning = Assert.Single(log.Texts, l => l.Contains("kept aside as", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFileSystemEntries(fresh.LocalStoragePath, Path.GetFileName(path) + ".corrupt-*"));
        Assert.Contains(Path.GetFileName(aside), warning);
        Assert.Matches(@"\.corrupt-[0-9a-f]{8}$", aside);
    }

    [Fact]
    public async Task AnUnreadableOwnerMarker_IsAnotherAccountsFolder_WipedThenStamped()
    {
        await using var rig = await StorageRig.StartAsync();
        using var service = rig.NewService();
        string stray = Path.Combine(service.LocalStoragePath, "left-behind");
        await File.WriteAllTextAsync(stray, "another account's data");
        rig.Files.Unreadable.Add(Path.Combine(service.LocalStoragePath, ".owner"));

        await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);

        Assert.False(File.Exists(stray));
        rig.Files.Unreadable.Clear();
        Assert.Equal(rig.Session.UserId, await rig.Files.ReadTextAsync(Path.Combine(service.LocalStoragePath, ".owner")));
    }

    [Fact]
    public async Task AFileWhereTheFolderShouldBe_IsKeptAsideWithOneWarning_AndStorageWorks()
    {
        using var log = new Transport.LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        string folder = Path.Combine(rig.Folder.Path, "CloudStorage");
        await File.WriteAllTextAsync(folder, "not a folder");

        using var service = rig.NewService();
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);

        Assert.True(Directory.Exists(folder));
        Assert.Single(log.Texts, l => l.Contains("was not a folder; kept aside as CloudStorage.corrupt-", StringComparison.Ordinal));
        Assert.Equal("not a folder", await File.ReadAllTextAsync(Assert.Single(Directory.GetFiles(rig.Folder.Path, "CloudStorage.corrupt-*"))));
        Assert.Equal(FlushStatus.Success, (await service.Flush(save).WaitAsync(StorageRig.Bound)).Status);
    }

    /// <summary>A disk that refuses the storage's file (full, or the file unreadable) is the device's state: each refusal
    /// is one error line with its reason, never an exception's trace.</summary>
    [Theory]
    [InlineData(0, "Failed to save to local storage for playerSave: No space left on device")]
    [InlineData(1, "Failed to update local storage with new sequence for playerSave: No space left on device")]
    [InlineData(-1, "Unrecoverable I/O error loading local data for playerSave: disk read error")]
    public async Task AFileTheDiskRefuses_IsOneErrorLineWithItsReason(int writesBeforeFull, string line)
    {
        using var log = new Transport.LogCapture();
        await using var rig = await StorageRig.StartAsync(log);
        using var service = rig.NewService();
        await service.SynchronizeAsync().WaitAsync(StorageRig.Bound);
        if (writesBeforeFull < 0)
        {
            rig.Files.Unreadable.Add(service.GetLocalPath("playerSave"));
            await Assert.ThrowsAsync<InvalidOperationException>(() => service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound));
        }
        else
        {
            var save = await service.LoadAsync<TestSave>().WaitAsync(StorageRig.Bound);
            save.Gold = 5;
            rig.Files.RoomForWrites = writesBeforeFull;
            try { await service.Flush(save).WaitAsync(StorageRig.Bound); }
            catch (FailedToSaveLocalError) { }
        }

        Assert.Contains(log.Lines, l => l.Level == LogVerbosity.Error && l.Line.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, l => l.StartsWith("EXCEPTION", StringComparison.Ordinal) || l.Contains('\n'));
    }

    static async Task<bool> MakeFifoAsync(string path)
    {
        try
        {
            using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await mkfifo.WaitForExitAsync(bound.Token);
            return mkfifo.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
