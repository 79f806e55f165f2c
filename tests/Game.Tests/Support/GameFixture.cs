using Bastionfray.Engine;

namespace Bastionfray.Game.Tests;

/// <summary>A headless run with its own data folder and captured log, shut down and deleted on dispose.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture(string scene = "GameTest", Action? build = null)
    {
        Log.EchoToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "bastionfray-game-tests", Guid.NewGuid().ToString("N"));
        Scenes.Register(scene, build ?? (() => { }));
        Host = new HeadlessHost(new HostOptions { Headless = true, DataDir = DataDir });
        Log.AddListener(OnLog);
        Host.Start(scene);
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public List<(LogLevel Level, string Message)> Logged { get; } = new();

    public IEnumerable<string> Errors => Lines(LogLevel.Error);
    public IEnumerable<string> Warnings => Lines(LogLevel.Warning);

    IEnumerable<string> Lines(LogLevel level)
    {
        lock (Logged) return Logged.Where(l => level == LogLevel.Error ? l.Level >= LogLevel.Error : l.Level == level).Select(l => l.Message).ToArray();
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
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
