using Bastionfray.Engine;

namespace Bastionfray.Engine.Tests;

/// <summary>A headless run with its own data folder, shut down and deleted on dispose.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture(string scene = "Test", Action? build = null)
    {
        Log.EchoToConsole = false;
        DataDir = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        Scenes.Register(scene, build ?? (() => { }));
        Host = new HeadlessHost(new HostOptions { Headless = true, DataDir = DataDir });
        Log.AddListener(OnLog);
        Host.Start(scene);
    }

    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public List<(LogLevel Level, string Message)> Logged { get; } = new();

    public IEnumerable<string> Errors => Logged.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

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
