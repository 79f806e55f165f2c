namespace Bastionfray.Backend.Core.Platform;

/// <summary>The targeting parameters the SDK gathers from its providers, as a map from key to text.
/// The SDK registers one; some of its providers read stored preferences, so it is asked on the main thread.</summary>
public interface IZoParamsBridge
{
    Task<Dictionary<string, string>> GetZoParamsAsync();
}
