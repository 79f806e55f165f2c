using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.Hosting;

/// <summary>Where a run keeps its keys: deleting a data folder given on its own starts over in full.</summary>
public sealed class ConfigFolderTests
{
    [Theory]
    [InlineData(false, "data/config")]
    [InlineData(true, "keys")]
    public void TheKeysGoWhereTheRunWasTold_ElseIntoTheDataFolderItWasGiven(bool configGiven, string expected)
    {
        string root = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                Headless = true, DataDir = data, ConfigDir = configGiven ? Path.Combine(root, "keys") : null, Frames = 1,
            });
            Scenes.Register(host.World, "Test", _ => { });
            host.Start("Test");

            Assert.Equal(Path.GetFullPath(Path.Combine(root, expected)), Application.ConfigPath);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
