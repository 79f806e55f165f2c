namespace Bastionfray.Backend.Auth;

/// <summary>The device login gave up after its last permitted attempt.</summary>
public sealed class AuthRetriesExhaustedException(int maxRetries, bool isTransientNetworkFailure, string? errorCode, string? failureSummary)
    : Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Device authentication retries exhausted (max retries: {0}).", maxRetries))
{
    public int MaxRetries { get; } = maxRetries;

    public bool IsTransientNetworkFailure { get; } = isTransientNetworkFailure;

    public string? ErrorCode { get; } = errorCode;

    public string? FailureSummary { get; } = failureSummary;
}

/// <summary>The sticky-id store stayed unreadable: no device login this launch, and no id minted in its place.</summary>
public sealed class StickyIdStoreNotReadyException(string message) : InvalidOperationException(message);
