namespace Bastionfray.Backend.LiveOps;

/// <summary>A live-ops call answered with something it cannot use.</summary>
public sealed class LiveOpsInvalidResultException(string message) : InvalidOperationException(message);
