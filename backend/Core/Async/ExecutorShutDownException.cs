namespace Bastionfray.Backend.Core.Async;

/// <summary>A <see cref="ReaderWriterLockExecutor"/> that is shut down refused new work.</summary>
public sealed class ExecutorShutDownException(string serviceName, ReaderWriterLockExecutor executor)
    : InvalidOperationException(serviceName + " is shutting down. All further tasks are rejected.")
{
    /// <summary>The executor that refused.</summary>
    public ReaderWriterLockExecutor Executor { get; } = executor;
}
