using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Core.Platform;

/// <summary>The platform's log of a service scope: the registered <see cref="ILogSink"/>, else the console.</summary>
internal static class PlatformLog
{
    internal static ILogSink In(ServiceScope scope) => scope.TryGet(out ILogSink? sink) ? sink! : ConsoleLogSink.Instance;

    internal static ILogSink Current => In(DevozoVezarServices.Current);
}
