using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.Hosting;

public sealed class DataFolderRightsTests
{
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AStart_TakesOtherUsersRightsFromAnOpenDataFolder_WithOneLine_AndWhatTheGameWritesIsOwnerOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        string folder = Path.Combine(Path.GetTempPath(), "bastionfray-rights-" + Guid.NewGuid().ToString("N"));
        const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(Path.Combine(folder, "saves"), Open);
        File.SetUnixFileMode(folder, Open);
        string save = Path.Combine(folder, "saves", "latest.save");
        File.WriteAllText(save, "a save");
        File.SetUnixFileMode(save, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var warnings = new List<string>();
        void Listen(LogLevel level, string message)
        {
            if (message.Contains("open to other users", StringComparison.Ordinal) && message.Contains(folder, StringComparison.Ordinal))
                lock (warnings) warnings.Add(message);
        }
        void Run()
        {
            using var host = new HeadlessHost(new HostOptions { Headless = true, DataDir = folder, ConfigDir = folder + "-config", Frames = 2 });
            // The host's world is this thread's from here on, and its log with it.
            Log.AddListener(Listen);
            Scenes.Register(host.World, "Test", _ =>
            {
                Prefs.SetString("device", "a credential");
                Prefs.Save();
            });
            host.Start("Test");
            Assert.Equal(0, host.Run());
        }
        try
        {
            Run();
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(Path.Combine(folder, "Player.log")));
            // What the game wrote itself is the player's alone already: the next start has nothing to take.
            Run();

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(save)!));
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(save));
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(Path.Combine(folder, "prefs.json")));
            Assert.Single(warnings);
            Assert.Contains("(3 entries)", warnings[0]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
