using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Tests.Core.Balancing;

/// <summary>Tests that read the engine log run in this collection, alone, so that no other test's
/// lines get in.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCollection
{
    public const string Name = "Engine log";
}

/// <summary>Collects the log lines written while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture() => Log.AddListener(OnLine);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public IReadOnlyList<string> Errors =>
        [.. Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Message)];

    public IReadOnlyList<string> Warnings => [.. Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message)];

    void OnLine(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveListener(OnLine);
}
