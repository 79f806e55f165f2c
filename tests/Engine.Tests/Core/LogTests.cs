using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.Core;

public sealed class LogTests
{
    /// <summary>Runs <paramref name="body"/> on a thread of its own, so its world (and log) is nobody else's.</summary>
    static void InOwnWorld(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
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
