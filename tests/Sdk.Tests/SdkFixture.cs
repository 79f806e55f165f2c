/*
 * Runs the SDK inside a headless engine host whose log also receives the SDK's log lines, so a
 * test can assert on them. The run exists before the constructor opens the service scope and
 * registers the sink there; a test then calls StartSdk and steps frames. Dispose closes the scope
 * first, while the run it logs into still exists.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Sdk.Core;
using Bastionfray.Tests;

namespace Bastionfray.Sdk.Tests;

/// <summary>A headless run of its own, its SDK's log lines in the run's log.</summary>
public sealed class SdkFixture : IDisposable
{
    sealed class Run() : HeadlessFixture("bastionfray-sdk-tests", "SdkTest", null);

    sealed class EngineLog : ILogSink
    {
        public void Write(LogVerbosity level, string line)
        {
            // Levels above Warning also land as warnings, so look for them in Warnings; just
            // exceptions take another path.
            if (level >= LogVerbosity.Warning) Log.Warning(line);
            else Log.Info(line);
        }

        public void WriteException(Exception exception) => Log.Exception(exception);
    }

    readonly Run _run = new();
    readonly IDisposable _scope;

    public SdkFixture()
    {
        _scope = DevozoVezarServices.UseIsolatedScope();
        DevozoVezarServices.Add<ILogSink>(new EngineLog());
    }

    public string DataDir => _run.DataDir;
    public HeadlessHost Host => _run.Host;
    public IEnumerable<string> Warnings => _run.Warnings;
    public IEnumerable<string> Errors => _run.Errors;
    public IEnumerable<string> Lines
    {
        // Copies under the lock, so a test can enumerate while logging goes on.
        get { lock (_run.Logged) return [.. _run.Logged.Select(l => l.Message)]; }
    }

    public DevozoSdk Sdk => DevozoSdk.Current;

    public void Frame(int count = 1) => _run.Frame(count);

    /// <summary>Starts the SDK as the game's first frame does.</summary>
    public void StartSdk()
    {
        DevozoVezarBehaviour.Attach();
        Frame();
    }

    public string[] CorruptFiles(string name) => [.. Directory.GetFiles(DataDir, name + CorruptFile.Suffix + "*").Select(Path.GetFileName)!];

    public void Dispose()
    {
        _scope.Dispose();
        _run.Dispose();
    }
}
