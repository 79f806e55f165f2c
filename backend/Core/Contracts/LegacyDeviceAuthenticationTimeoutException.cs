namespace Bastionfray.Backend.Core.Contracts;

/// <summary>The legacy migration's device login did not finish in time; the cause is the time-out itself.</summary>
public sealed class LegacyDeviceAuthenticationTimeoutException(Exception inner)
    : TimeoutException("Legacy device authentication timed out.", inner);
