using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Tests.Core.Logging;

namespace Bastionfray.Backend.Tests.Transport;

/// <summary>The backend's log lines of this test flow, kept apart from other tests.</summary>
internal sealed class LogCapture : IDisposable
{
    readonly IDisposable _scope;
    readonly RecordingLogSink _sink = new();

    public LogCapture()
    {
        var services = new ServiceScope();
        services.Add<ILogSink>(_sink);
        _scope = DevozoVezarServices.UseIsolatedScope(services);
    }

    public IReadOnlyList<(LogVerbosity Level, string Line)> Lines => _sink.Lines;

    public IEnumerable<string> Texts => _sink.Texts;

    public void Dispose() => _scope.Dispose();
}
