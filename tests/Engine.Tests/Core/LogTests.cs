/*
 * Checks which lines reach Player.log, the listeners and the terminal. The test bodies run through
 * InOwnWorld, which gives them a thread of their own and hands any failure back to the test. The
 * first class compares what a listener hears with what the file holds. The second puts the log on
 * a small disk, fills it, frees it again, and then reads both the file and the captured standard
 * error.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Tests;

namespace Bastionfray.Engine.Tests.Core;

public sealed class LogTests
{
    /// <summary>Runs <paramref name="body"/> on a thread of its own, so its world (and log) is nobody else's.</summary>
    internal static void InOwnWorld(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the test process, so it is kept
            // and raised again on the test's thread.
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        // Join limits a hang to 60 seconds, and failure may be read only after it, once the thread
        // has finished writing it.
        Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "the test thread hung");
        if (failure is not null) throw new Xunit.Sdk.XunitException("in the test's own world: " + failure);
    }

    [Fact]
    public void DebugLines_ReachTheListeners_AndTheFileOnlyWhenTheWorldAsksForThem()
    {
        string path = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"), "Player.log");
        try
        {
            InOwnWorld(() =>
            {
                var heard = new List<(LogLevel, string)>();
                Log.EchoToConsole = false;
                Log.AddListener((level, message) => heard.Add((level, message)));
                Log.AttachFile(path);
                // Heard by the listener but not written, as WritesDebug is not set yet; that is
                // why three messages give two lines in the file.
                Log.Debug("routine");
                Log.Info("news");
                Log.WritesDebug = true;
                Log.Debug("asked for");
                Log.DetachFile();

                Assert.Equal([(LogLevel.Debug, "routine"), (LogLevel.Info, "news"), (LogLevel.Debug, "asked for")], heard);
                string[] lines = File.ReadAllLines(path);
                Assert.Equal(2, lines.Length);
                Assert.EndsWith("[INFO] news", lines[0], StringComparison.Ordinal);
                Assert.EndsWith("[DEBUG] asked for", lines[1], StringComparison.Ordinal);
            });
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(path)!, true); } catch (IOException) { }
        }
    }
}

/// <summary>Player.log on a disk that fills up and frees again; it writes to the process's standard error, so it runs alone.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class LogOnAFullDiskTests
{
    [FullDiskFact]
    public void ALineTheFullDiskRefuses_IsNotCutIntoTheFile_GoesToTheTerminal_AndTheFileSaysWhatItLacksOnceItTakesLinesAgain()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Done before the log is attached, so that Player.log is created on the small disk.
        FolderFaults.MountSmall(dir);
        var terminal = new StringWriter();
        // Kept so that finally can put it back, because Console.Error belongs to the whole
        // process.
        TextWriter error = Console.Error;
        try
        {
            string path = Path.Combine(dir, "Player.log");
            // Longer than what is left of the file's last block, so the disk takes part of it before it refuses.
            string refused = "Analytics could not be written: " + new string('x', 10_000);
            LogTests.InOwnWorld(() =>
            {
                Log.EchoToConsole = false;
                Console.SetError(terminal);
                Log.AttachFile(path);
                Log.Info("before the disk filled");
                FolderFaults.Fill(dir);
                Log.Warning(refused);
                Log.Info("still full");
                // Removing the file that took up the space gives the disk room again.
                File.Delete(Path.Combine(dir, "filler"));
                Log.Info("room again");
                Log.DetachFile();
            });

            // Every line whole; the refused one missing, and said missing where it would have been; a short one fits again.
            string[] lines = File.ReadAllLines(path);
            Assert.All(lines, l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[(INFO|WARN)\] ", l));
            // Four messages were logged and four lines remain: the refused one is gone, and a note
            // counting it stands in its place.
            Assert.Equal(4, lines.Length);
            Assert.DoesNotContain(lines, l => l.Contains("Analytics", StringComparison.Ordinal));
            Assert.EndsWith("[INFO] before the disk filled", lines[0], StringComparison.Ordinal);
            Assert.Matches(@"\[WARN\] Lines missing here: 1; Player\.log could not be written \(.+\), and they went to the terminal\.$", lines[1]);
            Assert.EndsWith("[INFO] still full", lines[2], StringComparison.Ordinal);
            Assert.EndsWith("[INFO] room again", lines[3], StringComparison.Ordinal);
            string said = terminal.ToString();
            Assert.Contains("[WARN] " + refused + Environment.NewLine, said, StringComparison.Ordinal);
            // The notice about the switch to the terminal appears once, however many lines follow
            // it there.
            Assert.Single(said.Split('\n'), l => l.Contains("its lines go to the terminal until it can be written again", StringComparison.Ordinal));
        }
        finally
        {
            Console.SetError(error);
            // Unmounted before the delete, since a folder that is still a mount point cannot be
            // removed.
            FolderFaults.Unmount(dir);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
