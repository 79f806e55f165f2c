using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Tests.Core.Logging;

namespace Bastionfray.Backend.Tests.Core;

/// <summary>A service scope of the test's own, with the platform log recorded.</summary>
internal sealed class IsolatedServices : IDisposable
{
    readonly IDisposable _scope = DevozoVezarServices.UseIsolatedScope();

    public IsolatedServices() => DevozoVezarServices.Add<ILogSink>(Log);

    public RecordingLogSink Log { get; } = new();

    public void Dispose() => _scope.Dispose();
}
