namespace Bastionfray.Backend.Core.Model;

/// <summary>A remote-configuration document, its JSON passed through as text.</summary>
public sealed class ConfigResponse
{
    public string Id { get; set; } = "";
    public string Json { get; set; } = "";
}
