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
}
