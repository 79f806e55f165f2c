/*
 * Runs the engine's file readers and writers against a temporary folder made for each test. The
 * constructor creates the folder and adds a log listener that gathers warnings; Dispose removes
 * the listener, detaches the log file and deletes the folder. s_readers maps a file name to the
 * action that opens it, and both the theory of odd entries and the one of missing permissions look
 * the action up by that name. The other tests cover spoiled preferences, atomic writes near links,
 * owner-only files and the size limit on reads.
 */
using System.Diagnostics;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.Core;

/// <summary>
/// The files the engine keeps in the data folder, each with something other than a regular file
/// under its name: every reader finishes (a pipe never blocks it), says which file it could not use,
/// and leaves the entry as it was.
/// </summary>
public sealed class DataFileFaultTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests that run side by side out of each other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();

    public DataFileFaultTests()
    {
        Directory.CreateDirectory(_dir);
        Log.EchoToConsole = false;
        Log.AddListener(OnLog);
    }

    public void Dispose()
    {
        Log.RemoveListener(OnLog);
        // A reader that threw before its own DetachFile would leave Player.log open, so it is
        // released before the folder is deleted.
        Log.DetachFile();
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already given its result.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    void OnLog(LogLevel level, string message)
    {
        // One test runs its reader on a pool thread, so the list is locked here and wherever it is
        // checked.
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(message);
    }

    /// <summary>
    /// Each key is both the name of the entry to spoil and the text that the reader's warning must
    /// begin with. The device id reader also has to return a well-formed id of 32 hex digits even
    /// though its file is unusable.
    /// </summary>
    static readonly Dictionary<string, Action<string>> s_readers = new()
    {
        ["Player.log"] = dir =>
        {
            Log.AttachFile(Path.Combine(dir, "Player.log"));
            Log.Info("a line");
            Log.DetachFile();
        },
        ["prefs.json"] = dir =>
        {
            Prefs.Open(dir);
            Prefs.SetInt("x", 1);
            Prefs.Save();
        },
        [DesktopNotifications.FileName] = dir => _ = new DesktopNotifications(dir).Scheduled,
        [DesktopDeviceInfo.DeviceIdFile] = dir => Assert.Matches("^[0-9a-f]{32}$", new DesktopDeviceInfo(dir).DeviceId),
    };

    /// <summary>
    /// Pairs each reader with the three kinds of entry; the kind strings are matched by the switch
    /// in the test, where anything unlisted becomes a pipe.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string file in s_readers.Keys)
            foreach (string kind in (string[])["folder", "link to a device", "pipe"])
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AReaderMeetingSomethingElseThanAFile_FinishesWithAWarning_AndLeavesItAlone(string file, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(_dir, file);
        switch (kind)
        {
            // The inner folder lets the check at the end notice if the reader emptied or replaced
            // the entry.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "kept")); break;
            // /dev/zero has no end, so a reader that reads until the end of the file would not
            // finish.
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            default: MakePipe(path); break;
        }

        // A reader stuck on a pipe cannot be cancelled, so it runs as a task raced against 20
        // seconds. If the delay wins, WhenAny returns that task and Assert.Same fails; otherwise
        // the await below brings out any exception the reader threw.
        Task read = Task.Run(() => s_readers[file](_dir));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        await read;
        lock (_warnings) Assert.Contains(_warnings, w => w.StartsWith(file, StringComparison.Ordinal));
        if (kind == "folder") Assert.True(Directory.Exists(Path.Combine(path, "kept")));
        // LinkTarget is null for an entry that is not a link, so the target is compared only while
        // the entry is one.
        if (kind == "link to a device" && new FileInfo(path).LinkTarget is { } target) Assert.Equal("/dev/zero", target);
    }

    [UnreadableFileTheory]
    [InlineData("Player.log")]
    [InlineData("prefs.json")]
    [InlineData(DesktopNotifications.FileName)]
    [InlineData(DesktopDeviceInfo.DeviceIdFile)]
    public void AnUnreadableFile_IsReportedAndLeftAsItWas(string file)
    {
        if (OperatingSystem.IsWindows()) return; // skipped by the attribute
        string path = Path.Combine(_dir, file);
        File.WriteAllText(path, "kept");
        File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            s_readers[file](_dir);
            lock (_warnings) Assert.Contains(_warnings, w => w.StartsWith(file, StringComparison.Ordinal));
        }
        finally
        {
            // Permission to read is given back even after a failure, and the content check below
            // depends on it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal("kept", File.ReadAllText(path));
    }

    static void MakePipe(string path)
    {
        // The exit code is read only after WaitForExit returns true, because asking a running
        // process for it throws.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0, "mkfifo failed");
    }

    public static TheoryData<string, string> BadPrefs => new()
    {
        { "not JSON", "{not json" },
        { "a key twice", "{\"volume\":1,\"volume\":2}" },
        { "not an object", "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(BadPrefs))]
    public void BadPrefs_AreSetAsideWholeAndTheDefaultsUsed(string what, string text)
    {
        // The parameter just labels the case in the test's name.
        Assert.NotNull(what);
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), text);
        Prefs.Open(_dir);
        // The 7 is the fallback passed in; for the repeated key, a 1 or 2 would mean that part of
        // the bad file had been used.
        Assert.Equal(7, Prefs.GetInt("volume", 7));
        // The bad file is kept under a new name ending in 32 hex digits, with its text unchanged,
        // and its old name is free again.
        string aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        Assert.Matches("corrupt-[0-9a-f]{32}$", aside);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.json")));
    }

    [Theory]
    [InlineData("temporary")]
    [InlineData("target")]
    public void AnAtomicWrite_NeverWritesThroughALink(string linked)
    {
        string victim = Path.Combine(_dir, "victim");
        File.WriteAllText(victim, "untouched");
        string path = Path.Combine(_dir, "save.txt");
        // The link sits either at the final name or at the ".tmp" name beside it, and in both
        // cases points at a file that must keep its text.
        File.CreateSymbolicLink(linked == "target" ? path : path + ".tmp", victim);

        AtomicFile.WriteAllText(path, "new", Path.Combine(_dir, "save.bak"));

        Assert.Equal("untouched", File.ReadAllText(victim));
        // A regular file here shows that the link was replaced instead of followed.
        Assert.Equal(FileKind.Regular, RegularFile.KindOf(path));
        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void AnOwnerOnlyFile_IsCreatedThatWay()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(_dir, "secret");
        AtomicFile.WriteAllText(path, "x", mode: AtomicFile.OwnerOnly);
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(path));
    }

    [Fact]
    public void ABoundedRead_RefusesAFileLargerThanAllowed()
    {
        string path = Path.Combine(_dir, "big");
        File.WriteAllBytes(path, new byte[2048]);
        // 2048 bytes against a limit of 1024 must throw, not come back cut short; with a limit of
        // 4096 the whole file is returned.
        Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 1024));
        Assert.Equal(2048, RegularFile.ReadAllBytes(path, 4096).Length);
    }
}

/// <summary>Permissions do not stop the superuser, so a file cannot be made unreadable for it.</summary>
public sealed class UnreadableFileTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The choice is made when the attribute is constructed; while Skip stays null the theory runs.
    /// </summary>
    public UnreadableFileTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file permissions are needed to make a file unreadable.";
        else if (Environment.UserName == "root") Skip = "Running as root, which reads every file whatever its permissions.";
    }
}
