namespace Bastionfray.Server.Config;

internal interface IDravelleStore
{
    /// <summary>The JSON of the configuration, or null when none is stored.</summary>
    Task<string?> GetAsync(string configId, CancellationToken cancellationToken);

    Task SetAsync(string configId, string json, long nowUnixMs, CancellationToken cancellationToken);
}
