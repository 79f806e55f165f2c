namespace Bastionfray.Backend.Transport;

/// <summary>The server-aligned clock whose time stamps go into the "sentat" header.</summary>
public interface ITrustedTimeService
{
    /// <summary>Now, in whole Unix seconds.</summary>
    long Timestamp { get; }
}

/// <summary>Follows the given clock until something better aligned is registered.</summary>
public sealed class DeviceTrustedTimeService(TimeProvider clock) : ITrustedTimeService
{
    public long Timestamp => clock.GetUtcNow().ToUnixTimeSeconds();
}
