namespace Bastionfray.Engine.Hosting;

/// <summary>A run refused before it started (no display, unusable data folder, folder in use, a window size
/// that cannot be drawn); the message is the one line to show, <see cref="ExitCode"/> what the process returns.</summary>
public sealed class HostStartException(string message, int exitCode = 1) : Exception(message)
{
    /// <summary>1 when the run could not do what was asked, 2 when an option asked for what cannot be done.</summary>
    public int ExitCode { get; } = exitCode;
}
