using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Tests;

/// <summary>A started headless run with its own data folder and captured log; shut down and deleted on dispose.</summary>
public abstract class HeadlessFixture : IDisposable
{
    /// <summary>How long a test waits in wall time for work on other threads: only a hang reaches it.</summary>
    public static readonly TimeSpan WallCeiling = TimeSpan.FromSeconds(60);

    protected HeadlessFixture(string folder, string scene, Action<World>? build)
    {
        Log.EchoToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new HostOptions { Headless = true, DataDir = DataDir, ConfigDir = DataDir + "-config" });
        Scenes.Register(Host.World, scene, build ?? (_ => { }));
        Log.AddListener(OnLog);
        Host.Start(scene);
    }

    public HeadlessHost Host { get; }
    public ServiceRegistry Services => Host.World.Services;
    public string DataDir { get; }
    public List<(LogLevel Level, string Message)> Logged { get; } = new();

    public IEnumerable<string> Errors => Lines(level => level >= LogLevel.Error);
    public IEnumerable<string> Warnings => Lines(level => level == LogLevel.Warning);

    IEnumerable<string> Lines(Func<LogLevel, bool> wanted)
    {
        lock (Logged) return Logged.Where(l => wanted(l.Level)).Select(l => l.Message).ToArray();
    }

    void OnLog(LogLevel level, string message)
    {
        lock (Logged) Logged.Add((level, message));
    }

    public void Frame(int count = 1) => Host.RunFrames(count);

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveListener(OnLog);
        foreach (string dir in (string[])[DataDir, DataDir + "-config"])
            if (Directory.Exists(dir))
                try { Directory.Delete(dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
