namespace Bastionfray.Backend.Core.Async;

/// <summary>An action running under a <see cref="ReaderWriterLockExecutor"/> called the executor again.</summary>
public sealed class ReentrantLockException(string serviceName)
    : Exception("Reentrant call detected on '" + serviceName + "'. Nested Execute calls within a lock operation are not supported.");
