using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.Hosting;

public sealed class DataFolderLockTests
{
    [Fact]
    public void AStartedRun_HoldsItsDataFolder_UntilItShutsDown()
    {
        var first = new EngineFixture();
        var options = new HostOptions { Headless = true, DataDir = first.DataDir, Frames = 3 };

        using (var second = new HeadlessHost(options))
        {
            HostStartException refused = Assert.Throws<HostStartException>(() => second.Start("Test"));
            Assert.Contains("in use by another running game", refused.Message);
        }
        first.Dispose();

        Directory.CreateDirectory(first.DataDir);
        using (var third = new HeadlessHost(options))
        {
            Scenes.Register(third.World, "Test", _ => { });
            third.Start("Test");
            Assert.Equal(0, third.Run());
        }
        Directory.Delete(first.DataDir, true);
    }

    [Fact]
    public void DataFolderReady_HearsTheHeldFolder_BeforeTheFirstSceneIsBuilt()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        var heard = new List<string>();
        try
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = dir, ConfigDir = dir + "-config", Frames = 1 });
            host.DataFolderReady += folder => heard.Add("ready " + folder + (Directory.Exists(folder) ? " (exists)" : ""));
            Scenes.Register(host.World, "Test", _ => heard.Add("scene"));
            host.Start("Test");
            Assert.Equal(["ready " + Path.GetFullPath(dir) + " (exists)", "scene"], heard);
        }
        finally
        {
            foreach (string folder in (string[])[dir, dir + "-config"])
                if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
